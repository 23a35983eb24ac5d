/*
 * Keeps a fading trail of one scene layer and draws it over the main camera's image. Awake builds
 * the material and ghost camera; SetArg comes before Open, because Open copies the settings into
 * the material. Update moves the ghost camera and enables it when a sample is due, OnPreRender
 * sets the trail's shift, and OnRenderImage blends, composites and disables the ghost camera
 * again. Its Enabled flag links these steps: while it is on, the snapshot counts as new. After
 * Close the trail decays until Update frees the three textures.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// A screen-space motion trail on the main camera's object: a ghost camera that sees only the
/// "User" layer takes a snapshot every <see cref="mSampleIntervalTime"/> seconds, each frame the
/// snapshot (or black) is blended into a decaying trail, and the trail is composited over the
/// camera's image, shifted by how far the ghost camera moved on screen.
/// </summary>
[LuaBind(Functions = ["SetArg", "Open", "Close", "SetDisable"])]
public sealed class MotionGhost : Behaviour
{
    public const string ShaderName = "R9/ModelEffect/MotionGhost";
    public const string CameraObjectName = "motionGhostCamera";
    public const string UnsupportedWarning = "Disabling the Motion Ghost. Image effects are not supported !!";
    public const string ShaderWarning = "Disabling the Motion Ghost. MotionGhost shader are not supported !!";
    public const string SizeLine = "Motion Ghost RenderTexture size width = {0}, height = {1}";
    private const string SourceWarning = "MotionGhost OnRenderImage source width or height <= 0";
    private const string DestinationWarning = "MotionGhost OnRenderImage destination width or height <= 0";
    /// <summary>
    /// Pass indexes handed to Graphics.Blit; they must match the order of the passes in the shader.
    /// </summary>
    private const int BlendPass = 0, CompositePass = 1, ClearPass = 2;

    private static readonly int PreviousTexId = Shader.PropertyToID("_PreviousTex");
    private static readonly int FallOffFactorId = Shader.PropertyToID("_FallOffFactor");
    private static readonly int GhostColorId = Shader.PropertyToID("_GhostColor");
    private static readonly int CameraXOffsetId = Shader.PropertyToID("_CameraXOffset");
    private static readonly int CameraYOffsetId = Shader.PropertyToID("_CameraYOffset");
    private static Texture2D? s_black;

    [LuaIgnore] public Material? mMotionGhostMaterial;
    [LuaIgnore] public float mFalloffFactor = 0.97f;
    [LuaIgnore] public Color mGhostColor = new(1f, 1f, 1f, 1f);
    [LuaIgnore] public float mCloseDelay = 2f;
    /// <summary>
    /// Seconds since Close, counted in Update only while the effect is closed.
    /// </summary>
    [LuaIgnore] public float mCloseTimer;
    [LuaIgnore] public float mSampleIntervalTime = 0.15f;
    [LuaIgnore] public float mSampleTimer;
    [LuaIgnore] public Camera? mGhostCamera;
    [LuaIgnore] public Transform? mGhostCameraTransform;
    [LuaIgnore] public RenderTexture? mAccumTexture;
    [LuaIgnore] public RenderTexture? mSnapshotTexture;
    [LuaIgnore] public RenderTexture? mPreviousTexture;
    [LuaIgnore] public Vector3 mPrevScreenPos;
    [LuaIgnore] public Vector3 mCurScreenPos;
    [LuaIgnore] public ModelObject? mOwner;
    /// <summary>
    /// World position of the ghost camera at the last OnPreRender; SetArg seeds it from the main
    /// camera so the first shift is not measured from a stale point.
    /// </summary>
    [LuaIgnore] public Vector3 mPrevCameraPos;
    [LuaIgnore] public bool mIsOpen;
    [LuaIgnore] public bool mIsSupported;
    [LuaIgnore] public bool mTexturesCreated;
    [LuaIgnore] public int mTextureScale = 2;
    /// <summary>
    /// A width below 1 means the size is still to be computed; ReleaseTextures leaves the size
    /// alone, so a later Open reuses it.
    /// </summary>
    [LuaIgnore] public int mTextureWidth = -1;
    [LuaIgnore] public int mTextureHeight = -1;

    /// <summary>
    /// Builds a 1x1 transparent texture on first use, and again if the old one is no longer alive.
    /// Composite feeds it to the blend on frames without a new snapshot.
    /// </summary>
    private static Texture2D Black
    {
        get
        {
            if (s_black.IsAlive()) return s_black!;
            s_black = new Texture2D(1, 1, name: "black");
            s_black.SetPixel(0, 0, new Color(0f, 0f, 0f, 0f));
            s_black.Apply();
            return s_black;
        }
    }

    protected override void Awake()
    {
        if (HardWareQuality.SupportImageEffects())
        {
            // Set before Init, because Init puts it back to false when the shader is missing or
            // unsupported.
            mIsSupported = true;
            Init();
        }
        else
        {
            VuskLog.LogWarning(UnsupportedWarning);
            mIsSupported = false;
        }
        // The component stays off until Open, so no per-frame work is done for an unused effect.
        Enabled = false;
    }

    private void Init()
    {
        Shader? shader = ShaderManager.Instance.FindShader(ShaderName, true);
        if (shader is null || !shader.IsSupported)
        {
            mIsSupported = false;
            VuskLog.LogWarning(ShaderWarning);
            return;
        }
        mMotionGhostMaterial = new Material(shader) { Name = ShaderName };
        var obj = new SceneObject(CameraObjectName);
        mGhostCamera = obj.AddComponent<Camera>();
        mGhostCameraTransform = obj.Transform;
        // CopyFrom has to come before the settings below, which would otherwise be overwritten by
        // the main camera's values.
        if (ImageEffectManager.GetMainCamera() is { } main) mGhostCamera.CopyFrom(main);
        mGhostCameraTransform.EulerAngles = new Vector3(90f, 0f, 0f);
        mGhostCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        mGhostCamera.ClearFlags = CameraClearFlags.SolidColor;
        mGhostCamera.TargetTexture = mSnapshotTexture;
        // The mask is a bit set, so shifting 1 by the layer number selects that single layer.
        mGhostCamera.CullingMask = 1 << CommonConst.UserLayer;
        // One below the main camera's depth, so the ghost camera draws first and its snapshot is
        // ready when OnRenderImage composites the same frame.
        mGhostCamera.Depth = (ImageEffectManager.GetMainCamera()?.Depth ?? 0f) - 1f;
        mTexturesCreated = false;
    }

    public void SetArg(ModelObject? owner, Color color, float sampleInterval, int textureScale, float falloffFactor, float closeDelay)
    {
        mOwner = owner;
        mGhostColor = color;
        mSampleIntervalTime = sampleInterval;
        // At least 1, since ComputeTextureSize divides the screen size by it.
        mTextureScale = System.Math.Max(textureScale, 1);
        mFalloffFactor = falloffFactor;
        mCloseDelay = closeDelay;
        if (ImageEffectManager.GetMainCamera() is { } main) mPrevCameraPos = main.Transform.Position;
        mSampleTimer = 0f;
    }

    /// <summary>
    /// Starts or restarts the trail; does nothing when Awake found no support. The ghost camera is
    /// left disabled, so the first snapshot waits until Update has counted a full sample interval.
    /// </summary>
    public void Open()
    {
        if (!mIsSupported) return;
        mIsOpen = true;
        Enabled = true;
        CreateTextures();
        if (!mGhostCamera.IsAlive()) return;
        mGhostCamera!.TargetTexture = mSnapshotTexture;
        mGhostCamera.Enabled = false;
        if (ImageEffectManager.GetMainCamera() is { } main) mGhostCameraTransform!.Position = main.Transform.Position;
    }

    /// <summary>
    /// Stops sampling but keeps the component enabled, so the trail already accumulated goes on
    /// fading for mCloseDelay seconds before Update releases everything.
    /// </summary>
    public void Close()
    {
        mIsOpen = false;
        mCloseTimer = 0f;
        if (!mGhostCamera.IsAlive()) return;
        mGhostCamera!.TargetTexture = null;
        mGhostCamera.Enabled = false;
    }

    /// <summary>
    /// Ends the effect at once, without the closing fade that Close allows.
    /// </summary>
    public void SetDisable()
    {
        Enabled = false;
        ReleaseTextures();
        mOwner = null;
    }

    /// <summary>The trail's size: the screen divided by the scale, its longer side snapped to 256, 512 or 1024, the other side keeping the screen's aspect.</summary>
    [LuaIgnore]
    public void ComputeTextureSize()
    {
        int screenW = Screen.Width, screenH = Screen.Height;
        int scale = System.Math.Max(mTextureScale, 1);
        int w = screenW / scale, h = screenH / scale;
        // On a 1920x1080 screen with scale 2, w is 960 and h is 540; 960 snaps to 512 and the
        // height becomes 1080 * 512 / 1920 = 288. A portrait 1080x1920 screen gives 288x512
        // through the other branch.
        if (w > h)
        {
            mTextureWidth = Snap(w);
            mTextureHeight = (int)((float)(screenH * mTextureWidth) / screenW);
        }
        else
        {
            mTextureHeight = Snap(h);
            // Both sides are zero on an empty screen, which lands in this branch, so the divisor
            // is tested here.
            mTextureWidth = screenH > 0 ? (int)((float)(screenW * mTextureHeight) / screenH) : 0;
        }
        VuskLog.Log(SizeLine, mTextureWidth, mTextureHeight);
    }

    /// <summary>
    /// Rounds to a fixed step, not to the nearest one: 200 goes up to 256, while anything from 256
    /// to 1023 becomes 512.
    /// </summary>
    private static int Snap(int side) => side < 256 ? 256 : side < 1024 ? 512 : 1024;

    private void CreateTextures()
    {
        if (!mTexturesCreated)
        {
            if (mTextureWidth < 1) ComputeTextureSize();
            mSnapshotTexture = TakeTexture();
            mAccumTexture = TakeTexture();
            mPreviousTexture = TakeTexture();
            mTexturesCreated = true;
        }
        Material? material = mMotionGhostMaterial;
        // Temporary textures may hold old pixels, and a reopened effect still holds its last
        // trail, so all three are cleared on each Open.
        Graphics.Blit(null, mSnapshotTexture, material, ClearPass);
        Graphics.Blit(null, mAccumTexture, material, ClearPass);
        Graphics.Blit(null, mPreviousTexture, material, ClearPass);
        if (material is null) return;
        // The material must be given the texture again here, because ReleaseTextures hands the old
        // one back and the next Open may receive another.
        material.SetTexture(PreviousTexId, (Texture?)mPreviousTexture);
        material.SetFloat(FallOffFactorId, mFalloffFactor);
        material.SetColor(GhostColorId, mGhostColor);
    }

    private RenderTexture TakeTexture()
    {
        // A zero side is raised to 1 for the request: an empty screen computes 0x256 and asks for
        // 1x256.
        RenderTexture texture = RenderTexture.GetTemporary(System.Math.Max(mTextureWidth, 1), System.Math.Max(mTextureHeight, 1), 0, RenderTextureFormat.ARGB32);
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Bilinear;
        return texture;
    }

    protected override void Update()
    {
        Camera? main = ImageEffectManager.GetMainCamera();
        if (mGhostCamera.IsAlive() && main is not null) mGhostCameraTransform!.Position = main.Transform.Position;
        if (mIsOpen)
        {
            // An enabled ghost camera means a snapshot is still waiting for OnRenderImage, so the
            // timer does not run until that has used it.
            if (!mGhostCamera.IsAlive() || mGhostCamera!.Enabled) return;
            if (mSampleTimer >= mSampleIntervalTime)
            {
                mSampleTimer = 0f;
                mGhostCamera.Enabled = true;
            }
            else
            {
                mSampleTimer += Time.DeltaTime;
            }
            return;
        }
        if (mCloseTimer >= mCloseDelay)
        {
            Enabled = false;
            ReleaseTextures();
            mOwner = null;
        }
        else
        {
            mCloseTimer += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Passes the ghost camera's movement since the last call to the shader as a fraction of the
    /// screen. Both world positions are projected through the main camera as it stands now; a move
    /// from x 960 to 940 on a 1920 wide screen gives 20 / 1920, about 0.01.
    /// </summary>
    protected override void OnPreRender()
    {
        Camera? main = ImageEffectManager.GetMainCamera();
        if (main is null || mOwner is null || !mGhostCameraTransform.IsAlive()) return;
        Vector3 p = mGhostCameraTransform!.Position;
        mCurScreenPos = main.WorldToScreenPoint(p);
        mPrevScreenPos = main.WorldToScreenPoint(mPrevCameraPos);
        mMotionGhostMaterial?.SetFloat(CameraXOffsetId, (mPrevScreenPos.X - mCurScreenPos.X) / Screen.Width);
        mMotionGhostMaterial?.SetFloat(CameraYOffsetId, (mPrevScreenPos.Y - mCurScreenPos.Y) / Screen.Height);
        mPrevCameraPos = p;
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (source is not null && (source.Width <= 0 || source.Height <= 0))
        {
            VuskLog.LogWarning(SourceWarning);
            return;
        }
        if (destination is not null && (destination.Width <= 0 || destination.Height <= 0))
        {
            VuskLog.LogWarning(DestinationWarning);
            return;
        }
        // Without a camera, material or textures the image is still copied through, so the main
        // camera's picture is kept.
        if (!mGhostCamera.IsAlive() || mMotionGhostMaterial is null || !mTexturesCreated)
        {
            Graphics.Blit(source, destination);
            return;
        }
        Composite(source, destination);
        // Switched off only after Composite has read the flag; this also lets Update start
        // counting towards the next sample.
        mGhostCamera!.Enabled = false;
    }

    private void Composite(RenderTexture? source, RenderTexture? destination)
    {
        Texture newest = mGhostCamera!.Enabled ? mSnapshotTexture! : Black;
        // The old contents can go because the trail so far is held in mPreviousTexture, which the
        // blend pass reads as _PreviousTex. That texture in turn may be discarded only after the
        // blend, when it receives the new trail for the next frame.
        mAccumTexture!.DiscardContents();
        Graphics.Blit(newest, mAccumTexture, mMotionGhostMaterial, BlendPass);
        mPreviousTexture!.DiscardContents();
        Graphics.Blit(mAccumTexture, mPreviousTexture);
        Graphics.Blit(source, destination, mMotionGhostMaterial, CompositePass);
    }

    /// <summary>
    /// Can be called repeatedly: the references are nulled after release, so no texture is handed
    /// back twice. Clearing mTexturesCreated makes OnRenderImage fall back to a plain copy and the
    /// next Open take new textures.
    /// </summary>
    private void ReleaseTextures()
    {
        if (mAccumTexture is not null) RenderTexture.ReleaseTemporary(mAccumTexture);
        if (mSnapshotTexture is not null)
        {
            RenderTexture.active = null;
            RenderTexture.ReleaseTemporary(mSnapshotTexture);
        }
        if (mPreviousTexture is not null) RenderTexture.ReleaseTemporary(mPreviousTexture);
        mAccumTexture = mSnapshotTexture = mPreviousTexture = null;
        mTexturesCreated = false;
    }

    protected override void OnDestroy()
    {
        // The ghost camera lives on a scene object of its own, created in Init, so it has to be
        // destroyed explicitly; it goes before the texture it may still target.
        if (mGhostCamera.IsAlive()) DestroyImmediate(mGhostCamera!.SceneObject);
        mOwner = null;
        mGhostCamera = null;
        mGhostCameraTransform = null;
        ReleaseTextures();
    }
}
