using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Host;
using Client.Platform;
using Engine.Core;
using Engine.Tasks;

namespace Client.Diagnostics;

/// <summary>Creation-time statistics of one effect: a count and times in milliseconds, all 64-bit floats.</summary>
public sealed class EffectInitRecord
{
    public string name { get; set; } = "";
    public double count { get; set; }
    public double totalTime { get; set; }
    public double maxTime { get; set; }
    public double minTime { get; set; }
}

/// <summary>The JSON body of an effect performance report.</summary>
public sealed class EffectInfoReportBody
{
    public string deviceModel { get; set; } = "";
    public string time { get; set; } = "";
    public Dictionary<string, List<EffectInitRecord>?> infos { get; set; } = [];
}

/// <summary>
/// Gathers how long each effect takes to create and posts the figures as one JSON report to an
/// address the scripts choose. A component on its own persistent scene object
/// "CollectEffectDataManager"; records accumulate for the whole run and go with its host. Main thread only.
/// </summary>
public sealed class CollectEffectDataManager : Behaviour
{
    public const string ObjectName = "CollectEffectDataManager";
    public const string ReportType = "EffectInfoReport";
    public const string InfoKey = "EffectInitInfo";
    public const string DataFileName = "file.dat";
    public const string DataContentType = "application/octet-stream";
    public const int UploadTimeoutMs = 60000;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public static CollectEffectDataManager instance
    {
        get
        {
            EffectDataRun run = Singleton<EffectDataRun>.Instance;
            if (!run.Manager.IsAlive())
            {
                var holder = new SceneObject(ObjectName);
                DontDestroyOnLoad(holder);
                run.Manager = holder.AddComponent<CollectEffectDataManager>();
            }
            return run.Manager!;
        }
    }

    public static CollectEffectDataManager GetInstance() => instance;

    /// <summary>Records one measured creation of the named effect.</summary>
    public static void CollectEffectInitInfo(string name, double milliseconds)
    {
        Dictionary<string, EffectInitRecord> records = Singleton<EffectDataRun>.Instance.Records;
        if (!records.TryGetValue(name, out EffectInitRecord? record))
        {
            records.Add(name, new EffectInitRecord { name = name, count = 1, totalTime = milliseconds, maxTime = milliseconds, minTime = milliseconds });
            return;
        }
        record.count++;
        record.totalTime += milliseconds;
        record.maxTime = System.Math.Max(record.maxTime, milliseconds);
        record.minTime = System.Math.Min(record.minTime, milliseconds);
    }

    /// <summary>Builds the report from every record so far and posts it to the address.</summary>
    public void CollectEffectInitInfo(string address)
    {
        byte[] data = BuildReport(DateTime.Now);
        StartPostFile(data, ReportType, address);
    }

    /// <summary>The report's JSON text as UTF-8 bytes (null for the list when nothing was recorded).</summary>
    internal static byte[] BuildReport(DateTime now)
    {
        var body = new EffectInfoReportBody
        {
            deviceModel = WubDevice.GetInstance().getDeviceModel(),
            time = now.ToString("s", CultureInfo.InvariantCulture),
            infos = new Dictionary<string, List<EffectInitRecord>?> { [InfoKey] = CollectRecordList() },
        };
        string json = JsonSerializer.Serialize(body, s_json);
        body.infos.Clear();
        return Encoding.UTF8.GetBytes(json);
    }

    internal static List<EffectInitRecord>? CollectRecordList() =>
        Singleton<EffectDataRun>.GetInstance(0)?.Records is { Count: > 0 } records ? [.. records.Values] : null;

    /// <summary>Posts one report as a multipart form and waits for the reply in a frame-stepped task.</summary>
    public void StartPostFile(byte[] data, string type, string address)
    {
        string stamp = Stamp(DateTime.Now);
        string device = WubDevice.GetInstance().getDeviceModel();
        var form = new Engine.Web.WebForm();
        form.AddField("deviceName", device);
        form.AddField("time", stamp);
        form.AddField("type", type);
        form.AddBinaryData("data", data, DataFileName, DataContentType);
        var request = Engine.Web.WebRequest.Post(address, form);
        request.Timeout = UploadTimeoutMs / 1000;
        StartCoroutine(WaitForUpload(request));
    }

    /// <summary>The "s" time without its dashes and colons: yyyyMMddTHHmmss.</summary>
    internal static string Stamp(DateTime time) => time.ToString("s", CultureInfo.InvariantCulture).Replace("-", "", StringComparison.Ordinal).Replace(":", "", StringComparison.Ordinal);

    private static IEnumerator WaitForUpload(Engine.Web.WebRequest request)
    {
        yield return request.SendWebRequest();
        if (request.Error is not null) VuskLog.Log("[keyPath] EffectInitInfo upload profier data failed : {0}", request.Error);
        else VuskLog.Log("[keyPath] EffectInitInfo upload profier data success");
        request.Dispose();
    }
}

/// <summary>The run's effect records and the manager's object, destroyed with its host.</summary>
internal sealed class EffectDataRun : IRunService
{
    public CollectEffectDataManager? Manager;
    public readonly Dictionary<string, EffectInitRecord> Records = new(StringComparer.Ordinal);

    public void Release()
    {
        if (Manager.IsAlive()) EngineObject.DestroyImmediate(Manager!.SceneObject);
        Manager = null;
    }
}
