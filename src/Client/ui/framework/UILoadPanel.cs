using System.Globalization;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Scripting;
using Client.UI.Widgets;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using UI;
using RawImage = Client.UI.Widgets.RawImage;
using Slider = Client.UI.Widgets.Slider;
using Text = Client.UI.Widgets.Text;
using Button = Client.UI.Widgets.Button;

namespace Client.UI.Framework;

/// <summary>
/// The first loading panel, built by the host from its two UI bundles before any script runs:
/// a smoothed progress bar with its percentage, the total label, a tip line, a rotating
/// background, the clear-cache link and one confirmation panel shared by three dialogs. The
/// update drives it; its per-frame step runs on the component on "UpdateLoadUI", so it keeps
/// moving while the host is paused. Without its bundles (headless tests) it keeps only its state.
/// Tips and questions also go to standard output.
/// </summary>
[LuaBind(Name = "UILoadPanel")]
public sealed class UILoadPanel : Singleton<UILoadPanel>, IRunService
{
    public const string ObjectName = "UpdateLoadUI";
    public const string ViewBundle = "uiprefab/first_loading_view/first_loading_view_f2";
    public const string TextureBundle = "uitexture/first_loading_tex_f2";
    public const string LoadingMusic = "scene/loading_music";
    public const string ViewTemplate = "first_loading_view_f2";
    private const string LoadingTable = "LoadingModule";
    private const string LoadingScript = "/misc/loading.lua";
    private const float StepInterval = 0.05f;
    private static readonly TimeSpan s_backgroundPeriod = TimeSpan.FromSeconds(7);

    private static readonly string[] s_keyPathTags = ["[KeyPath]", "[keypath]", "[key-path]", "[keyPath]", "KeyPath:"];

    private volatile string _step = "";
    private SceneObject? _object;

    internal SceneObject? view;
    internal RawImage? circleImg, titleImg, bgRImg;
    internal Slider? jinduSlid;
    internal Text? totalTxt, jinduTxt, tipTxt, simpleTipsTxt, confirmTxt;
    internal SceneObject? simpleTipsPanel, confirmPanel;
    internal Button? confirmBtn, cancelBtn;
    public Text? confirmBtnTxt, cancelBtnTxt, clearCacheTxt;
    private float targetProcess;
    private float stepTimer;
    private Action<bool>? updateCallback, restartCallback, clearCacheCallback;
    private AssetBundle? viewBundle, textureBundle;
    private List<Texture2D?>? ownedTextures = [];
    private string[]? backgroundImages;
    private DateTime lastBackgroundSwitch = DateTime.MinValue;
    private int backgroundIndex;
    private bool viewBuilt;
    private bool showPercent = true;

    /// <summary>A question on the panel: its text, the two button labels and the answer.</summary>
    public sealed record Question(string Text, string Confirm, string Cancel, Action<bool> Answer);

    /// <summary>The start-up step the panel shows.</summary>
    [LuaIgnore] public string CurrentStep => _step;

    [LuaIgnore] public string TipText { get; private set; } = "";
    [LuaIgnore] public string UpdateTipText { get; private set; } = "";
    [LuaIgnore] public float Progress { get; private set; }
    [LuaIgnore] public float ProgressTarget => targetProcess;
    [LuaIgnore] public bool SliderVisible { get; private set; } = true;
    [LuaIgnore] public bool TipVisible { get; private set; } = true;
    [LuaIgnore] public bool TotalVisible { get; private set; } = true;
    [LuaIgnore] public bool ClearCacheVisible { get; private set; } = true;
    [LuaIgnore] public bool LoadCircleVisible { get; private set; }
    [LuaIgnore] public bool LoadingInfoShown { get; private set; }
    [LuaIgnore] public bool SimpleTipsVisible { get; private set; }
    [LuaIgnore] public Question? OpenQuestion { get; private set; }
    [LuaIgnore] public string? UpdateAlert { get; private set; }

    /// <summary>The bar has reached its end.</summary>
    public bool IsProcessEnd { get; set; }

    /// <summary><see cref="OpenView"/> has finished.</summary>
    public bool IsShowComplete { get; set; }

    [LuaIgnore] public bool ProgressEnd { get => IsProcessEnd; set => IsProcessEnd = value; }
    [LuaIgnore] public bool IsShown => IsShowComplete;
    [LuaIgnore] public bool ViewBuilt => viewBuilt;
    [LuaIgnore] public SceneObject? PanelObject => _object.IsAlive() ? _object : null;

    /// <summary>The packaged picture behind the panel (the host has it read and decoded ahead).</summary>
    internal static string BackgroundImage => "/platform/" + ClientInfo.GetOsType() + "/loading_bg.png";

    /// <summary>Builds the view from its bundles, attaches it to the normal layer hidden, and marks the panel shown.</summary>
    public void OpenView()
    {
        UpdateDevice.CallPlatformFunc("pre_loading", "", "");
        VuskLog.MessageLogged -= OnMessage;
        VuskLog.MessageLogged += OnMessage;
        if (!_object.IsAlive())
        {
            _object = new SceneObject(ObjectName);
            EngineObject.DontDestroyOnLoad(_object);
            _object.AddComponent<UILoadPanelBehaviour>().Panel = this;
            lastBackgroundSwitch = EngineNow();
        }
        if (!view.IsAlive())
        {
            BuildView();
            FindWidgets();
            AttachToLayer();
        }
        IsShowComplete = true;
    }

    /// <summary>Shows the view, starts the busy indicator, sets the first texts.</summary>
    public void Init()
    {
        if (view.IsAlive()) view!.SetActive(true);
        if (!UpdateModeFlags.Instance.IsLocalTestMode() && !ClientInfo.IsDwelpPlatform()) soundManager.GetInstance().PlayBGMusic(LoadingMusic, true);
        ShowLoadCircle(true);
        SetText(tipTxt, LoadingText("loading_tips_defalut", "更新中..."));
        SetText(totalTxt, LoadingText("loading_CURRENT_LOAING_PROCCESS", "总进度"));
    }

    public void ShowTips(string? text)
    {
        text ??= "";
        // Standard output gets each new text once, not every frame's repeat.
        if (text != TipText) Console.Out.WriteLine(text);
        TipText = text;
        SimpleTipsVisible = true;
        SetText(tipTxt, text);
    }

    /// <summary>The percentage text shows the text from now on (the speed line during downloads).</summary>
    public void ShowUpdateTips(string? text)
    {
        UpdateTipText = text ?? "";
        if (!jinduTxt.IsAlive() && viewBuilt) return;
        showPercent = false;
        SetText(jinduTxt, UpdateTipText);
    }

    /// <summary>The target the bar moves toward.</summary>
    public void SetProcess(float value)
    {
        if (viewBuilt && !jinduSlid.IsAlive()) return;
        targetProcess = value;
        // Without a view nothing steps the bar, so it stands at its target.
        if (!viewBuilt && value <= 1f) Progress = Math.Max(Progress, value);
    }

    /// <summary>Puts the bar at the value at once and writes its percentage.</summary>
    public void SetProcessValue(float value)
    {
        if (viewBuilt && !jinduSlid.IsAlive()) return;
        SetBar(value);
        SetText(jinduTxt, Percent(Progress));
    }

    public void ResetProcessbar()
    {
        if (!viewBuilt || jinduSlid.IsAlive())
        {
            SetBar(0.01f);
            targetProcess = 0f;
            VuskLog.Log("[KeyPath]ResetProcessbar reset process bar to 0%");
            IsProcessEnd = false;
        }
        SetText(totalTxt, LoadingText("loading_CURRENT_LOAING_PROCCESS", "总进度"));
    }

    [LuaIgnore]
    public void ResetProgress() => ResetProcessbar();

    public void SetjinduSlidVisible(bool visible) => Show(jinduSlid, SliderVisible = visible);

    /// <summary>Shows or hides the percentage text.</summary>
    public void SettipTxtVisible(bool visible) => Show(jinduTxt, TipVisible = visible);

    public void SettotalTxtVisible(bool visible) => Show(totalTxt, TotalVisible = visible);

    public void SetclearCacheTxtVisible(bool visible) => Show(clearCacheTxt, ClearCacheVisible = visible);

    /// <summary>Asks the Android side to show ("Loading...") or close its busy indicator.</summary>
    public void ShowLoadCircle(bool show)
    {
        LoadCircleVisible = show;
        // The panel's busy ring goes with it: after an error nothing is being done.
        Show(circleImg, show);
        if (show) AndroidBridge.ShowProgress("Loading...");
        else AndroidBridge.CloseProgress();
    }

    public void ShowLoadingInfo()
    {
        LoadingInfoShown = true;
        TipVisible = SliderVisible = TotalVisible = true;
        Show(jinduTxt, true);
        Show(tipTxt, true);
        Show(totalTxt, true);
        Show(jinduSlid, true);
    }

    public void HideLoadingInfo(bool hide = false)
    {
        if (!hide) return;
        LoadingInfoShown = false;
        TipVisible = SliderVisible = TotalVisible = false;
        Show(jinduTxt, false);
        Show(tipTxt, false);
        Show(totalTxt, false);
        Show(jinduSlid, false);
    }

    public void ShowSimpleTipsPanel(string? text) => SetText(simpleTipsTxt, text ?? "");

    public void CloseSimpletipsPanel()
    {
        SimpleTipsVisible = false;
        if (simpleTipsPanel.IsAlive()) simpleTipsPanel!.SetActive(false);
    }

    /// <summary>Asks the Android side to clear the writable root and the cache, then to restart.</summary>
    public static void OneKeyClearCache()
    {
        AndroidBridge.ClearCache();
        AndroidBridge.RestartApp();
    }

    /// <summary>At teardown the panel stops listening to the log, which would keep it alive.</summary>
    void IRunService.Stop() => VuskLog.MessageLogged -= OnMessage;

    /// <summary>Destroys the panel, its view and textures, unloads both bundles; the next <see cref="Singleton{T}.Instance"/> is a new panel.</summary>
    public void Destroy()
    {
        VuskLog.MessageLogged -= OnMessage;
        if (_object.IsAlive()) EngineObject.DestroyImmediate(_object!);
        if (view.IsAlive()) EngineObject.DestroyImmediate(view!);
        foreach (Texture2D? t in ownedTextures ?? [])
        {
            if (t.IsAlive()) EngineObject.DestroyImmediate(t!);
        }
        ownedTextures = null;
        if (viewBundle is not null && textureBundle is not null)
        {
            viewBundle.Unload(true);
            textureBundle.Unload(true);
        }
        viewBundle = textureBundle = null;
        if (ReferenceEquals(GetInstance(0), this)) DestroyInstance();
    }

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

    /// <summary>The download-over-mobile-data dialog with the size in megabytes.</summary>
    public void ShowConfirmUpdateButton(bool show, int sizeBytes, Action<bool>? callback)
    {
        updateCallback = callback;
        // Invariant digits whatever the machine's culture: "1.50".
        string mb = ((float)(sizeBytes / 1024.0 / 1024.0)).ToString("N2", CultureInfo.InvariantCulture);
        string text = LoadingText("tips_update_content1", "你当前未使用Wifi，是否使用手机流量下载资源? (约") + mb + LoadingText("tips_update_content2", "MB)");
        Dialog(show, text, true, callback, LoadingText("cancel_update", "取 消"));
    }

    [LuaIgnore]
    public void ShowConfirmUpdateButton(bool show, long sizeBytes, Action<bool>? callback) =>
        ShowConfirmUpdateButton(show, (int)Math.Clamp(sizeBytes, int.MinValue, int.MaxValue), callback);

    /// <summary>The restart dialog: one confirm button moved to the middle.</summary>
    public void ShowConfirmRestartButton(bool show, Action<bool>? callback)
    {
        restartCallback = callback;
        if (confirmBtn.IsAlive()) confirmBtn!.Transform.LocalPosition = new System.Numerics.Vector3(0f, -80f, 0f);
        // Its cancel button gets its own caption and answer, not those of the dialog before it.
        Dialog(show, LoadingText("tips_restart", "游戏已更新，请重启游戏体验最新功能"), false, callback, LoadingText("cancel_update", "取 消"));
    }

    public void ShowConfirmClearCacheButton(bool show, Action<bool>? callback)
    {
        clearCacheCallback = callback;
        Dialog(show, LoadingText("tips_clear_cache", "在游戏启动至登录过程中出现异常时，可一键恢复客户端（请谨慎使用）。大侠是否确认一键恢复？"), true, callback,
            LoadingText("cancel_update", "取 消"));
    }

    /// <summary>Answers the open question as if its button were pressed (the window's buttons and tests).</summary>
    [LuaIgnore]
    public void AnswerQuestion(bool yes)
    {
        Question? q = OpenQuestion;
        if (q is null) return;
        q.Answer(yes);
    }

    /// <summary>The app-update alert through the Android side.</summary>
    public void popUpdateAlertView(bool force)
    {
        UpdateDevice.CallPlatformFunc("game_popup_update_win", "", "");
        string title = LoadingText("update_title", "");
        string confirm = LoadingText("confirm", "确定");
        string cancel = LoadingText("cancel", "取消");
        string message = force
            ? LoadingText("force_update", "当前客户端版本过低，请先更新客户端")
            : LoadingText("remind_update", "发现客户端最新版本，游戏更流畅，更新到最新客户端版本");
        AndroidBridge.PopUpdateAlertView(title, message, confirm, cancel, ClientInfo.update_url ?? "");
        UpdateAlert = (title.Length > 0 ? title + ": " : "") + message + (ClientInfo.update_url is { Length: > 0 } url ? " " + url : "");
        Console.Out.WriteLine(UpdateAlert);
    }

    /// <summary>Regaining focus while the update shows an error restarts it at its first-run state.</summary>
    [LuaIgnore]
    public void OnApplicationFocus(bool focused)
    {
        if (!focused || !UpdateMain.Instance.IsInErrorState()) return;
        VuskLog.Log("[KeyPath] OnApplicationFocus reconnect");
        ResetProcessbar();
        ResService.Instance.OpenInfoDataBase();
        UpdateMain.Instance.SwitchToFirstTimeGame();
    }

    /// <summary>One frame: a smoothing step of the bar toward its target, the background rotation, the end.</summary>
    internal void Step(float deltaTime)
    {
        if (!view.IsAlive() || IsProcessEnd || !viewBuilt) return;
        stepTimer += deltaTime;
        float v = jinduSlid.IsAlive() ? jinduSlid!.value : Progress;
        if (v < targetProcess && targetProcess <= 1f && stepTimer > StepInterval)
        {
            float next = v + 0.05f < targetProcess ? v + 0.05f : v + 0.01f < targetProcess ? v + 0.01f : targetProcess;
            SetBar(next);
            stepTimer = 0f;
            if (showPercent) SetText(jinduTxt, Percent(next));
        }
        RotateBackground();
        if (Progress >= 1f)
        {
            VuskLog.Log("[KeyPath] Loading Process 100% Finish!");
            IsProcessEnd = true;
        }
    }

    /// <summary>The clear-cache link: pauses the host and asks; the answer resumes it and clears on yes.</summary>
    [LuaIgnore]
    public void OnClearCacheClicked()
    {
        VuskLog.Log("[KeyPath]UpdateFinish request for comfirm clear cache");
        wubClientProxy.Pause();
        ShowConfirmClearCacheButton(true, ok =>
        {
            wubClientProxy.Resume();
            VuskLog.Log("[KeyPath]UILoadPanel confirm clear cache result {0}", ok ? "True" : "False");
            if (ok) OneKeyClearCache();
        });
    }

    /// <summary>Takes an instantiated view as if built from the bundles (tests without a packaged root).</summary>
    internal void AdoptView(SceneObject instance)
    {
        if (!_object.IsAlive())
        {
            _object = new SceneObject(ObjectName);
            _object.AddComponent<UILoadPanelBehaviour>().Panel = this;
            lastBackgroundSwitch = EngineNow();
        }
        view = instance;
        viewBuilt = true;
        FindWidgets();
        AttachToLayer();
        IsShowComplete = true;
    }

    private void Dialog(bool show, string text, bool withCancel, Action<bool>? callback, string cancelCaption)
    {
        if (!show)
        {
            OpenQuestion = null;
            if (confirmPanel.IsAlive()) confirmPanel!.SetActive(false);
            return;
        }
        string confirm = LoadingText("confirm_update", "确 定");
        void Answer(bool yes)
        {
            OpenQuestion = null;
            if (confirmPanel.IsAlive()) confirmPanel!.SetActive(false);
            callback?.Invoke(yes);
        }
        OpenQuestion = new Question(text, confirm, cancelCaption, Answer);
        Console.Out.WriteLine(text);
        if (!confirmPanel.IsAlive()) return;
        confirmPanel!.SetActive(true);
        SetText(confirmTxt, text);
        SetText(confirmBtnTxt, confirm);
        SetText(cancelBtnTxt, cancelCaption);
        if (cancelBtn.IsAlive()) cancelBtn!.SceneObject.SetActive(withCancel);
        if (confirmBtn.IsAlive())
        {
            confirmBtn!.onClick.RemoveAllListeners();
            confirmBtn.onClick.AddListener(() => Answer(true));
        }
        if (cancelBtn.IsAlive())
        {
            cancelBtn!.onClick.RemoveAllListeners();
            cancelBtn.onClick.AddListener(() => Answer(false));
        }
    }

    private void BuildView()
    {
        string? script = null;
        try
        {
            script = AssetBundleConfig.ReadConfigText(LoadingScript) ?? throw new FileNotFoundException(LoadingScript);
            LuaScriptMgr.Instance.DoString(script);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            VuskLog.Log("[KeyPath] Read loading.lua error, reloading from streamingassets");
            try
            {
                // The packaged copy is enciphered like every packaged text when a text key is set.
                if (FileHelper.GetInstance().ReadPackagedFile("misc/loading.lua") is { } packaged)
                    LuaScriptMgr.Instance.DoString(AssetBundleConfig.DecryptConfigBytes(packaged));
            }
            catch (Exception again) when (again is not OutOfMemoryException)
            {
                VuskLog.LogWarning("loading.lua: {0}", again.Message);
            }
        }
        viewBundle = SyncResLoader.LoadBundle("ugui/" + ViewBundle);
        textureBundle = SyncResLoader.LoadBundle("ugui/" + TextureBundle);
        Template? template = viewBundle?.LoadAsset<Template>(ViewTemplate);
        Texture2D? background = Util.GetPlatformTexture(BackgroundImage);
        if (template is null)
        {
            if (background.IsAlive()) EngineObject.DestroyImmediate(background!);
            return;
        }
        view = Instantiation.Instantiate(template);
        ownedTextures ??= [];
        foreach (TextureReference r in view.GetComponentsInChildren<TextureReference>(true))
        {
            if (r.rawImage is not { } raw || raw.SceneObject.Name is "titleImg" or "bgRImg") continue;
            Texture2D? t = textureBundle?.LoadAsset<Texture2D>(r.textureName);
            raw.texture = t;
            ownedTextures.Add(t);
        }
        if (view.Transform.Find("bgRImg")?.SceneObject.GetComponent<RawImage>() is { } bg) bg.texture = background;
        ownedTextures.Add(background);
        foreach (DynamicFontReference r in view.GetComponentsInChildren<DynamicFontReference>(true))
        {
            // The dynamic font of that name; "mainfont" is the engine's default font.
            if (r.text is not null) r.text.font = null;
        }
        viewBuilt = true;
    }

    private void FindWidgets()
    {
        if (!view.IsAlive()) return;
        Transform root = view!.Transform;
        circleImg = Widget<RawImage>(root, "circleImg");
        titleImg = Widget<RawImage>(root, "titleImg");
        bgRImg = Widget<RawImage>(root, "bgRImg");
        jinduSlid = Widget<Slider>(root, "jinduSlid");
        totalTxt = Widget<Text>(root, "totalTxt");
        jinduTxt = Widget<Text>(root, "jinduTxt");
        tipTxt = Widget<Text>(root, "tipTxt");
        clearCacheTxt = Widget<Text>(root, "clearCacheTxt");
        simpleTipsPanel = root.Find("simpleTipsPanel")?.SceneObject;
        confirmPanel = root.Find("confirmPanel")?.SceneObject;
        if (simpleTipsPanel is not null) simpleTipsTxt = Widget<Text>(simpleTipsPanel.Transform, "simpleTipsTxt");
        if (confirmPanel is not null)
        {
            confirmTxt = Widget<Text>(confirmPanel.Transform, "confirmTxt");
            confirmBtn = Widget<Button>(confirmPanel.Transform, "confirmBtn");
            cancelBtn = Widget<Button>(confirmPanel.Transform, "cancelBtn");
            if (confirmBtn is not null) confirmBtnTxt = Widget<Text>(confirmBtn.Transform, "Text");
            if (cancelBtn is not null) cancelBtnTxt = Widget<Text>(cancelBtn.Transform, "Text");
        }
        if (jinduSlid is not null) jinduSlid.value = Progress;
        Show(circleImg, LoadCircleVisible);
        ShowLoadingInfo();
        if (ClientInfo.IsDwelpPlatform() && !ClientInfo.IsDebugBuild()) HideLoadingInfo(true);
    }

    private void AttachToLayer()
    {
        if (!view.IsAlive() || !_object.IsAlive()) return;
        if (UIManager.Instance.GetUILayerParentNode(2) is { } node) _object!.Transform.SetParent(node.Transform, false);
        RectTransform rect = _object!.GetComponent<RectTransform>() ?? _object.AddComponent<RectTransform>();
        UIRtfUtil.SetFullScreenAnchors(rect);
        view!.Transform.SetParent(_object.Transform, false);
        view.SetActive(false);
        if (clearCacheTxt is not null)
        {
            clearCacheTxt.SceneObject.SetActive(false);
            clearCacheTxt.text = LoadingText("one_key_clear_cache", "一键清理");
            ClickListener.Get(clearCacheTxt.SceneObject).onClick = _ => OnClearCacheClicked();
        }
    }

    private void RotateBackground()
    {
        if (backgroundImages is null)
        {
            string names = ClientInfo.loading_background_images ?? "";
            VuskLog.Log("[KeyPath] loading_background_images: {0} ", names);
            backgroundImages = names.Split(',');
        }
        if (backgroundImages.Length < 2) return;
        DateTime now = EngineNow();
        if (now - lastBackgroundSwitch < s_backgroundPeriod) return;
        lastBackgroundSwitch = now;
        backgroundIndex = (backgroundIndex + 1) % backgroundImages.Length;
        // Util.GetPlatformTexture reads through FileHelper, whose root check refuses names leaving the package.
        Texture2D? next = Util.GetPlatformTexture("/platform/" + ClientInfo.GetOsType() + "/" + backgroundImages[backgroundIndex].Trim());
        if (next is null) return;
        ownedTextures?.Add(next);
        if (bgRImg.IsAlive()) bgRImg!.texture = next;
    }

    /// <summary>The engine's real-time clock as a date, so stepped tests need not wait.</summary>
    private static DateTime EngineNow() => s_clockOrigin.AddSeconds(Time.RealtimeSinceStartup);

    private static readonly DateTime s_clockOrigin = DateTime.Now;

    private void SetBar(float value)
    {
        Progress = value;
        if (jinduSlid.IsAlive()) jinduSlid!.value = value;
    }

    private static string Percent(float value) => Math.Round(value * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static T? Widget<T>(Transform parent, string name) where T : class => parent.Find(name)?.SceneObject.GetComponent<T>();

    private static void SetText(Text? text, string value)
    {
        if (text.IsAlive()) text!.text = value;
    }

    private static void Show(Component? c, bool visible)
    {
        if (c.IsAlive()) c!.SceneObject.SetActive(visible);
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

/// <summary>Steps the loading panel every frame, paused host or not, and forwards focus changes to it.</summary>
internal sealed class UILoadPanelBehaviour : Behaviour
{
    public UILoadPanel? Panel { get; set; }

    protected override void Update() => Panel?.Step(Time.UnscaledDeltaTime);

    protected override void OnApplicationFocus(bool focused) => Panel?.OnApplicationFocus(focused);
}
