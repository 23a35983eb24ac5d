using System.Collections;
using System.Globalization;
using System.Text;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Client.Update;
using Engine.Core;
using Engine.Runtime;
using Lua;
using Platform;

namespace Client.Platform;

/// <summary>A crash report of the engine: when it happened and its text.</summary>
public sealed class CrashReport(DateTime time, string? text)
{
    public DateTime time { get; } = time;
    public string? text { get; } = text;
}

/// <summary>
/// The component on "GameMain" through which the Android side talks to the host: each message
/// names one of its operations and carries one text. It forwards messages to their owners (the
/// platform SDK, image picker, sound recorder, Lua) and does a few jobs itself: the crash-reporter
/// switches, the first-run web log, the upload of the previous run's log, deciphering files for
/// the Android side, clearing folders, quitting, and telling Lua about the application going to
/// the background and back. Payloads are outside input: a missing, oversized or malformed one is
/// logged and dropped, and no failure leaves a message. Main thread only.
/// </summary>
public sealed partial class PlatformMsgHandler : Behaviour
{
    public const string GameMainName = "GameMain";
    public const string CrashConfigScript = "platform/crashConfig.lua";
    public const string PlatformCommonTable = "PlatformTable.common";
    public const string LastClientLog = "last_client.log";
    public const string DumpFolder = "dump";
    public const string DumpExtension = ".plcrash";

    /// <summary>Longest payload taken; longer ones are dropped.</summary>
    public const int MaxPayloadChars = 64 * 1024;

    /// <summary>Largest file deciphered or uploaded.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public const string FileKeySetting = "platform.decrypt_file_key";
    public const uint DefaultFileKey = 0x5A4B3C2D;
    public const string BuglyAppIdSetting = "platform.bugly_app_id";
    public const string DefaultBuglyAppId = "9a1c3e5b7d";

    // The switches and the callback are the run's: they live in its state, behind these names.
    public static bool is_open_buggly { get => Run.is_open_buggly; set => Run.is_open_buggly = value; }
    public static bool is_open_TestinCrash { get => Run.is_open_TestinCrash; set => Run.is_open_TestinCrash = value; }
    public static bool is_open_zvcrash { get => Run.is_open_zvcrash; set => Run.is_open_zvcrash = value; }
    public static bool is_pop_window { get => Run.is_pop_window; set => Run.is_pop_window = value; }
    public static bool is_upload_last_log { get => Run.is_upload_last_log; set => Run.is_upload_last_log = value; }
    public static bool hasReadCrashConfig { get => Run.hasReadCrashConfig; set => Run.hasReadCrashConfig = value; }
    public static bool privacyConfirm { get => Run.privacyConfirm; set => Run.privacyConfirm = value; }
    public static string? BuglyAppID { get => Run.BuglyAppID; set => Run.BuglyAppID = value; }

    /// <summary>The run's switches, the Lua callback and the handler found on "GameMain".</summary>
    internal static RunState Run => Singleton<RunState>.Instance;

    private bool isPause;
    private bool isFocus;

    static PlatformMsgHandler()
    {
        Register("LoginResult", (h, p) => h.LoginResult(p));
        Register("PrivacyConfirm", (h, p) => h.PrivacyConfirm(p));
        Register("ImagePicker_OnPickFinish", (h, p) => h.ImagePicker_OnPickFinish(p));
        Register("SoundRecorderHelper_OnRecordFinish", (h, p) => h.SoundRecorderHelper_OnRecordFinish(p));
        Register("SoundRecorderHelper_VolumeChanged", (h, p) => h.SoundRecorderHelper_VolumeChanged(p));
        Register("HttpGetResponse", (h, p) => h.HttpGetResponse(p));
        Register("CallScriptFunc", (h, p) => h.CallScriptFunc(p));
        Register("DecryptFileData", (h, p) => h.DecryptFileData(p));
        Register("DeleteDir", (h, p) => h.DeleteDir(p));
        Register("QuitGame", (h, p) => h.QuitGame(p));
        Register("ClearVersionFile", (h, _) => h.ClearVersionFile());
        foreach (string name in new[] { "OnStart", "OnPause", "OnStop", "OnRestart", "OnResume" })
            Register(name, (_, _) => VuskLog.Log("PlatformMsgHandler>>>>><<<<< " + name + " -> "));
    }

    /// <summary>Every message runs guarded: a payload over the limit is dropped, a failure is logged.</summary>
    private static void Register(string name, Action<PlatformMsgHandler, string?> handler) =>
        ObjectMessages.Register<PlatformMsgHandler>(name, (h, payload) =>
        {
            if (payload is { Length: > MaxPayloadChars })
            {
                VuskLog.LogWarning("PlatformMsgHandler {0}: payload of {1} characters dropped", name, payload.Length);
                return;
            }
            try
            {
                handler(h, payload);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VuskLog.LogError("PlatformMsgHandler {0} failed: {1}", name, e.Message);
            }
        });

    public static LuaFunction? call_back => Run.CallBack;

    public static PlatformMsgHandler? GetInstance()
    {
        RunState run = Run;
        if (run.Handler.IsAlive()) return run.Handler;
        run.Handler = SceneObject.Find(GameMainName)?.GetComponent<PlatformMsgHandler>();
        return run.Handler;
    }

    // ---- start-up ------------------------------------------------------------------------

    public static void Init()
    {
        SceneObject? gameMain = SceneObject.Find(GameMainName);
        if (gameMain is not null && gameMain.GetComponent<PlatformMsgHandler>() is null) gameMain.AddComponent<PlatformMsgHandler>();
        RunState run = Run;
        ReadPlatformConfigBool("open_zvcrash", ref run.is_open_zvcrash);
        VuskLog.Log("PlatformMsgHandler Init, is_open_zvcrash: {0}", is_open_zvcrash);
        if (is_open_zvcrash)
        {
            VuskLog.Log("open_zvcrash");
            AndroidBridge.OpenCrashReport();
        }
        ReadPlatformConfigBool("open_bugly", ref run.is_open_buggly);
        VuskLog.Log("PlatformMsgHandler Init, is_open_buggly: {0}", is_open_buggly);
        if (is_open_buggly && !Application.IsDebugBuild) VuskLog.Log("is_open_buggly");
    }

    /// <summary>The switch is on when the field of "PlatformTable.common" converts to a non-zero integer (missing: off).</summary>
    public static void ReadPlatformConfigBool(string key, ref bool value)
    {
        try
        {
            using LuaTable table = LuaScriptMgr.Instance.GetLuaTable(PlatformCommonTable)
                ?? throw new InvalidOperationException("Lua table " + PlatformCommonTable + " not exists");
            value = ToInt(table[key]) != 0;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            VuskLog.Log("Read Config Error: {0}", e.Message);
        }
    }

    public static void InitBugly()
    {
    }

    public static void ReadCrashConfig()
    {
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        try
        {
            string text = FileHelper.GetInstance().ReadFileText(CrashConfigScript) ?? throw new FileNotFoundException(CrashConfigScript + " not found");
            mgr.DoBufferOnce(Encoding.UTF8.GetBytes(text), CrashConfigScript);
            hasReadCrashConfig = true;
            return;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            VuskLog.Log("Load crashConfig error, try to reload crashConfig from asset : {0}", e.Message);
        }
        try
        {
            byte[] bytes = FileHelper.GetInstance().ReadPackagedFile(CrashConfigScript) ?? throw new FileNotFoundException(CrashConfigScript + " not found");
            mgr.DoBufferOnce(bytes, CrashConfigScript);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            VuskLog.Log("Load crashConfig error, stop the game : {0}", e.Message);
        }
    }

    public static void initData()
    {
        BuglyAppID = ClientSettings.GetString(BuglyAppIdSetting, DefaultBuglyAppId);
        if (hasReadCrashConfig)
        {
            string id = BuglyAppID;
            ReadConfigString("ABuglyAppID", ref id);
            BuglyAppID = id;
        }
    }

    /// <summary>"a.b.c" gives the table "CrashConfig.Bugly.a.b" and the key "c"; a key without "." the table "CrashConfig.Bugly".</summary>
    public static string GetTableName(ref string key)
    {
        const string root = "CrashConfig.Bugly";
        int dot = key.LastIndexOf('.');
        if (dot < 0) return root;
        string table = root + "." + key[..dot];
        key = key[(dot + 1)..];
        return table;
    }

    public static void ReadConfigString(string key, ref string value)
    {
        try
        {
            string member = key;
            string tableName = GetTableName(ref member);
            using LuaTable table = LuaScriptMgr.Instance.GetLuaTable(tableName) ?? throw new InvalidOperationException("Lua table " + tableName + " not exists");
            value = table[member] switch
            {
                null => throw new KeyNotFoundException("field " + member + " not exists"),
                string s => s,
                double d => LuaStack.FormatNumber(d),
                long l => l.ToString(CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                object other => other.ToString() ?? "",
            };
        }
        catch (Exception e) when (IsReadFailure(e) || e is KeyNotFoundException)
        {
            VuskLog.Log("Read Config Error; {0}", e.Message);
        }
    }

    public static void SetHttpCallBack(LuaFunction? func)
    {
        LuaCallbacks.Replace(ref Run.CallBack, func);
    }

    // ---- application events -----------------------------------------------------------------

    protected override void OnEnable()
    {
        isPause = false;
        isFocus = false;
    }

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    protected override void OnApplicationPause(bool paused)
    {
        isPause = paused;
        VuskLog.Log("PlatformMsgHandler OnApplicationPause isPause: {0} isFocus: {1}", isPause, isFocus);
        LuaScriptMgr.GetInstance()?.CallLuaFunction("OnBackstageFlag", paused);
        if (paused) PlatformSDK.Instance.NotifyPause();
        else PlatformSDK.Instance.NotifyReback();
    }

    /// <summary>The pause and focus state as last delivered (tests).</summary>
    internal (bool Pause, bool Focus) State => (isPause, isFocus);

    // ---- messages ---------------------------------------------------------------------------

    public void LoginResult(string? result)
    {
        if (string.IsNullOrEmpty(result))
        {
            VuskLog.LogWarning("PlatformMsgHandler LoginResult without a result dropped");
            return;
        }
        PlatformSDK.Instance.nativeLoginCallback(result);
    }

    public void PrivacyConfirm(string? confirm)
    {
        VuskLog.Log("PlatformMsgHandler PrivacyConfirm {0}", confirm);
        privacyConfirm = confirm == "true";
        WebLog();
    }

    public void ImagePicker_OnPickFinish(string? fileName)
    {
        VuskLog.Log(">>>>><<<<< ImagePicker_OnPickFinish -> {0}", fileName);
        ImagePicker.Instance.OnPickFinish(fileName);
    }

    public void SoundRecorderHelper_OnRecordFinish(string? result) => SoundRecorder.Instance.nativeOnRecordFinish(result);

    public void SoundRecorderHelper_VolumeChanged(string? volume) => SoundRecorder.Instance.nativeOnVolumeChanged(volume);

    public void HttpGetResponse(string? response)
    {
        VuskLog.Log("HttpGetResponse callback response = {0}", response);
        bool failed = string.IsNullOrEmpty(response) || response == "error";
        int status = failed ? -1 : 1;
        string text = failed ? "" : response!;
        if (Run.CallBack is { IsAlive: true } callback) callback.Invoke(status, text, text.Length, true);
    }

    public void CallScriptFunc(string? text) => PlatformSDK.Instance.CallScriptFunc(text);

    public void QuitGame(string? unused)
    {
        _ = unused;
        VuskLog.Log("QuitGame begin");
        Application.Quit();
    }

    /// <summary>Quits; nothing is deleted.</summary>
    public void ClearVersionFile() => Application.Quit();

    /// <summary>
    /// Deciphers a file of the client's folders (at most <see cref="MaxFileBytes"/>) under the
    /// handler's file key and hands the UTF-8 text back through "CallPlatformFunc".
    /// </summary>
    public void DecryptFileData(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            VuskLog.Log("DecryptFileData Path not exist: {0}", path);
            return;
        }
        if (!Util.IsUnderRoots(path))
        {
            VuskLog.LogWarning("DecryptFileData refused: {0} lies outside the client's folders", path);
            return;
        }
        if (new FileInfo(path).Length > MaxFileBytes)
        {
            VuskLog.LogWarning("DecryptFileData refused: {0} is larger than {1} bytes", path, MaxFileBytes);
            return;
        }
        byte[] bytes = File.ReadAllBytes(path);
        FileCipher.Decrypt(bytes, (uint)bytes.Length, FileKey);
        PlatformSDK.Instance.CallPlatformFunc("DecryptFileData", Encoding.UTF8.GetString(bytes), "");
    }

    /// <summary>The key the Android side's files are enciphered with.</summary>
    internal static uint FileKey =>
        uint.TryParse(ClientSettings.GetString(FileKeySetting, DefaultFileKey.ToString(CultureInfo.InvariantCulture)), NumberStyles.None, CultureInfo.InvariantCulture, out uint key)
            ? key : DefaultFileKey;

    /// <summary>
    /// Deletes what a folder holds and keeps the folder. Only the writable root, the temporary
    /// folder and folders inside them are cleared; names are joined with a separator.
    /// </summary>
    public void DeleteDir(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            VuskLog.LogWarning("DeleteDir without a folder dropped");
            return;
        }
        if (!LogicalPath.IsInsideFolder(path, Application.PersistentDataPath, true) && !LogicalPath.IsInsideFolder(path, Application.TemporaryCachePath, true))
        {
            VuskLog.LogWarning("DeleteDir refused: {0} is outside the writable and temporary folders", path);
            return;
        }
        foreach (string dir in Directory.GetDirectories(path, "*"))
            Directory.Delete(Path.Combine(path, Path.GetFileName(dir)), recursive: true);
        foreach (string file in Directory.GetFiles(path, "*"))
            File.Delete(Path.Combine(path, Path.GetFileName(file)));
    }

    /// <summary>Writes one crash report to "dump/dump{time}.plcrash"; a name already taken gets "_1", "_2", ...</summary>
    public void BackUpDumpFile(CrashReport? report)
    {
        if (string.IsNullOrEmpty(report?.text)) return;
        string folder = Util.GetWritablePath(DumpFolder);
        Directory.CreateDirectory(folder);
        string stamp = report.time.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture).Replace('/', '_').Replace(' ', '_').Replace(':', '_');
        byte[] bytes = Encoding.UTF8.GetBytes(report.text);
        for (int n = 0; ; n++)
        {
            string name = DumpFolder + stamp + (n == 0 ? "" : "_" + n.ToString(CultureInfo.InvariantCulture)) + DumpExtension;
            try
            {
                using var stream = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes);
                return;
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, name)) && n < 1000)
            {
                // Two reports in the same second: the next suffix.
            }
        }
    }

    // ---- helpers --------------------------------------------------------------------------

    private static int ToInt(object? value) => value is LuaRef
        ? throw new InvalidCastException("a table or function is not a number")
        : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static bool IsReadFailure(Exception e) =>
        e is LuaException or InvalidCastException or FormatException or OverflowException or InvalidOperationException
            or IOException or UnauthorizedAccessException or ArgumentException or ObjectDisposedException;

    /// <summary>The handler's part of a run; the run's end drops the Lua callback.</summary>
    internal sealed class RunState : IRunService
    {
        public bool is_open_buggly;
        public bool is_open_TestinCrash;
        public bool is_open_zvcrash;
        public bool is_pop_window = true;
        public bool is_upload_last_log;
        public bool hasReadCrashConfig;
        public bool privacyConfirm;
        public string? BuglyAppID;
        public LuaFunction? CallBack;
        public PlatformMsgHandler? Handler;

        void IRunService.Stop() => LuaCallbacks.Replace(ref CallBack, null);
    }
}
