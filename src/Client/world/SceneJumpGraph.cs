using System.Globalization;
using System.Numerics;
using Client.Diagnostics;
using Lua;

namespace Client.World;

/// <summary>What a route plan reads of the current map, from the thread that plans it.</summary>
public interface ISceneWalkMap
{
    int GetAreaNoOfPosition(int x, int y);

    bool IsStraightLine(Vector2 from, Vector2 to, bool ignoreJump);

    /// <summary>A grid path into <paramref name="path"/>, goal first; true when found and not a single point.</summary>
    bool FindWay(Vector2 from, Vector2 to, float stopDistance, List<AStarPoint> path, CancellationToken ct);

    bool isDisableFindPathOverOptimize();
}

/// <summary>How a route segment is travelled.</summary>
[LuaBind]
public enum FWMoveType
{
    Walk = 0,

    /// <summary>Carried by table data only; the host never builds it.</summary>
    Custom = 1,
    Jump = 2,
    SpecialJump = 3,
}

/// <summary>One segment of a planned route.</summary>
[LuaBind]
public sealed class FWMovement
{
    public Vector2 start_point;
    public Vector2 end_point;
    public FWMoveType type;
    public int way_config;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0},{1} ... {2},{3} ... {4}]",
        start_point.X, start_point.Y, end_point.X, end_point.Y, type);
}

public sealed class ContinuePoint
{
    public Vector2 Point;
    public string? Effect;
}

public sealed class SceneJump
{
    public Vector2 StartPoint;
    public Vector2 EndPoint;
    public bool IsSpecialJump;
    public string? PointEffect;
    public List<ContinuePoint> ContinuesPoint = [];
}

public readonly record struct AreaRoute(int sindex, int eindex, float weight);

/// <summary>
/// Routes on the current map that may use its jumps: a Dijkstra search over a fixed 64-node graph
/// whose jump edges come from Lua's weights table and whose walking edges from the origin and to
/// the goal are built per search through the map's straight-line test and grid search.
/// </summary>
public sealed class SceneJumpGraph
{
    public const int MaxNodeCount = 64;
    public const int NoEdge = -1;

    /// <summary>Two nodes per jump plus origin and goal must fit the matrix.</summary>
    public const int MaxJumpCount = (MaxNodeCount - 4) / 2;

    private const float Unreached = 2147483648f;

    private readonly ISceneWalkMap mMap;
    private readonly float[,] mWeights = new float[MaxNodeCount, MaxNodeCount];
    private readonly List<FWMovement>?[,] mEdgePaths = new List<FWMovement>?[MaxNodeCount, MaxNodeCount];
    private readonly List<SceneJump> mJumps = [];
    private int mJumpCount;
    private readonly Dictionary<int, Dictionary<int, List<AreaRoute>>> mAreaRoutes = [];
    private readonly List<FWMovement> mResultPath = [];
    private int mPathCount;
    private readonly int mJumpSnapDistance = 2;
    private readonly List<AStarPoint> mCells = [];

    public SceneJumpGraph(ISceneWalkMap map)
    {
        mMap = map;
    }

    public int JumpCount => mJumpCount;

    public IReadOnlyList<SceneJump> Jumps => mJumps;

    public float Weight(int from, int to) => mWeights[from, to];

    // ---- the tables --------------------------------------------------------------------------

    public void InitSceneJumps(LuaTable? jumps, LuaTable? weights, LuaTable? areas)
    {
        mJumps.Clear();
        mAreaRoutes.Clear();
        if (jumps is null) return;
        int length = jumps.Length;
        for (int k = 1; k <= length; k++)
        {
            try
            {
                mJumps.Add(ReadJump(jumps[k]));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VuskLog.Log("Parse SceneJumps Table Error. ex:{0}", e.ToString());
            }
        }
        if (mJumps.Count > MaxJumpCount)
        {
            VuskLog.Log("Parse SceneJumps Table Error. ex:{0}", string.Format(CultureInfo.InvariantCulture,
                "{0} jumps, at most {1} fit the graph; the map's routes walk", mJumps.Count, MaxJumpCount));
            mJumps.Clear();
        }
        mJumpCount = mJumps.Count;
        for (int i = 0; i < MaxNodeCount; i++)
        {
            for (int j = 0; j < MaxNodeCount; j++)
            {
                mEdgePaths[i, j] = null;
                mWeights[i, j] = NoEdge;
            }
        }
        if (mJumpCount == 0) return;
        if (weights is not null) ReadWeights(weights);
        if (areas is not null) ReadAreas(areas);
    }

    private static SceneJump ReadJump(object? entry)
    {
        using LuaTable t = entry as LuaTable ?? throw new InvalidCastException("jump entry is not a table");
        var jump = new SceneJump
        {
            IsSpecialJump = t["IsSpecialJump"] is bool b ? b : throw new InvalidCastException("IsSpecialJump is not a boolean"),
            StartPoint = Plane(t["StartPoint"], "StartPoint"),
            EndPoint = Plane(t["EndPoint"], "EndPoint"),
            PointEffect = OptionalText(t["PointEffect"], "PointEffect"),
        };
        using LuaTable points = t["ContinuesPoint"] as LuaTable ?? throw new InvalidCastException("ContinuesPoint is not a table");
        int n = points.Length;
        for (int i = 1; i <= n; i++)
        {
            using LuaTable p = points[i] as LuaTable ?? throw new InvalidCastException("ContinuesPoint entry is not a table");
            jump.ContinuesPoint.Add(new ContinuePoint { Point = Plane(p["Point"], "Point"), Effect = OptionalText(p["Effect"], "Effect") });
        }
        return jump;
    }

    /// <summary>The x and z of a 3D vector, each truncated toward zero.</summary>
    private static Vector2 Plane(object? value, string key) =>
        value is Vector3 v ? new Vector2(MathF.Truncate(v.X), MathF.Truncate(v.Z)) : throw new InvalidCastException(key + " is not a Vector3");

    private static string? OptionalText(object? value, string key) => value switch
    {
        null => null,
        string s => s,
        _ => throw new InvalidCastException(key + " is not a string"),
    };

    /// <summary>A number to the nearest 32-bit integer, ties to even.</summary>
    internal static int ToInt(object? value, string what) => value switch
    {
        double d when Math.Round(d) is var r && r >= int.MinValue && r <= int.MaxValue => (int)r,
        long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
        _ => throw new InvalidCastException(what + " is not a 32-bit number"),
    };

    private static float ToFloat(object? value, string what) =>
        value is double d ? (float)d : throw new InvalidCastException(what + " is not a number");

    private static int NodeNumber(object? key)
    {
        int n = ToInt(key, "node number");
        if (n < 0 || n >= MaxNodeCount) throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "node {0} outside 0..{1}", n, MaxNodeCount - 1));
        return n;
    }

    private void ReadWeights(LuaTable weights)
    {
        foreach (KeyValuePair<object, object?> row in weights.GetPairs())
        {
            LuaTable? columns = row.Value as LuaTable;
            try
            {
                int r = NodeNumber(row.Key);
                if (columns is null) throw new InvalidCastException("weights row is not a table");
                foreach (KeyValuePair<object, object?> column in columns.GetPairs())
                {
                    using LuaTable? cell = column.Value as LuaTable;
                    int c = NodeNumber(column.Key);
                    if (cell is null) throw new InvalidCastException("weights entry is not a table");
                    mWeights[r, c] = ToFloat(cell["weight"], "weight");
                    using LuaTable list = cell["path_list"] as LuaTable ?? throw new InvalidCastException("path_list is not a table");
                    int n = list.Length;
                    for (int i = 1; i <= n; i++)
                    {
                        using LuaTable seg = list[i] as LuaTable ?? throw new InvalidCastException("path_list entry is not a table");
                        var movement = new FWMovement
                        {
                            start_point = XZ(seg["start_point"], "start_point"),
                            end_point = XZ(seg["end_point"], "end_point"),
                            type = (FWMoveType)ToInt(seg["move_type"], "move_type"),
                            way_config = ToInt(seg["way_config"], "way_config"),
                        };
                        (mEdgePaths[r, c] ??= []).Add(movement);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VuskLog.Log("Parse Weights Config Table Error. ex:{0}", e.ToString());
            }
            finally
            {
                columns?.Dispose();
            }
        }
        // An edge has segments to travel: a weight alone is no edge.
        for (int i = 0; i < MaxNodeCount; i++)
        {
            for (int j = 0; j < MaxNodeCount; j++)
            {
                if (mWeights[i, j] >= 0 && mEdgePaths[i, j] is not { Count: > 0 }) mWeights[i, j] = NoEdge;
            }
        }
    }

    private static Vector2 XZ(object? value, string key)
    {
        using LuaTable t = value as LuaTable ?? throw new InvalidCastException(key + " is not a table");
        return new Vector2(ToFloat(t["x"], key + ".x"), ToFloat(t["z"], key + ".z"));
    }

    private void ReadAreas(LuaTable areas)
    {
        foreach (KeyValuePair<object, object?> row in areas.GetPairs())
        {
            LuaTable? goals = row.Value as LuaTable;
            try
            {
                int start = ToInt(row.Key, "start area");
                if (goals is null) throw new InvalidCastException("area row is not a table");
                foreach (KeyValuePair<object, object?> goalEntry in goals.GetPairs())
                {
                    using LuaTable? list = goalEntry.Value as LuaTable;
                    int goal = ToInt(goalEntry.Key, "goal area");
                    if (list is null) throw new InvalidCastException("area list is not a table");
                    int n = list.Length;
                    for (int i = 1; i <= n; i++)
                    {
                        AreaRoute route;
                        if (start == goal)
                        {
                            int s = ToInt(list[i], "jump number");
                            route = new AreaRoute(s, s, 0);
                        }
                        else
                        {
                            using LuaTable t = list[i] as LuaTable ?? throw new InvalidCastException("area route is not a table");
                            route = new AreaRoute(ToInt(t["sindex"], "sindex"), ToInt(t["eindex"], "eindex"), ToFloat(t["weight"], "weight"));
                        }
                        if (!mAreaRoutes.TryGetValue(start, out Dictionary<int, List<AreaRoute>>? byGoal)) mAreaRoutes[start] = byGoal = [];
                        if (!byGoal.TryGetValue(goal, out List<AreaRoute>? routes)) byGoal[goal] = routes = [];
                        routes.Add(route);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VuskLog.Log("Parse Area List Config Table Error. ex:{0}", e.ToString());
            }
            finally
            {
                goals?.Dispose();
            }
        }
    }

    // ---- the search --------------------------------------------------------------------------

    public bool FindPathList(Vector2 origin, Vector2 goal, float stopDistance, CancellationToken ct = default)
    {
        mResultPath.Clear();
        mPathCount = 0;
        if (mJumpCount == 0)
        {
            mResultPath.AddRange(FindWalkPath(origin, goal, stopDistance, ct));
            mPathCount = mResultPath.Count;
        }
        else if (!FindPathByJumps(origin, goal, stopDistance, ct))
        {
            return false;
        }

        if (mPathCount > 0 && !mMap.isDisableFindPathOverOptimize())
        {
            Vector2 end = mResultPath[^1].end_point;
            for (int k = 0; k < mJumps.Count; k++)
            {
                SceneJump jump = mJumps[k];
                if (Vector2.Distance(end, jump.StartPoint) > mJumpSnapDistance) continue;
                mResultPath.Add(new FWMovement
                {
                    start_point = jump.StartPoint,
                    end_point = jump.EndPoint,
                    type = jump.IsSpecialJump ? FWMoveType.SpecialJump : FWMoveType.Jump,
                    way_config = k + 1,
                });
                mPathCount++;
                break;
            }
        }
        return mPathCount > 0;
    }

    private bool FindPathByJumps(Vector2 origin, Vector2 goal, float stopDistance, CancellationToken ct)
    {
        int n = mJumpCount;
        int a = mMap.GetAreaNoOfPosition((int)origin.X, (int)origin.Y);
        int b = mMap.GetAreaNoOfPosition((int)goal.X, (int)goal.Y);
        int source = 2 * n + 1, target = 2 * n + 2;
        ClearEdge(source, target);
        try
        {
            if (a == b) CalculateSameAreaIndexList(a, origin, goal, stopDistance, source, target, ct);
            else if (!CalculateDiffAreaIndexList(a, b, origin, goal, stopDistance, source, target, ct)) return false;

            int[]? nodes = DijFindWay(mWeights, source, target);
            if (nodes is not null)
            {
                for (int i = 0; i + 1 < nodes.Length; i++)
                {
                    if (mEdgePaths[nodes[i], nodes[i + 1]] is { } segments) mResultPath.AddRange(segments);
                }
            }
            mPathCount = mResultPath.Count;
            return mPathCount > 0;
        }
        finally
        {
            for (int i = 0; i < MaxNodeCount; i++)
            {
                ClearEdge(i, target);
                ClearEdge(source, i);
                ClearEdge(target, i);
            }
        }
    }

    private void ClearEdge(int from, int to)
    {
        mWeights[from, to] = NoEdge;
        mEdgePaths[from, to] = null;
    }

    private bool IsJump(int number) => number >= 1 && number <= mJumpCount;

    // A route is a candidate only when it names parsed jumps whose own edges exist.
    private bool HasJumpEdge(int number) => IsJump(number) && mWeights[number, mJumpCount + number] >= 0;

    private void CalculateSameAreaIndexList(int area, Vector2 origin, Vector2 goal, float stopDistance, int source, int target, CancellationToken ct)
    {
        List<FWMovement> direct = FindWalkPath(origin, goal, stopDistance, ct);
        float bound = Unreached;
        if (direct.Count > 0)
        {
            bound = PathLength(direct);
            SetEdge(source, target, direct);
        }
        if (!mAreaRoutes.TryGetValue(area, out Dictionary<int, List<AreaRoute>>? byGoal) || !byGoal.TryGetValue(area, out List<AreaRoute>? routes)) return;
        var candidates = new List<int>();
        foreach (AreaRoute r in routes)
        {
            int s = r.sindex;
            if (!HasJumpEdge(s)) continue;
            float estimate = Vector2.Distance(origin, mJumps[s - 1].StartPoint) + Vector2.Distance(goal, mJumps[s - 1].EndPoint)
                + mWeights[s, mJumpCount + s];
            if (estimate < bound) candidates.Add(s);
        }
        foreach (int s in candidates) LinkJumpEdges(s, s, origin, goal, stopDistance, source, target, ct);
    }

    private bool CalculateDiffAreaIndexList(int a, int b, Vector2 origin, Vector2 goal, float stopDistance, int source, int target, CancellationToken ct)
    {
        if (!mAreaRoutes.TryGetValue(a, out Dictionary<int, List<AreaRoute>>? byGoal) || !byGoal.TryGetValue(b, out List<AreaRoute>? routes)) return false;
        AreaRoute? best = null;
        float bestEstimate = 0;
        foreach (AreaRoute r in routes)
        {
            if (!HasJumpEdge(r.sindex) || !HasJumpEdge(r.eindex)) continue;
            float estimate = Vector2.Distance(origin, mJumps[r.sindex - 1].StartPoint) + Vector2.Distance(goal, mJumps[r.eindex - 1].EndPoint) + r.weight;
            if (best is null || estimate < bestEstimate)
            {
                best = r;
                bestEstimate = estimate;
            }
        }
        if (best is not { } route) return false;
        LinkJumpEdges(route.sindex, route.eindex, origin, goal, stopDistance, source, target, ct);
        return true;
    }

    private void LinkJumpEdges(int s, int e, Vector2 origin, Vector2 goal, float stopDistance, int source, int target, CancellationToken ct)
    {
        List<FWMovement> toJump = FindWalkPath(origin, mJumps[s - 1].StartPoint, 0, ct);
        if (toJump.Count > 0) SetEdge(source, s, toJump);
        List<FWMovement> fromJump = FindWalkPath(mJumps[e - 1].EndPoint, goal, stopDistance, ct);
        if (fromJump.Count > 0) SetEdge(mJumpCount + e, target, fromJump);
    }

    private void SetEdge(int from, int to, List<FWMovement> segments)
    {
        mWeights[from, to] = PathLength(segments);
        mEdgePaths[from, to] = segments;
    }

    /// <summary>One straight segment when the line can be walked, else one segment per pair of grid-path points.</summary>
    public List<FWMovement> FindWalkPath(Vector2 from, Vector2 to, float stopDistance, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var list = new List<FWMovement>();
        if (mMap.IsStraightLine(from, to, true))
        {
            float distance = Vector2.Distance(from, to);
            Vector2 end = distance <= stopDistance ? to : from + Vector2.Normalize(to - from) * (distance - stopDistance);
            list.Add(new FWMovement { start_point = from, end_point = end });
            return list;
        }
        if (mMap.FindWay(from, to, stopDistance, mCells, ct))
        {
            for (int i = mCells.Count - 1; i >= 1; i--)
            {
                list.Add(new FWMovement
                {
                    start_point = new Vector2(mCells[i].x, mCells[i].y),
                    end_point = new Vector2(mCells[i - 1].x, mCells[i - 1].y),
                });
            }
        }
        return list;
    }

    public static float PathLength(List<FWMovement> list)
    {
        float sum = 0;
        foreach (FWMovement m in list) sum += Vector2.Distance(m.start_point, m.end_point);
        return sum;
    }

    public FWMovement[] GetPathArray() => mResultPath.ToArray();

    public int GetPathCount() => mResultPath.Count;

    public Vector2 GetNewEndPos() => Vector2.Zero;

    /// <summary>Plain quadratic Dijkstra over the matrix; ties settle the lower node first; negative weights are no edges.</summary>
    public static int[]? DijFindWay(float[,] weights, int source, int target)
    {
        int count = weights.GetLength(0);
        var dist = new float[count];
        var prev = new int[count];
        var visited = new bool[count];
        for (int i = 0; i < count; i++)
        {
            if (i == source) continue;
            dist[i] = weights[source, i];
            prev[i] = source;
        }
        visited[source] = true;
        while (true)
        {
            int a = -1;
            for (int i = 0; i < count; i++)
            {
                if (visited[i] || dist[i] < 0 || dist[i] >= Unreached) continue;
                if (a < 0 || dist[i] < dist[a]) a = i;
            }
            if (a < 0) break;
            visited[a] = true;
            if (a == target) break;
            for (int i = 0; i < count; i++)
            {
                if (visited[i] || weights[a, i] < 0) continue;
                float d = dist[a] + weights[a, i];
                if (dist[i] == -1 || dist[i] > d)
                {
                    dist[i] = d;
                    prev[i] = a;
                }
            }
        }
        if (dist[target] < 0)
        {
            VuskLog.Log("Can't find the path from {0} to {1}", source, target);
            return null;
        }
        var nodes = new List<int>();
        for (int v = target; v != source; v = prev[v]) nodes.Add(v);
        nodes.Add(source);
        nodes.Reverse();
        return nodes.ToArray();
    }
}
