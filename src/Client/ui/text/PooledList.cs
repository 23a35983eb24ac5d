using Engine.Runtime;

namespace Client.UI.Pooling;

/// <summary>Real time since start-up (seconds) as the array pools and frame animations read it; tests inject their own.</summary>
public static class UIRealTime
{
    private static Func<float>? s_now;

    public static Func<float> Now
    {
        get => s_now ?? (() => Time.RealtimeSinceStartup);
        set => s_now = value;
    }
}

/// <summary>
/// A growable list over a public array: callers hand <see cref="buffer"/> to a mesh or loop over
/// <see cref="size"/> without a copy. Arrays may come from a per-element-type pool keyed by exact
/// length while <see cref="usePool"/> is on. Main thread only.
/// </summary>
public class PooledList<T>
{
    /// <summary>Largest count a capacity may be raised to: doubling beyond it overflows 32 bits.</summary>
    public const int MaxCapacity = 1 << 30;

    public delegate int Comparison(T a, T b);

    private static readonly Dictionary<int, PooledArrayBucket<T>> poolBuckets = [];

    public T[]? buffer;
    private PooledArray<T>? pooledArray;
    public static bool usePool;
    public static float poolIdleSeconds = 30f;
    public int size;

    public PooledList()
    {
    }

    public PooledList(PooledList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.buffer is null) return;
        if (usePool)
        {
            pooledArray = RentArray(other.size);
            buffer = pooledArray.array;
        }
        else
        {
            buffer = new T[other.size];
        }
        size = other.size;
        Array.Copy(other.buffer, buffer, size);
    }

    public int Capacity => buffer?.Length ?? 0;

    internal static int BucketCount => poolBuckets.Count;

    internal static PooledArrayBucket<T>? BucketOf(int length) => poolBuckets.GetValueOrDefault(length);

    public virtual void Add(float x, float y) => throw new InvalidOperationException("function not inherit");

    public virtual void Add(ref T item)
    {
    }

    public virtual void Add(float x, float y, float z) => throw new InvalidOperationException("function not inherit");

    public virtual void Add(ref float x, ref float y, ref float z) => throw new InvalidOperationException("function not inherit");

    public virtual void Add(ref float x, ref float y) => throw new InvalidOperationException("function not inherit");

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) Grow();
        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length) Grow();
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || buffer is null || index >= size) return;
        size--;
        buffer[index] = default!;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public T Pop()
    {
        if (buffer is null || size == 0) return default!;
        T item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    public void Clear() => size = 0;

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer is null || size < 1) return -1;
        // The default comparer is null-safe for references and exact for vectors and colours.
        EqualityComparer<T> eq = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (eq.Equals(buffer[i], item)) return i;
        }
        return -1;
    }

    /// <summary>Checks against the capacity, not the count: slots beyond it hold default or stale values.</summary>
    public T this[int index]
    {
        get => buffer![index];
        set => buffer![index] = value;
    }

    /// <summary>A stable exchange sort of the first <see cref="size"/> elements.</summary>
    public void Sort(Comparison comparison)
    {
        int count = size;
        int start = 0;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = start; i + 1 < count; i++)
            {
                if (comparison(buffer![i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    /// <summary>Trims, then returns the list's own array (not a copy); null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    public PooledListEnumerator<T> GetEnumerator() => new(0) { list = this };

    public void EnsureCapacity(int count)
    {
        if (count >= MaxCapacity) throw new ArgumentOutOfRangeException(nameof(count), count, "A pooled list holds fewer than 2^30 elements.");
        int target;
        if (usePool)
        {
            target = NextPowerOfTwo(count);
        }
        else
        {
            target = buffer is null || buffer.Length < 32 ? 32 : buffer.Length;
            while (target <= count) target <<= 1;
        }
        if (buffer is not null && buffer.Length >= target) return;
        Adopt(target, buffer?.Length ?? 0);
    }

    protected void Grow()
    {
        int capacity = buffer is null ? 32 : System.Math.Max(buffer.Length * 2, 32);
        if (capacity > MaxCapacity) throw new InvalidOperationException("A pooled list holds fewer than 2^30 elements.");
        Adopt(capacity, buffer is null || (!usePool && size < 1) ? 0 : buffer.Length);
    }

    /// <summary>Moves to a new array of the given length, copying the first <paramref name="copy"/> slots.</summary>
    private void Adopt(int length, int copy)
    {
        if (usePool)
        {
            PooledArray<T> record = RentArray(length);
            if (buffer is not null) Array.Copy(buffer, record.array, System.Math.Min(copy, length));
            ReturnArray(pooledArray);
            pooledArray = record;
            buffer = record.array;
        }
        else
        {
            var array = new T[length];
            if (buffer is not null && copy > 0) Array.Copy(buffer, array, System.Math.Min(copy, length));
            buffer = array;
        }
    }

    private void Trim()
    {
        if (size < 1)
        {
            if (usePool) ReturnArray(pooledArray);
            buffer = null;
            pooledArray = null;
        }
        else if (size < buffer!.Length)
        {
            Adopt(size, size);
        }
    }

    public void Release()
    {
        size = 0;
        if (usePool) ReturnArray(pooledArray);
        buffer = null;
        pooledArray = null;
    }

    /// <summary>For a list being abandoned: with the pool on its array goes back; the list must not be used again.</summary>
    public void Destroy()
    {
        if (!usePool) return;
        ReturnArray(pooledArray);
        buffer = null;
        pooledArray = null;
    }

    /// <summary>One expiry step of every bucket of this element type.</summary>
    public static void Update()
    {
        float now = UIRealTime.Now();
        foreach (PooledArrayBucket<T> bucket in poolBuckets.Values) bucket.Update(now);
    }

    private static PooledArrayBucket<T> BucketFor(int length)
    {
        if (!poolBuckets.TryGetValue(length, out PooledArrayBucket<T>? bucket))
        {
            bucket = new PooledArrayBucket<T> { size = length };
            poolBuckets.Add(length, bucket);
        }
        return bucket;
    }

    private static PooledArray<T> RentArray(int length) => BucketFor(length).Get();

    private static void ReturnArray(PooledArray<T>? record)
    {
        if (record is null) return;
        PooledArrayBucket<T> bucket = BucketFor(record.size);
        record.releaseTime = UIRealTime.Now();
        record.inUse = false;
        bucket.Push(record);
    }

    internal static int NextPowerOfTwo(int n)
    {
        if (n >= MaxCapacity) throw new ArgumentOutOfRangeException(nameof(n), n, "A pooled list holds fewer than 2^30 elements.");
        int value = 2;
        while (value < n) value <<= 1;
        return value;
    }
}
