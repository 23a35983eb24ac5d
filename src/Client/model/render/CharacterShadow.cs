/*
 * Casts one character's shadow from a chosen light position onto the ground. CreateProjectShadow
 * yields the component, Start builds the camera and projector, and OpenShadow and SetLightInfo
 * supply the model, projection and light. Those settings live in fields, so they may arrive before
 * Start, which applies them to the objects it makes. Each late step follows the target, creates
 * the texture if there is none and renders when the rate limit allows; the projector material
 * reads that texture until OnDisable gives it back. Camera and projector share one transform and
 * one set of projection values, and the shadow lines up only while these agree.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// One character's real-time shadow: a small orthographic camera renders the character's
/// silhouette into a pooled texture and a projector on the same object throws it back onto the
/// ground. The camera never renders by itself; the late step renders it at most
/// <see cref="mShadowMapRenderTargetFPS"/> times a second. Falls back to the model's circle shadow.
/// </summary>
[LuaBind(Functions = ["CreateProjectShadow", "SetLightInfo", "OpenShadow", "OpenCircleShadow", "CloseShadow"])]
public sealed class CharacterShadow : Behaviour
{
    public const string HolderName = "ProjectShadowObj";
    public const string CameraObjectName = "ChildCamProjector";
    public const string RawModelShader = "R9/ModelEffect/RawModel";
    public const string ProjectorShader = "R9/ModelEffect/ProjectorMultiply";
    public const string GroundShader = "R9/Scene/AlphaPixel";
    public const string FalloffTexturePath = "textures/fadeout.png";
    public const string GroundTag = "zudang01";
    private const string Rgb565Line = "SystemInfo.SupportsRenderTextureFormat RGB565";

    private static readonly int ShadowTexId = Shader.PropertyToID("_ShadowTex");
    private static readonly int FalloffTexId = Shader.PropertyToID("_FalloffTex");
    private static readonly int OffsetXId = Shader.PropertyToID("_OffsetX");
    private static readonly int OffsetYId = Shader.PropertyToID("_OffsetY");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int ShadowStartId = Shader.PropertyToID("_ShadowStart");

    /// <summary>The holder object; null until the first <see cref="CreateProjectShadow"/>.</summary>
    [LuaIgnore] public static SceneObject? ShadowObject;

    [LuaIgnore] public float mOrthoSize = 2f;
    [LuaIgnore] public float mFarClip = 10f;
    [LuaIgnore] public float mAspect = 1f;
    [LuaIgnore] public ModelObject? mTarget;
    public float m_targetForward;
    [LuaIgnore] public Color mShadowColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Width of the shadow texture in pixels, read when the texture is created; the height is
    /// derived there from the aspect.
    /// </summary>
    [LuaIgnore] public int mTextureSize = 512;
    [LuaIgnore] public Texture? mFalloffTexture;
    [LuaIgnore] public int mCullingMask;
    [LuaIgnore] public int mIgnoreLayers;
    [LuaIgnore] public Transform? mTargetTransform;
    [LuaIgnore] public Transform? mCameraTransform;
    [LuaIgnore] public RenderTexture? mShadowTexture;
    [LuaIgnore] public SceneObject? mCameraObject;
    [LuaIgnore] public Material? mProjectorMaterial;
    [LuaIgnore] public Projector? mProjector;
    [LuaIgnore] public Vector2 mOffset = new(-0.01f, 0.005f);
    [LuaIgnore] public Camera? mCamera;
    /// <summary>
    /// Camera position relative to the target's, with half the model's height already added to Y by
    /// SetLightInfo.
    /// </summary>
    [LuaIgnore] public Vector3 mLightOffset;
    [LuaIgnore] public bool mCircleMode;
    [LuaIgnore] public int mShadowMapRenderTargetFPS = 30;
    [LuaIgnore] public float mLastRenderTime;
    /// <summary>
    /// Game time at which the current counting window began; LateUpdate moves it on and sets
    /// mRendersThisSecond to zero in the same step.
    /// </summary>
    [LuaIgnore] public float mSecondStart;
    [LuaIgnore] public int mRendersThisSecond;

    /// <summary>The one shadow component, made with its holder on the first call.</summary>
    public static CharacterShadow? CreateProjectShadow()
    {
        if (ShadowObject.IsAlive()) return ShadowObject!.GetComponent<CharacterShadow>();
        ShadowObject = new SceneObject(HolderName);
        DontDestroyOnLoad(ShadowObject);
        return ShadowObject.AddComponent<CharacterShadow>();
    }

    /// <summary>The camera's culling mask (the layers that cast); -1 before the camera exists.</summary>
    public int ShadowCullingMask
    {
        get => mCamera.IsAlive() ? mCamera!.CullingMask : -1;
        set
        {
            // The field keeps a mask that is set before Start, which copies it to the new camera.
            mCullingMask = value;
            if (mCamera.IsAlive()) mCamera!.CullingMask = value;
        }
    }

    /// <summary>Set with the layers that receive the shadow; reads back the projector's ignore mask (the complement), -1 before it exists.</summary>
    public int ProjectIgnoreLayer
    {
        get => mProjector.IsAlive() ? mProjector!.IgnoreLayers : -1;
        set
        {
            // Receiving layers 5 (bits 0 and 2) are stored as ~5 = -6, which is all the other
            // layers. An empty set gives -1, the same value the getter returns while there is no
            // projector.
            mIgnoreLayers = ~value;
            if (mProjector.IsAlive()) mProjector!.IgnoreLayers = mIgnoreLayers;
        }
    }

    private const string MissingShaderText = "CharacterShadow: shader {0} not found, no shadow";

    protected override void Start()
    {
        // Without its projector shader (none loaded yet) the shadow has nothing to draw with.
        if (FindShader(ProjectorShader) is null)
        {
            VuskLog.LogWarning(MissingShaderText, ProjectorShader);
            // Leaves before any camera exists; the other methods check for a live camera object,
            // so they skip the missing parts.
            Enabled = false;
            return;
        }
        mCameraObject = new SceneObject(CameraObjectName);
        mCameraTransform = mCameraObject.Transform;
        mCamera = mCameraObject.AddComponent<Camera>();
        mProjector = mCameraObject.AddComponent<Projector>();
        mCamera.ClearFlags = CameraClearFlags.SolidColor;
        // Pixels the model does not cover stay at zero in all channels, which sets the silhouette
        // apart from its surroundings.
        mCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        mCamera.CullingMask = mCullingMask;
        mCamera.Orthographic = true;
        // Without this shader the camera draws the casters with their own materials instead; the
        // shadow is not given up for it.
        if (FindShader(RawModelShader) is { } raw) mCamera.SetReplacementShader(raw, "");
        // An enabled camera would also draw by itself each frame and bypass the rate limit in
        // LateUpdate.
        mCamera.Enabled = false;
        mProjector.Orthographic = true;
        mProjector.IgnoreLayers = mIgnoreLayers;
        Material material = GetProjectorMaterial();
        mProjector.Material = material;
        mFalloffTexture = EngineHooks.LoadTexture(FalloffTexturePath) as Texture;
        if (mFalloffTexture is Texture2D falloff) falloff.WrapMode = TextureWrapMode.Clamp;
        material.SetTexture(FalloffTexId, mFalloffTexture as Texture2D);
        material.SetColor(ColorId, mShadowColor);
        // Parented without keeping the world position, so the camera starts at the holder's own
        // place and FollowTarget can then write its local position.
        mCameraTransform.SetParent(Transform, false);
        // Position comes first, because LookAtTarget measures the direction from where the camera
        // stands. Both do nothing while no target is known.
        FollowTarget();
        LookAtTarget();
        ApplyProjection();
        // Circle mode may have been chosen before the camera object existed, when there was
        // nothing to switch off.
        if (mCircleMode) mCameraObject.SetActive(false);
    }

    /// <summary>Switches the projector shadow on for the model; an orthographic size below 0.1 is taken from the model's height.</summary>
    public void OpenShadow(ModelObject model) => OpenShadow(model, 10f, 512, 0f, 0f, 0f);

    public void OpenShadow(ModelObject model, float farClip) => OpenShadow(model, farClip, 512, 0f, 0f, 0f);

    public void OpenShadow(ModelObject model, float farClip, int textureSize) => OpenShadow(model, farClip, textureSize, 0f, 0f, 0f);

    public void OpenShadow(ModelObject model, float farClip, int textureSize, float offsetX) => OpenShadow(model, farClip, textureSize, offsetX, 0f, 0f);

    public void OpenShadow(ModelObject model, float farClip, int textureSize, float offsetX, float offsetY) => OpenShadow(model, farClip, textureSize, offsetX, offsetY, 0f);

    /// <summary>
    /// The shorter overloads end here with their defaults. The values go to fields as well as to
    /// the material and cameras, so a call before Start still takes effect when Start applies them.
    /// </summary>
    public void OpenShadow(ModelObject model, float farClip, int textureSize, float offsetX, float offsetY, float orthoSize)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (mCameraObject.IsAlive()) mCameraObject!.SetActive(true);
        mCircleMode = false;
        mTarget = model;
        mTargetTransform = model.GetTransform();
        // The floor of 5 wins for small models: a height of 2 gives 2.2 and so 5, while a height
        // of 6 gives 6.6.
        if (orthoSize < 0.1f) orthoSize = MathF.Max(5f, 1.1f * model.GetBoundsHeight());
        mOrthoSize = orthoSize;
        mFarClip = farClip;
        // A very narrow model is treated as 0.6 wide, which also limits the derived texture
        // height: a width of 512 gives at most 853 rows.
        mAspect = MathF.Max(0.6f, model.GetModelAspect());
        // The shadow target is a render texture: its side stays in what one can be.
        mTextureSize = Math.Clamp(textureSize, 1, RenderTexture.MaxSide);
        mOffset = new Vector2(offsetX, offsetY);
        Material material = GetProjectorMaterial();
        material.SetFloat(OffsetXId, offsetX);
        material.SetFloat(OffsetYId, offsetY);
        // The circle and the projected shadow exclude each other, so the model's circle goes when
        // the projector takes over.
        model.OpenCircleShadow(false);
        ApplyProjection();
        // Needs the new far clip and aspect, so it follows their assignment.
        UpdateShadowStart();
        PrepareGround();
    }

    /// <summary>Shows the model's circle shadow instead of the projector shadow.</summary>
    public void OpenCircleShadow(ModelObject? model)
    {
        if (model is null) return;
        mTarget = model;
        mCircleMode = true;
        model.OpenCircleShadow(true);
        // Switching off the object stops the projector too; LateUpdate also returns early in this
        // mode, so nothing is rendered for it.
        if (mCameraObject.IsAlive()) mCameraObject!.SetActive(false);
    }

    /// <summary>Switches every shadow off; the texture goes back to the pool.</summary>
    public void CloseShadow()
    {
        // Disabling brings on OnDisable, which detaches the texture from the camera and releases
        // it.
        Enabled = false;
        if (mCameraObject.IsAlive()) mCameraObject!.SetActive(false);
        mTarget?.OpenCircleShadow(false);
    }

    /// <summary>Moves the light (relative to the character, raised by half its height) and recolours the shadow.</summary>
    public void SetLightInfo(Vector3 offset, Color color)
    {
        // The model's height is part of the light position, so OpenShadow or OpenCircleShadow has
        // to come first.
        if (mTarget is null) throw new InvalidOperationException("CharacterShadow.SetLightInfo: no model was given");
        // LookAtTarget aims at half the height too, so the two raises cancel and the light's
        // direction is the opposite of the offset passed in.
        offset.Y += mTarget.GetBoundsHeight() * 0.5f;
        mLightOffset = offset;
        mShadowColor = color;
        GetProjectorMaterial().SetColor(ColorId, color);
        FollowTarget();
        LookAtTarget();
        UpdateShadowStart();
    }

    /// <summary>
    /// The projection starts at the caster's bounds: a receiver nearer the light lies between the
    /// two (a roof over the character) and takes no shadow.
    /// </summary>
    private void UpdateShadowStart()
    {
        if (mTarget is null) return;
        float half = mTarget.GetBoundsHeight() * 0.5f;
        float distance = (new Vector3(0f, half, 0f) - mLightOffset).Length();
        // Distance from the model's centre to a corner of its upright outline, whose half height
        // is half and half width is half * mAspect. No part of that outline comes nearer the light
        // than distance - radius.
        float radius = half * MathF.Sqrt(1f + mAspect * mAspect);
        const float near = 0.1f;
        // Keeps the division below valid when the far clip is at or under the near plane.
        float depth = MathF.Max(mFarClip - near, 1e-3f);
        // The start is a fraction of the clip range, 0 at the near plane and 1 at the far one.
        // With height 2, aspect 1, far clip 10 and a stored offset of (0, 6, 0), distance is 5 and
        // radius 1.414, so (5 - 1.414 - 0.1) / 9.9 gives about 0.35.
        GetProjectorMaterial().SetFloat(ShadowStartId, Math.Clamp((distance - radius - near) / depth, 0f, 1f));
    }

    [LuaIgnore]
    public Material GetProjectorMaterial()
    {
        // Made on first use, because OpenShadow and SetLightInfo may need it before Start does;
        // all later callers share the one instance.
        if (mProjectorMaterial.IsAlive()) return mProjectorMaterial!;
        mProjectorMaterial = new Material(FindShader(ProjectorShader)!) { Name = ProjectorShader };
        mProjectorMaterial.SetFloat(OffsetXId, mOffset.X);
        mProjectorMaterial.SetFloat(OffsetYId, mOffset.Y);
        return mProjectorMaterial;
    }

    private static Shader? FindShader(string name) => ShaderManager.Instance.FindShader(name, true);

    /// <summary>
    /// Gives camera and projector the same volume; a value changed on one alone would throw the
    /// silhouette back at the wrong size or place. Returns quietly before Start, which calls it
    /// again once both exist.
    /// </summary>
    private void ApplyProjection()
    {
        if (!mCamera.IsAlive() || !mProjector.IsAlive()) return;
        mCamera!.OrthographicSize = mOrthoSize;
        mCamera.NearClipPlane = 0.1f;
        mCamera.FarClipPlane = mFarClip;
        mCamera.SetAspect(mAspect);
        mProjector!.OrthographicSize = mOrthoSize;
        mProjector.NearClipPlane = 0.1f;
        mProjector.FarClipPlane = mFarClip;
        mProjector.AspectRatio = mAspect;
    }

    private void FollowTarget()
    {
        if (!mTargetTransform.IsAlive() || !mCameraTransform.IsAlive()) return;
        // A world position is written as a local one, which holds as long as the holder stays at
        // the origin, unrotated and unscaled.
        mCameraTransform!.LocalPosition = mTargetTransform!.Position + mLightOffset;
    }

    /// <summary>
    /// Turns the camera to the middle of the model. LateUpdate does not repeat this: the camera
    /// moves along with the target at a fixed offset, so the direction stays the same.
    /// </summary>
    private void LookAtTarget()
    {
        if (!mTargetTransform.IsAlive() || !mCameraTransform.IsAlive()) return;
        float half = mTarget is null ? 0f : mTarget.GetBoundsHeight() * 0.5f;
        Vector3 look = mTargetTransform!.Position + new Vector3(0f, half, 0f) - mCameraTransform!.Position;
        // A zero direction has no rotation and is skipped. Looking almost straight up or down, Y
        // would be parallel to the view, so Z serves as up: (0, -5, 0) takes Z, while (1, -5, 0)
        // has length 5.1 and keeps Y.
        if (look.LengthSquared() > 1e-12f) mCameraTransform.Rotation = Rotation.LookRotation(look, MathF.Abs(look.Y) > 0.999f * look.Length() ? Vector3.UnitZ : Vector3.UnitY);
    }

    /// <summary>A ground that carries only a mesh collider gets a renderer for the projector to fall on.</summary>
    private static void PrepareGround()
    {
        SceneObject? ground = SceneObject.FindWithTag(GroundTag);
        if (!ground.IsAlive()) return;
        ground!.Layer = CommonConst.TerrainLayer;
        // The mesh filter added below makes this test end the method on the next call, so the
        // ground is equipped once.
        if (ground.GetComponent<MeshCollider>() is not { } collider || ground.GetComponent<MeshFilter>().IsAlive()) return;
        ground.AddComponent<MeshFilter>().Mesh = collider.SharedMesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(FindShader(GroundShader)!) { Name = GroundShader };
    }

    protected override void LateUpdate()
    {
        if (mCircleMode || !mCamera.IsAlive()) return;
        // Created here and not in Start, because OnDisable drops the texture and a component
        // enabled again needs a new one.
        if (mShadowTexture is null) CreateShadowTexture();
        FollowTarget();
        // A rate of 0 makes the interval infinite, and neither test below then passes, so nothing
        // is rendered.
        float interval = 1f / mShadowMapRenderTargetFPS;
        float now = Time.GameTime;
        if (mSecondStart + 1f < now)
        {
            mSecondStart = now;
            mRendersThisSecond = 0;
        }
        // The first test spaces the renders, the second catches up when the count lags behind the
        // schedule. With frames 0.02 s apart and 30 a second wanted, spacing alone would draw
        // every second frame, 25 a second; the count lets some frames through earlier.
        if (now >= mLastRenderTime + interval || now > mSecondStart + interval * mRendersThisSecond)
        {
            mLastRenderTime = now;
            mRendersThisSecond++;
            mCamera!.Render();
        }
    }

    private void CreateShadowTexture()
    {
        RenderTextureFormat format = RenderTextureFormat.ARGB32;
        // RGB565 takes two bytes a pixel instead of four, and carries no alpha, so the silhouette
        // has to be readable from the colour channels.
        if (SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565))
        {
            format = RenderTextureFormat.RGB565;
            VuskLog.Log(Rgb565Line);
        }
        float aspect = mProjector.IsAlive() ? mProjector!.AspectRatio : mAspect;
        // Width over height has to match the projection's aspect, or the silhouette is stretched:
        // 512 at aspect 2 gives 256 rows. A width of 1 at aspect 2 rounds down to 0, and the next
        // line makes that 4.
        int height = (int)(mTextureSize / aspect);
        if (height < 1) height = 4;
        mShadowTexture = RenderTexture.GetTemporary(mTextureSize, height, 0, format);
        mShadowTexture.wrapMode = TextureWrapMode.Clamp;
        mShadowTexture.filterMode = FilterMode.Bilinear;
        mCamera!.TargetTexture = mShadowTexture;
        GetProjectorMaterial().SetTexture(ShadowTexId, (Texture)mShadowTexture);
    }

    protected override void OnDisable()
    {
        if (mCameraObject.IsAlive() && mCameraObject!.GetComponent<Camera>() is { } cam)
        {
            // Detached before the release, since the pool may hand the texture to another user
            // while this camera still draws into it.
            cam.TargetTexture = null;
            RenderTexture.active = null;
        }
        if (mShadowTexture is not null) RenderTexture.ReleaseTemporary(mShadowTexture);
        // Null is what makes LateUpdate ask the pool for a new texture.
        mShadowTexture = null;
    }
}
