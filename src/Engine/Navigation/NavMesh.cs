using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>A reusable path: its corners and status, rewritten by each calculation.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> Corners = [];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount => Corners.Count;

    /// <summary>Copies as many corners as fit into the buffer; answers the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = System.Math.Min(results.Length, Corners.Count);
        for (int i = 0; i < n; i++) results[i] = Corners[i];
        return n;
    }

    public void ClearCorners()
    {
        Corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}

public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>An off-grid link between two points.</summary>
public struct NavMeshLinkData
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public float width;
    public bool bidirectional;
    public float costModifier;
}

/// <summary>The handle of an added link.</summary>
public readonly struct NavMeshLinkInstance(int id)
{
    public int Id { get; } = id;

    public bool valid => NavMesh.IsLinkValid(Id);
}

/// <summary>
/// Navigation over the loaded scene's grid: a walkable bit and a height per cell, box obstacles
/// that carve cells away, and links between cells. Paths run over cells and links and are reduced
/// to corners by line of sight.
/// </summary>
public static partial class NavMesh
{
    public const int AllAreas = -1;

    private static NavGrid? s_grid;
    private static readonly Dictionary<int, NavMeshLinkData> s_links = [];
    private static int s_nextLink = 1;
    internal static readonly List<NavMeshObstacle> Obstacles = [];

    /// <summary>Replaces the grid; cells run along +x and +z from the origin, walkable and height indexed [x + z * width].</summary>
    public static void SetGrid(Vector2 origin, float cellSize, int width, int depth, bool[] walkable, float[] heights) =>
        s_grid = new NavGrid(origin, cellSize, width, depth, walkable, heights);

    public static void ClearGrid() => s_grid = null;

    public static bool HasGrid => s_grid is not null;

    public static NavMeshLinkInstance AddLink(NavMeshLinkData link)
    {
        if (s_grid is null || !s_grid.Walkable(s_grid.Cell(link.startPosition)) || !s_grid.Walkable(s_grid.Cell(link.endPosition))) return new NavMeshLinkInstance(0);
        int id = s_nextLink++;
        s_links[id] = link;
        return new NavMeshLinkInstance(id);
    }

    public static void RemoveLink(NavMeshLinkInstance instance) => s_links.Remove(instance.Id);

    internal static bool IsLinkValid(int id) => id > 0 && s_links.ContainsKey(id);

    internal static IEnumerable<NavMeshLinkData> Links => s_links.Values;

    /// <summary>
    /// A path from start to end into the path object: complete, partial to the reachable cell
    /// nearest the end, or invalid (false) when the start is not on the grid.
    /// </summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path)
    {
        _ = areaMask;
        path.ClearCorners();
        return s_grid is not null && s_grid.Path(start, end, path);
    }

    /// <summary>True when the walk along the surface from start to end is stopped; the hit is where.</summary>
    public static bool Raycast(Vector3 start, Vector3 end, out NavMeshHit hit, int areaMask)
    {
        _ = areaMask;
        hit = default;
        if (s_grid is null)
        {
            hit.position = start;
            hit.hit = true;
            return true;
        }
        return s_grid.Raycast(start, end, out hit);
    }

    /// <summary>The nearest point on a walkable cell within maxDistance.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        _ = areaMask;
        hit = default;
        return s_grid is not null && s_grid.Sample(position, maxDistance, out hit);
    }
}

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}

/// <summary>A box that, while enabled with carving on, takes the cells under it out of the grid.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape { get; set; } = NavMeshObstacleShape.Box;

    public Vector3 size { get; set; } = Vector3.One;

    public Vector3 center { get; set; }

    public bool carving { get; set; }

    public float carvingTimeToStationary { get; set; } = 0.5f;

    internal bool Covers(Vector3 p)
    {
        if (!carving) return false;
        Vector3 c = Transform.Position + center;
        Vector3 half = size * 0.5f;
        return System.Math.Abs(p.X - c.X) <= half.X && System.Math.Abs(p.Z - c.Z) <= half.Z;
    }

    protected internal override void OnEnable() => NavMesh.Obstacles.Add(this);

    protected internal override void OnDisable() => NavMesh.Obstacles.Remove(this);
}
