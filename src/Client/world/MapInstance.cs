using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Engine.Physics;
using Lua;

namespace Client.World;

/// <summary>
/// The current scene's map for the host and for Lua: cell queries, dynamic blocks, grid paths
/// through the one <see cref="AStar"/>, straight walks, and routes across the map's jumps planned
/// by the one <see cref="DijFindPathAsync"/> worker.
/// </summary>
[LuaBind(Base = typeof(Singleton<MapInstance>))]
public sealed class MapInstance : Singleton<MapInstance>, IRunService
{
    private const string DefaultPathName = "findWayPath/outPath_wub_original.txt";
    private const string PathNameFormat = "findWayPath/outPath_wub_original_{0}_{1}_({2},{3})_({4},{5}).txt";
    private const string PictureFolder = "findWayPath";

    // The run's one finder and worker, shared by every map object of the run.
    private readonly PathState m_paths;

    public bool m_print_map;
    public bool m_disable_over_optimize;
    public List<AStarPoint> resultPathList = [];
    public byte[][]? m_v_original;
    public byte[][]? m_area_no_info;
    private string m_out_path_name = DefaultPathName;

    // A picture asked for by a search that touched very many nodes is written once.
    private volatile bool m_print_once;

    public MapInstance()
    {
        if (GetInstance(0) is { } current)
        {
            m_paths = current.m_paths;
            return;
        }
        m_paths = new PathState();
        m_paths.Finder.LayerAllocated = AllocAreaNoInfo;
        m_paths.Finder.BigSearch = (start, end, count) =>
        {
            setOutPutPathName(start, end, count, TerrainHelper.Instance.GetCurrentSceneId().ToString(CultureInfo.InvariantCulture));
            m_print_once = true;
            m_print_map = true;
        };
        m_paths.Worker = new DijFindPathAsync(new WorkerMap(this, m_paths.Finder));
    }

    void IRunService.Stop() => StopFindPathThread();

    [LuaIgnore]
    public static AStar Finder => Instance.m_paths.Finder;

    [LuaIgnore]
    public static DijFindPathAsync? Worker => GetInstance(0)?.m_paths.Worker;

    // ---- host operations ------------------------------------------------------------------

    [LuaIgnore]
    public byte GetCellFlags(int x, int y, bool ignoreDynamic) => m_paths.Finder.GetCellFlags(x, y, ignoreDynamic);

    [LuaIgnore]
    public void AllocAreaNoInfo(int w, int h)
    {
        var area = new byte[w][];
        for (int x = 0; x < w; x++) area[x] = new byte[h];
        m_area_no_info = area;
    }

    /// <summary>Every frame: at most one finished route reaches its Lua callback.</summary>
    [LuaIgnore]
    public void DispatchFindPathResult() => m_paths.Worker?.PollResult();

    /// <summary>At quit: the worker stops and is never made again.</summary>
    [LuaIgnore]
    public void StopFindPathThread()
    {
        m_paths.Worker?.Shutdown();
        m_paths.Worker = null;
    }

    // ---- Lua: map loading -----------------------------------------------------------------

    public void SetMaxMapSize(int width, int height) => m_paths.Finder.SetMaxMapSize(width, height);

    public void CreateZoneInfo(byte[][]? grid, int width, int height)
    {
        AStar.CheckGrid(grid, width, height);
        var copy = new byte[width][];
        for (int x = 0; x < width; x++)
        {
            copy[x] = new byte[height];
            Array.Copy(grid![x], copy[x], height);
        }
        m_v_original = copy;
        m_paths.Finder.SetMap(grid, width, height);
    }

    public void CreateAreaNoInfo(byte[][]? grid, int width, int height)
    {
        if (grid is null)
        {
            m_area_no_info = null;
            VuskLog.LogError("mem_mask == null, set m_area_no_info = null");
            return;
        }
        byte[][]? area = m_area_no_info;
        if (area is null)
        {
            VuskLog.LogError("m_area_no_info is null !");
            return;
        }
        int w = Math.Min(width, Math.Min(grid.Length, area.Length));
        for (int x = 0; x < w; x++)
        {
            int h = Math.Min(height, Math.Min(grid[x].Length, area[x].Length));
            Array.Copy(grid[x], area[x], h);
        }
    }

    public int GetAreaNoOfPosition(int x, int y)
    {
        byte[][]? area = m_area_no_info;
        if (area is null) return 0;
        try
        {
            return area[x][y];
        }
        catch (IndexOutOfRangeException e)
        {
            VuskLog.LogError("GetAreaNoOfPosition Error: mapid={0}, xPos={1}, yPos={2}, error= {3}",
                TerrainHelper.Instance.GetCurrentSceneId(), x, y, e.Message);
            return 0;
        }
    }

    // ---- Lua: grid paths ------------------------------------------------------------------

    public bool FindWay(Vector2 start, Vector2 goal, float stopDistance, bool ignoreDynamic = false)
    {
        List<AStarPoint> list = resultPathList ?? throw new InvalidOperationException("resultPathList is nil");
        return FindWayInto(m_paths.Finder.MainSearch, start, goal, stopDistance, ignoreDynamic, list);
    }

    private static bool FindWayInto(AStarSearch search, Vector2 start, Vector2 goal, float stopDistance, bool ignoreDynamic,
        List<AStarPoint> list, CancellationToken ct = default)
    {
        var s = new AStarPoint((int)start.X, (int)start.Y);
        var g = new AStarPoint((int)goal.X, (int)goal.Y);
        list.Clear();
        bool found = search.FindWay(s, g, ignoreDynamic, ct);
        if (found) search.BuildPath(list, stopDistance);
        return found && list.Count != 1;
    }

    /// <summary>The last path, goal first, and its length; the picture is written first when switched on.</summary>
    [LuaRawFunction]
    public static int getPath(nint L)
    {
        LuaStack.CheckArgsCount(L, 1);
        var map = LuaStack.CheckObject<MapInstance>(L, 1, "MapInstance") ?? throw new LuaException("MapInstance expected, got nil");
        AStarPoint[] points = map.GetPathArray();
        LuaStack.PushObject(L, points);
        LuaStack.Push(L, points.Length);
        return 2;
    }

    [LuaIgnore]
    public AStarPoint[] GetPathArray()
    {
        List<AStarPoint> list = resultPathList ?? throw new InvalidOperationException("resultPathList is nil");
        if (m_print_map) WritePicture(list);
        return list.ToArray();
    }

    public int getPathLength() => (resultPathList ?? throw new InvalidOperationException("resultPathList is nil")).Count;

    public void setPrintMap(bool print) => m_print_map = print;

    public bool isDisableFindPathOverOptimize() => m_disable_over_optimize;

    public void setDisableFindPathOverOptimize(bool disable)
    {
        m_disable_over_optimize = disable;
        VuskLog.Log("MapInstance::setDisableFindPathOverOptimize {0}", disable ? "True" : "False");
    }

    public void setOutPutPathName(AStarPoint a, AStarPoint b, int count, string? name) =>
        m_out_path_name = string.Format(CultureInfo.InvariantCulture, PathNameFormat, name, count, a.x, a.y, b.x, b.y);

    // ---- Lua: cross-scene routes ------------------------------------------------------------

    public void InitSceneJumps(LuaTable? jumps, LuaTable? weights, LuaTable? areas) => m_paths.Worker?.InitSceneJumps(jumps, weights, areas);

    public void FindPathListAsync(Vector2 start, Vector2 goal, float stopDistance, LuaFunction? callback)
    {
        if (m_paths.Worker is null)
        {
            callback?.Dispose();
            return;
        }
        m_paths.Worker.FindPathListAsync(start, goal, stopDistance, callback);
    }

    // ---- Lua: straight lines ----------------------------------------------------------------

    public bool IsStraightLine(Vector2 from, Vector2 to, bool ignoreJump = false)
    {
        Vector2 d = to - from;
        return WalkStraight(from, d, d.Length(), ignoreJump).reached;
    }

    public Vector2 FindStraightEnd(Vector2 origin, Vector2 direction, float distance, bool ignoreJump = false)
    {
        if (direction == Vector2.Zero) return origin;
        AStarPoint end = WalkStraight(origin, direction, distance, ignoreJump).end;
        return new Vector2(end.x, end.y);
    }

    /// <summary>Samples every half cell; the end is the cell of the sample before the last one examined.</summary>
    [LuaIgnore]
    public (bool reached, AStarPoint end) WalkStraight(Vector2 origin, Vector2 direction, float distance, bool ignoreJump)
    {
        Vector2 n = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        if (!(distance > 0)) return (true, Cell(origin));
        float t = 0;
        Vector2 prev = origin;
        bool reached;
        while (true)
        {
            float next = MathF.Min(t + 0.5f, distance);
            if (next == t)
            {
                // Past float precision the walk cannot advance.
                reached = false;
                break;
            }
            t = next;
            Vector2 p = origin + n * t;
            AStarPoint c = Cell(p), q = Cell(prev);
            if (IsBlockCell(c.x, c.y, false) || (!ignoreJump && IsFlag(c.x, c.y, MapFileConst.FLAG_JUMP)))
            {
                reached = false;
                break;
            }
            if (Math.Abs(q.x - c.x) + Math.Abs(q.y - c.y) == 2
                && ((IsBlockCell(q.x, c.y, false) && IsBlockCell(c.x, q.y, false))
                    || (!ignoreJump && IsFlag(q.x, c.y, MapFileConst.FLAG_JUMP) && IsFlag(c.x, q.y, MapFileConst.FLAG_JUMP))))
            {
                reached = false;
                break;
            }
            if (t >= distance)
            {
                reached = true;
                break;
            }
            prev = p;
        }
        return (reached, Cell(prev));
    }

    private static AStarPoint Cell(Vector2 p) => new((int)p.X, (int)p.Y);

    // ---- Lua: dynamic blocks ----------------------------------------------------------------

    public bool SetGearBlock(Vector2 p, bool block)
    {
        if (p.X < 0 || p.Y < 0 || p.X >= m_paths.Finder.mWidth || p.Y >= m_paths.Finder.mHeight || float.IsNaN(p.X) || float.IsNaN(p.Y)) return false;
        int x = (int)p.X, y = (int)p.Y;
        byte[][] original = m_v_original ?? throw new InvalidOperationException("m_v_original is nil");
        bool value = block || original[x][y] == 1;
        return m_paths.Finder.SetBlock(x, y, value);
    }

    public bool SetBlock(Vector2 p, bool block) => SetGearBlock(p, block);

    public void SetBlock(Vector2 a, Vector2 b, bool block)
    {
        if (!IsFinite(a) || !IsFinite(b)) return;
        BlockSegment(a, b, block);
    }

    private void BlockSegment(Vector2 a, Vector2 b, bool block)
    {
        if (OutsideMap(a, b, b, b)) return;
        if (Vector2.DistanceSquared(a, b) < 0.25f)
        {
            SetGearBlock(a, block);
            return;
        }
        Vector2 m = a + (b - a) * 0.5f;
        SetGearBlock(m, block);
        BlockSegment(a, m, block);
        BlockSegment(m, b, block);
    }

    public void SetBlock(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool block)
    {
        if (!IsFinite(p1) || !IsFinite(p2) || !IsFinite(p3) || !IsFinite(p4)) return;
        BlockQuad(p1, p2, p3, p4, block);
    }

    private void BlockQuad(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool block)
    {
        if (OutsideMap(p1, p2, p3, p4)) return;
        if (Vector2.DistanceSquared(p1, p3) < 0.25f)
        {
            SetGearBlock((p1 + p2) * 0.5f, block);
            return;
        }
        Vector2 c = (p1 + p3) * 0.5f;
        Vector2 m12 = (p1 + p2) * 0.5f, m23 = (p2 + p3) * 0.5f, m34 = (p3 + p4) * 0.5f, m41 = (p4 + p1) * 0.5f;
        SetGearBlock(c, block);
        BlockQuad(p1, m12, c, m41, block);
        BlockQuad(m12, p2, m23, c, block);
        BlockQuad(c, m23, p3, m34, block);
        BlockQuad(m41, c, m34, p4, block);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // Every point of a part lies in its corners' box: a box off the map blocks no cell.
    private bool OutsideMap(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < 0 || maxY < 0 || minX >= m_paths.Finder.mWidth || minY >= m_paths.Finder.mHeight;
    }

    // ---- Lua: cell queries ------------------------------------------------------------------

    public bool IsBlock(Vector2 p) => IsBlockCell((int)p.X, (int)p.Y, false);

    public bool IsBlock(Vector2 p, bool ignoreDynamic) => IsBlockCell((int)p.X, (int)p.Y, ignoreDynamic);

    public bool IsBlock(int x, int y) => IsBlockCell(x, y, false);

    public bool IsBlock(int x, int y, bool ignoreDynamic) => IsBlockCell(x, y, ignoreDynamic);

    private bool IsBlockCell(int x, int y, bool ignoreDynamic)
    {
        byte f = m_paths.Finder.GetCellFlags(x, y, ignoreDynamic);
        return (f & MapFileConst.FLAG_BLOCK) == MapFileConst.FLAG_BLOCK
            || ((f & MapFileConst.FLAG_OBSTRUCTION) != 0 && m_paths.Finder.ObstructionBlocks);
    }

    private bool IsFlag(int x, int y, int mask) => (m_paths.Finder.GetCellFlags(x, y, false) & mask) != 0;

    public bool IsSafeArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_SAFE);

    public bool IsSafeArea(Vector2 p) => IsFlag((int)p.X, (int)p.Y, MapFileConst.FLAG_SAFE);

    public bool IsShadowArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_SHADOW);

    public bool IsJumpArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_JUMP);

    public bool IsJumpArea(Vector2 p) => IsFlag((int)p.X, (int)p.Y, MapFileConst.FLAG_JUMP);

    public bool IsSwimArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_SWIM);

    public bool IsFlyArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_FLY);

    public bool IsFlyArea(Vector2 p) => IsFlag((int)p.X, (int)p.Y, MapFileConst.FLAG_FLY);

    public bool IsObstructionArea(int x, int y) => IsFlag(x, y, MapFileConst.FLAG_OBSTRUCTION);

    public bool IsObstructionArea(Vector2 p) => IsFlag((int)p.X, (int)p.Y, MapFileConst.FLAG_OBSTRUCTION);

    public bool IsSpecialArea(Vector2 p, int mask) => IsFlag((int)p.X, (int)p.Y, mask);

    public void SetObstructionAreaBlock(bool on = false) => m_paths.Finder.ObstructionBlocks = on;

    /// <summary>A vertical line cast through the terrain layer at world (y × 0.5, x × 0.5).</summary>
    public bool canHitTerrain(float x, float y) =>
        Physics.Linecast(new Vector3(y * 0.5f, 500f, x * 0.5f), new Vector3(y * 0.5f, -500f, x * 0.5f), 1 << (CommonConst.TerrainLayer & 31));

    // ---- debug picture ------------------------------------------------------------------------

    /// <summary>
    /// Writes the picture of a path under the writable root's "findWayPath/" (file name made safe,
    /// written to a temporary name first). A failed write is logged; the path is still answered.
    /// </summary>
    [LuaIgnore]
    public void DumpPath(List<AStarPoint> points)
    {
        string name = SafeFileName(m_out_path_name);
        string folder = Path.Combine(Util.m_persistent_data_path, PictureFolder);
        string file = Path.Combine(folder, name);
        string temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, Picture(points), Encoding.ASCII);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VuskLog.LogError("MapInstance DumpPath failed: {0} {1}", file, e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void WritePicture(List<AStarPoint> points)
    {
        DumpPath(points);
        if (m_print_once)
        {
            m_print_once = false;
            m_print_map = false;
        }
    }

    /// <summary>The last part of a name, with every character that is no letter, digit or one of "_-.,()" replaced.</summary>
    internal static string SafeFileName(string? path)
    {
        string name = path ?? "";
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        if (slash >= 0) name = name[(slash + 1)..];
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name) sb.Append(char.IsAsciiLetterOrDigit(ch) || "_-.,()".Contains(ch) ? ch : '_');
        string safe = sb.ToString().TrimStart('.');
        return safe.Length == 0 ? "outPath_wub_original.txt" : safe;
    }

    internal string Picture(List<AStarPoint> points)
    {
        int width = m_paths.Finder.mWidth, height = m_paths.Finder.mHeight;
        var grid = new char[width, height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                char ch = IsBlockCell(x, y, false) ? 'X' : ' ';
                if (IsSafeArea(x, y)) ch = 'S';
                if (IsObstructionArea(x, y)) ch = 'B';
                grid[x, y] = ch;
            }
        }
        for (int i = 0; i < points.Count; i++)
        {
            AStarPoint p = points[i];
            Mark(grid, p.x, p.y, i == 0 ? 'E' : i == points.Count - 1 ? 'S' : 'R');
            if (i == 0) continue;
            AStarPoint q = points[i - 1];
            int dx = q.x - p.x, dy = q.y - p.y;
            int steps = Math.Max(Math.Abs(dx), Math.Abs(dy)) - 1;
            for (int k = 1; k <= steps; k++) Mark(grid, p.x + k * Math.Sign(dx), p.y + k * Math.Sign(dy), 'R');
        }
        var sb = new StringBuilder((width + 1) * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) sb.Append(grid[x, y]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void Mark(char[,] grid, int x, int y, char ch)
    {
        if ((uint)x < (uint)grid.GetLength(0) && (uint)y < (uint)grid.GetLength(1)) grid[x, y] = ch;
    }

    // ---- the worker's view of the map ---------------------------------------------------------

    /// <summary>
    /// What the route worker reads of the map, from its own thread: a search state and path list
    /// of its own, each leg under the map lock so the main thread's map writes wait for it.
    /// </summary>
    private sealed class PathState
    {
        public readonly AStar Finder = new();
        public DijFindPathAsync? Worker;
    }

    private sealed class WorkerMap(MapInstance map, AStar finder) : ISceneWalkMap
    {
        private readonly AStarSearch mSearch = new(finder);
        private readonly List<AStarPoint> mPath = [];

        public int GetAreaNoOfPosition(int x, int y) => map.GetAreaNoOfPosition(x, y);

        public bool IsStraightLine(Vector2 from, Vector2 to, bool ignoreJump)
        {
            lock (finder.MapLock) return map.IsStraightLine(from, to, ignoreJump);
        }

        public bool FindWay(Vector2 from, Vector2 to, float stopDistance, List<AStarPoint> path, CancellationToken ct)
        {
            lock (finder.MapLock)
            {
                bool found = FindWayInto(mSearch, from, to, stopDistance, false, mPath, ct);
                if (map.m_print_map) map.WritePicture(mPath);
                path.Clear();
                path.AddRange(mPath);
                return found;
            }
        }

        public bool isDisableFindPathOverOptimize() => map.m_disable_over_optimize;
    }
}
