using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Diagnostics;
using Client.Host;
using Client.Net;
using Client.Platform;
using Client.Scripting;
using Engine.Runtime;
using Lua;

namespace Client.Update;

/// <summary>The JSON part of one configuration reply.</summary>
public sealed class MobileConfigReply
{
    public int status;
    public int zip_mode;
    public DiffFileList? diff_file_list;
    public string remote_file_md5 = "";
    public int remote_file_size;
    public string remain_file_md5 = "";
    public int remain_file_size;

    private static readonly JsonSerializerOptions s_json = new();

    /// <summary>Parses the JSON part; "status" and "zip_mode" are required.</summary>
    public static MobileConfigReply Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the reply's JSON part is not an object");
        var reply = new MobileConfigReply { status = Required(root, "status") };
        if (reply.status != 0) return reply;
        reply.zip_mode = Required(root, "zip_mode");
        if (root.TryGetProperty("diff_file_list", out JsonElement diff) && diff.ValueKind == JsonValueKind.Object && diff.TryGetProperty("list", out _))
        {
            reply.diff_file_list = diff.Deserialize<DiffFileList>(s_json) ?? new DiffFileList();
        }
        reply.remote_file_md5 = Text(root, "remote_file_md5");
        reply.remote_file_size = RemoteFileList.ReadInt(root, "remote_file_size") ?? 0;
        reply.remain_file_md5 = Text(root, "remain_file_md5");
        reply.remain_file_size = RemoteFileList.ReadInt(root, "remain_file_size") ?? 0;
        return reply;
    }

    private static int Required(JsonElement root, string key) =>
        RemoteFileList.ReadInt(root, key) ?? throw new JsonException("the reply has no integer \"" + key + "\"");

    private static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>
/// Asks the configuration server what this client has to do: one GET with the client's identity
/// and versions, resent after 15 s (twice to "config_url", then twice to "config_url2"). The
/// reply is outside input: its body is capped, its Lua part runs as text in a separate throw-away
/// state with a memory limit, an instruction limit and a deadline, on a worker so that frames go on
/// meanwhile; only the plain values of its <c>MobileTable</c> come out, and its addresses must be
/// absolute http(s) addresses of bounded length. Then: an application update, skipping,
/// finishing, or the download decision.
/// </summary>
public sealed partial class ConfigRequestState : UpdateState
{
    public const string StateName = "ConfigRequest";
    public const int EngineVersion = 47132;
    private const int RequestTimeoutMs = 5000;
    private const int RequestRetries = 2;

    /// <summary>Instructions the reply's Lua part may run.</summary>
    internal static int LuaInstructionLimit = 1_000_000;

    /// <summary>Largest reply body read; a larger one is unparsable.</summary>
    public const int MaxReplyBytes = 1 << 20;

    /// <summary>Time the reply's Lua part may run, compiling included.</summary>
    public static readonly TimeSpan LuaTimeLimit = TimeSpan.FromMilliseconds(300);

    /// <summary>Memory the state running the reply's Lua part may hold.</summary>
    public const int LuaMemoryLimit = 1 << 20;

    /// <summary>Longest address a reply may give, in UTF-8 bytes.</summary>
    public const int MaxAddressBytes = 2048;

    private const string NotAddressFormat = "the reply's \"{0}\" is not an absolute http or https address of at most {1} bytes";

    // The reply's values that are addresses: where downloads, uploads and error reports go.
    private static readonly string[] s_addressKeys = ["res_root", "res_root_bak", "error_url", "upLoad_clientLog_url"];

    private bool m_accepted;
    private int m_404_count;
    private string m_tip = "";
    private float m_dot_timer;
    private float m_resend_timer;
    private int m_dot_count;
    private bool m_waiting_mobile_answer;
    private int m_resend_count;
    private bool m_request_sent;
    private int m_network_checks;
    private float m_network_timer;
    private MobileConfigReply? m_reply;
    private Dictionary<string, object> m_mobile = new(StringComparer.Ordinal);

    // Replies whose Lua part is read, in arrival order; only the first one runs (on a worker).
    private readonly Queue<PendingReply> m_reading = new();

    private sealed class PendingReply(MobileConfigReply reply, string lua)
    {
        public readonly MobileConfigReply Reply = reply;
        public readonly string Lua = lua;
        public Task<Dictionary<string, object>>? Run;
    }

    public string GetStateName() => StateName;

    internal MobileConfigReply? Reply => m_reply;

    internal bool WaitingForMobileAnswer => m_waiting_mobile_answer;

    /// <summary>A reply's Lua part is being read.</summary>
    internal bool ReadingReply => m_reading.Count > 0;

    public override void OnStateEnter(MachineState state)
    {
        LogEnter(StateName);
        m_tip = Text("request_mobile_config", "正在发送更新请求");
        m_accepted = false;
        m_404_count = 0;
        m_resend_count = 0;
        m_request_sent = false;
        m_network_checks = 0;
        m_network_timer = 0;
        m_reply = null;
        m_mobile = new Dictionary<string, object>(StringComparer.Ordinal);
        // A run left from an earlier visit ends by its own deadline; its result is not wanted.
        m_reading.Clear();
        if (!UpdateDevice.CheckSDCardUsable())
        {
            Main.SetError(300);
            return;
        }
        Panel.ShowTips(m_tip);
        if (!UpdateDevice.IsReachable())
        {
            VuskLog.Log("network is not reachable.");
            return;
        }
        Send();
    }

    public override void OnStateUpdate(MachineState state, float frameTime)
    {
        // An accepted reply has moved the update on (or asked a question): nothing more this frame.
        if (FinishReading()) return;
        m_dot_timer += frameTime;
        if (m_dot_timer > 1f && !m_waiting_mobile_answer)
        {
            string dots = new('.', m_dot_count);
            if (m_dot_count > 5) m_dot_count = 0;
            Panel.ShowTips(m_tip + dots);
            m_dot_timer = 0;
            m_dot_count++;
        }
        if (m_request_sent && !m_accepted)
        {
            m_resend_timer += frameTime;
            if (m_resend_timer > 15f)
            {
                if (m_resend_count >= 4)
                {
                    Main.SetError(103);
                    return;
                }
                SendRequest(m_resend_count < 2 ? ClientInfo.config_url : ClientInfo.config_url2);
                m_resend_timer = 0;
                m_resend_count++;
            }
            if (m_resend_timer < 10f) Panel.SetProcess(m_resend_timer / 100f);
        }
        if (!m_request_sent)
        {
            if (m_network_checks >= 60)
            {
                Main.SetError(301);
                return;
            }
            m_network_timer += frameTime;
            if (m_network_timer > 3f)
            {
                if (UpdateDevice.IsReachable()) Send();
                else
                {
                    m_network_checks++;
                    m_network_timer = 0;
                }
            }
        }
    }

    public override void OnStateQuit(MachineState state)
    {
        m_reading.Clear();
        LogQuit(StateName);
    }

    private void Send()
    {
        m_request_sent = true;
        DownloadManager.Instance.Reset();
        ResService.Instance.StopDownloadOrWriteFile();
        ResService.Instance.Start();
        SendRequest(ClientInfo.config_url);
    }

    public void SendRequest(string? baseUrl)
    {
        string url = BuildUrl(baseUrl ?? "");
        VuskLog.Log("[EngineKeyPath]>>>>>>>>send_url {0}", url);
        HttpAccessor.Instance.AddRequest(new HttpAccessorRequest
        {
            url = url,
            callback = MobileConfigCallBack,
            timeout = RequestTimeoutMs,
            retryCount = RequestRetries,
            maxBodyBytes = MaxReplyBytes,
        });
    }

    /// <summary>The request address; every value is escaped so none can add or change a query key.</summary>
    internal static string BuildUrl(string baseUrl)
    {
        static string E(string? v) => Uri.EscapeDataString(v ?? "");
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(baseUrl);
        sb.Append("?ditch_name=").Append(E(PlatformCommon.Text("ditch_name")));
        sb.Append("&os_type=").Append(E(ClientInfo.GetOsType()));
        sb.Append("&local_res_version=").Append(N(ClientInfo.GetLocalVersion()));
        sb.Append("&level=").Append(N(ClientInfo.GetRemoteLevel()));
        sb.Append("&sdk_version=").Append(E(PlatformCommon.Text("sdk_version")));
        sb.Append("&channel_id=").Append(E(UpdateDevice.GetChannelId()));
        sb.Append("&client_uid=").Append(E(UpdateDevice.GetDeviceId()));
        sb.Append("&local_level=").Append(N(ClientInfo.GetLocalLevel()));
        sb.Append("&engine_version=").Append(N(EngineVersion));
        sb.Append("&skip_update=").Append(PlatformCommon.Int("skip_update") == 1 ? "1" : "0");
        sb.Append("&plat_name=").Append(E(PlatformCommon.Text("plat_name")));
        sb.Append("&arm64=").Append(UpdateDevice.Is64Bit() ? "1" : "0");
        return sb.ToString();
    }

    public void MobileConfigCallBack(HttpAccessorResponse response)
    {
        int status = response.StatusCode;
        VuskLog.Log("key-path>> MobileConfigCallBack nCode: {0}", status);
        VuskLog.Log("key-path>> MobileConfigCallBack error: {0}", Util.LogValue(response.error));
        // A reply that arrives after the state was left (an error, a restart) changes nothing.
        bool current = Main.CurrentStateName == StateName;
        if (status == 404)
        {
            if (!current) return;
            m_404_count++;
            if (m_404_count >= 4)
            {
                VuskLog.Log("[KeyPath] 404 at first two times, directory to config error");
                Main.SetError(103);
            }
            return;
        }
        if (status != 200) return;
        if (string.IsNullOrEmpty(response.text))
        {
            VuskLog.Log("key-path>> MobileConfigCallBack empry response");
            return;
        }

        try
        {
            int size = response.data?.Length ?? Encoding.UTF8.GetByteCount(response.text);
            if (size > MaxReplyBytes)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "the reply has {0} bytes, more than {1}", size, MaxReplyBytes));
            }
            MobileConfigReply reply = MobileConfigReply.Parse(UpdateDevice.GetJsonPart(response.text));
            if (reply.status != 0)
            {
                if (!current) return;
                if (reply.status == 1) Main.SetError(103);
                else if (reply.status == 2) Main.SetError(101);
                return;
            }
            if (m_accepted)
            {
                VuskLog.Log("[KeyPath] mobile config already success, ignore the second config");
                return;
            }
            if (!current) return;
            m_reading.Enqueue(new PendingReply(reply, UpdateDevice.GetLuaPart(response.text)));
            StartReading();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or NotSupportedException or InvalidOperationException)
        {
            LogUnparsable(ex);
        }
    }

    private static void LogUnparsable(Exception ex)
    {
        VuskLog.Log("key-path>>>>>>>>http请求更新失败:");
        VuskLog.Log("key-path>>>>>>>> {0}", Util.LogValue(ex.Message));
        VuskLog.Log("key-path>>>>>>>> {0}", ex.StackTrace ?? "");
    }

    /// <summary>Starts the first waiting reply's Lua part on a worker; its own state touches nothing of the game.</summary>
    private void StartReading()
    {
        if (!m_reading.TryPeek(out PendingReply? next) || next.Run is not null) return;
        string lua = next.Lua;
        next.Run = Task.Run(() => RunMobileTable(lua));
    }

    /// <summary>
    /// Per frame: takes the first reply whose Lua part has been read. A part that failed is an
    /// unparsable reply (the resend goes on); a good one is accepted and applied. True when a reply
    /// was accepted.
    /// </summary>
    private bool FinishReading()
    {
        while (m_reading.TryPeek(out PendingReply? head) && head.Run is { IsCompleted: true } run)
        {
            m_reading.Dequeue();
            if (m_accepted)
            {
                VuskLog.Log("[KeyPath] mobile config already success, ignore the second config");
                continue;
            }
            if (run.Exception?.InnerException is { } failure)
            {
                LogUnparsable(failure);
                StartReading();
                continue;
            }
            // Accepting may leave the state, which drops the queue: the replies still waiting are counted first.
            int waiting = m_reading.Count;
            m_reading.Clear();
            Accept(head.Reply, head.Lua, run.Result);
            for (int i = 0; i < waiting; i++) VuskLog.Log("[KeyPath] mobile config already success, ignore the second config");
            return true;
        }
        return false;
    }

    private void Accept(MobileConfigReply reply, string lua, Dictionary<string, object> mobile)
    {
        // The game's "DeleteTabel" exists only once its scripts ran; the copy replaces the table anyway.
        if (LuaScriptMgr.Instance.Lua.GetGlobal("DeleteTabel") is LuaFunction delete)
        {
            delete.Dispose();
            LuaScriptMgr.Instance.UnloadLuaTable("MobileTable");
        }
        PublishMobileTable(mobile);
        m_mobile = mobile;
        VuskLog.Log("[keypath]MobileTable_______   {0}", Util.LogValue(lua));
        VuskLog.Log("[keypath]remote_version_______{0}", Util.LogValue(MobileText("remote_version")));

        m_accepted = true;
        m_reply = reply;
        Panel.SetProcess(0.1f);
        UpdateDevice.CallPlatformFunc("reportEvent2", "game_check_sunccess", "");
        if (ClientInfo.IsDwelpPlatform()) Panel.ShowLoadingInfo();
        ApplyReply(reply);
    }

    private void ApplyReply(MobileConfigReply reply)
    {
        ResService res = ResService.Instance;
        int localVersion = ClientInfo.GetLocalVersion();
        ClientInfo.res_root = MobileText("res_root");
        ClientInfo.res_root_bak = MobileText("res_root_bak");
        ClientInfo.remote_version = MobileInt("remote_version");
        int force = MobileInt("force_update");
        ClientInfo.update_url = UpdateAddress(ClientInfo.GetOsType() + "_update_url");
        string? errorUrl = MobileText("error_url");
        ClientInfo.error_url = errorUrl == "" ? PlatformCommon.Text("plat_url") + "/api/game_error.php" : errorUrl;
        ClientInfo.open_testin = MobileInt("open_testin") != 0;
        ClientInfo.upLoad_clientLog_url = MobileText("upLoad_clientLog_url") ?? "";
        ClientInfo.upLoad_last_clientLog_flag = MobileInt("upLoad_last_clientLog_flag") != 0;
        ClientInfo.open_urlrewrite = MobileInt("open_urlrewrite") == 1;
        ClientInfo.open_dllupdate = MobileInt("open_dllupdate") == 1;
        if (!PlatformMsgHandler.is_open_buggly)
        {
            PlatformMsgHandler.is_open_buggly = MobileInt("is_open_bugly") == 1;
            if (PlatformMsgHandler.is_open_buggly && !ClientInfo.IsDebugBuild())
            {
                VuskLog.Log("ConfigRequestState1 is_open_bugly {0}", PlatformMsgHandler.is_open_buggly);
                UpdateDevice.InitBugly();
            }
        }

        VuskLog.Log("key-path>>resRoot: {0}", Util.LogValue(ClientInfo.res_root));
        VuskLog.Log("key-path>>localVersion[{0}]  remoteVersion[{1}]  tempVersion[{2}]", localVersion, ClientInfo.remote_version, res.GetTmpVersion());
        VuskLog.Log("key-path>>Original version[{0}], Original level[{1}]", res.GetOriginVersion(), res.GetOriginLevel());
        VuskLog.Log("key-path>>localLevel[{0}]  remoteLevel[{1}]", res.GetLocalLevel(), res.GetRemoteLevel());
        VuskLog.Log("key-path>>force_update: {0}", force);
        VuskLog.Log("key-path>>forceUpdateUrl: {0}", Util.LogValue(ClientInfo.update_url));

        switch (force)
        {
            case 0:
                VuskLog.Log("key-path>>>>>>>> app no need to force update");
                break;
            case 1:
                Panel.popUpdateAlertView(false);
                break;
            case 2:
                VuskLog.Log("key-path>>>>>>>> app need force update");
                Panel.popUpdateAlertView(true);
                Main.SetError(102);
                return;
        }

        int maintain = MobileInt("in_maintain");
        UpdateModeFlags.Instance.SetInMaintain(maintain);
        bool shown = !ClientInfo.IsDwelpPlatform() || (maintain != 5 && maintain != 6);
        Panel.SetjinduSlidVisible(shown);
        Panel.SettipTxtVisible(shown);
        Panel.SettotalTxtVisible(shown);
        Panel.SetclearCacheTxtVisible(shown);
        if (ClientInfo.IsDwelpPlatform() && shown) UpdateDevice.PlayBGMusic("scene/loading_music", true);
        if (maintain > 0)
        {
            res.m_check_md5 = false;
            VuskLog.Log("BCheckMd5 false");
            UpdateDevice.CallPlatformFunc("ios_check", "", "");
        }
        if (maintain == 5)
        {
            LoadRemoteList();
            VuskLog.Log("reload RemoteVersionJson");
        }

        if (MobileInt("skip_download") == 1 || ClientInfo.bSkipUpdate)
        {
            ClientInfo.bSceneResDownload = false;
            ClientInfo.bPlayResDownload = maintain is 5 or 6;
            VuskLog.Log("skip update");
            Panel.ShowTips(Text("enter_game", "进入游戏中.."));
            Panel.SetProcess(1f);
            Main.SwitchToUpdateFinish();
            return;
        }
        Panel.ShowLoadCircle(false);
        bool needed = localVersion != ClientInfo.remote_version || res.GetLocalLevel() != res.GetRemoteLevel()
            || reply.diff_file_list is { list.Count: > 0 };
        if (needed)
        {
            VuskLog.Log("key-path>>>>>>>>游戏资源需要更新");
            Main.HasUpdate = true;
            DoUpdateStaff(reply);
        }
        else
        {
            VuskLog.Log("[KeyPath]MobileConfigCallBack set remote version download is true ");
            Main.SwitchToUpdateFinish();
        }
    }

    // ---- the reply's Lua part ------------------------------------------------------------------

    /// <summary>
    /// Runs the Lua part in a state of its own and answers the plain values of the MobileTable it
    /// defined; a part that fails, runs out of its limits, defines no table or gives an address
    /// that is not an absolute http(s) address of bounded length makes the reply unparsable.
    /// </summary>
    private static Dictionary<string, object> RunMobileTable(string lua)
    {
        Dictionary<string, object> mobile = IsolatedChunk.RunForTable(lua, "MobileTable", "MobileTable", LuaMemoryLimit, LuaInstructionLimit, LuaTimeLimit)
            ?? throw new InvalidDataException("the reply's Lua part defines no MobileTable");
        foreach (string key in s_addressKeys)
        {
            if (Text(mobile, key) is { Length: > 0 } address && !IsAddress(address))
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, NotAddressFormat + ": {2}", key, MaxAddressBytes, Util.LogValue(address)));
            }
        }
        return mobile;
    }

    /// <summary>The app-update address goes to the platform's alert: one that is not an address is left out, the reply still served.</summary>
    private string? UpdateAddress(string key)
    {
        string? address = MobileText(key);
        if (address is not { Length: > 0 } || IsAddress(address)) return address;
        VuskLog.LogWarning("[KeyPath] " + NotAddressFormat + ", left out: {2}", key, MaxAddressBytes, Util.LogValue(address));
        return null;
    }

    private static bool IsAddress(string text) =>
        Encoding.UTF8.GetByteCount(text) <= MaxAddressBytes
        && !text.Any(char.IsControl)
        && Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>The game's state gets the copied values as its global MobileTable.</summary>
    private static void PublishMobileTable(Dictionary<string, object> mobile)
    {
        LuaState state = LuaScriptMgr.Instance.Lua;
        using LuaTable table = state.NewTable();
        foreach ((string key, object value) in mobile) table[key] = value;
        state.SetGlobal("MobileTable", table);
    }

    private object? MobileValue(string key) => m_mobile.GetValueOrDefault(key);

    private int MobileInt(string key) => PlatformCommon.ToInt(MobileValue(key)) ?? 0;

    private string? MobileText(string key) => Text(m_mobile, key);

    private static string? Text(Dictionary<string, object> mobile, string key) => mobile.GetValueOrDefault(key) switch
    {
        string s => s,
        double d => LuaStack.FormatNumber(d),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    private static void LoadRemoteList()
    {
        try
        {
            ResService.Instance.LoadRemoteFileList();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            VuskLog.LogError("[KeyPath] remote file list unreadable: {0}", ex.Message);
        }
    }

}
