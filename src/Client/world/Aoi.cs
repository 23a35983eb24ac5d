using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Client.Diagnostics;
using Client.Host;
using Lua;

namespace Client.World;

/// <summary>Entity types of the area of interest; scripts use the numbers 1 to 23.</summary>
[LuaBind]
public enum AoiEntityType
{
    Type1 = 1, Type2, Type3, Type4, Type5, Type6, Type7, Type8, Type9, Type10, Type11, Type12,
    Type13, Type14, Type15, Type16, Type17, Type18, Type19, Type20, Type21, Type22, Type23,
}

/// <summary>One entity the scripts added; identity is the record itself.</summary>
public sealed class AoiEntity
{
    public int key;
    public AoiEntityType entityType;
    public int id;
    public int version;
    public int flags;
    public bool isWatcher;
    public Vector2 position;
    public Vector2 anchor;

    // Pending pairs naming this entity as target: the pending mark holds while any is left.
    internal int pendingCount;
    internal List<AoiEntity>? areaList;
    internal int order;
}

public struct AoiPendingPair(AoiEntity watcher, AoiEntity target)
{
    public AoiEntity watcher = watcher;
    public AoiEntity target = target;
    public int watcherVersion = watcher.version;
    public int targetVersion = target.version;
}

/// <summary>
/// Area of interest: tells the scripts, once per frame, which entities entered and left each
/// watcher's area, with an enter radius, a larger leave radius and a far radius inside which a
/// pair is re-tested every frame. Positions come from Lua only; distances are compared squared.
/// Calls that change the entities from inside a callback are applied after the update, in order.
/// </summary>
[LuaBind(Base = typeof(Singleton<Aoi>))]
public sealed class Aoi : Singleton<Aoi>, IRunService
{
    public delegate void aoiDelegate(AoiEntityType type, int id);

    public static readonly int MovedFlag = 1;
    public static readonly int PendingFlag = 2;
    public static readonly int InsideFlag = 4;

    private const int TypeSlots = 24;
    private const int KeyModulus = 10000000;

    private bool mEnabled;
    private float mDefaultEnterRadius;
    private float mDefaultLeaveRadius;
    private float mMinEnterRadius;
    private readonly float[] mEnterRadiusSq = new float[TypeSlots];
    private readonly float[] mLeaveRadiusSq = new float[TypeSlots];
    private readonly float[] mFarRadiusSq = new float[TypeSlots];
    private float mMoveThresholdSq;
    private float mFarFactor;
    private float mMoveFactor;

    private readonly Dictionary<int, AoiEntity> mEntities = [];
    private readonly List<AoiEntity> mEntityOrder = [];
    private readonly List<AoiEntity> mAreaOwners = [];
    private readonly List<AoiPendingPair> mPendingPairs = [];
    private readonly List<AoiEntity> mStaticWatchers = [];
    private readonly List<AoiEntity> mMovedWatchers = [];
    // Targets by their place in the entity order (no reference stores in the hot pass).
    private int[] mStaticTargets = [];
    private int mStaticTargetCount;
    private int[] mMovedTargets = [];
    private int mMovedTargetCount;
    private readonly List<AoiEntity> mLeavers = [];
    private readonly Dictionary<int, LuaFunction?> mLuaEnterCallbacks = [];
    private readonly Dictionary<int, LuaFunction?> mLuaLeaveCallbacks = [];
    private readonly Dictionary<int, aoiDelegate?> mEnterDelegates = [];
    private readonly Dictionary<int, aoiDelegate?> mLeaveDelegates = [];

    private readonly CandidateIndex mIndex = new();
    private float mMaxFarSq;
    private float[] mStaticX = [];
    private float[] mStaticY = [];
    private float[] mMovedX = [];
    private float[] mMovedY = [];

    // Pair passes larger than this look up the grid; smaller ones scan the targets' positions.
    private const long GridPairs = 400_000;
    private readonly List<int> mCandidates = [];
    private bool mUpdating;

    // Off only to compare against the plain every-pair pass.
    internal bool mBucketed = true;
    private readonly List<DeferredCall> mDeferred = [];

    private enum CallKind : byte { Add, Update, ChangeType, Delete, ClearAll, SetRadius }

    private readonly record struct DeferredCall(CallKind Kind, bool Flag, int Type, int Id, Vector2 Position, float Enter = 0, float Leave = 0);

    public Aoi()
    {
        InitRadius(39f, 45f);
    }

    private void InitRadius(float enter, float leave)
    {
        mDefaultEnterRadius = enter;
        mDefaultLeaveRadius = leave;
        mMinEnterRadius = enter;
        mFarFactor = 2.5f;
        mMoveFactor = 0.25f;
        mMoveThresholdSq = enter * enter * mMoveFactor;
        foreach (AoiEntityType t in Enum.GetValues<AoiEntityType>())
        {
            mEnterRadiusSq[(int)t] = enter * enter;
            mLeaveRadiusSq[(int)t] = leave * leave;
            mFarRadiusSq[(int)t] = enter * enter * mFarFactor;
        }
        MarkWatchersMoved();
        UpdateReach();
    }

    private void MarkWatchersMoved()
    {
        foreach (AoiEntity e in mEntityOrder)
        {
            if (e.isWatcher) e.flags |= MovedFlag;
        }
    }

    // ---- the scripts' calls --------------------------------------------------------------------

    public void SetEnable(bool enable) => mEnabled = enable;

    public void SetRadis(AoiEntityType type, float enterRadius, float leaveRadius)
    {
        int t = (int)type;
        if (t < 0 || t >= TypeSlots) throw new ArgumentOutOfRangeException(nameof(type), t, "the entity type has no radius slot (0 to 23)");
        if (!(enterRadius >= 0) || !(leaveRadius >= 0)) return;
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.SetRadius, false, t, 0, default, enterRadius, leaveRadius));
            return;
        }
        mEnterRadiusSq[t] = enterRadius * enterRadius;
        mLeaveRadiusSq[t] = leaveRadius * leaveRadius;
        mFarRadiusSq[t] = enterRadius * enterRadius * mFarFactor;
        if (enterRadius < mMinEnterRadius)
        {
            mMinEnterRadius = enterRadius;
            mMoveThresholdSq = enterRadius * enterRadius * mMoveFactor;
        }
        MarkWatchersMoved();
        UpdateReach();
    }

    internal static int Key(int type, int id) => unchecked(type * KeyModulus + id % KeyModulus);

    public int AddEntity(bool isWatcher, AoiEntityType type, int id, Vector2 position)
    {
        int key = Key((int)type, id);
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.Add, isWatcher, (int)type, id, position));
            return key;
        }
        if (mEntities.ContainsKey(key)) return key;
        var e = new AoiEntity
        {
            key = key,
            entityType = type,
            id = id,
            isWatcher = isWatcher,
            position = position,
            anchor = position,
            flags = MovedFlag,
            order = mEntityOrder.Count,
        };
        mEntities.Add(key, e);
        mEntityOrder.Add(e);
        return key;
    }

    public void EntityUpdate(int key, Vector2 position)
    {
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.Update, false, 0, key, position));
            return;
        }
        if (!mEntities.TryGetValue(key, out AoiEntity? e)) return;
        e.position = position;
        if (Vector2.DistanceSquared(position, e.anchor) > mMoveThresholdSq)
        {
            e.anchor = position;
            e.flags |= MovedFlag;
        }
    }

    public void ChangeType(int key, bool isWatcher)
    {
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.ChangeType, isWatcher, 0, key, default));
            return;
        }
        if (!mEntities.TryGetValue(key, out AoiEntity? e) || e.isWatcher == isWatcher) return;
        e.isWatcher = isWatcher;
        e.version++;
    }

    /// <summary>
    /// Removes an entity without leave calls. The targets of its area are freed and re-tested,
    /// and it leaves any area it is in; its pending pairs go.
    /// </summary>
    public void DelEntity(AoiEntityType type, int id)
    {
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.Delete, false, (int)type, id, default));
            return;
        }
        int key = Key((int)type, id);
        if (!mEntities.TryGetValue(key, out AoiEntity? e)) return;
        if (e.areaList is { } area)
        {
            foreach (AoiEntity t in area)
            {
                t.flags &= ~InsideFlag;
                t.flags |= MovedFlag;
            }
            e.areaList = null;
            mAreaOwners.Remove(e);
        }
        if ((e.flags & InsideFlag) != 0)
        {
            foreach (AoiEntity owner in mAreaOwners)
            {
                if (owner.areaList!.Remove(e)) break;
            }
        }
        int kept = 0;
        for (int i = 0; i < mPendingPairs.Count; i++)
        {
            AoiPendingPair p = mPendingPairs[i];
            if (p.watcher == e || p.target == e)
            {
                ReleasePending(p.target);
                if (p.target != e) p.target.flags |= MovedFlag;
                continue;
            }
            mPendingPairs[kept++] = p;
        }
        mPendingPairs.RemoveRange(kept, mPendingPairs.Count - kept);
        mEntities.Remove(key);
        mEntityOrder.RemoveAt(e.order);
        for (int i = e.order; i < mEntityOrder.Count; i++) mEntityOrder[i].order = i;
    }

    public void ClearAll()
    {
        if (mUpdating)
        {
            mDeferred.Add(new DeferredCall(CallKind.ClearAll, false, 0, 0, default));
            return;
        }
        mEntities.Clear();
        mEntityOrder.Clear();
        mAreaOwners.Clear();
        mPendingPairs.Clear();
    }

    /// <summary>The scripts' callbacks go at teardown, before the Lua state they belong to closes.</summary>
    void IRunService.Stop()
    {
        foreach (LuaFunction? function in mLuaEnterCallbacks.Values) function?.Dispose();
        foreach (LuaFunction? function in mLuaLeaveCallbacks.Values) function?.Dispose();
        mLuaEnterCallbacks.Clear();
        mLuaLeaveCallbacks.Clear();
        mEnterDelegates.Clear();
        mLeaveDelegates.Clear();
    }

    public void RegisterEnterCallBack(AoiEntityType type, LuaFunction? function) => Replace(mLuaEnterCallbacks, (int)type, function);

    public void RegisterLeaveCallBack(AoiEntityType type, LuaFunction? function) => Replace(mLuaLeaveCallbacks, (int)type, function);

    public void RegisterEnterCallBackDelegate(AoiEntityType type, aoiDelegate? callback) => mEnterDelegates[(int)type] = callback;

    public void RegisterLeaveCallBackDelegate(AoiEntityType type, aoiDelegate? callback) => mLeaveDelegates[(int)type] = callback;

    private static void Replace(Dictionary<int, LuaFunction?> map, int type, LuaFunction? function)
    {
        if (map.TryGetValue(type, out LuaFunction? old) && old is not null && !ReferenceEquals(old, function)) old.Dispose();
        map[type] = function;
    }

    // ---- the frame's update ---------------------------------------------------------------------

    public void OnUpdate()
    {
        if (!mEnabled || mUpdating) return;
        mUpdating = true;
        try
        {
            UpdatePendingPairs();
            CheckLeave();
            ClassifyEntities();
            CheckPairs(mStaticWatchers, mMovedTargets, mMovedTargetCount, mMovedX, mMovedY);
            CheckPairs(mMovedWatchers, mStaticTargets, mStaticTargetCount, mStaticX, mStaticY);
            CheckPairs(mMovedWatchers, mMovedTargets, mMovedTargetCount, mMovedX, mMovedY);
        }
        finally
        {
            mUpdating = false;
            ApplyDeferred();
        }
    }

    private void ApplyDeferred()
    {
        if (mDeferred.Count == 0) return;
        // Calls made by the calls applied here queue again and run in this same pass.
        for (int i = 0; i < mDeferred.Count; i++)
        {
            DeferredCall c = mDeferred[i];
            switch (c.Kind)
            {
                case CallKind.Add: AddEntity(c.Flag, (AoiEntityType)c.Type, c.Id, c.Position); break;
                case CallKind.Update: EntityUpdate(c.Id, c.Position); break;
                case CallKind.ChangeType: ChangeType(c.Id, c.Flag); break;
                case CallKind.Delete: DelEntity((AoiEntityType)c.Type, c.Id); break;
                case CallKind.ClearAll: ClearAll(); break;
                case CallKind.SetRadius: SetRadis((AoiEntityType)c.Type, c.Enter, c.Leave); break;
            }
        }
        mDeferred.Clear();
    }

    private float EnterSq(AoiEntity t) => (uint)t.entityType < TypeSlots ? mEnterRadiusSq[(int)t.entityType] : mDefaultEnterRadius * mDefaultEnterRadius;

    private float LeaveSq(AoiEntity t) => (uint)t.entityType < TypeSlots ? mLeaveRadiusSq[(int)t.entityType] : mDefaultLeaveRadius * mDefaultLeaveRadius;

    private float FarSq(AoiEntity t) => (uint)t.entityType < TypeSlots ? mFarRadiusSq[(int)t.entityType] : mDefaultEnterRadius * mDefaultEnterRadius * 2.5f;

    private void UpdatePendingPairs()
    {
        Span<AoiPendingPair> pairs = CollectionsMarshal.AsSpan(mPendingPairs);
        int count = pairs.Length;
        // Walk newest to oldest; dropped pairs are marked and squeezed out afterwards, keeping the order.
        for (int i = count - 1; i >= 0; i--)
        {
            ref AoiPendingPair p = ref pairs[i];
            AoiEntity w = p.watcher, t = p.target;
            bool drop;
            if (p.watcherVersion != w.version || p.targetVersion != t.version || (t.flags & InsideFlag) != 0)
            {
                drop = true;
            }
            else
            {
                float d2 = Vector2.DistanceSquared(w.position, t.position);
                if (d2 > FarSq(t)) drop = true;
                else if (d2 >= EnterSq(t)) drop = false;
                else
                {
                    EnterArea(w, t);
                    drop = true;
                }
            }
            if (drop)
            {
                ReleasePending(t);
                p.watcher = null!;
            }
        }
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (pairs[i].watcher is not null) pairs[kept++] = pairs[i];
        }
        mPendingPairs.RemoveRange(kept, count - kept);
    }

    private static void ReleasePending(AoiEntity t)
    {
        if (--t.pendingCount <= 0)
        {
            t.pendingCount = 0;
            t.flags &= ~PendingFlag;
        }
    }

    private void CheckLeave()
    {
        foreach (AoiEntity w in mAreaOwners)
        {
            if ((w.flags & MovedFlag) == 0) continue;
            List<AoiEntity> list = w.areaList!;
            mLeavers.Clear();
            foreach (AoiEntity t in list)
            {
                if (Vector2.DistanceSquared(w.position, t.position) > LeaveSq(t))
                {
                    LeaveArea(t);
                    mLeavers.Add(t);
                }
            }
            foreach (AoiEntity t in mLeavers) list.Remove(t);
        }
    }

    private void ClassifyEntities()
    {
        mStaticWatchers.Clear();
        mMovedWatchers.Clear();
        int count = mEntityOrder.Count;
        if (mStaticX.Length < count + 1)
        {
            int size = Math.Max(count + 1, 2 * mStaticX.Length);
            mStaticX = new float[size];
            mStaticY = new float[size];
            mMovedX = new float[size];
            mMovedY = new float[size];
            mStaticTargets = new int[size];
            mMovedTargets = new int[size];
        }
        int statics = 0, moved = 0;
        // The targets' positions go side by side too, for the pair passes to scan. Targets are
        // sorted without branches: their kinds mix at random, and mispredictions dominate.
        Span<AoiEntity> entities = CollectionsMarshal.AsSpan(mEntityOrder);
        // The arrays hold one more slot than there are entities, and neither count passes i.
        ref float sx = ref MemoryMarshal.GetArrayDataReference(mStaticX), sy = ref MemoryMarshal.GetArrayDataReference(mStaticY);
        ref float mx = ref MemoryMarshal.GetArrayDataReference(mMovedX), my = ref MemoryMarshal.GetArrayDataReference(mMovedY);
        ref int st = ref MemoryMarshal.GetArrayDataReference(mStaticTargets), mt = ref MemoryMarshal.GetArrayDataReference(mMovedTargets);
        for (int i = 0; i < entities.Length; i++)
        {
            AoiEntity e = entities[i];
            int f = e.flags;
            if (e.isWatcher)
            {
                if ((f & MovedFlag) == 0) mStaticWatchers.Add(e);
                else
                {
                    mMovedWatchers.Add(e);
                    e.flags = f & ~MovedFlag;
                }
                continue;
            }
            int free = ((f & (PendingFlag | InsideFlag)) == 0) ? 1 : 0;
            int isMoved = (f & MovedFlag) != 0 ? 1 : 0;
            float x = e.position.X, y = e.position.Y;
            Unsafe.Add(ref sx, statics) = x;
            Unsafe.Add(ref sy, statics) = y;
            Unsafe.Add(ref st, statics) = i;
            statics += free & (isMoved ^ 1);
            Unsafe.Add(ref mx, moved) = x;
            Unsafe.Add(ref my, moved) = y;
            Unsafe.Add(ref mt, moved) = i;
            int taken = free & isMoved;
            moved += taken;
            e.flags = f & ~(taken * MovedFlag);
        }
        mStaticTargetCount = statics;
        mMovedTargetCount = moved;
    }

    /// <summary>
    /// Every watcher against every target, in list order. A pair beyond the target's far radius
    /// does nothing, so with many pairs only the targets in the grid cells around each watcher are
    /// tested, still in list order.
    /// </summary>
    private void CheckPairs(List<AoiEntity> watchers, int[] targets, int n, float[] xs, float[] ys)
    {
        if (watchers.Count == 0 || n == 0) return;
        List<AoiEntity> order = mEntityOrder;
        if (mBucketed && mMaxFarSq > 0 && float.IsFinite(mMaxFarSq) && (long)watchers.Count * n > GridPairs)
        {
            float reach = MathF.Sqrt(mMaxFarSq);
            mIndex.Build(xs, ys, n, reach);
            foreach (AoiEntity w in watchers)
            {
                mIndex.Gather(w.position, reach, mCandidates);
                Span<int> found = CollectionsMarshal.AsSpan(mCandidates);
                found.Sort();
                foreach (int i in found) CheckPair(w, order[targets[i]]);
            }
            return;
        }
        if (!mBucketed || !(mMaxFarSq > 0))
        {
            foreach (AoiEntity w in watchers)
            {
                for (int i = 0; i < n; i++) CheckPair(w, order[targets[i]]);
            }
            return;
        }
        // Scan the targets' positions per watcher for pairs within the largest far radius; few
        // are near, so sixteen lanes are tested at once and only the set bits visited.
        float reachSq = mMaxFarSq;
        Span<AoiEntity> entities = CollectionsMarshal.AsSpan(order);
        ref float rx = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float ry = ref MemoryMarshal.GetArrayDataReference(ys);
        ref int rt = ref MemoryMarshal.GetArrayDataReference(targets);
        var limit = Vector256.Create(reachSq);
        int vectored = Vector256.IsHardwareAccelerated ? n & ~15 : 0;
        foreach (AoiEntity w in watchers)
        {
            float px = w.position.X, py = w.position.Y;
            var wx = Vector256.Create(px);
            var wy = Vector256.Create(py);
            int i = 0;
            for (; i < vectored; i += 16)
            {
                Vector256<float> dx0 = Vector256.LoadUnsafe(ref rx, (nuint)i) - wx, dy0 = Vector256.LoadUnsafe(ref ry, (nuint)i) - wy;
                Vector256<float> dx1 = Vector256.LoadUnsafe(ref rx, (nuint)i + 8) - wx, dy1 = Vector256.LoadUnsafe(ref ry, (nuint)i + 8) - wy;
                uint near = Vector256.LessThan(dx0 * dx0 + dy0 * dy0, limit).ExtractMostSignificantBits()
                    | (Vector256.LessThan(dx1 * dx1 + dy1 * dy1, limit).ExtractMostSignificantBits() << 8);
                while (near != 0)
                {
                    int k = BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    CheckPair(w, entities[Unsafe.Add(ref rt, i + k)]);
                }
            }
            for (; i < n; i++)
            {
                float dx = Unsafe.Add(ref rx, i) - px, dy = Unsafe.Add(ref ry, i) - py;
                if (dx * dx + dy * dy < reachSq) CheckPair(w, entities[Unsafe.Add(ref rt, i)]);
            }
        }
    }

    /// <summary>The largest squared far radius: no pair beyond it does anything.</summary>
    private void UpdateReach()
    {
        float max = mDefaultEnterRadius * mDefaultEnterRadius * 2.5f;
        foreach (float f in mFarRadiusSq) max = MathF.Max(max, f);
        mMaxFarSq = max;
    }

    private void CheckPair(AoiEntity w, AoiEntity t)
    {
        float d2 = Vector2.DistanceSquared(w.position, t.position);
        if (d2 < EnterSq(t)) EnterArea(w, t);
        else if (d2 < FarSq(t)) AddPendingPair(w, t);
    }

    private void EnterArea(AoiEntity w, AoiEntity t)
    {
        if ((t.flags & InsideFlag) != 0) return;
        t.flags |= InsideFlag;
        if (w.areaList is null)
        {
            w.areaList = [];
            mAreaOwners.Add(w);
        }
        w.areaList.Add(t);
        Notify(mLuaEnterCallbacks, mEnterDelegates, t);
    }

    private void LeaveArea(AoiEntity t)
    {
        t.flags &= ~InsideFlag;
        Notify(mLuaLeaveCallbacks, mLeaveDelegates, t);
    }

    private void AddPendingPair(AoiEntity w, AoiEntity t)
    {
        t.pendingCount++;
        t.flags |= PendingFlag;
        mPendingPairs.Add(new AoiPendingPair(w, t));
    }

    /// <summary>The Lua function, then the delegate, of the entity's type; a failing one is logged and the update goes on.</summary>
    private void Notify(Dictionary<int, LuaFunction?> functions, Dictionary<int, aoiDelegate?> delegates, AoiEntity t)
    {
        int type = (int)t.entityType;
        if (functions.TryGetValue(type, out LuaFunction? fn) && fn is { IsAlive: true })
        {
            try
            {
                fn.Invoke(type, t.id);
            }
            catch (LuaException e)
            {
                VuskLog.LogError("Aoi callback failed: {0}", e.Message);
            }
        }
        if (delegates.TryGetValue(type, out aoiDelegate? d) && d is not null)
        {
            try
            {
                d(t.entityType, t.id);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                VuskLog.LogError("Aoi callback failed: {0}", e.Message);
            }
        }
    }

    [LuaIgnore]
    public int EntityCount => mEntities.Count;

    [LuaIgnore]
    public int PendingPairCount => mPendingPairs.Count;

    [LuaIgnore]
    public AoiEntity? GetEntity(int key) => mEntities.GetValueOrDefault(key);

    [LuaIgnore]
    public IReadOnlyList<AoiEntity> AreaOf(int key) => mEntities.GetValueOrDefault(key)?.areaList ?? (IReadOnlyList<AoiEntity>)[];

    /// <summary>Target positions hashed into square cells the size of the largest far radius; no allocation once grown.</summary>
    private sealed class CandidateIndex
    {
        private int[] mHead = [];
        private int[] mNext = [];
        private long[] mCellX = [];
        private long[] mCellY = [];
        private int mMask;
        private float mSize;

        public void Build(float[] xs, float[] ys, int n, float size)
        {
            int buckets = 16;
            while (buckets < 2 * n) buckets <<= 1;
            if (mHead.Length < buckets) mHead = new int[buckets];
            if (mNext.Length < n)
            {
                int grown = Math.Max(n, 2 * mNext.Length);
                mNext = new int[grown];
                mCellX = new long[grown];
                mCellY = new long[grown];
            }
            mMask = buckets - 1;
            mSize = size;
            Array.Fill(mHead, -1, 0, buckets);
            for (int i = n - 1; i >= 0; i--)
            {
                long cx = CellOf(xs[i]), cy = CellOf(ys[i]);
                mCellX[i] = cx;
                mCellY[i] = cy;
                int b = Bucket(cx, cy);
                mNext[i] = mHead[b];
                mHead[b] = i;
            }
        }

        private long CellOf(float v) => (long)Math.Clamp(MathF.Floor(v / mSize), -1e15f, 1e15f);

        private int Bucket(long cx, long cy) => (int)((ulong)(cx * 73856093L ^ cy * 19349663L) & (uint)mMask);

        /// <summary>Indices of the targets in the cells around a point, unsorted; a cell's bucket may add a few from elsewhere.</summary>
        public void Gather(Vector2 p, float reach, List<int> into)
        {
            into.Clear();
            long x0 = CellOf(p.X - reach), x1 = CellOf(p.X + reach);
            long y0 = CellOf(p.Y - reach), y1 = CellOf(p.Y + reach);
            for (long cx = x0; cx <= x1; cx++)
            {
                for (long cy = y0; cy <= y1; cy++)
                {
                    for (int i = mHead[Bucket(cx, cy)]; i >= 0; i = mNext[i])
                    {
                        if (mCellX[i] == cx && mCellY[i] == cy) into.Add(i);
                    }
                }
            }
        }
    }
}
