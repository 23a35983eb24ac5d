using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Backend;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using UI;

namespace Client.UI.Framework;

/// <summary>
/// Owns the on-screen UI tree: the root kept across scene loads, the UI camera, the screen canvas
/// with its scaler and raycaster, the event system and ten layer nodes; and, per layer, the root
/// views in placement order, from which a new view's sorting order follows.
/// </summary>
[LuaBind(Module = "UI")]
public sealed class UIManager
{
    [LuaIgnore]
    public const int LayerCount = 10;

    /// <summary>Layer index to its name (node suffix and sorting layer) and engine layer.</summary>
    private static readonly (string Name, string EngineLayer)[] s_layers =
    [
        ("UILowest", "UILowest"), ("UIBottom", "UIBottom"), ("UINormal", "UI"), ("UITop", "UITop"), ("UIFullScreen", "UIFullScreen"),
        ("UIPopup", "UIPopup"), ("UIHighest", "UIHighest"), ("UILoading", "UILoading"), ("UITips", "UITips"), ("UISystem", "Default"),
    ];

    private static UIManager? s_instance;

    private SceneObject? uiRoot;
    private SceneObject? cameraRoot;
    private SceneObject? uiCameraObject;
    private Camera? uiCamera;
    private SceneObject? uiCanvasRoot;
    private SceneObject? uiCanvasObject;
    private RectTransform? uiCanvasRect;
    private Canvas? mainCanvas;
    private CanvasScaler? uiCanvasScaler;
    private GraphicRaycaster? uiRaycaster;
    private SceneObject? eventSystemObject;
    private EventSystem? eventSystem;
    private StandaloneInputModule? inputModule;
    private readonly SceneObject? ui3DRoot = null;
    private readonly SceneObject?[] layerNode = new SceneObject?[LayerCount];
    private readonly Canvas?[] layerCanvas = new Canvas?[LayerCount];
    private readonly GraphicRaycaster?[] layerRaycaster = new GraphicRaycaster?[LayerCount];
    private readonly List<UIView?>[] layerViews = new List<UIView?>[LayerCount];

    /// <summary>A manager with empty layer lists and no tree.</summary>
    public UIManager()
    {
        for (int i = 0; i < LayerCount; i++) layerViews[i] = [];
    }

    public static UIManager Instance => s_instance ??= new UIManager();

    /// <summary>
    /// Finds, on the calling worker, the type information of the components the UI tree and the
    /// loading view add (reflection only, no object made), before the main thread adds the first.
    /// </summary>
    [LuaIgnore]
    public static void WarmComponentTypes()
    {
        Type[] types =
        [
            typeof(global::UI.UIResManager), typeof(Camera), typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster), typeof(EventSystem),
            typeof(StandaloneInputModule), typeof(UILoadPanelBehaviour), typeof(Widgets.RawImage), typeof(CanvasRenderer), typeof(TextureReference),
            typeof(Widgets.Slider), typeof(Widgets.Text), typeof(DynamicFontReference), typeof(Widgets.Button), typeof(ClickListener),
        ];
        foreach (Type type in types) ComponentTypes.Get(type);
    }

    /// <summary>The layer's name: node name suffix and sorting layer.</summary>
    [LuaIgnore]
    public static string LayerName(int layer) => s_layers[layer].Name;

    /// <summary>Builds the UI tree once; a second call keeps the first tree.</summary>
    public void Init()
    {
        UISchemas.RegisterAll();
        UIResMarkerSchemas.Register();
        // The development views show the canvas rebuild queues.
        DiagnosticsGui.CanvasRebuildQueues = static () => (CanvasUpdateRegistry.LayoutQueue, CanvasUpdateRegistry.GraphicQueue);
        DiagnosticsGui.DescribeCanvasElement = static element =>
        {
            if (element is not ICanvasElement e) return (element.ToString() ?? "", null);
            Transform t = e.transform;
            Canvas? canvas = t.SceneObject.GetComponentInParent<Canvas>();
            return (t.Name, canvas?.Name);
        };
        if (uiRoot.IsAlive())
        {
            VuskLog.LogWarning("[UIManager] Init called again; the UI tree is kept.");
            return;
        }
        uiRoot = new SceneObject("UI");
        uiRoot.Transform.Position = new Vector3(UIConst.UIRootPosition, 0f);
        EngineObject.DontDestroyOnLoad(uiRoot);

        cameraRoot = Child("CameraRoot", uiRoot);
        uiCameraObject = Child("UICamera", cameraRoot);
        uiCamera = uiCameraObject.AddComponent<Camera>();
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.CullingMask = UIConst.UICameraMask;
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = UIConst.DesignOrthoSize;
        uiCamera.NearClipPlane = 0.01f;
        uiCamera.FarClipPlane = 50f;
        uiCamera.Depth = 100f;

        uiCanvasRoot = Child("UICanvasRoot", uiRoot);
        uiCanvasObject = Child("UICanvas", uiCanvasRoot);
        uiCanvasRect = uiCanvasObject.AddComponent<RectTransform>();
        mainCanvas = uiCanvasObject.AddComponent<Canvas>();
        mainCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        mainCanvas.pixelPerfect = false;
        mainCanvas.worldCamera = uiCamera;
        mainCanvas.planeDistance = 10f;
        mainCanvas.sortingLayerName = "UILowest";
        mainCanvas.sortingOrder = 0;
        mainCanvas.additionalShaderChannels = AdditionalCanvasShaderChannels.None;
        uiCanvasScaler = uiCanvasObject.AddComponent<CanvasScaler>();
        uiCanvasScaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        uiCanvasScaler.referenceResolution = UIConst.DesignResolution;
        uiCanvasScaler.screenMatchMode = ScreenMatchMode.Expand;
        uiCanvasScaler.referencePixelsPerUnit = 100f;
        uiCanvasScaler.minimumScaleFactor = UIConst.MinimumUIScale;
        uiRaycaster = AddRaycaster(uiCanvasObject);

        eventSystemObject = Child("EventSystem", uiCanvasRoot);
        eventSystem = eventSystemObject.AddComponent<EventSystem>();
        eventSystem.sendNavigationEvents = true;
        eventSystem.pixelDragThreshold = 5;
        inputModule = eventSystemObject.AddComponent<StandaloneInputModule>();

        UIUtil.SetUILayer(uiRoot, UIConst.UILayer);

        for (int i = 0; i < LayerCount; i++)
        {
            var node = new SceneObject(i + "_" + s_layers[i].Name);
            RectTransform rect = node.AddComponent<RectTransform>();
            rect.SetParent(uiCanvasRect, false);
            UIUtil.SetUIFullScreen(rect);
            rect.AnchoredPosition3D = Vector3.Zero;
            Canvas canvas = node.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.pixelPerfect = false;
            canvas.sortingLayerName = s_layers[i].Name;
            canvas.sortingOrder = i * 100;
            canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.None;
            layerRaycaster[i] = AddRaycaster(node);
            UIUtil.SetUILayer(node, LayerMask.NameToLayer(s_layers[i].EngineLayer));
            layerNode[i] = node;
            layerCanvas[i] = canvas;
        }
    }

    /// <summary>A new view from the table, its template load started. Every call makes a new view.</summary>
    public void OpenUI(LuaTable table)
    {
        var view = new UIView(table);
        view.LoadUIViewPrefab();
    }

    public void OnLoadedUI(UIView view) => view.OnLoadedUI();

    /// <summary>Places a loaded view on a layer: its own canvas and raycaster, the next sorting order of the layer; left inactive.</summary>
    public void InitRootUI(UIView view, int layer, int extraSortingOrderNum = 0)
    {
        ArgumentNullException.ThrowIfNull(view);
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "The UI layer must be 0..9.");
        SceneObject obj = view.scenelet.IsAlive() ? view.scenelet! : throw new InvalidOperationException("The view has no scene object.");
        obj.SetActive(true);
        Canvas canvas = obj.GetOrAddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.pixelPerfect = false;
        canvas.sortingLayerName = layerCanvas[layer]?.sortingLayerName ?? s_layers[layer].Name;
        canvas.sortingOrder = 0;
        canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.None;
        GraphicRaycaster raycaster = obj.GetComponent<GraphicRaycaster>() ?? AddRaycaster(obj);
        view.InitRootUI(layer, canvas, raycaster, extraSortingOrderNum);
        obj.SetActive(false);
        List<UIView?> list = layerViews[layer];
        int order = list.Count == 0 || list[^1] is not { } last ? layer * 100 : last.GetSortingOder() + last.extraSortingOrderNum + 1;
        list.Add(view);
        canvas.sortingOrder = order;
    }

    public void CloseUI(UIView? view)
    {
        if (view is null)
        {
            Application.ReportLog("[UIManager]Error: Close uiView is null !", "", LogType.Error);
            return;
        }
        if (view.isRootUI && (uint)view.uiLayer < LayerCount) layerViews[view.uiLayer].Remove(view);
        view.CloseUI();
    }

    public void AutoBindField(UIView view)
    {
        if (view.uiViewer.IsAlive() && view.scenelet.IsAlive() && view.autoBindFields is { } t) UIViewer.InitUIViewBinder(view.scenelet!, t);
    }

    public void AddUILateFrameEvent(UIView view)
    {
        SceneObject obj = view.scenelet.IsAlive() ? view.scenelet! : throw new InvalidOperationException("The view has no scene object.");
        obj.AddComponent<UILateFrameEvent>().SetUIView(view);
    }

    public void AddStaticCacheUIAsset(string assetKey) => UIResRequests.Current.AddStaticCacheAsset(assetKey);

    public SceneObject? GetUICameraRoot() => uiCameraObject;
    public SceneObject? GetUI3DRoot() => ui3DRoot;
    public Canvas? GetUICanvas() => mainCanvas;
    public CanvasScaler? GetUICanvasScaler() => uiCanvasScaler;
    [LuaIgnore]
    public Camera? GetUICamera() => uiCamera;
    [LuaIgnore]
    public SceneObject? GetUIRoot() => uiRoot;

    public SceneObject? GetUILayerParentNode(int layer) => (uint)layer < LayerCount ? layerNode[layer] : null;
    public Canvas? GetUILayerParentNodeCanvas(int layer) => (uint)layer < LayerCount ? layerCanvas[layer] : null;
    public List<UIView?>? GetLayerRootUIs(int layer) => (uint)layer < LayerCount ? layerViews[layer] : null;

    /// <summary>Forgets the shared manager (tests); its tree stays until destroyed.</summary>
    internal static void ResetInstance() => s_instance = null;

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static GraphicRaycaster AddRaycaster(SceneObject obj)
    {
        GraphicRaycaster r = obj.AddComponent<GraphicRaycaster>();
        r.ignoreReversedGraphics = true;
        r.blockingObjects = GraphicRaycaster.BlockingObjects.All;
        return r;
    }
}

/// <summary>Calls its view's "_OnLateFrameEvent" once, after the updates of the first frame it runs in, then removes itself.</summary>
public sealed class UILateFrameEvent : Behaviour
{
    private UIView? uiView;

    public void SetUIView(UIView view) => uiView = view;

    protected override void LateUpdate()
    {
        UIView? view = uiView;
        uiView = null;
        Enabled = false;
        Destroy(this);
        if (view is { IsClosed: false }) view.OnLateFrameEvent();
    }
}
