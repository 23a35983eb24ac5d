namespace Client.World;

/// <summary>
/// Array-backed binary min-heap of values that compare themselves. Not stable for equal keys;
/// the collection queries sort the storage in place (a sorted array is a valid heap). Not
/// synchronised: one thread at a time.
/// </summary>
public sealed class BinaryHeap<T> where T : struct, IComparable<T>
{
    private T[] mData = new T[4];
    private int mCount;
    private int mCapacity = 4;
    private bool mSorted;

    public int Count => mCount;

    public int Capacity => mCapacity;

    public bool IsReadOnly => false;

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
        if (mCount == mCapacity) SetCapacity(Math.Max(2 * mCount, 1));
        mSorted = false;
        int p = mCount;
        while (p > 0)
        {
            int parent = (p - 1) >> 1;
            if (item.CompareTo(mData[parent]) >= 0) break;
            mData[p] = mData[parent];
            p = parent;
        }
        mData[p] = item;
        mCount++;
    }

    public T Pop()
    {
        if (mCount == 0) return default;
        T result = mData[0];
        mCount--;
        mData[0] = mData[mCount];
        mData[mCount] = default;
        SiftDown();
        return result;
    }

    public bool Peek(out T item)
    {
        if (mCount == 0)
        {
            item = default;
            return false;
        }
        item = mData[0];
        return true;
    }

    public void Clear() => mCount = 0;

    public BinaryHeap<T> Copy()
    {
        var copy = new BinaryHeap<T>();
        copy.mData = new T[mCount];
        Array.Copy(mData, copy.mData, mCount);
        copy.mCount = mCount;
        copy.mCapacity = mCount;
        copy.mSorted = mSorted;
        return copy;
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

    private void SiftDown()
    {
        mSorted = false;
        if (mCount == 0) return;
        T held = mData[0];
        int p = 0;
        while (true)
        {
            int c1 = 2 * p + 1;
            if (c1 >= mCount) break;
            int c2 = c1 + 1;
            int child = c2 >= mCount || mData[c1].CompareTo(mData[c2]) < 0 ? c1 : c2;
            if (held.CompareTo(mData[child]) <= 0) break;
            mData[p] = mData[child];
            p = child;
        }
        mData[p] = held;
    }

    private void EnsureSorted()
    {
        if (mSorted) return;
        Array.Sort(mData, 0, mCount);
        mSorted = true;
    }
}
