using Client.Diagnostics;

namespace Client.World;

/// <summary>
/// Eight-direction grid search over the current map's zone grid and its dynamic-block layer.
/// The map (grid, layer, obstruction switch) is shared; every thread that searches brings its own
/// <see cref="AStarSearch"/>. Searches off the main thread hold <see cref="MapLock"/>, which the
/// main thread's map writes (<see cref="SetMap"/>, <see cref="SetBlock"/>, the obstruction switch)
/// take too; main-thread searches and cell reads take none, as only the main thread writes.
/// </summary>
public sealed class AStar
{
    public const int StraightCost = 10000;
    public const int DiagonalCost = 14142;
    public const int TurnPenalty = 5001;
    public const int MaxCacheCount = 50000;
    public const byte NoDirection = 255;

    /// <summary>Nodes handed out by one search from which its path is written as a picture.</summary>
    public const int DumpNodeCount = 200000;

    /// <summary>Cells of the largest layer: the map reader refuses bodies above 64 MiB, so no map has more.</summary>
    public const long MaxLayerCells = 64L * 1024 * 1024;

    private const string AllocWarning =
        "KeyPath: AStar AllocNewArray. For better performance, this should be executed only one time !!! width={0}, height={1}";

    // Indexed [dx + 1, dy + 1].
    internal static readonly byte[,] DirectionTable = { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } };

    public int mWidth;
    public int mHeight;
    public int mMaxWidth = 300;
    public int mMaxHeight = 260;
    private byte[][]? mCells;

    // The dynamic layer, flat [x * mLayerHeight + y]; it only grows.
    private byte[]? mDynamicBlocks;
    private int mLayerWidth;
    private int mLayerHeight;
    private bool mMapSet;
    private volatile bool mObstructionBlocks;

    /// <summary>Held by off-main-thread searches and by every write of the map.</summary>
    public readonly Lock MapLock = new();

    /// <summary>The main thread's search state.</summary>
    public readonly AStarSearch MainSearch;

    /// <summary>Called with the layer's size when it is allocated (the map instance sizes its area grid the same).</summary>
    public Action<int, int>? LayerAllocated;

    /// <summary>Called after a successful search that handed out more than <see cref="DumpNodeCount"/> nodes.</summary>
    public Action<AStarPoint, AStarPoint, int>? BigSearch;

    public AStar()
    {
        MainSearch = new AStarSearch(this);
    }

    public bool MapSet => mMapSet;

    public byte[][]? Cells => mCells;

    /// <summary>Cells with the obstruction bit count as blocked; every <see cref="SetMap"/> switches it off.</summary>
    public bool ObstructionBlocks
    {
        get => mObstructionBlocks;
        set
        {
            lock (MapLock) mObstructionBlocks = value;
        }
    }

    /// <summary>Raises the maxima (or sets them before any layer exists), capped so the layer stays within the map size limit.</summary>
    public void SetMaxMapSize(int width, int height)
    {
        width = Math.Max(width, 0);
        height = Math.Max(height, 0);
        if (mDynamicBlocks is { Length: > 0 })
        {
            width = Math.Max(mMaxWidth, width);
            height = Math.Max(mMaxHeight, height);
        }
        (mMaxWidth, mMaxHeight) = CapToLimit(width, height);
        VuskLog.Log("SetMaxMapSize: maxWidth = {0}, maxHeight = {1}", mMaxWidth, mMaxHeight);
    }

    private static (int, int) CapToLimit(int width, int height)
    {
        if ((long)width * height <= MaxLayerCells) return (width, height);
        if (width > MaxLayerCells) width = (int)MaxLayerCells;
        return (width, (int)(MaxLayerCells / Math.Max(width, 1)));
    }

    /// <summary>Installs a map: the caller's grid itself, no dynamic blocks, obstruction blocking off.</summary>
    public bool SetMap(byte[][]? grid, int width, int height)
    {
        CheckGrid(grid, width, height);
        lock (MapLock)
        {
            mMapSet = true;
            mObstructionBlocks = false;
            MainSearch.ClearOpenList();
            mCells = grid;
            mWidth = width;
            mHeight = height;
            if (width > mMaxWidth || height > mMaxHeight)
            {
                mMaxWidth = Math.Max(mMaxWidth, width);
                mMaxHeight = Math.Max(mMaxHeight, height);
                AllocNewArray(mMaxWidth, mMaxHeight);
            }
            else if (mDynamicBlocks is { Length: > 0 } && width <= mLayerWidth && height <= mLayerHeight)
            {
                Array.Clear(mDynamicBlocks);
            }
            else
            {
                // No layer yet, or maxima raised after it was made: it must cover this map.
                AllocNewArray(Math.Max(mMaxWidth, width), Math.Max(mMaxHeight, height));
            }
        }
        return true;
    }

    /// <summary>A grid that does not hold width × height cells is refused before anything changes.</summary>
    internal static void CheckGrid(byte[][]? grid, int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentException(string.Format("map size {0} x {1} is negative", width, height));
        if ((long)width * height > MaxLayerCells)
            throw new ArgumentException(string.Format("map size {0} x {1} exceeds {2} cells", width, height, MaxLayerCells));
        if (width == 0 || height == 0) return;
        if (grid is null || grid.Length < width) throw new ArgumentException(string.Format("map grid holds fewer than {0} columns", width));
        for (int x = 0; x < width; x++)
        {
            if (grid[x] is null || grid[x].Length < height)
                throw new ArgumentException(string.Format("map grid column {0} holds fewer than {1} cells", x, height));
        }
    }

    public void AllocNewArray(int width, int height)
    {
        VuskLog.LogWarning(AllocWarning, width, height);
        mDynamicBlocks = new byte[(long)width * height];
        mLayerWidth = width;
        mLayerHeight = height;
        LayerAllocated?.Invoke(width, height);
    }

    public byte GetCellFlags(int x, int y, bool ignoreDynamic)
    {
        byte[][]? cells = mCells;
        if (!mMapSet || (uint)x >= (uint)mWidth || (uint)y >= (uint)mHeight || cells is null) return MapFileConst.FLAG_BLOCK;
        byte v = cells[x][y];
        if (!ignoreDynamic) v |= mDynamicBlocks![x * mLayerHeight + y];
        return v;
    }

    public bool SetBlock(int x, int y, bool blocked)
    {
        lock (MapLock)
        {
            if (!mMapSet || (uint)x >= (uint)mWidth || (uint)y >= (uint)mHeight) return false;
            mDynamicBlocks![x * mLayerHeight + y] = blocked ? MapFileConst.FLAG_BLOCK : (byte)0;
            return true;
        }
    }

    /// <summary>A search of the main thread with the default costs.</summary>
    public bool FindWay(AStarPoint start, AStarPoint end, bool ignoreDynamic) => MainSearch.FindWay(start, end, ignoreDynamic);

    public void BuildPath(List<AStarPoint> list, float radius) => MainSearch.BuildPath(list, radius);

    // ---- what a search reads of the map --------------------------------------------------

    internal bool ZoneBlocked(int x, int y)
    {
        byte v = mCells![x][y];
        return (v & MapFileConst.FLAG_BLOCK) != 0 || (mObstructionBlocks && (v & MapFileConst.FLAG_OBSTRUCTION) != 0);
    }

    internal byte[]? DynamicLayer => mDynamicBlocks;

    internal int LayerHeight => mLayerHeight;

}

/// <summary>
/// The state of one thread's searches over an <see cref="AStar"/> map: nodes, open list, ends and
/// the last route. Nodes come from a pool that starts at <see cref="AStar.MaxCacheCount"/> and grows
/// (with a warning) when a search needs more; nothing is allocated per search once it has grown.
/// </summary>
public sealed class AStarSearch
{
    private const string CacheWarning =
        "KeyPath:Max pointInfo cache info too small, some path finding used all cache. this may lead to many small memroy allocate. think about make bigger cahce count!!! MaxCacheCount={0}, UsedTotalCount ={1}";

    private struct Node
    {
        public int x;
        public int y;
        public long g;
        public long h;
        public int parent;
        public byte dir;
        public bool closed;
    }

    // Cell key → node index of the current search, valid when the stamp matches.
    private struct Slot
    {
        public int stamp;
        public int node;
    }

    private readonly AStar mMap;
    private readonly BinaryHeap<OpenListEntry> mOpenList = new();
    // Made by the first search: two pools of a map are 3 MB that the start does not need yet.
    private Node[] mNodePool = [];
    private Slot[] mSlots = [];
    private int mStamp;
    private const int BlockedNode = -2;

    private int mLastNodeIndex = -1;
    private int mPoolUsed;
    private bool mPoolGrew;
    private int mEndNode = -1;
    private bool mFound;

    public AStarPoint mStart;
    public AStarPoint mEnd;

    /// <summary>The step costs of this state's searches; the map instance always uses the default.</summary>
    public AStarCosts Costs = AStarCosts.Default;

    internal AStarSearch(AStar map)
    {
        mMap = map;
        mOpenList.SetCapacity(1024);
    }

    /// <summary>Nodes handed out by the last search.</summary>
    public int UsedNodeCount => mLastNodeIndex + 1;

    internal void ClearOpenList() => mOpenList.Clear();

    /// <summary>
    /// Runs a search. The end is taken when it first turns up as a legal neighbour of an expanded
    /// cell; a cancelled token ends the search with <see cref="OperationCanceledException"/>.
    /// </summary>
    public bool FindWay(AStarPoint start, AStarPoint end, bool ignoreDynamic, CancellationToken ct = default)
    {
        AStar map = mMap;
        mFound = false;
        if (!map.MapSet) return false;
        int width = map.mWidth, height = map.mHeight;
        if ((uint)start.x >= (uint)width || (uint)start.y >= (uint)height) return false;
        if ((uint)end.x >= (uint)width || (uint)end.y >= (uint)height) return false;
        Reset(width, height);
        mStart = start;
        mEnd = end;
        if (map.ZoneBlocked(start.x, start.y) || map.ZoneBlocked(end.x, end.y)) return false;
        if (start == end) return false;

        byte[][] cells = map.Cells!;
        byte[]? dynamic = ignoreDynamic ? null : map.DynamicLayer;
        int layerHeight = map.LayerHeight;
        int blockMask = MapFileConst.FLAG_BLOCK | (map.ObstructionBlocks ? MapFileConst.FLAG_OBSTRUCTION : 0);
        AStarCosts costs = Costs;

        int current = AllocNode(start.x, start.y, start.x + width * start.y);
        int expansions = 0;
        while (true)
        {
            if ((++expansions & 1023) == 0) ct.ThrowIfCancellationRequested();
            // Room for every neighbour, so the references below stay valid through the expansion.
            if (mPoolUsed + 9 > mNodePool.Length) GrowPool();
            Node[] pool = mNodePool;
            Slot[] slots = mSlots;
            int stamp = mStamp;
            ref Node n = ref pool[current];
            n.closed = true;
            int cx = n.x, cy = n.y;
            int x0 = Math.Max(cx - 1, 0), x1 = Math.Min(cx + 1, width - 1);
            int y0 = Math.Max(cy - 1, 0), y1 = Math.Min(cy + 1, height - 1);
            for (int x = x0; x <= x1; x++)
            {
                byte[] column = cells[x];
                for (int y = y0; y <= y1; y++)
                {
                    int key = x + width * y;
                    ref Slot slot = ref slots[key];
                    int m;
                    if (slot.stamp == stamp)
                    {
                        m = slot.node;
                        // Blocked cells are counted as handed-out nodes but keep no record.
                        if (m == BlockedNode || pool[m].closed) continue;
                    }
                    else
                    {
                        mLastNodeIndex++;
                        slot.stamp = stamp;
                        if (IsBlocked(column[y], dynamic, x * layerHeight + y, blockMask))
                        {
                            slot.node = BlockedNode;
                            continue;
                        }
                        m = mPoolUsed++;
                        slot.node = m;
                        pool[m] = new Node { x = x, y = y, parent = -1, dir = AStar.NoDirection };
                    }
                    int dx = x - cx, dy = y - cy;
                    bool diagonal = dx != 0 && dy != 0;
                    // No diagonal step squeezes between two blocked sides, the step into the end included.
                    if (diagonal && IsBlocked(cells[x][cy], dynamic, x * layerHeight + cy, blockMask)
                        && IsBlocked(cells[cx][y], dynamic, cx * layerHeight + y, blockMask)) continue;
                    ref Node mm = ref pool[m];
                    if (x == end.x && y == end.y)
                    {
                        mm.parent = current;
                        mm.dir = n.dir;
                        mEndNode = m;
                        return Succeed(start, end);
                    }
                    // DirectionTable[dx + 1, dy + 1] for every step but the centre.
                    byte dir = (byte)((dx + 1) * 3 + dy + 2);
                    long g = n.g + (diagonal ? costs.Diagonal : costs.Straight);
                    if (n.dir != AStar.NoDirection && n.dir != dir) g += costs.TurnPenalty;
                    if (mm.g != 0 && mm.g <= g) continue;
                    mm.g = g;
                    mm.parent = current;
                    mm.dir = dir;
                    if (mm.h == 0) mm.h = Heuristic(x, y, costs);
                    mOpenList.Push(new OpenListEntry(x, y, g + mm.h));
                }
            }

            // Next cell: the lowest f that is not stale.
            while (true)
            {
                if (!mOpenList.Peek(out OpenListEntry e)) return false;
                mOpenList.Pop();
                int next = mSlots[e.x + width * e.y].node;
                if (mNodePool[next].closed) continue;
                current = next;
                break;
            }
        }
    }

    private static bool IsBlocked(byte zone, byte[]? dynamic, int layerIndex, int blockMask)
    {
        int v = zone;
        if (dynamic is not null) v |= dynamic[layerIndex];
        return (v & blockMask) != 0;
    }

    private bool Succeed(AStarPoint start, AStarPoint end)
    {
        mFound = true;
        if (mLastNodeIndex >= AStar.DumpNodeCount) mMap.BigSearch?.Invoke(start, end, mLastNodeIndex);
        return true;
    }

    /// <summary>Octile distance to the end: admissible and consistent for the step costs, without the turn penalty.</summary>
    private long Heuristic(int x, int y, AStarCosts costs)
    {
        long dx = Math.Abs(x - mEnd.x), dy = Math.Abs(y - mEnd.y);
        return costs.Straight * (dx + dy) + (costs.Diagonal - 2L * costs.Straight) * Math.Min(dx, dy);
    }

    private void Reset(int width, int height)
    {
        if (mNodePool.Length == 0) mNodePool = new Node[AStar.MaxCacheCount];
        if (mPoolGrew)
        {
            VuskLog.LogWarning(CacheWarning, AStar.MaxCacheCount, mLastNodeIndex + 1);
            mPoolGrew = false;
        }
        mLastNodeIndex = -1;
        mPoolUsed = 0;
        mEndNode = -1;
        mFound = false;
        mOpenList.Clear();
        int cells = width * height;
        if (mSlots.Length < cells)
        {
            mSlots = new Slot[cells];
            mStamp = 0;
        }
        if (++mStamp == int.MaxValue)
        {
            Array.Clear(mSlots);
            mStamp = 1;
        }
    }

    private int AllocNode(int x, int y, int key)
    {
        if (mPoolUsed == mNodePool.Length) GrowPool();
        mLastNodeIndex++;
        int index = mPoolUsed++;
        mNodePool[index] = new Node { x = x, y = y, parent = -1, dir = AStar.NoDirection };
        mSlots[key] = new Slot { stamp = mStamp, node = index };
        return index;
    }

    // The pool keeps what it grew to; the next search reports the growth once.
    private void GrowPool()
    {
        Array.Resize(ref mNodePool, mNodePool.Length * 2);
        mPoolGrew = true;
    }

    /// <summary>
    /// Writes the last found route as points, goal first: turning points and both cells of every
    /// crossing into or out of jump, swim and fly ground; with a radius the end is trimmed back
    /// toward the start while within reach.
    /// </summary>
    public void BuildPath(List<AStarPoint> list, float radius)
    {
        list.Clear();
        if (!mFound || mEndNode < 0) return;
        int n = mEndNode;
        if (radius > 0.001f)
        {
            float sdx = mStart.x - mEnd.x, sdy = mStart.y - mEnd.y;
            float r2 = radius * radius;
            if (sdx * sdx + sdy * sdy <= r2)
            {
                list.Add(mStart);
                list.Add(mStart);
                return;
            }
            if ((Flags(n) & MapFileConst.FLAG_JUMP) == 0)
            {
                while (true)
                {
                    int p = mNodePool[n].parent;
                    if (p < 0) break;
                    float dx = mNodePool[p].x - mEnd.x, dy = mNodePool[p].y - mEnd.y;
                    if (dx * dx + dy * dy > r2 || (Flags(p) & MapFileConst.FLAG_JUMP) != 0) break;
                    n = p;
                }
            }
        }

        list.Add(Point(n));
        byte lastDir = mNodePool[n].dir;
        int prev = n;
        for (int c = mNodePool[n].parent; c >= 0; prev = c, c = mNodePool[c].parent)
        {
            byte pf = Flags(prev), cf = Flags(c);
            byte cdir = mNodePool[c].dir;
            if (Crosses(pf, cf, MapFileConst.FLAG_JUMP) || Crosses(pf, cf, MapFileConst.FLAG_SWIM) || Crosses(pf, cf, MapFileConst.FLAG_FLY))
            {
                list.Add(Point(prev));
                list.Add(Point(c));
            }
            else if (cdir == AStar.NoDirection || ((cf & MapFileConst.FLAG_JUMP) == 0 && cdir != lastDir))
            {
                list.Add(Point(c));
            }
            else
            {
                continue;
            }
            lastDir = cdir;
        }
    }

    private static bool Crosses(byte a, byte b, byte flag) => ((a ^ b) & flag) != 0;

    private byte Flags(int node) => mMap.GetCellFlags(mNodePool[node].x, mNodePool[node].y, false);

    private AStarPoint Point(int node) => new(mNodePool[node].x, mNodePool[node].y);

    /// <summary>Every cell of the last found route, goal first; empty when the last search failed.</summary>
    public void GetPathCells(List<AStarPoint> cells)
    {
        cells.Clear();
        if (!mFound) return;
        for (int c = mEndNode; c >= 0; c = mNodePool[c].parent) cells.Add(Point(c));
    }

    /// <summary>The step cost of the last found route plus the turn penalty for every change of direction; -1 after a failed search.</summary>
    public long LastPathCost
    {
        get
        {
            if (!mFound) return -1;
            long cost = 0;
            int lastDx = 2, lastDy = 2;
            for (int c = mEndNode, p = mNodePool[c].parent; p >= 0; c = p, p = mNodePool[p].parent)
            {
                int dx = mNodePool[c].x - mNodePool[p].x, dy = mNodePool[c].y - mNodePool[p].y;
                cost += dx != 0 && dy != 0 ? Costs.Diagonal : Costs.Straight;
                if (lastDx != 2 && (dx != lastDx || dy != lastDy)) cost += Costs.TurnPenalty;
                lastDx = dx;
                lastDy = dy;
            }
            return cost;
        }
    }
}
