using System.Diagnostics;

namespace Lua.Tests;

/// <summary>
/// Runs a case in a child process of this test assembly: a fault that kills the process (a Lua
/// error outside a protected call) then fails the test instead of the whole test run.
/// </summary>
public static class ChildProcess
{
    private static readonly Dictionary<string, Func<string>> s_cases = new(StringComparer.Ordinal);

    /// <summary>Registers a case by name; it returns the text the test expects on standard output.</summary>
    public static void Register(string name, Func<string> run) => s_cases[name] = run;

    public static int Main(string[] args)
    {
        RegisterAll();
        if (args.Length != 1 || !s_cases.TryGetValue(args[0], out Func<string>? run))
        {
            Console.Error.WriteLine("unknown case");
            return 2;
        }
        Console.Out.Write(run());
        Console.Out.Flush();
        return 0;
    }

    /// <summary>Runs the named case in a child process; returns its exit code and standard output.</summary>
    public static (int ExitCode, string Output, string Error) Run(string name)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        info.ArgumentList.Add(name);
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    private static void RegisterAll() => CrashCases.Register();
}
