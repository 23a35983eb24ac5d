using Client.Host;

namespace Client.World;

/// <summary>The scene-change driver. Stand-in: no scene change ever runs yet.</summary>
public sealed class TerrainHelper : Singleton<TerrainHelper>
{
    /// <summary>The id of the scene loaded last; written by the scene change, 0 before the first.</summary>
    public int mCurrentSceneId;

    public int GetCurrentSceneId() => mCurrentSceneId;

    /// <summary>True while a scene change is in progress.</summary>
    public bool IsLoadingScene() => false;

    /// <summary>Per-frame step of the scene change.</summary>
    public void OnUpdate()
    {
    }
}
