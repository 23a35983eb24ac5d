using System.Globalization;
using Client.Host;
using Engine.Runtime;
using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>
/// Sound recording for Lua: the Android side records and plays; the host starts and stops it,
/// keeps the "record" folder under the writable root and hands the finish and volume reports
/// to Lua. Names given to "RemoveRecord" and "MoveRecord" stay inside the record folder. Main thread only.
/// </summary>
[LuaBind]
public sealed class SoundRecorder : Singleton<SoundRecorder>, IRunService
{
    [LuaIgnore]
    public const string RecordFolder = "record";
    [LuaIgnore]
    public const string LocalFolder = "local";

    private LuaFunction? m_on_finish;
    private LuaFunction? m_on_volume;

    /// <summary>The run's recorder's finish handler, under the name the scripts read.</summary>
    public static LuaFunction? m_record_finish_handler
    {
        get => Instance.m_on_finish;
        set => Instance.m_on_finish = value;
    }

    public static LuaFunction? m_volume_change_handler
    {
        get => Instance.m_on_volume;
        set => Instance.m_on_volume = value;
    }

    private static string Root => Application.PersistentDataPath;

    private static string RecordPath => Path.Combine(Root, RecordFolder);

    public bool StartRecord(LuaFunction? onFinish, LuaFunction? onVolume)
    {
        LuaCallbacks.Replace(ref m_on_finish, onFinish);
        LuaCallbacks.Replace(ref m_on_volume, onVolume);
        Directory.CreateDirectory(Path.Combine(RecordPath, LocalFolder));
        CallVoid("startRecord", Root);
        return true;
    }

    public bool StopRecord()
    {
        CallVoid("stopRecord");
        return true;
    }

    public void EndRecord() => CallVoid("endRecord");

    public void PlayRecord(string? name) => CallVoid("playRecord", name, Root);

    public void RemoveRecord(string? name)
    {
        string path = InRecordFolder(name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Copies a recording to another name of the record folder (its folder made first), then deletes the source.</summary>
    public void MoveRecord(string? source, string? destination)
    {
        string from = InRecordFolder(source);
        string to = InRecordFolder(destination);
        int slash = destination!.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException("MoveRecord: the destination " + destination + " names no folder");
        if (!File.Exists(from)) throw new FileNotFoundException("MoveRecord: no recording " + source, from);
        Directory.CreateDirectory(InRecordFolder(destination[..slash]));
        File.Copy(from, to, overwrite: true);
        File.Delete(from);
    }

    /// <summary>"result@number": success unless the result is exactly "error"; further fields are ignored.</summary>
    public void nativeOnRecordFinish(string? message)
    {
        (bool success, string result, int number) = ParseRecordFinish(message);
        if (m_on_finish is { IsAlive: true } handler) handler.Invoke(success, result, number);
    }

    public void nativeOnVolumeChanged(string? message)
    {
        int level = ParseInteger(message, "volume");
        if (m_on_volume is { IsAlive: true } handler) handler.Invoke(level);
    }

    internal static (bool Success, string Result, int Number) ParseRecordFinish(string? message)
    {
        string[] fields = (message ?? "").Split('@');
        if (fields.Length < 2) throw new FormatException("record finish message without \"@\": " + message);
        return (fields[0] != "error", fields[0], ParseInteger(fields[1], "record finish"));
    }

    /// <summary>A decimal 32-bit integer, read the same way on every machine; anything else throws.</summary>
    internal static int ParseInteger(string? text, string what)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new FormatException(what + " message is not a decimal integer: " + text);
        return value;
    }

    private static string InRecordFolder(string? name)
    {
        if (string.IsNullOrEmpty(name) || !global::Platform.LogicalPath.StaysInsideRoot(name) || Path.IsPathRooted(name))
            throw new ArgumentException("the record name " + name + " leaves the record folder");
        return Path.Combine(RecordPath, name.Replace('/', Path.DirectorySeparatorChar));
    }

    void IRunService.Stop()
    {
        LuaCallbacks.Replace(ref m_on_finish, null);
        LuaCallbacks.Replace(ref m_on_volume, null);
    }
}
