/*
 * Builds a small scene graph of two branches, a canvas of raw images and a root for models, and
 * draws them with a background, a shadow and a model camera. Awake calls Init, which must finish
 * first because the other methods use the cameras and roots it makes. The public camera fields
 * hold the wanted settings, and ApplyCameraArguments copies them to the three cameras. Raw images
 * get their textures from load callbacks, and each loaded texture is tracked in a dictionary so
 * its reference can be given back. LateUpdate refreshes the shadow matrix, which ShadowCameraHook
 * publishes just for the shadow camera's draw. Destroy empties both lists and sets them to null.
 */
using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.UI.Framework;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using UI;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Model.Render;

/// <summary>
/// Models shown inside a UI screen, drawn straight onto the screen by three cameras of its own:
/// a background camera for its canvas of raw images, a shadow camera drawing the models' "User"
/// and "Player" layers flat with the plane-shadow shader, and the model camera confined to a
/// viewport given in design units. Models turn by drag. Each frame it sends the plane-shadow
/// globals, which the shadow camera's own render uses; the scene's values are put back after it.
/// </summary>
[LuaBind(Functions = ["GetUIRoot", "GetModelRoot", "AddRawImage", "AddRawImageAsync", "AddRawImageInMiscTexturesAsync", "RemoveRawImage",
    "AddModel", "RemoveModel", "SetModelRotate", "SetModelShadow", "SetCameraArguments", "SetCameraBorderFadeout", "SetCameraBloomEnabled",
    "SetCameraBloomInfo", "SetCameraEnabled", "ClearModel", "ClearRawImage", "Destroy"])]
public sealed class ModelPreview : Behaviour
{
    public const string AddModelError = "UI3dSubCamera AddModel model is null or model root object is null.";
    public const string AsyncLine = "key-path>>>>>>>> AddRawImageAsync dir: {0} textureName: {1}";
    public const string MiscPathFormat = "/misc/{0}";
    public const string RawImageName = "RawImage";

    /// <summary>The layers the model camera sees (a name the project lacks adds nothing).</summary>
    public static readonly string[] ModelCameraLayers =
    [
        "Default", "TransparentFX", "Ignore_Raycast", "Water", "Terrain", "User", "Player", "Monster", "NPC", "ItemObject", "Avatar",
        "Effect", "AttachEffect", "SceneEffect", "AirWall", "UI_3D", "UI", "Tree",
    ];

    private static readonly int World2ReceiverId = Shader.PropertyToID(CharacterPlaneShadow.World2ReceiverName);
    private static readonly int ShadowColorId = Shader.PropertyToID(CharacterPlaneShadow.ShadowColorName);
    private static readonly int LightDirectionId = Shader.PropertyToID(CharacterPlaneShadow.LightDirectionName);

    /// <summary>
    /// Found once in Init and handed to the shadow camera as its replacement shader whenever
    /// shadows are on.
    /// </summary>
    [LuaIgnore] public Shader? mShadowShader;
    [LuaIgnore] public SceneObject? mUIRoot;
    [LuaIgnore] public SceneObject? mModelRoot;
    [LuaIgnore] public SceneObject? mBackgroundCameraObject;
    [LuaIgnore] public SceneObject? mUICanvasObject;
    [LuaIgnore] public Canvas? mUICanvas;
    [LuaIgnore] public CanvasScaler? mCanvasScaler;
    [LuaIgnore] public SceneObject? mModelCameraObject;
    [LuaIgnore] public bool mDragRotateEnabled = true;
    /// <summary>
    /// Given to models as AddModel takes them in; SetModelRotate also pushes a new speed to the
    /// models already listed.
    /// </summary>
    [LuaIgnore] public float mDragRotateSpeed = 2f;
    [LuaIgnore] public bool mDragRotateYAxis;
    /// <summary>
    /// This field and the modelCamera fields below are only wanted values: writing one changes
    /// nothing on screen until ApplyCameraArguments runs.
    /// </summary>
    public bool modelCameraIsOrthographic;
    public float modelCameraNearClipPlane = 0.01f;
    public float modelCameraFarClipPlane = 110f;
    public float modelCameraDepth = 90f;
    public Vector3 modelCameraPosition;
    public Vector3 modelCameraRotation;
    public float modelCameraFieldOfView = 60f;
    public float modelCameraOrthographicSize = 2f;
    public Vector3 modelCameraUIPosition;
    /// <summary>
    /// Zero until a caller sets it, which gives the model camera a viewport of no width and no
    /// height, so models need SetCameraArguments with a real size before they show.
    /// </summary>
    public Vector3 modelCameraUISize;
    [LuaIgnore] public Camera? mBackgroundCamera;
    [LuaIgnore] public Camera? mModelCamera;
    [LuaIgnore] public Camera? mModelShadowCamera;
    [LuaIgnore] public ModelCameraBloom? mModelCameraBloom;
    public bool isShadowEnabled = true;
    public Color shadowColor = new(0f, 0f, 0f, 0.3f);
    /// <summary>
    /// Holds the world-to-local matrix of the first listed model, rewritten by LateUpdate, so a
    /// value set by hand lasts only while no live model heads the list.
    /// </summary>
    public Matrix4x4 shadowMatrix = default;
    public Vector4 shadowLightDirection = CharacterPlaneShadow.Normalized(new Vector4(0.5f, 0.5f, 0.5f, 0f));
    public bool isModelCameraFadeoutEnabled = true;
    public float modelCameraFadeoutWidth = 100f;
    public bool isModelCameraBloomEnabled;
    public bool autoAdjustAtEditor = true;
    /// <summary>
    /// Null after Destroy, as is the model list. The load callbacks test for that, since a texture
    /// can arrive after the takedown.
    /// </summary>
    public List<RawImage>? rawImages = [];
    public List<ModelObject>? models = [];
    /// <summary>
    /// Each entry stands for one reference on a misc texture, given back when the image gets
    /// another texture or goes away. Removing an entry without decreasing the reference would keep
    /// the texture loaded.
    /// </summary>
    [LuaIgnore] public Dictionary<RawImage, string> mRawImageMiscTexturePaths = [];

    // Asset keys of the textures shown through AddRawImageAsync, each holding one reference of the resource manager.
    private readonly Dictionary<RawImage, string> _rawImageAssetKeys = [];
    private ShadowCameraHook? _shadowHook;
    /// <summary>
    /// Set by Destroy, which leaves this component alive, so a liveness check on the component
    /// could not tell late load callbacks that the preview is gone.
    /// </summary>
    private bool _destroyed;

    protected override void Awake() => Init();

    /// <summary>
    /// Order matters here: both cameras and their CameraFadeout components must exist before the
    /// two calls at the end, since ApplyCameraArguments writes to all three cameras and
    /// SetCameraBorderFadeout throws when a fade-out component is missing.
    /// </summary>
    private void Init()
    {
        mShadowShader = ShaderManager.GetInstance().FindShader(CharacterPlaneShadow.ShaderName, true);
        // The preview outlives scene changes, so its models and textures stay held until Destroy
        // or the Clear methods are called.
        DontDestroyOnLoad(SceneObject);
        mUIRoot = Child("UIRoot", SceneObject);
        mUIRoot.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        mModelRoot = Child("ModelRoot", SceneObject);

        mBackgroundCameraObject = Child("BackgroundCamera", mUIRoot);
        mBackgroundCameraObject.Transform.LocalPosition = Vector3.Zero;
        mBackgroundCamera = mBackgroundCameraObject.AddComponent<Camera>();
        // Clearing only depth keeps the colours already on the screen, so the preview lies over
        // what was drawn before it.
        mBackgroundCamera.ClearFlags = CameraClearFlags.Depth;
        mBackgroundCamera.CullingMask = UIConst.UI3DCameraMask;
        mBackgroundCamera.Orthographic = true;
        mBackgroundCamera.OrthographicSize = UIConst.DesignOrthoSize;
        mBackgroundCamera.NearClipPlane = 0.01f;
        mBackgroundCamera.FarClipPlane = 20f;
        // A starting value only: ApplyCameraArguments, called at the end of Init, lowers it by
        // 0.002 so that the background comes before the shadow and the models.
        mBackgroundCamera.Depth = modelCameraDepth;

        mUICanvasObject = new SceneObject("UICanvas");
        mUICanvasObject.AddComponent<RectTransform>();
        UIUtil.SetUILayer(mUICanvasObject, UIConst.UI3DLayer);
        mUICanvasObject.Transform.SetParent(mUIRoot.Transform, false);
        mUICanvas = mUICanvasObject.AddComponent<Canvas>();
        mUICanvas.renderMode = RenderMode.ScreenSpaceCamera;
        mUICanvas.pixelPerfect = false;
        mUICanvas.worldCamera = mBackgroundCamera;
        // The canvas plane must lie between the background camera's clip planes, here 10 within
        // 0.01 to 20, or the raw images would be clipped away.
        mUICanvas.planeDistance = 10f;
        mCanvasScaler = mUICanvasObject.AddComponent<CanvasScaler>();
        mCanvasScaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        mCanvasScaler.referenceResolution = UIConst.DesignResolution;
        mCanvasScaler.referencePixelsPerUnit = 100f;
        // Expand scales the canvas by the smaller of the width and height ratios, the same choice
        // ViewportOf makes for its offset scale, so raw images and the model viewport stay aligned
        // on screens of another shape.
        mCanvasScaler.screenMatchMode = ScreenMatchMode.Expand;

        mModelCameraObject = Child("ModelCamera", mModelRoot);
        mModelCamera = mModelCameraObject.AddComponent<Camera>();
        mModelCamera.Orthographic = modelCameraIsOrthographic;
        mModelCamera.NearClipPlane = modelCameraNearClipPlane;
        mModelCamera.FarClipPlane = modelCameraFarClipPlane;
        mModelCamera.Depth = modelCameraDepth;
        mModelCamera.FieldOfView = modelCameraFieldOfView;
        mModelCamera.OrthographicSize = modelCameraOrthographicSize;
        mModelCamera.ClearFlags = CameraClearFlags.Depth;
        mModelCamera.CullingMask = LayerMask.GetMask(ModelCameraLayers);
        mModelCameraBloom = mModelCameraObject.AddComponent<ModelCameraBloom>();
        mModelCameraObject.AddComponent<CameraFadeout>();

        SceneObject shadowObject = Child("ModelShadowCamera", mModelRoot);
        mModelShadowCamera = shadowObject.AddComponent<Camera>();
        _shadowHook = shadowObject.AddComponent<ShadowCameraHook>();
        // Until this is set the hook does nothing, and the shadow camera would draw with the
        // scene's shadow globals.
        _shadowHook.Preview = this;
        shadowObject.AddComponent<CameraFadeout>();

        ApplyCameraArguments();
        SetCameraBorderFadeout(isModelCameraFadeoutEnabled, modelCameraFadeoutWidth);
    }

    /// <summary>
    /// Loading needs a running manager and throws without one, while the release paths use the
    /// nullable instance directly, so cleanup still works once the manager is gone.
    /// </summary>
    private static UIResManager Res => UIResManager.Instance ?? throw new InvalidOperationException("ModelPreview: the UI resource manager is not running");

    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public SceneObject? GetUIRoot() => mUIRoot;

    public SceneObject? GetModelRoot() => mModelRoot;

    /// <summary>The model camera's viewport for a UI element of <paramref name="size"/> centred <paramref name="position"/> from the screen centre, in design units.</summary>
    [LuaIgnore]
    public static Rect ViewportOf(Vector3 position, Vector3 size, int screenWidth, int screenHeight)
    {
        // Worked example for a supposed design of 1280 by 720 and an element of 640 by 360. On a
        // 2560 by 1440 screen adapt is 1, w and h are 0.5 and s is 2; centred, x and y are 0.25,
        // and a position.X of 320 adds 320 * 2 / 2560 = 0.25 to x.
        float W = screenWidth, H = screenHeight;
        float aspect = W / H;
        // Below 1 only on screens narrower than the design, where width limits the scale. With the
        // same supposed design, a 960 by 720 screen gives 0.75, so the 640 by 360 element gets w =
        // 0.5 and h = 0.375.
        float adapt = aspect >= UIConst.DesignAspect ? 1f : aspect / UIConst.DesignAspect;
        float w = adapt * size.X / W * (H / UIConst.DesignHeight);
        float h = adapt * size.Y / H * (H / UIConst.DesignHeight);
        float s = adapt >= 1f ? H / UIConst.DesignHeight : W / UIConst.DesignWidth;
        // The rectangle is placed by its lower left corner, so half the size is taken from the
        // screen centre at 0.5 before the scaled offset is added.
        float x = 0.5f - w * 0.5f + position.X * s / W;
        float y = 0.5f - h * 0.5f + s * position.Y / H;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Pushes the stored settings to the three cameras. The viewport comes from the screen size at
    /// the moment of the call, so a later change of resolution shows only after another call.
    /// </summary>
    [LuaIgnore]
    public void ApplyCameraArguments()
    {
        Camera model = mModelCamera!;
        Camera shadow = mModelShadowCamera!;
        model.Orthographic = modelCameraIsOrthographic;
        model.NearClipPlane = modelCameraNearClipPlane;
        model.FarClipPlane = modelCameraFarClipPlane;
        model.Depth = modelCameraDepth;
        model.Transform.LocalPosition = modelCameraPosition;
        model.Transform.LocalRotation = Rotation.Euler(modelCameraRotation);
        if (model.Orthographic) model.OrthographicSize = modelCameraOrthographicSize;
        else model.FieldOfView = modelCameraFieldOfView;
        Rect viewport = ViewportOf(modelCameraUIPosition, modelCameraUISize, Screen.Width, Screen.Height);
        model.Rect = viewport;
        // The copy must come before the shadow camera's own settings below, since it would
        // overwrite them with the model camera's values.
        shadow.CopyFrom(model);
        shadow.SceneObject.Layer = model.SceneObject.Layer;
        // The shadow camera follows the model camera: with the models hidden, no shadow is drawn
        // even when shadows are on.
        shadow.Enabled = model.Enabled && isShadowEnabled;
        if (isShadowEnabled)
        {
            shadow.Rect = new Rect(viewport.x - 0.000001f, viewport.y, viewport.width, viewport.height);
            shadow.CullingMask = LayerMask.GetMask("User", "Player");
            shadow.SetReplacementShader(mShadowShader, "");
        }
        else
        {
            shadow.ResetReplacementShader();
        }
        // Cameras draw in rising depth, so these small steps fix the order: at a depth of 90 the
        // background draws at 89.998, the shadow at 89.999 and the models last, on top of their
        // shadow.
        shadow.Depth = model.Depth - 0.001f;
        mBackgroundCamera!.Depth = modelCameraDepth - 0.002f;
    }

    /// <summary>
    /// Makes the image at once and lists it, which the load callbacks rely on to know it still
    /// belongs here. After Destroy the null list makes this throw before an object is created.
    /// </summary>
    public RawImage AddRawImage(Texture2D? texture, Vector3 size, Vector3 localPosition)
    {
        SceneObject canvas = mUICanvasObject ?? throw new InvalidOperationException("ModelPreview: the preview was destroyed");
        List<RawImage> list = rawImages ?? throw new InvalidOperationException("ModelPreview: no raw image list");
        var obj = new SceneObject(RawImageName);
        obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(canvas.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        UIUtil.SetUILayer(obj, UIConst.UI3DLayer);
        RawImage image = obj.AddComponent<RawImage>();
        list.Add(image);
        image.texture = texture;
        RectTransform rect = image.rectTransform;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        obj.Transform.LocalScale = Vector3.One;
        return image;
    }

    /// <summary>A raw image whose texture comes later from the UI texture bundle of the folder; the callback runs when it is shown.</summary>
    public RawImage AddRawImageAsync(string folder, string textureName, Vector3 size, Vector3 localPosition, LuaFunction? callback)
    {
        string key = folder + "/" + textureName;
        // The path check and the manager lookup come before the image is made, so an exception
        // from either leaves no stray image on the canvas.
        Util.CheckInsideRoot(key);
        UIResManager res = Res;
        VuskLog.Log(AsyncLine, folder, textureName);
        // The image is returned straight away with a transparent texture, so nothing opaque shows
        // while the real one loads.
        RawImage image = AddRawImage(RawImage.DefaultTransparentTexture, size, localPosition);
        res.SetRawImageTexture(null, image, folder, textureName, callback, null, OnRawImageTextureLoaded);
        return image;
    }

    /// <summary>A raw image showing a loose texture of the misc folder once it is read.</summary>
    public RawImage AddRawImageInMiscTexturesAsync(string path, Vector3 size, Vector3 localPosition)
    {
        string miscPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, MiscPathFormat, path);
        Util.CheckInsideRoot(miscPath);
        UIResManager res = Res;
        RawImage image = AddRawImage(RawImage.DefaultTransparentTexture, size, localPosition);
        // The lambda carries the image and its path, because the callback needs the path to give
        // the reference back if the image is gone by then.
        res.SetRawImageMiscTexture(image, miscPath, request => OnRawImageMiscTextureLoaded(image, miscPath, request));
        return image;
    }

    /// <summary>
    /// Finishes AddRawImageAsync. The arriving asset carries one reference, which is either
    /// recorded for the image or given back here, never both.
    /// </summary>
    [LuaIgnore]
    public void OnRawImageTextureLoaded(UIViewLoadInfo request)
    {
        RawImage? image = request.rawImage;
        // A Lua callback left here is freed by the bridge's finalizer.
        if (!image.IsAlive() || _destroyed || rawImages is null || !rawImages.Contains(image!))
        {
            // The image was removed or the preview taken down during the load, so no later cleanup
            // would find this reference.
            if (request.asset is not null) UIResManager.Instance?.RemoveAssetReference(request.assetKey);
            return;
        }
        image!.texture = request.asset as Texture2D;
        if (request.asset is not null)
        {
            // An image keeps one asset reference at a time: the key of the texture just replaced
            // is released before the new key is stored.
            if (_rawImageAssetKeys.Remove(image, out string? previous)) UIResManager.Instance?.RemoveAssetReference(previous);
            _rawImageAssetKeys[image] = request.assetKey;
        }
        if (request.luaCallback is { } callback)
        {
            // Cleared before the call so the request no longer holds a callback that is about to
            // be disposed. The finally block frees it even when the Lua code throws.
            request.luaCallback = null;
            try
            {
                callback.Call();
            }
            finally
            {
                callback.Dispose();
            }
        }
    }

    /// <summary>
    /// The misc counterpart of OnRawImageTextureLoaded: the reference is kept under the image while
    /// it is still listed, and given back at once otherwise.
    /// </summary>
    [LuaIgnore]
    public void OnRawImageMiscTextureLoaded(RawImage image, string miscPath, TextureLoadInfo request)
    {
        if (!_destroyed && rawImages is not null && image.IsAlive() && rawImages.Contains(image))
        {
            image.texture = request.GetTexture();
            if (mRawImageMiscTexturePaths.Remove(image, out string? previous)) UIResManager.Instance?.DecreaseMiscTextureReference(previous);
            mRawImageMiscTexturePaths[image] = miscPath;
            return;
        }
        UIResManager.Instance?.DecreaseMiscTextureReference(miscPath);
    }

    public void RemoveRawImage(RawImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The image goes before its texture reference does, so the texture cannot be released
        // while something still draws it.
        DestroyImmediate(image.SceneObject);
        rawImages!.Remove(image);
        GiveBack(image);
    }

    /// <summary>
    /// Releases what an image holds in either dictionary. Removing the entry first makes a second
    /// call for the same image harmless, and an image whose texture has not arrived has no entry to
    /// release.
    /// </summary>
    private void GiveBack(RawImage image)
    {
        if (mRawImageMiscTexturePaths.Remove(image, out string? path) && !string.IsNullOrEmpty(path)) UIResManager.Instance?.DecreaseMiscTextureReference(path);
        if (_rawImageAssetKeys.Remove(image, out string? key)) UIResManager.Instance?.RemoveAssetReference(key);
    }

    public void ClearRawImage()
    {
        List<RawImage> list = rawImages!;
        foreach (RawImage image in list)
        {
            if (image.IsAlive()) DestroyImmediate(image.SceneObject);
            // Runs for images already destroyed elsewhere too, because their texture references
            // are still counted.
            GiveBack(image);
        }
        list.Clear();
    }

    /// <summary>
    /// Hangs the model's mount, or its own instance when it has none, under the model root and
    /// lists it. A null model or a dead instance is reported as an error and gives null, with the
    /// list unchanged.
    /// </summary>
    public ModelObject? AddModel(ModelObject? model)
    {
        SceneObject? instance = model?.GetMountOrSelfInstance();
        if (model is null || !instance.IsAlive())
        {
            Application.ReportLog(AddModelError, "", LogType.Error);
            return null;
        }
        instance!.Transform.SetParent(mModelRoot!.Transform, false);
        // A drag component already on the instance is kept with its own speed; only a new one
        // takes the preview's.
        if (!instance.GetComponent<ModelDragRotate>().IsAlive()) instance.AddComponent<ModelDragRotate>().rotationSpeed = mDragRotateSpeed;
        models!.Add(model);
        return model;
    }

    /// <summary>
    /// Destroys the model as well as unlisting it, so the caller must not use it afterwards. A
    /// model that was not listed is destroyed all the same.
    /// </summary>
    public void RemoveModel(ModelObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        models!.Remove(model);
        model.Destroy(false);
    }

    /// <summary>Destroys every listed model once (a model listed twice included), pooling what can be pooled.</summary>
    public void ClearModel()
    {
        List<ModelObject> list = models!;
        // Compares by identity: for a list of A, B, A the second A is refused by Add, so A is
        // destroyed once.
        var done = new HashSet<ModelObject>(ReferenceEqualityComparer.Instance);
        foreach (ModelObject model in list)
        {
            if (done.Add(model)) model.Destroy(true);
        }
        list.Clear();
    }


    /// <summary>
    /// Applies to the models listed now and stores the speed for later ones. Each listed model must
    /// have an instance; one without stops the loop with an exception, after the models before it
    /// were changed.
    /// </summary>
    public void SetModelRotate(bool enabled, float speed, bool rotateYAxis)
    {
        mDragRotateEnabled = enabled;
        mDragRotateSpeed = speed;
        mDragRotateYAxis = rotateYAxis;
        foreach (ModelObject model in models!)
        {
            SceneObject instance = model.GetMountOrSelfInstance() ?? throw new InvalidOperationException("ModelPreview.SetModelRotate: a listed model has no instance");
            ModelDragRotate? drag = instance.GetComponent<ModelDragRotate>();
            if (!enabled)
            {
                if (drag.IsAlive()) DestroyImmediate(drag);
                // Turning off removes the component instead of disabling it, so turning rotation
                // on again adds a fresh one that takes the given speed and axis.
                continue;
            }
            drag = drag.IsAlive() ? drag! : instance.AddComponent<ModelDragRotate>();
            drag.rotationSpeed = speed;
            drag.isRotateYAxis = rotateYAxis;
        }
    }

    /// <summary>
    /// The colour and light are only stored, and reach the shader at the next shadow draw; the
    /// cameras are reapplied because the switch decides whether the shadow camera runs and which
    /// shader it uses.
    /// </summary>
    public void SetModelShadow(bool enabled, Color color, Vector4 lightDirection)
    {
        isShadowEnabled = enabled;
        shadowColor = color;
        shadowLightDirection = CharacterPlaneShadow.Normalized(lightDirection);
        ApplyCameraArguments();
    }

    public void SetCameraArguments(bool orthographic, float near, float far, float depth, Vector3 position, Vector3 rotation, float fieldOfView,
        float orthographicSize, Vector3 uiPosition, Vector3 uiSize)
    {
        modelCameraIsOrthographic = orthographic;
        modelCameraNearClipPlane = near;
        modelCameraFarClipPlane = far;
        modelCameraDepth = depth;
        modelCameraPosition = position;
        modelCameraRotation = rotation;
        modelCameraFieldOfView = fieldOfView;
        modelCameraOrthographicSize = orthographicSize;
        modelCameraUIPosition = uiPosition;
        modelCameraUISize = uiSize;
        ApplyCameraArguments();
    }

    /// <summary>
    /// The width is in design units and is scaled when called: 100 at an adapt scale of 0.75
    /// becomes 75. Both cameras get the same fade, so a shadow ends at the border together with its
    /// model.
    /// </summary>
    public void SetCameraBorderFadeout(bool enabled, float width)
    {
        isModelCameraFadeoutEnabled = enabled;
        modelCameraFadeoutWidth = width;
        float adapt = UIUtil.GetAdaptScale();
        foreach (Camera cam in new[] { mModelCamera!, mModelShadowCamera! })
        {
            CameraFadeout fade = cam.SceneObject.GetComponent<CameraFadeout>() ?? throw new InvalidOperationException("ModelPreview: no border fade-out");
            fade.Enabled = enabled;
            fade.fadeoutWidth = adapt * width;
        }
    }

    public void SetCameraBloomEnabled(bool enabled)
    {
        // Repeating the current state is skipped, so the stored flag must change only together
        // with the component.
        if (!mModelCameraBloom.IsAlive() || enabled == isModelCameraBloomEnabled) return;
        isModelCameraBloomEnabled = enabled;
        mModelCameraBloom!.mBloomIsOpen = enabled;
        mModelCameraBloom.Enabled = enabled;
    }

    public void SetCameraBloomInfo(float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color additiveColor, bool passFlag)
    {
        if (mModelCameraBloom.IsAlive()) mModelCameraBloom!.ChangeBloomInfo(passFlag, intensity, threshold, softThreshold, anamorphicRatio, diffusion, additiveColor);
    }

    public void SetCameraEnabled(bool modelCameraOn, bool backgroundCameraOn)
    {
        Camera model = mModelCamera.IsAlive() ? mModelCamera! : throw new InvalidOperationException("ModelPreview: the preview was destroyed");
        model.Enabled = modelCameraOn;
        mBackgroundCamera!.Enabled = backgroundCameraOn;
        // Keeps the rule of ApplyCameraArguments that the shadow draws only with the models, since
        // this method changes the model camera without calling it.
        mModelShadowCamera!.Enabled = model.Enabled && isShadowEnabled;
        if (!mModelCameraBloom.IsAlive()) return;
        // Bloom is set again from the stored flag, so switching cameras does not change the
        // caller's bloom choice.
        mModelCameraBloom!.SetEnable(isModelCameraBloomEnabled);
        mModelCameraBloom.Enabled = isModelCameraBloomEnabled;
    }

    /// <summary>Takes down the models, the raw images and the preview's own scene graph; the component stays.</summary>
    public void Destroy()
    {
        // Both Clear methods need their lists and live objects, so they run before the roots are
        // destroyed and the lists set to null.
        ClearModel();
        ClearRawImage();
        DestroyImmediate(mUIRoot);
        models = null;
        DestroyImmediate(mModelRoot);
        rawImages = null;
        _destroyed = true;
    }

    protected override void LateUpdate()
    {
        // Runs after the frame's Update calls, so the matrix includes movement made there. The
        // first model's local space serves as the shadow receiver for all listed models; with no
        // live first model the last matrix stays.
        if (models is { Count: > 0 } list && list[0].GetMountOrSelfInstance() is { } first && first.IsAlive())
            shadowMatrix = first.Transform.WorldToLocalMatrix;
    }

    /// <summary>The plane-shadow globals the scene's shadow holds, put back after the preview's shadow camera has drawn.</summary>
    private (Matrix4x4 Receiver, Vector4 Color, Vector4 Light) _saved;

    /// <summary>
    /// Must be paired with AfterShadowRender, as there is a single saved slot: a second call in
    /// between would save the preview's own values and lose the scene's.
    /// </summary>
    internal void BeforeShadowRender()
    {
        _saved = (Shader.GetGlobalMatrix(CharacterPlaneShadow.World2ReceiverName), Shader.GetGlobalVector(ShadowColorId), Shader.GetGlobalVector(LightDirectionId));
        Shader.SetGlobalMatrix(World2ReceiverId, shadowMatrix);
        Shader.SetGlobalColor(ShadowColorId, shadowColor);
        Shader.SetGlobalVector(LightDirectionId, shadowLightDirection);
    }

    internal void AfterShadowRender()
    {
        Shader.SetGlobalMatrix(World2ReceiverId, _saved.Receiver);
        // The colour was read as a vector and goes back as one, so the scene gets the value
        // exactly as it was read.
        Shader.SetGlobalVector(ShadowColorId, _saved.Color);
        Shader.SetGlobalVector(LightDirectionId, _saved.Light);
    }

    /// <summary>On the shadow camera: the preview's shadow values hold only while that camera draws.</summary>
    internal sealed class ShadowCameraHook : Behaviour
    {
        internal ModelPreview? Preview;

        protected override void OnPreRender()
        {
            // The globals are shared by all cameras, so they are swapped around this one camera's
            // draw; set anywhere earlier, they would also alter the scene's own plane shadows.
            if (Preview.IsAlive()) Preview!.BeforeShadowRender();
        }

        protected override void OnPostRender()
        {
            if (Preview.IsAlive()) Preview!.AfterShadowRender();
        }
    }
}
