using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Model.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

[assembly: LuaBindType(typeof(Singleton<Client.Model.AvatarManager>))]

namespace Client.Model;

/// <summary>
/// Makes and destroys the UI avatars of models: checks the device can render to textures, gives
/// every new avatar its own height far below the scene, and keeps the avatars it made.
/// Heights are never handed back: they run down 60 apart and start again at -2000 past -200000.
/// </summary>
[LuaBind(Base = typeof(Singleton<AvatarManager>))]
public sealed class AvatarManager : Singleton<AvatarManager>
{
    private const float LowestHeight = -200000f;
    private const float FirstHeight = -2000f;

    private readonly List<MyAvatar> mAvatars = [];
    private Vector3 mNextPosition = new(0f, FirstHeight, 0f);
    private readonly float mStepY = -60f;

    [LuaIgnore] public IReadOnlyList<MyAvatar> Avatars => mAvatars;

    [LuaIgnore]
    public Vector3 NextPosition
    {
        get => mNextPosition;
        set => mNextPosition = value;
    }

    /// <summary>A new avatar of the model at the next free height; null when the device cannot render to textures or the model is not spawned.</summary>
    public MyAvatar? CreateAvatar(ModelObject? model, int width, int height, float fieldOfView, bool isClone, bool isClear = true, bool needClip = false)
    {
        if (!SystemInfo.SupportsRenderTextures)
        {
            VuskLog.LogWarning("AvatarManager : RenderTextures is not supported on this platform! Not support Create Avatar.");
            return null;
        }
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32))
        {
            VuskLog.LogWarning("AvatarManager : RenderTextureFormat.ARGB32 is not supported on this platform! Not support Create Avatar.");
            return null;
        }
        if (model is null || !model.GetInstanceObj().IsAlive()) return null;
        float y = mNextPosition.Y + mStepY;
        mNextPosition.Y = y < LowestHeight ? FirstHeight : y;
        var avatar = new MyAvatar(model, mNextPosition, width, height, fieldOfView, isClone, isClear, needClip);
        mAvatars.Add(avatar);
        return avatar;
    }

    /// <summary>Destroys an avatar this manager made; any other is left alone.</summary>
    public void DestroyAvatar(MyAvatar? avatar)
    {
        if (avatar is null || !mAvatars.Contains(avatar)) return;
        avatar.Destroy();
        mAvatars.Remove(avatar);
    }

    /// <summary>Destroys every avatar in creation order; the heights already given stay used.</summary>
    public void Clear()
    {
        foreach (MyAvatar avatar in mAvatars) avatar.Destroy();
        mAvatars.Clear();
    }
}
