using System.Globalization;

namespace Client.Diagnostics;

/// <summary>
/// Memory figures of this process, from the runtime and from /proc where the system has it.
/// Byte figures that the reports write as unsigned 32-bit values are clamped to that range.
/// </summary>
public static class ProcessMemory
{
    private const string StatusPath = "/proc/self/status";

    /// <summary>Resident memory of the process ("VmRSS" of /proc/self/status; the working set elsewhere).</summary>
    public static long ResidentBytes() => ReadStatusKiB(StatusPath, "VmRSS:") is long kib ? kib * 1024 : Environment.WorkingSet;

    /// <summary>Bytes the managed heap holds now (no collection is forced).</summary>
    public static long ManagedHeapBytes() => GC.GetTotalMemory(false);

    /// <summary>Memory the runtime has committed for the managed heap.</summary>
    public static long CommittedBytes() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>The managed heap's size, use and free part, read at one moment.</summary>
    public static global::Platform.HeapFigures Heap() => global::Platform.HeapFigures.Take();

    /// <summary>Native memory of the process: resident memory less the committed managed heap.</summary>
    public static long NativeBytes() => System.Math.Max(0, ResidentBytes() - CommittedBytes());

    public static uint ClampUInt32(long bytes) => (uint)System.Math.Clamp(bytes, 0, uint.MaxValue);

    /// <summary>A "Name:   N kB" line of a /proc status file in KiB; null when it cannot be read.</summary>
    internal static long? ReadStatusKiB(string path, string field)
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (string line in File.ReadLines(path))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                string[] parts = line[field.Length..].Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 1 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kib) ? kib : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
