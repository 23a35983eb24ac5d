using Client.Diagnostics;
using Client.Host;

namespace Client.Fx;

/// <summary>Scene effects. Stand-in: no effect table or effect exists yet.</summary>
public sealed class FxManager : Singleton<FxManager>
{
    /// <summary>Reloads the effect shaders and tables.</summary>
    public void Reload()
    {
        VuskLog.Log("FxManager Reload");
    }

    /// <summary>Per-frame update of the scene effects.</summary>
    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
    }
}
