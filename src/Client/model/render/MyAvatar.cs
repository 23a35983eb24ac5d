/*
 * Films a live model into a texture and shows it in a UI image. The constructor binds the model:
 * BindModel finds its root object, BindObject sets its layer and place, and InitRender builds the
 * material, texture and camera. SetUiSprite then connects the image and, if asked, the drag
 * callbacks, so it must run before SetBoxColliderInfo. The turn and the animation name are
 * remembered so that RefreshAvatar can restore them on a newly bound model. Destroy drops the
 * model reference and gives back the render resources.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Render;
using Client.UI.Framework;
using UI;
using Engine.Animation;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using Client.Model;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Model.Render;

/// <summary>
/// A live model shown in the UI: moved to its own place far below the scene (chosen by
/// <see cref="AvatarManager"/>), put on the avatar layer and filmed by a camera of its own into
/// a render texture that a raw image shows through a mask material; drags on the image turn it.
/// It does not own the model, which stays with <see cref="ModelObjectManager"/>; it remembers the
/// model's id to bind it again after a reload.
/// </summary>
[LuaBind]
public sealed class MyAvatar
{
    public const string MaskShaderName = "R9/UI/UIHeadMask";
    public const string MaskTextureName = "textures/avatarMask.png";
    public const string CameraName = "FullAvatarCam";
    /// <summary>The mask shader's alpha-clip switch.</summary>
    public const string AlphaClipKeyword = "UI_ALPHACLIP";
    private const int MaxTextureSide = 2048;
    private static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");

    private Material? mMaskMaterial;
    private Texture2D? mMaskTexture;
    private RenderTexture? mRenderTexture;
    private Camera? mCamera;
    private Vector3 mPosition;
    /// <summary>
    /// The turn after the last drag, which RefreshAvatar puts back on the model.
    /// </summary>
    private Vector3 mEulerAngles;
    /// <summary>
    /// The requested size at the last texture creation, compared with mWidth and mHeight to decide
    /// whether a new texture is needed.
    /// </summary>
    private int mLastWidth;
    private int mLastHeight;
    private int mWidth = 300;
    private int mHeight = 300;
    private float mFieldOfView = 60f;
    private Color mBackgroundColor = new(0f, 0f, 0f, 0f);
    private SceneObject? mModelObj;
    private readonly int mModelId;
    private ModelObject? mModel;
    private RawImage? mRawImage;
    private bool mIsPressed;
    private string mAnimName = "";
    private readonly int mLayer = CommonConst.AvatarLayer;
    private DragLuaListener? mDragListener;
    private readonly bool mNeedClip;

    /// <summary>
    /// Throws on a null entity. If the model has no live root object yet, nothing is bound and no
    /// camera or texture exists; the id is kept all the same, so RefreshAvatar can bind it later.
    /// </summary>
    public MyAvatar(ModelObject entity, Vector3 pos, int width, int height, float fieldOfView, bool isClone, bool isClear, bool needClip = false)
    {
        ArgumentNullException.ThrowIfNull(entity);
        mModelId = entity.GetId();
        mPosition = pos;
        mWidth = width;
        mHeight = height;
        mFieldOfView = fieldOfView;
        mBackgroundColor = isClear ? new Color(0f, 0f, 0f, 0f) : new Color(0f, 0f, 0f, 1f);
        mNeedClip = needClip;
        // isClone is accepted for the scripts that pass it: the avatar always shows the model's own instance.
        _ = isClone;
        BindModel(entity);
    }

    [LuaIgnore] public Vector3 Position => mPosition;
    [LuaIgnore] public Color BackgroundColor => mBackgroundColor;
    [LuaIgnore] public bool NeedClip => mNeedClip;
    [LuaIgnore] public SceneObject? ModelObj => mModelObj;
    [LuaIgnore] public RenderTexture? Texture => mRenderTexture;
    [LuaIgnore] public Material? MaskMaterial => mMaskMaterial;

    /// <summary>
    /// Returns false and leaves the former binding untouched when the model is null or its root
    /// object is not alive.
    /// </summary>
    private bool BindModel(ModelObject? model)
    {
        SceneObject? root = model?.GetRootPart().GetInstanceObject();
        if (model is null || !root.IsAlive()) return false;
        mModel = model;
        return BindObject(root);
    }

    private bool BindObject(SceneObject? obj)
    {
        mModelObj = obj;
        if (!obj.IsAlive()) return false;
        SceneObjectUtil.SetLayerRecursively(obj, mLayer, CommonConst.AttachEffectLayer);
        // The model is moved before InitRender, because a new camera takes its starting position
        // from the model object.
        if (mModel is not null) mModel.SetPosition(mPosition);
        else obj!.Transform.Position = mPosition;
        // Clip animations are never culled off screen: the avatar animates far below the scene as it is.
        InitRender();
        return true;
    }

    /// <summary>
    /// Creates just what is missing, so binding again keeps a live material, texture and camera. A
    /// missing mask shader ends it before the texture and camera are made.
    /// </summary>
    private bool InitRender()
    {
        if (!mMaskMaterial.IsAlive())
        {
            Shader? shader = ShaderManager.Instance.FindShader(MaskShaderName, true);
            if (shader is null) return false;
            mMaskMaterial = new Material(shader) { Name = MaskShaderName };
            if (mNeedClip) mMaskMaterial.EnableKeyword(AlphaClipKeyword);
            mMaskTexture = EngineHooks.LoadTexture(MaskTextureName) as Texture2D;
            mMaskMaterial.SetTexture(MaskTexId, mMaskTexture);
        }
        if (!mRenderTexture.IsAlive() || mWidth != mLastWidth || mHeight != mLastHeight)
        {
            mLastWidth = mWidth;
            mLastHeight = mHeight;
            ComputeTextureSize(out int width, out int height);
            if (mRenderTexture.IsAlive()) RenderTexture.ReleaseTemporary(mRenderTexture);
            mRenderTexture = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32);
            // A camera that outlives the texture must be pointed at the new one; a camera created
            // below picks it up itself.
            if (mCamera.IsAlive()) mCamera!.TargetTexture = mRenderTexture;
        }
        if (!mCamera.IsAlive()) CreateCamera();
        return true;
    }

    /// <summary>The texture's size: the screen's height (or the request's, when taller) as a power of two, the request's aspect, at most 2048 a side.</summary>
    [LuaIgnore]
    public void ComputeTextureSize(out int width, out int height)
    {
        float s = UIUtil.GetScreenScale();
        int h = (int)(s * mHeight);
        if (Screen.Height > h) h = (int)(s * Screen.Height);
        if (h > MaxTextureSide)
        {
            VuskLog.LogWarning("MyAvatar RenderTexture 过大, 请检查优化");
            h = MaxTextureSide;
        }
        // The smallest power of two that is not below h: 1080 gives 2048. As h is capped at 2048
        // first, the loop cannot go past that.
        height = 2;
        while (height < h) height <<= 1;
        width = (int)(height * (float)mWidth / mHeight);
        // A wide request can still exceed the cap. For 512x256 at height 2048 the width would be
        // 4096, so it becomes 2048 and the height 2048 / 512 * 256 = 1024, which keeps the aspect.
        if (width > MaxTextureSide)
        {
            width = MaxTextureSide;
            height = (int)(MaxTextureSide / (float)mWidth * mHeight);
        }
    }

    /// <summary>
    /// Starts at the model's own position, turned half round; SetCameraPosition or SetCameraArg
    /// moves it away. It is a separate object and does not follow the model.
    /// </summary>
    private void CreateCamera()
    {
        var obj = new SceneObject(CameraName);
        if (mModelObj.IsAlive()) obj.Transform.Position = mModelObj!.Transform.Position;
        obj.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Camera camera = obj.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = mFieldOfView;
        camera.TargetTexture = mRenderTexture;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = mBackgroundColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        mCamera = camera;
    }

    public void SetUiSprite(RawImage? image, bool bindDrag)
    {
        if (image is null)
        {
            VuskLog.LogWarning("Create avatar failed, uiSprite is null");
            return;
        }
        mRawImage = image;
        image.texture = mRenderTexture.IsAlive() ? RenderTextureView.Of(mRenderTexture!) : RawImage.DefaultTransparentTexture;
        if (mMaskMaterial.IsAlive()) image.material = mMaskMaterial!;
        // The image takes the requested size, not the texture's, which is usually larger and is
        // scaled to fit.
        image.rectTransform.SizeDelta = new Vector2(mWidth, mHeight);
        // The first picture now, so the image never shows an empty target for a frame.
        if (mCamera.IsAlive() && mCamera!.IsActiveAndEnabled) mCamera.Render();
        BindDrag(image, bindDrag);
    }

    /// <summary>
    /// Finds or adds the listener even when bindDrag is false, so GetEventListener has one to
    /// return; only the callbacks depend on the flag.
    /// </summary>
    private void BindDrag(RawImage image, bool bindDrag)
    {
        if (!mDragListener.IsAlive()) mDragListener = image.SceneObject.GetComponent<DragLuaListener>() ?? image.SceneObject.AddComponent<DragLuaListener>();
        if (!bindDrag) return;
        mDragListener!._onBeginDrag = OnPressDown;
        mDragListener._onDrag = OnDrag;
        mDragListener._onEndDrag = OnPressUp;
    }

    public void OnPressDown(PointerEventData? eventData) => mIsPressed = true;

    public void OnPressUp(PointerEventData? eventData) => mIsPressed = false;

    /// <summary>
    /// Acts only between OnPressDown and OnPressUp. The turn is the negated horizontal movement, so
    /// a drag of 10 to the right passes -10; vertical movement is ignored.
    /// </summary>
    public void OnDrag(PointerEventData? eventData)
    {
        if (eventData is null || !mIsPressed || !mModelObj.IsAlive()) return;
        float dx = eventData.delta.X;
        if (mModel is not null) mModel.SetRotateZ(-dx);
        else mModelObj!.Transform.Rotation = Rotation.AngleAxis(-dx, Vector3.UnitY) * mModelObj.Transform.Rotation;
        mEulerAngles = mModelObj!.Transform.EulerAngles;
    }

    /// <summary>
    /// Returns false, and remembers nothing, when the object is gone or has no ClipAnimation. A
    /// null name is stored as an empty string.
    /// </summary>
    public bool SetAvatarAnimation(string? name, int wrapMode)
    {
        if (!mModelObj.IsAlive() || mModelObj!.GetComponent<ClipAnimation>() is not { } animation) return false;
        if (mModel is not null) mModel.SetAnimation(name, wrapMode, (AnimPlayMode)2, 0f);
        else if (!string.IsNullOrEmpty(name)) animation.Play(name);
        mAnimName = name ?? "";
        return true;
    }

    /// <summary>
    /// Looks the model up again by id, as a reload may have replaced the object. Returns false if
    /// the manager has none. The turn and animation are restored after binding, with the animation
    /// looping whatever wrap mode it had before. After Clear, SetUiSprite is needed again, since
    /// the image reference is gone.
    /// </summary>
    public bool RefreshAvatar()
    {
        ModelObject? model = ModelObjectManager.GetInstance().GetModelObject(mModelId);
        if (model is null) return false;
        BindModel(model);
        if (mModel is not null) mModel.SetRotateByEuler(mEulerAngles);
        else if (mModelObj.IsAlive()) mModelObj!.Transform.EulerAngles = mEulerAngles;
        SetAvatarAnimation(mAnimName, AnimManager.WrapLoop);
        return true;
    }

    /// <summary>
    /// Places the camera relative to the model, so repeating the call with the same offset changes
    /// nothing while the model stays put.
    /// </summary>
    public void SetCameraPosition(Vector3 offset)
    {
        if (mCamera.IsAlive() && mModelObj.IsAlive()) mCamera!.Transform.Position = mModelObj!.Transform.Position + offset;
    }

    /// <summary>
    /// Adds the offset to the camera's current position, so repeated calls add up, unlike
    /// SetCameraPosition; the angles and far plane are replaced.
    /// </summary>
    public void SetCameraArg(Vector3 offset, Vector3 euler, float farClip)
    {
        if (!mCamera.IsAlive()) return;
        mCamera!.Transform.Position += offset;
        mCamera.Transform.LocalEulerAngles = euler;
        mCamera.FarClipPlane = farClip;
    }

    /// <summary>
    /// Needs an image from SetUiSprite, and logs a warning without one; an image that has no
    /// BoxCollider is left as it is.
    /// </summary>
    public void SetBoxColliderInfo(Vector3 center, Vector3 size)
    {
        if (mRawImage is null)
        {
            VuskLog.LogWarning("Set Avatar info error: mUISprite is null, use SetUiSprite before SetBoxColliderInfo !!!");
            return;
        }
        if (!mRawImage.IsAlive() || mRawImage.SceneObject.GetComponent<BoxCollider>() is not { } collider) return;
        collider.Size = size;
        collider.Center = center;
    }

    /// <summary>
    /// Turns a destroyed camera into a real null, so callers can use a plain null test.
    /// </summary>
    public Camera? GetCamera() => mCamera.IsAlive() ? mCamera : null;

    /// <summary>
    /// Switches only the camera: while it is off the texture is no longer redrawn, but the model
    /// and image stay.
    /// </summary>
    public void SetActive(bool enabled)
    {
        if (mCamera.IsAlive()) mCamera!.Enabled = enabled;
    }

    public DragLuaListener? GetEventListener() => mDragListener;

    /// <summary>Lets go of the model; it keeps its layer and position.</summary>
    public void DestroyAvatar()
    {
        if (!mModelObj.IsAlive()) return;
        mModel = null;
        mModelObj = null;
    }

    /// <summary>Gives back the texture, the material and the camera; the image shows the transparent default until it is given one again.</summary>
    public void Clear()
    {
        // Done before the texture is released, and only if the image still shows this avatar's
        // texture, so a picture set by other code is not replaced.
        if (mRawImage.IsAlive() && ReferenceEquals(RenderTextureView.SourceOf(mRawImage!.texture), mRenderTexture)) mRawImage.texture = RawImage.DefaultTransparentTexture;
        if (mRenderTexture.IsAlive()) RenderTexture.ReleaseTemporary(mRenderTexture);
        mRenderTexture = null;
        if (mMaskMaterial.IsAlive()) EngineObject.Destroy(mMaskMaterial);
        mMaskMaterial = null;
        RenderTexture.active = null;
        if (mCamera.IsAlive())
        {
            // The target was handed back above, so the camera is detached from it before its
            // object is destroyed.
            mCamera!.TargetTexture = null;
            EngineObject.Destroy(mCamera.SceneObject);
        }
        mCamera = null;
        mRawImage = null;
    }

    /// <summary>
    /// Does not tell AvatarManager; DestroyFromMgr is the way to have the avatar forgotten there as
    /// well.
    /// </summary>
    public void Destroy()
    {
        DestroyAvatar();
        Clear();
    }

    /// <summary>Destroys the avatar through its manager, which also forgets it.</summary>
    public void DestroyFromMgr() => AvatarManager.GetInstance().DestroyAvatar(this);
}
