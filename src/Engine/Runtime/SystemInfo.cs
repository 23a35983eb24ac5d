using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// Facts about the machine. Device facts are read once from the system; graphics facts and
/// support flags are set by the render backend when it opens (headless keeps the defaults,
/// which report support so headless code takes its normal path).
/// </summary>
public static class SystemInfo
{
    private const string MemInfoPath = "/proc/meminfo";
    private const string CpuInfoPath = "/proc/cpuinfo";
    private const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    private static readonly Lazy<string> s_deviceModel = new(ReadDeviceModel);
    private static readonly Lazy<string> s_processorType = new(ReadProcessorType);
    private static readonly Lazy<int> s_memoryMiB = new(() => ReadSystemMemoryMiB(MemInfoPath));

    public static string DeviceModel => s_deviceModel.Value;
    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string ProcessorType => s_processorType.Value;

    /// <summary>Physical memory in MiB.</summary>
    public static int SystemMemorySize => s_memoryMiB.Value;

    public static string GraphicsDeviceName { get; set; } = "Headless";
    public static string GraphicsDeviceVersion { get; set; } = "";
    public static string GraphicsDeviceVendor { get; set; } = "";
    /// <summary>Graphics memory in MiB (0 when unknown).</summary>
    public static int GraphicsMemorySize { get; set; }

    public static bool SupportsImageEffects { get; set; } = true;
    public static bool SupportsRenderTextures { get; set; } = true;
    public static bool SupportsDepthTextures { get; set; } = true;
    public static bool SupportsStencil { get; set; } = true;
    public static bool SupportsInstancing { get; set; } = true;
    public static bool SupportsARGB32RenderTextures { get; set; } = true;

    public static bool SupportsRenderTextureFormat(Engine.Rendering.RenderTextureFormat format) =>
        (format != Engine.Rendering.RenderTextureFormat.ARGB32 || SupportsARGB32RenderTextures) && Engine.Rendering.RenderTextureSupport.Supports(format);

    /// <summary>Set by an open GPU device: writes what the device says of itself (again after every reset).</summary>
    public static Action? DeviceFacts { get; set; }

    internal static void Reset()
    {
        GraphicsDeviceName = "Headless";
        GraphicsDeviceVersion = "";
        GraphicsDeviceVendor = "";
        GraphicsMemorySize = 0;
        SupportsImageEffects = SupportsRenderTextures = SupportsDepthTextures = SupportsStencil = SupportsInstancing = SupportsARGB32RenderTextures = true;
        DeviceFacts?.Invoke();
    }

    /// <summary>MemTotal of a meminfo file in MiB; the runtime's view of available memory when it cannot be read.</summary>
    internal static int ReadSystemMemoryMiB(string memInfoPath)
    {
        try
        {
            if (File.Exists(memInfoPath))
            {
                foreach (string line in File.ReadLines(memInfoPath))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib) && kib > 0)
                        return (int)System.Math.Min(int.MaxValue, kib / 1024);
                    break;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)System.Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue);
    }

    private static string ReadDeviceModel()
    {
        string? product = ReadFirstLine(ProductNamePath);
        return string.IsNullOrWhiteSpace(product) ? "PC" : product.Trim();
    }

    private static string ReadProcessorType()
    {
        try
        {
            if (File.Exists(CpuInfoPath))
            {
                foreach (string line in File.ReadLines(CpuInfoPath))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':');
                    if (colon >= 0) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
