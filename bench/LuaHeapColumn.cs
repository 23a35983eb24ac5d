using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The Lua heap and the translator's live ids when a benchmark's run ended. The benchmark
/// process records them in a file named after the case; the host's summary reads them back.
/// </summary>
public sealed class LuaHeapColumn(bool ids) : IColumn
{
    private static string FileOf(string method) => Path.Combine(Path.GetTempPath(), "bench-luaheap-" + method + ".txt");

    /// <summary>Called in the benchmark process at cleanup.</summary>
    public static void Record(string method, long heapBytes, int liveIds) =>
        File.WriteAllText(FileOf(method), heapBytes + " " + liveIds);

    public string Id => ids ? "LuaLiveIds" : "LuaHeap";
    public string ColumnName => ids ? "Live ids" : "Lua heap";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => ids ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => ids ? UnitType.Dimensionless : UnitType.Size;
    public string Legend => ids ? "Translator ids still occupied at the end of the run" : "Lua heap at the end of the run";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        string file = FileOf(benchmarkCase.Descriptor.WorkloadMethod.Name);
        if (!File.Exists(file)) return "-";
        string[] parts = File.ReadAllText(file).Split(' ');
        return ids ? parts[1] : (long.Parse(parts[0]) / 1024.0 / 1024.0).ToString("0.0") + " MB";
    }
}

public sealed class LuaHeapConfig : ManualConfig
{
    public LuaHeapConfig()
    {
        AddColumn(new LuaHeapColumn(false), new LuaHeapColumn(true));
    }
}
