using System.Numerics;
using Client.Host;
using Engine.Core;
using Lua;
using Client.Model;

namespace Client.Model.Render;

/// <summary>
/// A live model shown in the UI: moved to its own place far below the scene (chosen by
/// <see cref="AvatarManager"/>) and put on the avatar layer. It does not own the model, which
/// stays with <see cref="ModelObjectManager"/>; it remembers the model's id to bind it again.
/// This holds the binding of the model; the camera, texture and image come with the UI side.
/// </summary>
[LuaBind]
public sealed class MyAvatar
{
    private Vector3 mPosition;
    private int mWidth = 300;
    private int mHeight = 300;
    private float mFieldOfView = 60f;
    private Engine.Math.Color mBackgroundColor = new(0f, 0f, 0f, 0f);
    private SceneObject? mModelObj;
    private readonly int mModelId;
    private ModelObject? mModel;
    private readonly int mLayer = CommonConst.AvatarLayer;
    private bool mNeedClip;

    public MyAvatar(ModelObject entity, Vector3 pos, int width, int height, float fieldOfView, bool isClone, bool isClear, bool needClip = false)
    {
        ArgumentNullException.ThrowIfNull(entity);
        mModelId = entity.GetId();
        mPosition = pos;
        mWidth = width;
        mHeight = height;
        mFieldOfView = fieldOfView;
        mBackgroundColor = isClear ? new Engine.Math.Color(0f, 0f, 0f, 0f) : new Engine.Math.Color(0f, 0f, 0f, 1f);
        mNeedClip = needClip;
        // isClone is accepted for the scripts that pass it: the avatar always shows the model's own instance.
        BindModel(entity);
    }

    [LuaIgnore] public Vector3 Position => mPosition;
    [LuaIgnore] public Engine.Math.Color BackgroundColor => mBackgroundColor;
    [LuaIgnore] public bool NeedClip => mNeedClip;
    [LuaIgnore] public SceneObject? ModelObj => mModelObj;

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
        if (mModel is not null) mModel.SetPosition(mPosition);
        else obj!.Transform.Position = mPosition;
        return true;
    }

    /// <summary>Lets go of the model; it keeps its layer and position.</summary>
    public void DestroyAvatar()
    {
        if (!mModelObj.IsAlive()) return;
        mModel = null;
        mModelObj = null;
    }

    public void Destroy() => DestroyAvatar();

    /// <summary>Destroys the avatar through its manager, which also forgets it.</summary>
    public void DestroyFromMgr() => AvatarManager.GetInstance().DestroyAvatar(this);
}
