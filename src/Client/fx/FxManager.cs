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

    /// <summary>Empties the effect instance pool and drops cached effect templates; none exist yet.</summary>
    public void ClearAllCache(bool destroyNamedObjects)
    {
        _ = destroyNamedObjects;
    }

    /// <summary>Timed release pass of the effect pools; none exist yet.</summary>
    public void UpdatePools()
    {
    }

    /// <summary>Per-frame update of the scene effects.</summary>
    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
    }
}
