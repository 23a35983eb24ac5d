using Client.Host;

namespace Client.World;

/// <summary>The scene-change driver. Stand-in: no scene change ever runs yet.</summary>
public sealed class TerrainHelper : Singleton<TerrainHelper>
{
    /// <summary>True while a scene change is in progress.</summary>
    public bool IsLoadingScene() => false;

    /// <summary>Per-frame step of the scene change.</summary>
    public void OnUpdate()
    {
    }
}
