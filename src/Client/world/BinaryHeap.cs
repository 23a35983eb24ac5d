using System.Runtime.CompilerServices;

namespace Client.World;

/// <summary>
/// Array-backed binary min-heap over values that compare themselves. Not stable: equal keys leave
/// by the sift rules (sift-up moves only past a strictly greater parent; sift-down takes the second
/// of two equal children and stops on less or equal). Not synchronised: one thread at a time.
/// </summary>
public sealed class BinaryHeap<T> where T : struct, IComparable<T>
{
    private const int InitialCapacity = 4;

    private T[] mData;
    private int mCount;
    private int mCapacity;
    private bool mSorted;

    public BinaryHeap()
    {
        mData = new T[InitialCapacity];
        mCapacity = InitialCapacity;
    }

    private BinaryHeap(T[] data, int count)
    {
        mData = data;
        mCount = count;
        mCapacity = data.Length;
    }

    public int Count => mCount;

    public int Capacity => mCapacity;

    public bool IsReadOnly => false;

    /// <summary>The larger of <paramref name="n"/> and the count; a new array only when that differs from the capacity.</summary>
    public void SetCapacity(int n)
    {
        int capacity = Math.Max(n, mCount);
        if (capacity == mCapacity) return;
        var data = new T[capacity];
        Array.Copy(mData, data, mCount);
        mData = data;
        mCapacity = capacity;
    }

    public void Push(T item)
    {
        // A heap emptied to capacity 0 cannot double; it starts again at the initial size.
        if (mCount == mCapacity) SetCapacity(mCount == 0 ? InitialCapacity : 2 * mCount);
        mSorted = false;
        T[] data = mData;
        int p = mCount;
        while (p > 0)
        {
            int parent = (p - 1) >> 1;
            if (item.CompareTo(data[parent]) >= 0) break;
            data[p] = data[parent];
            p = parent;
        }
        data[p] = item;
        mCount++;
    }

    /// <summary>The root, or the default value when empty.</summary>
    public T Pop()
    {
        if (mCount == 0) return default;
        T[] data = mData;
        T result = data[0];
        mCount--;
        data[0] = data[mCount];
        data[mCount] = default;
        SiftDown();
        return result;
    }

    public bool Peek(out T item)
    {
        if (mCount == 0)
        {
            Unsafe.SkipInit(out item);
            return false;
        }
        item = mData[0];
        return true;
    }

    private void SiftDown()
    {
        mSorted = false;
        T[] data = mData;
        int count = mCount;
        if (count == 0) return;
        T held = data[0];
        int p = 0;
        while (true)
        {
            int c1 = 2 * p + 1;
            if (c1 >= count) break;
            int c2 = c1 + 1;
            int chosen = c2 >= count || data[c1].CompareTo(data[c2]) < 0 ? c1 : c2;
            if (held.CompareTo(data[chosen]) <= 0) break;
            data[p] = data[chosen];
            p = chosen;
        }
        data[p] = held;
    }

    /// <summary>Count to 0; storage, capacity and the sorted mark stay.</summary>
    public void Clear() => mCount = 0;

    /// <summary>The same elements in the same slots, capacity equal to the count.</summary>
    public BinaryHeap<T> Copy()
    {
        var data = new T[mCount];
        Array.Copy(mData, data, mCount);
        return new BinaryHeap<T>(data, mCount) { mSorted = mSorted };
    }

    public bool Contains(T item)
    {
        EnsureSorted();
        return Array.BinarySearch(mData, 0, mCount, item) >= 0;
    }

    public void CopyTo(T[] destination)
    {
        EnsureSorted();
        Array.Copy(mData, destination, mCount);
    }

    public bool Remove(T item)
    {
        EnsureSorted();
        int i = Array.BinarySearch(mData, 0, mCount, item);
        if (i < 0) return false;
        Array.Copy(mData, i + 1, mData, i, mCount - i - 1);
        mCount--;
        mData[mCount] = default;
        return true;
    }

    // A sorted array is a valid heap, so the collection queries may sort in place.
    private void EnsureSorted()
    {
        if (mSorted) return;
        Array.Sort(mData, 0, mCount);
        mSorted = true;
    }
}
