using BenchmarkDotNet.Running;

namespace Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // The start-up benchmark's peer: a process that only starts and prints.
        if (args is ["--hello"])
        {
            Console.WriteLine("hello");
            return;
        }
        if (args is ["--steady-frames", string mode, string count, .. string[] rest] && rest.Length <= 1)
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            ClientFrameRun.Measure(mode, int.Parse(count, invariant), rest.Length == 1 ? double.Parse(rest[0], invariant) : 16);
            return;
        }
        if (args is ["--startup-ratio", .. string[] options] && options.Length <= 2)
        {
            StartupRatio.Run(options.Length > 0 ? int.Parse(options[0], System.Globalization.CultureInfo.InvariantCulture) : 15, options.Length > 1 ? options[1] : null);
            return;
        }
        if (args is ["--paired", string className, .. string[] methods])
        {
            PairedRounds.Run(className, methods);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
