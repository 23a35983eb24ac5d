using Client.Host;

namespace Client.World;

/// <summary>Navigation-mesh paths. Stand-in: it keeps the corner capacity; no mesh exists yet.</summary>
public sealed class NavMeshInstance : Singleton<NavMeshInstance>
{
    public int CornerCapacity { get; private set; }

    /// <summary>Prepares the path object with room for the given number of corners.</summary>
    public void Init(int maxCorners) => CornerCapacity = maxCorners;

    /// <summary>Removes every navigation-mesh link.</summary>
    public void Release()
    {
    }
}
