using Client.Host;

namespace Client.Render;

/// <summary>Grass bending. Stand-in: there is no grass yet.</summary>
public sealed class GrassManager : Singleton<GrassManager>
{
    /// <summary>Per-frame bending step.</summary>
    public void Update()
    {
    }

    /// <summary>Clears the grass and its root object at quit.</summary>
    public void OnDestroy()
    {
    }
}
