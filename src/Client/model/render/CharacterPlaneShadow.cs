using System.Numerics;
using Client.Diagnostics;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// The characters' planar shadow: a second camera, copied from the main camera and drawing over
/// its image, renders the chosen layers again with the plane-shadow shader, which flattens them
/// onto the target's ground plane along the light. Keeps the shader's three global values current.
/// </summary>
[LuaBind(Functions = ["CreatePlaneShadow", "GetPlaneShadowCamera", "OpenPlaneShadow", "ResetLightColor", "HandlePlaneShadowCamForPostEffect"])]
public sealed class CharacterPlaneShadow : Behaviour
{
    public const string HolderName = "planeShadowCamera";
    public const string ShaderName = "R9/ModelEffect/ScenePlaneShadow";
    public const string World2ReceiverName = "_World2Receiver";
    public const string LightDirectionName = "_LightDirection";
    public const string ShadowColorName = "_ShadowColor";
    public const string NoMainCameraWarning = "Open scene plane shadow failed, main camera is null.";
    public const string NoShaderWarning = "Open scene plane shadow failed, plane shadow shader is null !";

    [LuaIgnore] public ModelObject? mTarget;
    public Vector4 mLightDir;
    [LuaIgnore] public Color mShadowColor;
    [LuaIgnore] public bool OpenDebug;

    [LuaIgnore] public static SceneObject? PlaneShadowObject;
    [LuaIgnore] public static int World2ReceiverId;
    public static Camera? PlaneShadowCam;
    public static bool OpenHandlePostEffect = true;
    [LuaIgnore] public static bool EnabledShadow;

    /// <summary>The one plane-shadow component, made with its holder when there is none.</summary>
    public static CharacterPlaneShadow? CreatePlaneShadow()
    {
        if (PlaneShadowObject.IsAlive()) return PlaneShadowObject!.GetComponent<CharacterPlaneShadow>();
        PlaneShadowObject = new SceneObject(HolderName);
        DontDestroyOnLoad(PlaneShadowObject);
        return PlaneShadowObject.AddComponent<CharacterPlaneShadow>();
    }

    /// <summary>The camera while it exists, is enabled and its holder is active; else null.</summary>
    public static Camera? GetPlaneShadowCamera()
    {
        if (!PlaneShadowObject.IsAlive() || !PlaneShadowObject!.ActiveInHierarchy) return null;
        if (!PlaneShadowCam.IsAlive() || !PlaneShadowCam!.Enabled) return null;
        return PlaneShadowCam;
    }

    public static bool GetOpenPlaneShadow() => EnabledShadow;

    // The camera the post-effect hook switched off (not a script), waiting to be given back.
    private static Camera? s_heldByPostEffect;

    /// <summary>
    /// Renders the shadow camera once into a screen effect's own texture, so the shadows take the
    /// effect with the picture; the camera then stays off (it would draw over the effect) until the
    /// effect ends and gives it back with <see cref="ReturnPlaneShadowCamFromPostEffect"/>.
    /// </summary>
    public static void HandlePlaneShadowCamForPostEffect(RenderTexture? texture)
    {
        if (!OpenHandlePostEffect || !PlaneShadowCam.IsAlive()) return;
        Camera cam = PlaneShadowCam!;
        if (cam.Enabled) s_heldByPostEffect = cam;
        cam.Enabled = false;
        cam.TargetTexture = texture;
        try
        {
            cam.Render();
        }
        finally
        {
            cam.TargetTexture = null;
        }
    }

    /// <summary>A screen effect that ended lets the shadow camera render by itself again, unless a script had switched it off.</summary>
    [LuaIgnore]
    public static void ReturnPlaneShadowCamFromPostEffect()
    {
        Camera? held = s_heldByPostEffect;
        s_heldByPostEffect = null;
        if (held.IsAlive() && ReferenceEquals(held, PlaneShadowCam)) held!.Enabled = true;
    }

    /// <summary>Switches the shadow on (colour, light, layers, target) or off; false, changing nothing, without a stencil buffer.</summary>
    public bool OpenPlaneShadow(bool on, Color color, Vector4 direction, int cullingMask, ModelObject? target)
    {
        if (!HardWareQuality.SupportStencilBuffer()) return false;
        EnabledShadow = on;
        if (!on)
        {
            SceneObject.SetActive(false);
            return true;
        }
        Enabled = true;
        SceneObject.SetActive(true);
        mTarget = target;
        mShadowColor = color;
        mLightDir = direction;
        ApplyLight();
        SetupPlaneShadowCamera(cullingMask);
        return true;
    }

    public void ResetLightColor(bool on)
    {
        EnabledShadow = on;
        if (on) ApplyLight();
    }

    private void ApplyLight()
    {
        mLightDir = Normalized(mLightDir);
        Shader.SetGlobalVector(LightDirectionName, mLightDir);
        Shader.SetGlobalColor(ShadowColorName, mShadowColor);
    }

    internal static Vector4 Normalized(Vector4 v)
    {
        float length = v.Length();
        return length > 1e-12f ? v / length : Vector4.Zero;
    }

    private void SetupPlaneShadowCamera(int cullingMask)
    {
        if (PlaneShadowCam.IsAlive())
        {
            PlaneShadowCam!.CullingMask = cullingMask;
            return;
        }
        Camera? main = ImageEffectManager.GetMainCamera();
        if (!main.IsAlive())
        {
            VuskLog.LogWarning(NoMainCameraWarning);
            return;
        }
        Camera cam = SceneObject.AddComponent<Camera>();
        PlaneShadowCam = cam;
        Transform.SetParent(main!.Transform.Parent, true);
        cam.CopyFrom(main);
        cam.Depth = 1f;
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.CullingMask = cullingMask;
        Shader? shader = ShaderManager.Instance.FindShader(ShaderName, true);
        if (shader.IsAlive()) cam.SetReplacementShader(shader, "");
        else VuskLog.LogWarning(NoShaderWarning);
    }

    protected override void Awake() => World2ReceiverId = Shader.PropertyToID(World2ReceiverName);

    protected override void Update()
    {
        if (OpenDebug) ApplyLight();
    }

    protected override void LateUpdate()
    {
        if (!EnabledShadow) return;
        SceneObject? receiver = mTarget?.GetMountOrSelfInstance();
        Camera? main = ImageEffectManager.GetMainCamera();
        if (!main.IsAlive() || !main!.Transform.HasChanged || !receiver.IsAlive()) return;
        Transform.Position = main.Transform.Position;
        Transform receiverTransform = receiver!.Transform;
        if (receiverTransform.HasChanged) Shader.SetGlobalMatrix(World2ReceiverId, receiverTransform.WorldToLocalMatrix);
    }

    protected override void OnDestroy() => Clear();

    private void Clear()
    {
        DestroyPlaneShadowCamera();
        mTarget = null;
        EnabledShadow = false;
    }

    private static void DestroyPlaneShadowCamera()
    {
        s_heldByPostEffect = null;
        if (!PlaneShadowCam.IsAlive()) return;
        DestroyImmediate(PlaneShadowCam!.SceneObject);
        PlaneShadowCam = null;
        PlaneShadowObject = null;
    }
}
