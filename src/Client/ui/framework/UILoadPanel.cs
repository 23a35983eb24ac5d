using System.Globalization;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Update;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Client.UI.Framework;

/// <summary>
/// The first loading panel. Stand-in until the UI framework exists, drawn with the immediate GUI:
/// the tip line, the speed line, the progress bar, a busy circle, the restart and mobile-data
/// questions and the update alert; below them the latest start-up step (the last "[keypath]"
/// line of the log). Headless it only keeps its state. Tips and errors also go to standard
/// output. Regaining focus while the update is in its error state restarts the update.
/// </summary>
public sealed class UILoadPanel : Singleton<UILoadPanel>
{
    public const string ViewObjectName = "UILoadPanel";
    private const string LoadingTable = "LoadingModule";

    private static readonly string[] s_keyPathTags = ["[KeyPath]", "[keypath]", "[key-path]", "[keyPath]", "KeyPath:"];

    private volatile string _step = "";
    private SceneObject? _view;

    /// <summary>A question on the panel: its text, the two button labels and the answer.</summary>
    public sealed record Question(string Text, string Confirm, string Cancel, Action<bool> Answer);

    /// <summary>The start-up step the panel shows.</summary>
    public string CurrentStep => _step;

    public string TipText { get; private set; } = "";
    public string UpdateTipText { get; private set; } = "";
    public float Progress { get; private set; }
    public float ProgressTarget { get; private set; }
    public bool ProgressEnd { get; set; }
    public bool SliderVisible { get; private set; } = true;
    public bool TipVisible { get; private set; } = true;
    public bool TotalVisible { get; private set; } = true;
    public bool ClearCacheVisible { get; private set; } = true;
    public bool LoadCircleVisible { get; private set; }
    public bool LoadingInfoShown { get; private set; }
    public bool SimpleTipsVisible { get; private set; }
    public Question? OpenQuestion { get; private set; }
    public string? UpdateAlert { get; private set; }

    /// <summary>The panel is fully shown (the stand-in shows itself at once).</summary>
    public bool IsShown => true;

    /// <summary>Loading music and debug mode.</summary>
    public void Init()
    {
    }

    /// <summary>Builds and shows the first loading view.</summary>
    public void OpenView()
    {
        if (_view.IsAlive()) return;
        VuskLog.MessageLogged -= OnMessage;
        VuskLog.MessageLogged += OnMessage;
        _view = new SceneObject(ViewObjectName);
        EngineObject.DontDestroyOnLoad(_view);
        _view.AddComponent<UILoadPanelCaption>().Panel = this;
    }

    public void ShowTips(string text)
    {
        // Standard output gets each new text once, not every frame's repeat.
        if (text != TipText) Console.Out.WriteLine(text);
        TipText = text;
        SimpleTipsVisible = true;
    }

    /// <summary>The second line (download speed); no text clears it.</summary>
    public void ShowUpdateTips(string? text) => UpdateTipText = text ?? "";

    public void SetProcess(float value)
    {
        ProgressTarget = Math.Clamp(value, 0f, 1f);
        Progress = ProgressTarget;
    }

    public void ResetProgress()
    {
        Progress = 0;
        ProgressTarget = 0;
    }

    public void SetjinduSlidVisible(bool visible) => SliderVisible = visible;

    public void SettipTxtVisible(bool visible) => TipVisible = visible;

    public void SettotalTxtVisible(bool visible) => TotalVisible = visible;

    public void SetclearCacheTxtVisible(bool visible) => ClearCacheVisible = visible;

    /// <summary>Shows ("Loading...") or hides the busy indicator.</summary>
    public void ShowLoadCircle(bool show) => LoadCircleVisible = show;

    public void ShowLoadingInfo()
    {
        LoadingInfoShown = true;
        TipVisible = true;
        SliderVisible = true;
    }

    public void CloseSimpletipsPanel() => SimpleTipsVisible = false;

    /// <summary>The text of the key in the Lua table "LoadingModule"; on failure "Read Config Error {0}" is logged and the text kept.</summary>
    public void ReadLoadingModuleString(string key, ref string text)
    {
        // Asked quietly first: before the game defines its texts every read would warn.
        if (Client.Scripting.LuaScriptMgr.GetInstance() is not { } mgr || mgr.Lua.GetGlobal(LoadingTable) is not Lua.LuaTable table)
        {
            VuskLog.Log("Read Config Error {0}", key);
            return;
        }
        table.Dispose();
        ClientInfo.GetLoadingText(key, ref text);
    }

    /// <summary>The text of the key, or the default.</summary>
    public string LoadingText(string key, string fallback)
    {
        string text = fallback;
        ReadLoadingModuleString(key, ref text);
        return text;
    }

    public void ShowConfirmRestartButton(bool show, Action<bool> answer)
    {
        if (!show)
        {
            OpenQuestion = null;
            return;
        }
        string text = LoadingText("tips_restart", "游戏已更新，请重启游戏体验最新功能");
        Ask(new Question(text, LoadingText("confirm", "确定"), LoadingText("cancel", "取消"), answer));
    }

    public void ShowConfirmUpdateButton(bool show, long sizeBytes, Action<bool> answer)
    {
        if (!show)
        {
            OpenQuestion = null;
            return;
        }
        string mb = (sizeBytes / 1024.0 / 1024.0).ToString("F2", CultureInfo.InvariantCulture);
        string text = LoadingText("tips_update_content1", "你当前未使用Wifi，是否使用手机流量下载资源? (约") + mb
            + LoadingText("tips_update_content2", "MB)");
        Ask(new Question(text, LoadingText("confirm_update", "确 定"), LoadingText("cancel_update", "取 消"), answer));
    }

    /// <summary>Answers the open question as if its button were pressed (the window's buttons and tests).</summary>
    public void AnswerQuestion(bool yes)
    {
        Question? q = OpenQuestion;
        if (q is null) return;
        OpenQuestion = null;
        q.Answer(yes);
    }

    public void popUpdateAlertView(bool forced)
    {
        UpdateDevice.CallPlatformFunc("game_popup_update_win", "", "");
        string title = LoadingText("update_title", "");
        string message = forced
            ? LoadingText("force_update", "当前客户端版本过低，请先更新客户端")
            : LoadingText("remind_update", "发现客户端最新版本，游戏更流畅，更新到最新客户端版本");
        UpdateAlert = (title.Length > 0 ? title + ": " : "") + message + (ClientInfo.update_url is { Length: > 0 } url ? " " + url : "");
        Console.Out.WriteLine(UpdateAlert);
    }

    /// <summary>Regaining focus while the update shows an error restarts it at its first-run state.</summary>
    public void OnApplicationFocus(bool focused)
    {
        if (!focused || !UpdateMain.Instance.IsInErrorState()) return;
        VuskLog.Log("[KeyPath] OnApplicationFocus reconnect");
        ResetProgress();
        ResService.Instance.OpenInfoDataBase();
        UpdateMain.Instance.SwitchToFirstTimeGame();
    }

    internal void ResetForTests()
    {
        TipText = UpdateTipText = "";
        Progress = ProgressTarget = 0;
        ProgressEnd = false;
        SliderVisible = TipVisible = TotalVisible = ClearCacheVisible = true;
        LoadCircleVisible = LoadingInfoShown = SimpleTipsVisible = false;
        OpenQuestion = null;
        UpdateAlert = null;
    }

    private void Ask(Question question)
    {
        OpenQuestion = question;
        Console.Out.WriteLine(question.Text);
    }

    private void OnMessage(string message)
    {
        // Logged from any thread; a text reference is swapped whole.
        foreach (string tag in s_keyPathTags)
        {
            int at = message.IndexOf(tag, StringComparison.Ordinal);
            if (at >= 0)
            {
                _step = message[(at + tag.Length)..].Trim();
                return;
            }
        }
    }
}

/// <summary>Draws the loading panel and forwards focus changes to it.</summary>
internal sealed class UILoadPanelCaption : Behaviour
{
    private static readonly GuiStyle s_step = new() { FontSize = 14, Alignment = TextAnchor.LowerCenter, TextColor = new Color(1f, 1f, 1f, 0.6f) };
    private static readonly GuiStyle s_tip = new() { FontSize = 22, Alignment = TextAnchor.MiddleCenter, TextColor = Color.white };
    private static readonly GuiStyle s_bar = new() { Background = new Color(0.2f, 0.7f, 0.3f, 0.95f) };
    private static readonly GuiStyle s_track = new() { Background = new Color(0f, 0f, 0f, 0.5f) };
    private float _spin;

    public UILoadPanel? Panel { get; set; }

    protected override void OnApplicationFocus(bool focused) => Panel?.OnApplicationFocus(focused);

    protected override void OnGUI()
    {
        UILoadPanel? panel = Panel;
        if (panel is null) return;
        float w = Screen.Width, h = Screen.Height;
        if (panel.TipVisible && panel.TipText.Length > 0) Gui.Label(new Rect(0f, h - 140f, w, 30f), panel.TipText, s_tip);
        if (panel.UpdateTipText.Length > 0) Gui.Label(new Rect(0f, h - 110f, w, 26f), panel.UpdateTipText, s_tip);
        if (panel.SliderVisible)
        {
            var track = new Rect(w * 0.15f, h - 76f, w * 0.7f, 14f);
            Gui.Box(track, null, s_track);
            if (panel.Progress > 0f) Gui.Box(new Rect(track.x, track.y, track.width * panel.Progress, track.height), null, s_bar);
        }
        if (panel.LoadCircleVisible)
        {
            _spin = (_spin + Time.UnscaledDeltaTime * 4f) % 4f;
            Gui.Label(new Rect(w - 200f, 20f, 180f, 30f), "Loading" + new string('.', 1 + (int)_spin), s_tip);
        }
        if (panel.OpenQuestion is { } q)
        {
            var box = new Rect(w * 0.2f, h * 0.3f, w * 0.6f, 180f);
            Gui.Box(box, q.Text);
            if (Gui.Button(new Rect(box.x + box.width * 0.15f, box.y + 120f, box.width * 0.3f, 40f), q.Confirm)) panel.AnswerQuestion(true);
            if (Gui.Button(new Rect(box.x + box.width * 0.55f, box.y + 120f, box.width * 0.3f, 40f), q.Cancel)) panel.AnswerQuestion(false);
        }
        if (panel.UpdateAlert is { } alert) Gui.Box(new Rect(w * 0.2f, 20f, w * 0.6f, 60f), alert);
        string step = panel.CurrentStep;
        if (step.Length > 0) Gui.Label(new Rect(0f, h - 40f, w, 30f), step, s_step);
    }
}
