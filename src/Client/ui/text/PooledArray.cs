using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Client.UI.Pooling;

/// <summary>One pooled array with its fixed length and the real time it was last given back.</summary>
public sealed class PooledArray<T>
{
    public T[] array = [];
    public int size;
    public float releaseTime;
    public bool inUse;
}

/// <summary>The idle arrays of one length, earliest given back first.</summary>
public sealed class PooledArrayBucket<T>
{
    /// <summary>Idle arrays kept per length; one given back beyond it is left to the collector.</summary>
    public const int MaxIdle = 32;

    public int size;
    private readonly List<PooledArray<T>> records = [];
    private readonly HashSet<PooledArray<T>> idle = new(ReferenceEqualityComparer.Instance);

    public int IdleCount => records.Count;

    public PooledArray<T> Get()
    {
        if (records.Count > 0)
        {
            PooledArray<T> front = records[0];
            records.RemoveAt(0);
            idle.Remove(front);
            return front;
        }
        return new PooledArray<T> { array = new T[size], size = size };
    }

    public void Push(PooledArray<T> record)
    {
        if (!idle.Add(record))
        {
            // Keeping a second copy would hand one array to two lists.
            Application.ReportLog("ObjectPool Error: Trying to destroy object that is already released to pool.", "", LogType.Error);
            return;
        }
        if (records.Count >= MaxIdle)
        {
            idle.Remove(record);
            return;
        }
        records.Add(record);
    }

    /// <summary>Drops the first record idle longer than the limit (strictly); at most one per call.</summary>
    public void Update(float now)
    {
        for (int i = 0; i < records.Count; i++)
        {
            if (now - records[i].releaseTime > PooledList<T>.poolIdleSeconds)
            {
                idle.Remove(records[i]);
                records.RemoveAt(i);
                return;
            }
        }
    }
}

/// <summary>Walks a pooled list reading its current array and count at every step; cannot be rewound.</summary>
public sealed class PooledListEnumerator<T>(int state) : IEnumerator<T>
{
    private int state = state;
    private T current = default!;
    public PooledList<T>? list;
    private int index;

    public T Current => current;

    object? IEnumerator.Current => current;

    public bool MoveNext() => Advance();

    public bool Advance()
    {
        switch (state)
        {
            case 0:
                state = -1;
                if (list!.buffer is null) return false;
                index = 0;
                break;
            case 1:
                state = -1;
                index++;
                break;
            default:
                return false;
        }
        if (index >= list!.size) return false;
        current = list.buffer![index];
        state = 1;
        return true;
    }

    public void Reset() => Restart();

    public void Restart() => throw new NotSupportedException();

    public void Dispose()
    {
    }
}
