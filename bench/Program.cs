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
        if (args is ["--steady-frames", string mode, string count])
        {
            ClientFrameRun.Measure(mode, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
