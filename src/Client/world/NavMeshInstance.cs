using System.Globalization;
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Navigation;
using Lua;

namespace Client.World;

/// <summary>One box obstacle this module made: where, how large, and the object that carries it.</summary>
public sealed class NavMeshObstacleRecord(Vector3 position, Vector3 size, SceneObject obstacleObject)
{
    public Vector3 position = position;
    public Vector3 size = size;
    public SceneObject obstacleObject = obstacleObject;
}

/// <summary>
/// The engine's navigation for the scripts: paths into one reused corner buffer, straight-line and
/// blocking tests on the ground, links by id, and box obstacles that carve the grid.
/// </summary>
public sealed class NavMeshInstance : Singleton<NavMeshInstance>, IRunService
{
    public NavMeshPath? mPath;
    public Vector3[]? mCorners;
    public Dictionary<int, NavMeshLinkInstance>? mLinks;
    public int mNextLinkId;
    public List<NavMeshObstacleRecord>? mObstacles;
    public SceneObject? mObstacleRoot;

    public int CornerCapacity => mCorners?.Length ?? 0;

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    private static float GetGroundHeight(float x, float z) => TerrainHelper.Instance.GetNowPosHeight(x, z);

    /// <summary>The largest corner buffer a script may ask for.</summary>
    public const int MaxCorners = 4096;

    public void Init(int maxCorners = 128)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxCorners);
        // A path of more corners than this is cut: the buffer is allocated here, once.
        maxCorners = Math.Min(maxCorners, MaxCorners);
        // Links made before are removed first, so none is left in the grid untracked.
        if (mLinks is not null) RemoveAllNavMeshLink();
        mPath = new NavMeshPath();
        mCorners = new Vector3[maxCorners];
        mLinks = [];
        mNextLinkId = 0;
        mObstacles = [];
        mObstacleRoot = null;
    }

    public void FindPathList(Vector3 start, Vector3 end, LuaFunction? function)
    {
        if (function is not { IsAlive: true }) return;
        if (mPath is null || mCorners is null) throw new InvalidOperationException("NavMeshInstance.Init has not run");
        Vector3 target = AdjustTargetOutOfObstacles(end);
        bool ok = NavMesh.CalculatePath(start, target, NavMesh.AllAreas, mPath);
        int count = mPath.GetCornersNonAlloc(mCorners);
        try
        {
            function.Call(ok, mPath.status, mCorners, count);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("NavMeshInstance FindPathList callback failed: {0}", ex.Message);
        }
        finally
        {
            function.Dispose();
        }
    }

    public bool IsStraightLine(Vector3 start, Vector3 end)
    {
        float h1 = GetGroundHeight(start.X, start.Z), h2 = GetGroundHeight(end.X, end.Z);
        if (h1 < 0 || h2 < 0) return false;
        return !NavMesh.Raycast(new Vector3(start.X, h1, start.Z), new Vector3(end.X, h2, end.Z), out _, NavMesh.AllAreas);
    }

    public Vector3 FindStraightEnd(Vector3 start, Vector3 direction, float distance)
    {
        if (direction.X == 0f && direction.Z == 0f) return start;
        return WalkStraight(start, direction, distance);
    }

    private static Vector3 WalkStraight(Vector3 start, Vector3 direction, float distance)
    {
        Vector3 n = Vector3.Normalize(direction);
        float d = 0;
        Vector3 last = start, before = start;
        while (d < distance)
        {
            before = last;
            d = System.Math.Min(d + 0.5f, distance);
            Vector3 p = start + n * d;
            float h = GetGroundHeight(p.X, p.Z);
            if (h < 0) return before;
            var q = new Vector3(p.X, h, p.Z);
            if (NavMesh.Raycast(start, q, out _, NavMesh.AllAreas)) return before;
            last = q;
        }
        return before;
    }

    public int CreateNavMeshLink(Vector3 start, Vector3 end, bool bidirectional, float width, float costModifier)
    {
        Dictionary<int, NavMeshLinkInstance> links = mLinks ?? throw new InvalidOperationException("NavMeshInstance.Init has not run");
        NavMeshLinkInstance instance = NavMesh.AddLink(new NavMeshLinkData
        {
            startPosition = start, endPosition = end, width = width, bidirectional = bidirectional, costModifier = costModifier,
        });
        string b = bidirectional ? "True" : "False";
        if (!instance.valid)
        {
            VuskLog.Log(string.Create(CultureInfo.InvariantCulture,
                $"CreateNavMeshLink failed, start_pos: {V(start)}, end_pos: {V(end)}, bidirectional: {b}, width: {width}, cost_modifier: {costModifier}"));
            return -1;
        }
        int id = mNextLinkId++;
        links[id] = instance;
        VuskLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"CreateNavMeshLink succ, start_pos: {V(start)}, end_pos: {V(end)}, bidirectional: {b}, width: {width}, cost_modifier: {costModifier}, id: {id}"));
        return id;
    }

    public bool RemoveNavMeshLink(int id)
    {
        Dictionary<int, NavMeshLinkInstance> links = mLinks ?? throw new InvalidOperationException("NavMeshInstance.Init has not run");
        if (!links.TryGetValue(id, out NavMeshLinkInstance instance))
        {
            VuskLog.Log("RemoveNavMeshLink failed, id: " + id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        VuskLog.Log("RemoveNavMeshLink succ, id: " + id.ToString(CultureInfo.InvariantCulture) + ", valid: " + (instance.valid ? "True" : "False"));
        NavMesh.RemoveLink(instance);
        links.Remove(id);
        return true;
    }

    public void RemoveAllNavMeshLink()
    {
        Dictionary<int, NavMeshLinkInstance> links = mLinks ?? throw new InvalidOperationException("NavMeshInstance.Init has not run");
        foreach (int id in links.Keys.ToArray()) RemoveNavMeshLink(id);
        mNextLinkId = 0;
        links.Clear();
        VuskLog.Log("RemoveAllNavMeshLink done");
    }

    public bool IsBlock(float x, float z, float radius = 0.08f)
    {
        float h = GetGroundHeight(x, z);
        if (h < 0) return true;
        return !NavMesh.SamplePosition(new Vector3(x, h, z), out _, radius, NavMesh.AllAreas);
    }

    public void CreateNavMeshObstacle(Vector3 position, Vector3 size, bool isBlock)
    {
        List<NavMeshObstacleRecord> obstacles = mObstacles ?? throw new InvalidOperationException("NavMeshInstance.Init has not run");
        float h = GetGroundHeight(position.X, position.Z);
        var p = new Vector3(position.X, h, position.Z);
        string b = isBlock ? "True" : "False";
        if (h < 0)
        {
            VuskLog.Log($"CreateNavMeshObstacle fail, pos: {V(p)}, size: {V(size)}, isBlock: {b}");
            return;
        }
        int index = FindObstacle(p, size);
        string Text(string what) => string.Create(CultureInfo.InvariantCulture, $"CreateNavMeshObstacle {what}, pos: {V(p)}, size: {V(size)}, isBlock: {b}, index: {index}");
        if (isBlock == (index >= 0))
        {
            VuskLog.Log(Text("skip"));
        }
        else if (!isBlock)
        {
            EngineObject.DestroyImmediate(obstacles[index].obstacleObject);
            obstacles.RemoveAt(index);
            VuskLog.Log(Text("destroy"));
        }
        else
        {
            index = AddObstacle(p, size);
            VuskLog.Log(Text("create"));
        }
    }

    // Records whose object died are dropped where met, so no dead box is matched or kept.
    private int FindObstacle(Vector3 p, Vector3 size)
    {
        List<NavMeshObstacleRecord> obstacles = mObstacles!;
        for (int i = 0; i < obstacles.Count; i++)
        {
            NavMeshObstacleRecord r = obstacles[i];
            if (!r.obstacleObject.IsAlive())
            {
                obstacles.RemoveAt(i--);
                continue;
            }
            if (Vector3.DistanceSquared(r.position, p) < 1e-10f && Vector3.DistanceSquared(r.size, size) < 1e-10f) return i;
        }
        return -1;
    }

    private int AddObstacle(Vector3 p, Vector3 size)
    {
        if (!mObstacleRoot.IsAlive()) mObstacleRoot = new SceneObject("navMeshObstalces");
        int index = mObstacles!.Count;
        var o = new SceneObject("obstacle" + index.ToString(CultureInfo.InvariantCulture));
        o.Transform.SetParent(mObstacleRoot!.Transform, true);
        o.Transform.Position = p;
        NavMeshObstacle obstacle = o.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.size = size;
        obstacle.carving = true;
        obstacle.carvingTimeToStationary = -1;
        mObstacles.Add(new NavMeshObstacleRecord(p, size, o));
        return index;
    }

    private Vector3 AdjustTargetOutOfObstacles(Vector3 end)
    {
        if (mObstacles is null) return end;
        for (int i = 0; i < mObstacles.Count; i++)
        {
            NavMeshObstacleRecord r = mObstacles[i];
            if (!r.obstacleObject.IsAlive())
            {
                mObstacles.RemoveAt(i--);
                continue;
            }
            Vector3 lo = r.position - r.size, hi = r.position + r.size;
            if (lo.X <= end.X && end.X <= hi.X && lo.Z <= end.Z && end.Z <= hi.Z) return new Vector3(lo.X, r.position.Y, lo.Z);
        }
        return end;
    }

    public void RemoveAllNavMeshObstacles()
    {
        List<NavMeshObstacleRecord> obstacles = mObstacles ?? throw new InvalidOperationException("NavMeshInstance.Init has not run");
        foreach (NavMeshObstacleRecord r in obstacles)
        {
            if (r.obstacleObject.IsAlive()) EngineObject.DestroyImmediate(r.obstacleObject);
        }
        obstacles.Clear();
        mObstacleRoot = null;
        VuskLog.Log("RemoveAllNavMeshObstacles done");
    }

    public void Release()
    {
        if (mLinks is not null) RemoveAllNavMeshLink();
    }

    void IRunService.Release() => Release();
}
