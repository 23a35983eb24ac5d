using System.Collections;
using System.Globalization;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Lua;

namespace Client.Update;

/// <summary>Values of the Lua table "PlatformTable.common" as the update states read them.</summary>
internal static class PlatformCommon
{
    /// <summary>The member, or null when the table or the member is missing.</summary>
    public static object? Get(string key)
    {
        try
        {
            using LuaTable? table = LuaScriptMgr.GetInstance()?.GetLuaTable("PlatformTable.common");
            return table?[key];
        }
        catch (Exception ex) when (ex is LuaException or ObjectDisposedException)
        {
            return null;
        }
    }

    public static bool Has(string key) => Get(key) is not null;

    /// <summary>An integer member (a number or a numeric text); null when absent or not a number.</summary>
    public static int? Int(string key) => ToInt(Get(key));

    public static string? Text(string key) => Get(key) switch
    {
        string s => s,
        double d => LuaStack.FormatNumber(d),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    public static int? ToInt(object? value) => value switch
    {
        double d when !double.IsNaN(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
        int i => i,
        string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        _ => null,
    };
}

/// <summary>
/// Recognises the first start and a reinstall of a different package, seeds the versions and
/// levels of the update database from the packaged version files, and waits for the privacy
/// consent where the platform asks for it.
/// </summary>
public sealed class FirstTimeGameState : UpdateState
{
    public const string StateName = "FirstTimeGame";
    public const int PackageFileError = 600;
    private const int DefaultRemoteLevel = 50;

    public string GetStateName() => StateName;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        int defaultRemoteLevel = PlatformCommon.Int("remote_level") ?? DefaultRemoteLevel;
        if (!PlatformCommon.Has("privacy_control")) UpdateDevice.privacyConfirm = true;
        ResService res = ResService.Instance;
        if (res.IsFirstGame())
        {
            VuskLog.Log("Enter State: {0} true", StateName);
            if (!ReadPackageValues(out int version, out int level)) return;
            UpdateDevice.WebLog();
            VuskLog.Log("[keypath] First Time Enter Game. local_version[{0}] local_level[{1}]", version, level);
            Panel.ShowTips(Text("first_enter_game", "如果您是第一次打开游戏,请耐心等待加载"));
            res.SetClientInfos(("remote_level", Math.Max(level, defaultRemoteLevel)), ("remote_version", version), ("origin_version", version),
                ("origin_level", level), ("local_version", version), ("local_level", level), ("tmp_version", version), ("first_game", 1));
            return;
        }

        VuskLog.Log("Enter State: {0} false", StateName);
        if (!ReadPackageValues(out int v, out int l)) return;
        int storedLevel = res.GetOriginLevel();
        int storedVersion = res.GetOriginVersion();
        if (l == storedLevel && v == storedVersion) return;
        VuskLog.Log("Re Install detected, change request version from {0} to {1} and level from {2} to {3}", storedVersion, v, storedLevel, l);
        res.SetClientInfos(("origin_version", v), ("origin_level", l), ("remote_version", v), ("remote_level", Math.Max(l, defaultRemoteLevel)),
            ("local_version", v), ("local_level", l), ("tmp_version", -1));
        DeleteWritable(DownloadManager.TmpDownloadPath);
        DeleteWritable(ResService.RemoteListJsonName);
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        if (Main.IsInErrorState()) return;
        if (!PlatformCommon.Has("privacy_control") || UpdateDevice.privacyConfirm)
        {
            UpdateDevice.privacyConfirm = true;
            Main.SwitchToExportFile();
        }
    }

    public override void OnStateQuit(MachineState state) => LogQuit(StateName);

    /// <summary>The packaged resource version and level; both are needed, so a missing or bad file is an update error.</summary>
    private static bool ReadPackageValues(out int version, out int level)
    {
        level = 0;
        bool ok = ReadNumber(ResService.VersionFilePath, out version) & ReadNumber("version/rtype.txt", out level);
        if (!ok) Main.SetError(PackageFileError);
        return ok;
    }

    private static bool ReadNumber(string path, out int value)
    {
        string? text = FileHelper.GetInstance().ReadPackagedFileText(path);
        if (text is not null && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        VuskLog.LogError("[KeyPath] packaged {0} is missing or not a whole number", path);
        value = 0;
        return false;
    }

    private static void DeleteWritable(string path)
    {
        string full = Util.GetWritablePath(path);
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            VuskLog.LogWarning("cannot delete {0}: {1}", full, ex.Message);
        }
    }
}

/// <summary>
/// Copies, once per installation, the packaged bundles and script byte packs into the writable
/// root in descrambled form when the packaged bundles are scrambled.
/// </summary>
public sealed class ExportFileState : UpdateState
{
    public const string StateName = "ExportFileState";
    private const int EntriesPerFrame = 50;
    private static readonly string[] s_exported = ["assetbundle/ios", "/scriptspak/ios/bytes", "/scriptspak/android/bytes", "/assetbundle/android"];

    /// <summary>The bundle scramble seed and the logical-path-to-packaged-file map of the bundle configuration.</summary>
    internal static Func<uint> ScrambleSeed = () => AssetBundleConfig.EncryptSeed;
    internal static Func<IReadOnlyList<KeyValuePair<string, string>>> NameMap = () => AssetBundleConfig.NameMapEntries;

    private string m_tip = "";
    private bool m_started;
    private bool m_ended;

    public string GetStateName() => StateName;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        m_tip = Text("extracting_file", "正在解压文件");
        Panel.ShowTips(m_tip);
        m_started = false;
        m_ended = false;
        if (ScrambleSeed() != 0 && NameMap().Count > 0 && ResService.Instance.GetExportFileFlag() != 1)
        {
            m_started = true;
            wubClientProxy.StartCoroutineFunc(CoroutineExportFile());
            return;
        }
        Main.SwitchToConfigRequest();
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        if (m_started && (m_ended || ResService.Instance.GetExportFileFlag() == 1)) Main.SwitchToConfigRequest();
    }

    public override void OnStateQuit(MachineState state) => LogQuit(StateName);

    internal IEnumerator CoroutineExportFile()
    {
        IReadOnlyList<KeyValuePair<string, string>> map = NameMap();
        int total = map.Count;
        int handled = 0;
        int failed = 0;
        VuskLog.Log("CoroutineExportFile total num {0} ", total);
        ResService res = ResService.Instance;
        try
        {
            res.LoadRemoteFileList();
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            VuskLog.LogWarning("CoroutineExportFile remote list: {0}", ex.Message);
        }
        yield return null;
        foreach ((string logical, string packaged) in map)
        {
            if (!s_exported.Any(p => logical.Contains(p, StringComparison.Ordinal))) continue;
            if (res.GetWritableFileVersion(logical) == 0)
            {
                if (FileHelper.GetInstance().CopyPackagedToWritable(packaged, logical))
                {
                    res.SetLocalFileInfo(logical, res.GetRemoteVersion(logical), res.GetRemoteMd5(logical));
                }
                else
                {
                    failed++;
                }
            }
            int shown = Math.Max(1, handled / EntriesPerFrame);
            int all = Math.Max(1, total / EntriesPerFrame);
            Panel.ShowTips(m_tip + string.Format(CultureInfo.InvariantCulture, "({0}/{1})", shown, all));
            handled++;
            if (handled % EntriesPerFrame == 0) yield return null;
        }
        // Only a complete export is marked done; otherwise the next start copies what is missing.
        if (failed == 0) res.SetExportFileDone();
        else VuskLog.LogError("CoroutineExportFile {0} files could not be exported", failed);
        m_ended = true;
    }
}
