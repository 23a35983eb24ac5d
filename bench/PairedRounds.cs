using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// A quick measuring mode beside the benchmark runner ("--paired Class [Method ...] [rounds]"):
/// the class's benchmarks run in short interleaved rounds, each round timing every method once in
/// turn, and each ratio is the median of the per-round ratios to the baseline. On a shared machine
/// the load moves between rounds, not within one, so the paired ratio holds where means drift.
/// </summary>
internal static class PairedRounds
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(8);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static void Run(string className, string[] rest)
    {
        Type type = typeof(PairedRounds).Assembly.GetTypes().Single(t => t.Name == className);
        int rounds = rest.Length > 0 && int.TryParse(rest[^1], out int r) ? r : 31;
        string[] names = [.. rest.Where(a => !int.TryParse(a, out _))];
        MethodInfo[] all = [.. type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)];
        MethodInfo baseline = all.FirstOrDefault(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline) ?? all[0];
        MethodInfo[] methods = names.Length == 0 ? all : [.. all.Where(m => m == baseline || names.Contains(m.Name))];
        methods = [baseline, .. methods.Where(m => m != baseline)];

        object instance = Activator.CreateInstance(type)!;
        string[] chosen = [.. methods.Select(m => m.Name)];
        foreach (MethodInfo setup in type.GetMethods().Where(m => Applies(m.GetCustomAttribute<GlobalSetupAttribute>(), chosen)))
            setup.Invoke(instance, null);

        var calls = methods.Select(m => (Action)(() => m.Invoke(instance, null))).ToArray();
        int[] perOp = [.. methods.Select(m => m.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke)];
        var counts = new int[methods.Length];
        for (int i = 0; i < methods.Length; i++) counts[i] = Calibrate(calls[i]);

        var times = new double[methods.Length][];
        var bytes = new long[methods.Length];
        for (int i = 0; i < methods.Length; i++) times[i] = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < methods.Length; i++)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int k = 0; k < counts[i]; k++) calls[i]();
                times[i][round] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / counts[i] / perOp[i];
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        }
        Console.WriteLine($"{type.Name}: {rounds} interleaved rounds, load {File.ReadAllText("/proc/loadavg").Trim()}");
        double fastest = times[0].Min();
        for (int i = 0; i < methods.Length; i++)
        {
            double[] ratios = [.. Enumerable.Range(0, rounds).Select(k => times[i][k] / times[0][k]).Order()];
            double[] own = [.. times[i].Order()];
            // Allocation as the benchmark runner counts it, less the reflection call's own boxing of nothing.
            double perInvoke = (double)bytes[i] / rounds / counts[i];
            Console.WriteLine($"  {methods[i].Name,-36} median {own[rounds / 2],12:0.0} ns/op  ratio {ratios[rounds / 2]:0.000} (quartiles {ratios[rounds / 4]:0.000}-{ratios[rounds * 3 / 4]:0.000}, fastest rounds {own[0] / fastest:0.000})  {perInvoke:0} B/invoke");
        }
        foreach (MethodInfo cleanup in type.GetMethods().Where(m => Applies(m.GetCustomAttribute<GlobalCleanupAttribute>(), chosen)))
            cleanup.Invoke(instance, null);
    }

    /// <summary>A set-up or clean-up for every method, or for one of those run.</summary>
    private static bool Applies(TargetedAttribute? attribute, string[] chosen) =>
        attribute is not null && (attribute.Targets.Length == 0 || attribute.Targets.Any(chosen.Contains));

    private static int Calibrate(Action call)
    {
        // Long enough for the runtime to have compiled the hot methods at their last tier.
        var warm = Stopwatch.StartNew();
        do call();
        while (warm.Elapsed < WarmUp);
        int count = 1;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            for (int k = 0; k < count; k++) call();
            if (Stopwatch.GetElapsedTime(start) >= Slice / 4 || count >= 1 << 24) return Math.Max(1, count * 4);
            count *= 2;
        }
    }
}
