using System.Reflection;
using Client.Diagnostics;
using Engine.Core;
using Engine.Runtime;

namespace Client.Assets;

/// <summary>The four operations of a pool.</summary>
public interface IObjectPool
{
    bool Initialize(Type type, object[]? args, int minCount, int shrinkPoint);
    object? GetObject();
    void GiveBackObject(int hashCode);
    void Clear();
}

/// <summary>The reset hook of pooled objects, called when they are given back.</summary>
public interface IPoolable
{
    void Reset();
}

/// <summary>The counts of a monitored pool, read by <see cref="PoolMonitor"/> by these names.</summary>
public abstract class MonitoredPool
{
    public abstract string PoolTypeName { get; }
    public abstract int MinObjCount { get; }
    public abstract int TotalObjCount { get; }
    public abstract int IdleObjCount { get; }
    public abstract int ShrinkPoint { get; }

    public abstract void ForceShrinkMin();
}

/// <summary>
/// A pool of plain objects kept by hash code: every object it made lies in a table, idle ones
/// as hash codes on a stack. Objects come back by hash code and are reset then; too many idle
/// objects shrink the pool. Main thread only.
/// </summary>
public class MonitoredObjectPool<T> : MonitoredPool, IObjectPool where T : class, new()
{
    private bool m_initialised;
    private Type? m_type;
    private object[]? m_args;
    private int m_minCount = 1;
    private int m_shrinkPoint = 1;
    private bool m_poolable;
    private readonly Dictionary<int, T> m_objects = new();
    private readonly Stack<int> m_idle = new();

    public override string PoolTypeName => m_type?.Name ?? "";
    public override int MinObjCount => m_minCount;
    public override int TotalObjCount => m_objects.Count;
    public override int IdleObjCount => m_idle.Count;
    public override int ShrinkPoint => m_shrinkPoint;

    /// <summary>The arguments given to <see cref="Initialize"/>; objects are always made with the parameterless constructor.</summary>
    public object[]? Arguments => m_args;

    public bool Initialize(Type type, object[]? args, int minCount, int shrinkPoint)
    {
        if (m_initialised) return false;
        PoolMonitor.GetInstance().AddObjectPoolIns(this);
        m_initialised = true;
        m_type = type;
        m_args = args;
        m_minCount = minCount > 1 ? minCount : 1;
        m_shrinkPoint = shrinkPoint > 1 ? shrinkPoint : 1;
        m_poolable = typeof(IPoolable).IsAssignableFrom(type);
        for (int i = 0; i < m_minCount; i++)
        {
            T? created = CreateObject();
            if (created is not null) m_idle.Push(created.GetHashCode());
        }
        return true;
    }

    object? IObjectPool.GetObject() => GetObject();

    public virtual T? GetObject()
    {
        while (m_idle.Count > 0)
        {
            int hash = m_idle.Pop();
            if (m_objects.TryGetValue(hash, out T? idle) && idle is not null) return idle;
        }
        return CreateObject();
    }

    public virtual void GiveBackObject(int hashCode)
    {
        if (m_idle.Contains(hashCode))
        {
            VuskLog.LogWarning("ObjectPool GiveBackObject failed, check object had been destroyed multiply times or not. key={0}, type={1}", hashCode, PoolTypeName);
            VuskLog.Log("GiveBackObject lua stack track as follow:");
            return;
        }
        if (!m_objects.TryGetValue(hashCode, out T? obj) || obj is null) return;
        m_idle.Push(hashCode);
        if (m_poolable) ((IPoolable)obj).Reset();
        if (m_idle.Count > m_shrinkPoint) Shrink();
    }

    /// <summary>The object under the hash code, idle or handed out; null when there is none.</summary>
    public T? GetByHashCode(int hashCode) => m_objects.GetValueOrDefault(hashCode);

    public void Clear()
    {
        foreach (int hash in m_objects.Keys.ToArray()) DestroyObject(hash);
        m_objects.Clear();
        m_idle.Clear();
    }

    public override void ForceShrinkMin()
    {
        Application.ReportLog("ForceShrinkMin " + GetType().Name, "", LogType.Log);
        while (m_idle.Count > 0) DestroyObject(m_idle.Pop());
    }

    public void LogCounts() => VuskLog.Log("Object Type:{0} -> (Current:{1} /Idle:{2})", PoolTypeName, TotalObjCount, IdleObjCount);

    protected virtual T? CreateObject()
    {
        while (true)
        {
            T created;
            try
            {
                created = new T();
            }
            catch (Exception ex)
            {
                LogCounts();
                VuskLog.LogWarning("ObjectPool: {0} create instance failed!!!!!, ex = {1}", PoolTypeName, ex.ToString());
                return null;
            }
            int hash = created.GetHashCode();
            if (m_objects.ContainsKey(hash))
            {
                VuskLog.LogWarning("ObjectPool Warning: Created two same hashCode object, this shoudn't be happen!!! type = {0}", PoolTypeName);
                continue;
            }
            m_objects[hash] = created;
            return created;
        }
    }

    protected virtual void DestroyObject(int hashCode)
    {
        if (!m_objects.TryGetValue(hashCode, out T? obj) || obj is null) return;
        (obj as IDisposable)?.Dispose();
        m_objects.Remove(hashCode);
    }

    private void Shrink()
    {
        int half = m_shrinkPoint / 2;
        while (m_idle.Count > 0)
        {
            DestroyObject(m_idle.Pop());
            if (m_idle.Count < half) break;
            if (m_minCount >= m_objects.Count) break;
        }
    }
}

/// <summary>
/// Lists every pool with a snapshot of its counts and can make all of them drop their idle
/// objects; a component on the persistent object "ObjectPoolMonitor", for diagnostic tools.
/// </summary>
public sealed class PoolMonitor : Behaviour
{
    public const string ObjectName = "ObjectPoolMonitor";

    public readonly List<MonitoredPool?> mObjectPoolList = new(5);
    public readonly List<string> mObjectPoolName = new(5);
    public readonly List<int> mObjectPoolTotalCnt = new(5);
    public readonly List<int> mObjectPoolIdleCnt = new(5);
    public readonly List<int> mObjectPoolUsedCnt = new(5);
    public readonly List<int> MObjectPoolShrinkPoint = new(5);

    /// <summary>The run's monitor, made on first use.</summary>
    public static PoolMonitor GetInstance() => RunComponent<PoolMonitor>.Get(ObjectName);

    public void AddObjectPoolIns(MonitoredPool pool)
    {
        mObjectPoolList.Add(pool);
        mObjectPoolName.Add(pool.PoolTypeName);
        mObjectPoolTotalCnt.Add(pool.TotalObjCount);
        mObjectPoolIdleCnt.Add(pool.IdleObjCount);
        mObjectPoolUsedCnt.Add(pool.TotalObjCount - pool.IdleObjCount);
        MObjectPoolShrinkPoint.Add(pool.ShrinkPoint);
    }

    public void GetLastPoolInfo()
    {
        for (int i = 0; i < mObjectPoolList.Count; i++)
        {
            if (mObjectPoolList[i] is not { } pool) continue;
            mObjectPoolName[i] = (string)GetValueByReflection(nameof(MonitoredPool.PoolTypeName), pool)!;
            int total = (int)GetValueByReflection(nameof(MonitoredPool.TotalObjCount), pool)!;
            int idle = (int)GetValueByReflection(nameof(MonitoredPool.IdleObjCount), pool)!;
            mObjectPoolTotalCnt[i] = total;
            mObjectPoolIdleCnt[i] = idle;
            mObjectPoolUsedCnt[i] = total - idle;
            MObjectPoolShrinkPoint[i] = (int)GetValueByReflection(nameof(MonitoredPool.ShrinkPoint), pool)!;
        }
    }

    public void ForceShrinkMin()
    {
        foreach (MonitoredPool? pool in mObjectPoolList)
        {
            if (pool is not null) CallMethodByReflection(nameof(MonitoredPool.ForceShrinkMin), pool);
        }
    }

    public string? GetPoolInfo(string typeName)
    {
        foreach (MonitoredPool? pool in mObjectPoolList)
        {
            if (pool is not null && pool.PoolTypeName == typeName) return string.Format("最小池大小{0},收缩值{1}", pool.MinObjCount, pool.ShrinkPoint);
        }
        return null;
    }

    public static object? GetValueByReflection(string propertyName, object pool) =>
        pool.GetType().GetProperty(propertyName, BindingFlags.Instance | BindingFlags.Public)?.GetValue(pool);

    public static void CallMethodByReflection(string methodName, object pool) =>
        pool.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.Invoke(pool, null);}
