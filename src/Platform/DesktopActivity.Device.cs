using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using Engine.Runtime;

namespace Platform;

// Device figures, storage, clipboard, links, cache clearing and restart.
public sealed partial class DesktopActivity
{
    /// <summary>The file under the writable root that holds the device id made for this install.</summary>
    public const string DeviceIdFile = "device_id";

    /// <summary>The application's id, its package name and the name of its bundle configuration.</summary>
    public const string BundleIdSetting = "platform.bundle_id";
    public const string DesignedBundleId = "com.gameclient.desktop";

    /// <summary>Android's answer when the MAC address cannot be read.</summary>
    public const string UnknownMac = "02:00:00:00:00:00";

    private const string MemInfoPath = "/proc/meminfo";
    private const string CpuMaxFreqPath = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
    private const string VendorPath = "/sys/devices/virtual/dmi/id/sys_vendor";
    private const string PowerSupplyPath = "/sys/class/power_supply";
    private const float DefaultDpi = 96f;

    /// <summary>Opens an http or https address in the default browser; tests replace it.</summary>
    public static Action<Uri> OpenUrl { get; set; } = OpenInBrowser;

    /// <summary>Starts the program again with its command line, after the quit; the program defers it to its end, tests replace it.</summary>
    public static Action RestartProcess { get; set; } = StartAgain;

    private string _progressText = "";
    private bool _progressShown;

    /// <summary>The progress circle: shown, and its text.</summary>
    public (bool Shown, string Text) Progress => (_progressShown, _progressText);

    private void AddDevice()
    {
        Add("getMacAddress", S, s_none, _ => ReadMacAddress());
        Add("getOsType", S, s_none, _ => ReadOrMakeDeviceId());
        Add("getDeviceModel", S, s_none, _ => SystemInfo.DeviceModel);
        Add("getSdkVersion", S, s_none, _ => Environment.OSVersion.Version.ToString());
        Add("getManufacturer", S, s_none, _ => ReadFirstLine(VendorPath)?.Trim() is { Length: > 0 } v ? v : "PC");
        Add("getPkgName", S, s_none, _ => GetSetting(BundleIdSetting, DesignedBundleId));
        Add("GetBundleID", S, s_none, _ => GetSetting(BundleIdSetting, DesignedBundleId));
        Add("getTextFormClipBoard", S, s_none, _ => Clipboard.Text);
        Void("copyToClipBoard", [S], a => Clipboard.Text = Text(a[0]));
        Add("GetBatteryLevel", I, s_none, _ => ReadBatteryLevel());
        Add("getDPI", I, s_none, _ => (int)MathF.Round(Dpi()));
        Add("getNumberOfCPUCores", I, s_none, _ => Environment.ProcessorCount);
        Add("getCPUMaxFreqKHz", I, s_none, _ => ReadCpuMaxFreqKHz());
        Add("getVailMemory", L, s_none, _ => ReadAvailableMemoryBytes());
        Add("getNativeHeapSize", L, s_none, _ => HeapFigures.Take().Size);
        Add("getNativeHeapAllocateSize", L, s_none, _ => HeapFigures.Take().Allocated);
        Add("getNativeHeapFreeSize", L, s_none, _ => HeapFigures.Take().Free);
        Add("getSDCardAvailaleSize", L, s_none, _ => WritableFreeBytes());
        Add("checkSDCardUsable", B, s_none, _ => WritableFreeBytes() > 0);
        Add("IsFileExist", B, [S], a => File.Exists(Text(a[0])));
        Add("getScreenWidth", F, s_none, _ => (float)Screen.Width);
        Add("getScreenHeight", F, s_none, _ => (float)Screen.Height);
        Add("getScreenMetricsWidth", F, s_none, _ => (float)Screen.Width);
        Add("getScreenMetricsHeight", F, s_none, _ => (float)Screen.Height);
        Add("getScreenInches", F, s_none, _ => MathF.Sqrt((float)Screen.Width * Screen.Width + (float)Screen.Height * Screen.Height) / Dpi());
        Add("readBytesFromAssets", typeof(byte[]), [S], a => AndroidAssets.ReadBytesFromAssets(Text(a[0])));
        Void("OpenBowser", [S], a => OpenLink(Text(a[0])));
        Void("openLink", [S], a => OpenLink(Text(a[0])));
        Void("updatePhoto", [S], _ => { });
        Void("showProgress", [S], a => (_progressShown, _progressText) = (true, Text(a[0])));
        Void("closeProgress", s_none, _ => (_progressShown, _progressText) = (false, ""));
        Void("openCrashReport", s_none, _ => Record("openCrashReport"));
        Void("exitDialog", s_none, _ => Record("exitDialog"));
        Void("restartApp", s_none, _ =>
        {
            // The quit first (nothing when the run has already ended), so the new process finds the root free.
            Application.Quit();
            RestartProcess();
        });
        Void("popUpdateAlertView", [S, S, S, S, S], a => Record("popUpdateAlertView", a));
        Add("clearCache", I, [S], a => ClearFolder(Text(a[0])));
    }

    private static bool IsFolderOf(string folder, string root) =>
        LogicalPath.IsInsideFolder(folder, root, allowRoot: true) && !LogicalPath.IsInsideFolder(folder, root, allowRoot: false);

    private static float Dpi() => Screen.Dpi > 0f ? Screen.Dpi : DefaultDpi;

    // A loop, not a query: the query's generic code would load on the start's thread.
    private static bool IsLowerHex(string text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>The id made once per install: a random id kept in <see cref="DeviceIdFile"/> of the writable root.</summary>
    private static string ReadOrMakeDeviceId()
    {
        string root = Application.PersistentDataPath;
        if (root.Length == 0) return "";
        string path = Path.Combine(root, DeviceIdFile);
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (kept.Length == 32 && IsLowerHex(kept)) return kept;
        }
        string id = Guid.NewGuid().ToString("N");
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }

    private static string ReadMacAddress()
    {
        try
        {
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback || ni.OperationalStatus != OperationalStatus.Up) continue;
                byte[] bytes = ni.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length != 6 || bytes.All(b => b == 0)) continue;
                return string.Join(":", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException)
        {
        }
        return UnknownMac;
    }

    private static int ReadBatteryLevel()
    {
        try
        {
            if (Directory.Exists(PowerSupplyPath))
            {
                foreach (string dir in Directory.EnumerateDirectories(PowerSupplyPath, "BAT*"))
                {
                    if (int.TryParse(ReadFirstLine(Path.Combine(dir, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                        return System.Math.Clamp(level, 0, 100);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // On mains power: full.
        return 100;
    }

    private static int ReadCpuMaxFreqKHz()
    {
        if (int.TryParse(ReadFirstLine(CpuMaxFreqPath), NumberStyles.Integer, CultureInfo.InvariantCulture, out int khz)) return khz;
        foreach (string line in ReadLines("/proc/cpuinfo"))
        {
            if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                return (int)System.Math.Min(int.MaxValue, mhz * 1000);
        }
        return 0;
    }

    private static long ReadAvailableMemoryBytes()
    {
        foreach (string line in ReadLines(MemInfoPath))
        {
            if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib) && kib >= 0)
                return kib * 1024;
        }
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        return System.Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
    }

    private static long WritableFreeBytes()
    {
        string root = Application.PersistentDataPath;
        if (root.Length == 0 || !Directory.Exists(root)) return 0;
        try
        {
            return new DriveInfo(Path.GetFullPath(root)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Only absolute http and https addresses open; anything else is logged and refused.</summary>
    private static void OpenLink(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log?.Invoke("[android] link refused (not an http or https address): " + address);
            return;
        }
        OpenUrl(uri);
    }

    private static void OpenInBrowser(Uri uri)
    {
        // The opener gets the address as one argument: no shell parses it.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using Process? _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log?.Invoke("[android] no browser could open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    /// <summary>Starts a new process of the program with this one's arguments.</summary>
    public static void StartAgain()
    {
        string? program = Environment.ProcessPath;
        if (program is null) return;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // A program run through the runtime host gets its assembly back as the first argument.
        int first = Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        for (int i = first; i < args.Length; i++) start.ArgumentList.Add(args[i]);
        using Process? _ = Process.Start(start);
    }

    private static readonly Lock s_keptLock = new();
    private static readonly HashSet<string> s_kept = new(StringComparer.Ordinal);

    /// <summary>
    /// Files that cache clearing leaves in place, by full path: those the running program holds
    /// for its whole run (the root's lock, the log).
    /// </summary>
    public static void KeepWhenClearing(params string[] paths)
    {
        lock (s_keptLock)
        {
            foreach (string path in paths) s_kept.Add(Path.GetFullPath(path));
        }
    }

    /// <summary>Clearing may delete every file again (tests).</summary>
    public static void ForgetKeptFiles()
    {
        lock (s_keptLock) s_kept.Clear();
    }

    private static bool IsKept(string file)
    {
        lock (s_keptLock) return s_kept.Count > 0 && s_kept.Contains(Path.GetFullPath(file));
    }

    /// <summary>
    /// Deletes what the writable root or the temporary folder holds (nothing else is cleared, and
    /// the files kept for the run stay): 0 when all is gone, 1 when some entries stayed (a file in
    /// use), -1 for any other folder.
    /// </summary>
    private static int ClearFolder(string folder)
    {
        if (!IsFolderOf(folder, Application.PersistentDataPath) && !IsFolderOf(folder, Application.TemporaryCachePath))
        {
            Log?.Invoke("[android] clearCache refused: " + folder + " is neither the writable root nor the temporary folder");
            return -1;
        }
        if (!Directory.Exists(folder)) return 0;
        int left = 0;
        foreach (string dir in Directory.GetDirectories(folder))
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                left++;
            }
        }
        foreach (string file in Directory.GetFiles(folder))
        {
            if (IsKept(file)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                left++;
            }
        }
        return left == 0 ? 0 : 1;
    }

    private static string? ReadFirstLine(string path)
    {
        foreach (string line in ReadLines(path)) return line;
        return null;
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return [];
            lines = File.ReadAllLines(path);
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
        return lines;
    }
}

/// <summary>
/// The managed heap's size, the part in use and the rest, all from one reading of the collector's
/// figures, so that allocated plus free is the size (the figures change only at a collection).
/// </summary>
public readonly record struct HeapFigures(long Size, long Allocated, long Free)
{
    public static HeapFigures Take()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        // Before the first collection the collector has no figures: what is allocated is the heap.
        return info.Index == 0 ? From(0, GC.GetTotalMemory(false)) : From(info.TotalCommittedBytes, info.HeapSizeBytes - info.FragmentedBytes);
    }

    private static HeapFigures From(long committed, long inUse)
    {
        long allocated = System.Math.Max(0, inUse);
        long size = System.Math.Max(committed, allocated);
        return new HeapFigures(size, allocated, size - allocated);
    }
}
