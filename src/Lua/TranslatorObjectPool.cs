namespace Lua;

/// <summary>
/// Slots of the object translator. Ids are array indices; the free list runs through the slots
/// (node 0 is its head, 0 meaning empty), so freeing and reusing an id allocates nothing.
/// Node 1 is never handed out; the first id is 2; freed ids come back last freed first.
/// </summary>
public sealed class TranslatorObjectPool
{
    private const int InitialCapacity = 1024;

    private struct Node
    {
        public int Link;
        public object? Obj;
    }

    private Node[] _nodes = new Node[InitialCapacity];
    private int _count;
    private int _free;

    public TranslatorObjectPool()
    {
        Reset();
    }

    private void Reset()
    {
        _nodes[0] = default;
        _nodes[1] = default;
        _count = 2;
        _free = 2;
    }

    /// <summary>Slot count: ids run from 2 to Count - 1.</summary>
    public int Count => _count;

    /// <summary>Free ids plus the two reserved nodes.</summary>
    public int FreeCount => _free;

    public int Add(object obj)
    {
        if (_count == 0) Reset();
        int head = _nodes[0].Link;
        if (head != 0)
        {
            _nodes[head].Obj = obj;
            _nodes[0].Link = _nodes[head].Link;
            _free--;
            return head;
        }
        int id = _count;
        if (id == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[id].Link = id;
        _nodes[id].Obj = obj;
        _count++;
        return id;
    }

    /// <summary>Empties the slot and frees the id; returns the object that was there.</summary>
    public object? Remove(int id)
    {
        if (id < 1 || id >= _count) return null;
        object? obj = _nodes[id].Obj;
        _nodes[id].Obj = null;
        _nodes[id].Link = _nodes[0].Link;
        _nodes[0].Link = id;
        _free++;
        return obj;
    }

    /// <summary>Empties the slot but keeps the id allocated.</summary>
    public object? Destroy(int id)
    {
        if (id < 1 || id >= _count) return null;
        object? obj = _nodes[id].Obj;
        _nodes[id].Obj = null;
        return obj;
    }

    public object? GetAt(int id) => id >= 1 && id < _count ? _nodes[id].Obj : null;

    public object? Replace(int id, object? obj)
    {
        if (id < 1 || id >= _count) return null;
        object? old = _nodes[id].Obj;
        _nodes[id].Obj = obj;
        return old;
    }

    /// <summary>The link of a node: the next free id for a free node; 0 outside 1..Count - 1.</summary>
    public int GetLink(int id) => id >= 1 && id < _count ? _nodes[id].Link : 0;

    /// <summary>The ids on the free list, from its head.</summary>
    public List<int> GetFreeIds()
    {
        var ids = new List<int>();
        if (_count == 0) return ids;
        int guard = _count;
        for (int id = _nodes[0].Link; id != 0 && guard-- > 0; id = _nodes[id].Link) ids.Add(id);
        return ids;
    }

    public void Clear()
    {
        Array.Clear(_nodes);
        _count = 0;
        _free = 0;
    }
}
