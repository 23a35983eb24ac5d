using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>A release that a script asked for after a time.</summary>
public sealed class DelayedRelease(int id, EngineObject obj, float time)
{
    public int Id { get; } = id;
    public EngineObject Object { get; } = obj;

    /// <summary>Remaining time in seconds.</summary>
    public float Time { get; internal set; } = time;
}

/// <summary>
/// The table behind the integer ids that host objects carry in Lua: ids for objects, objects for
/// ids, the id of an object again (by identity) so that it keeps one userdata while Lua holds it,
/// releases when Lua collects a userdata or a script destroys an object, timed releases, and an
/// optional leak tracker that writes "snap" and "bnap" files.
/// </summary>
public sealed unsafe class ObjectTranslator : IDisposable
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    private static ObjectTranslator? s_translator;
    private static bool s_tracking;
    private static int s_trackingEpoch;

    private readonly LuaState? _state;
    private readonly Dictionary<object, int> _backMap = new(1024, ReferenceEqualityComparer.Instance);
    private readonly TranslatorObjectPool _pool = new();
    private readonly List<DelayedRelease> _delayed = new();
    private nint[] _userdata = new nint[1024];
    private long _newUserdata;
    private int _snapshotCounter;

    // The leak tracker's records belong to each translator; switching tracking on again empties
    // them in every translator (each notices the new epoch on its next use).
    private Dictionary<int, string> _addNames = new();
    private Dictionary<int, string> _traces = new();
    private int _epoch;

    /// <summary>A translator of its own (tests); a state creates its translator itself.</summary>
    public ObjectTranslator() : this(null)
    {
    }

    internal ObjectTranslator(LuaState? state)
    {
        _state = state;
        s_translator = this;
    }

    /// <summary>The translator of the state a Lua handle belongs to; for any other handle the one constructed last.</summary>
    public static ObjectTranslator? GetTranslator(nint L) => LuaState.TryFromHandle(L)?.Translator ?? s_translator;

    public static bool IsTracking => s_tracking;

    /// <summary>Starts the leak tracker afresh: the records of every translator are emptied and tracking stays on.</summary>
    public static void EnableObjectTracking()
    {
        Interlocked.Increment(ref s_trackingEpoch);
        s_tracking = true;
    }

    private void SyncTracking()
    {
        int epoch = Volatile.Read(ref s_trackingEpoch);
        if (_epoch == epoch) return;
        _epoch = epoch;
        _addNames = new Dictionary<int, string>();
        _traces = new Dictionary<int, string>();
    }

    /// <summary>Tests only: the system itself never turns tracking off.</summary>
    internal static void DisableObjectTracking() => s_tracking = false;

    /// <summary>The Lua traceback recorded for each new id while tracking; by default the scripts' "traceback" with "".</summary>
    public Func<string>? TracebackProvider { get; set; }

    /// <summary>Folder of the snapshot files; the application's persistent data folder when not set.</summary>
    public string? SnapshotFolder { get; set; }

    public TranslatorObjectPool Pool => _pool;

    public IReadOnlyList<DelayedRelease> DelayedReleases => _delayed;

    public int BackMapCount => _backMap.Count;

    /// <summary>Gives the object a new id. It never looks for an existing one (that is the caller's step).</summary>
    public int AddObject(object obj)
    {
        int id = _pool.Add(obj);
        if (s_tracking)
        {
            SyncTracking();
            _addNames[id] = obj.ToString() ?? "";
            _traces[id] = CurrentTraceback();
        }
        if (IsMapped(obj)) _backMap[obj] = id;
        return id;
    }

    /// <summary>Value types other than enumerations get a new id per push and no back-map entry.</summary>
    private static bool IsMapped(object obj) => obj is not ValueType || obj is Enum;

    private string CurrentTraceback()
    {
        try
        {
            if (TracebackProvider is { } provider) return provider() ?? "";
            LuaFunction? fn = _state is { IsDisposed: false } s ? s.GetFunction("traceback") : null;
            if (fn is null) return "";
            object?[] results = fn.Call("");
            return results.Length > 0 ? results[0]?.ToString() ?? "" : "";
        }
        catch (LuaException)
        {
            return "";
        }
    }

    public bool TryGetObjectId(object obj, out int id)
    {
        if (_backMap.TryGetValue(obj, out id)) return true;
        id = -1;
        return false;
    }

    public object? GetObject(int id) => _pool.GetAt(id);

    /// <summary>The live object behind the bridge userdata at a position; null for anything else or a destroyed engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetLiveObject(nint L, int pos)
    {
        void* p = lua_touserdata(L, pos);
        return p == null ? null : GetLiveObject(L, pos, p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? GetLiveObject(nint L, int pos, void* p)
    {
        int id = UserdataId(L, pos, p);
        if (id <= 0) return null;
        object? o = _pool.GetAt(id);
        if (o is EngineObject e && e.IsDestroyed) return null;
        return o;
    }

    /// <summary>The id a bridge userdata carries, or 0 for a value that is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int UserdataId(nint L, int pos, void* p)
    {
        if (lua_rawlen(L, pos) < sizeof(int)) return 0;
        int id = *(int*)p;
        nint[] uds = _userdata;
        return (uint)id < (uint)uds.Length && uds[id] == (nint)p ? id : 0;
    }

    internal int GetUserdataId(nint L, int pos)
    {
        void* p = lua_touserdata(L, pos);
        return p == null ? 0 : UserdataId(L, pos, p);
    }

    public void ClearSlot(int id) => _pool.Destroy(id);

    /// <summary>Explicit release (a script destroyed the object): the id stays allocated.</summary>
    public void RemoveObject(int id) => Release(id, free: false);

    /// <summary>Release when Lua collected the userdata: the id is freed.</summary>
    public void CollectObject(int id) => Release(id, free: true);

    private void Release(int id, bool free)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].Id == id)
            {
                _delayed.RemoveAt(i);
                break;
            }
        }
        object? obj = free ? _pool.Remove(id) : _pool.Destroy(id);
        if (s_tracking)
        {
            SyncTracking();
            _addNames.Remove(id);
            _traces.Remove(id);
        }
        if (obj is not null && IsMapped(obj)) RemoveBackMap(obj, id);
    }

    private void RemoveBackMap(object obj, int id)
    {
        if (_backMap.TryGetValue(obj, out int mapped) && mapped == id) _backMap.Remove(obj);
    }

    /// <summary>Stores a changed copy in a slot; the old object leaves the back map, the new one maps to the id.</summary>
    public object? ReplaceObject(int id, object obj)
    {
        object? old = _pool.Replace(id, obj);
        if (old is not null) RemoveBackMap(old, id);
        _backMap[obj] = id;
        return old;
    }

    /// <summary>Queues a timed release of the live engine object in the slot; anything else is ignored.</summary>
    public void DelayDestroy(int id, float seconds)
    {
        if (_pool.GetAt(id) is EngineObject e && !e.IsDestroyed) _delayed.Add(new DelayedRelease(id, e, seconds));
    }

    /// <summary>Advances the timed releases; a due one empties its slot (the id stays) but destroys nothing.</summary>
    public void Collect(float delta)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            DelayedRelease r = _delayed[i];
            float remaining = r.Time - delta;
            if (remaining <= 0f)
            {
                if (ReferenceEquals(_pool.GetAt(r.Id), r.Object))
                {
                    RemoveBackMap(r.Object, r.Id);
                    _pool.Destroy(r.Id);
                }
                _delayed.RemoveAt(i);
            }
            else
            {
                r.Time = remaining;
            }
        }
    }

    /// <summary>Occupied ids.</summary>
    public int CountObjects() => _pool.Count - _pool.FreeCount;

    /// <summary>Occupied ids whose object is gone or a destroyed engine object.</summary>
    public int CountNullObjects()
    {
        int live = 0;
        for (int id = 0; id < _pool.Count; id++)
        {
            object? o = _pool.GetAt(id);
            if (o is not null && !(o is EngineObject e && e.IsDestroyed)) live++;
        }
        return _pool.Count - live - _pool.FreeCount;
    }

    private string SnapshotPath(string kind, int number) =>
        Path.Combine(SnapshotFolder ?? Engine.Runtime.Application.PersistentDataPath, kind + number.ToString(CultureInfo.InvariantCulture) + ".txt");

    private void FullLuaCollect()
    {
        if (_state is { IsDisposed: false } s) s.FullCollect();
    }

    /// <summary>Snapshot of every tracked id still held after a full Lua collection ("snap{N}.txt").</summary>
    public void PrintLuaObject()
    {
        if (!s_tracking) return;
        LuaLog.Safe(LuaLog.Debug, string.Format("ObjectTranslator.PrintLuaObject objects.count[{0}]\tobjectsBackMap.Count[{1}]",
            _pool.Count, _backMap.Count));
        FullLuaCollect();
        SyncTracking();
        string path = SnapshotPath("snap", _snapshotCounter++);
        if (File.Exists(path)) File.Delete(path);
        if (_pool.Count < 1) return;
        for (int id = 0; id < _pool.Count; id++)
        {
            object? o = _pool.GetAt(id);
            if (o is null || !_addNames.TryGetValue(id, out string? added)) continue;
            _traces.TryGetValue(id, out string? trace);
            string line = string.Format(CultureInfo.InvariantCulture, "id[{0}]\tcurrent_name[{1}]\tadd_name[{2}]\ttrace[{3}]\n",
                id, o.ToString(), added, OneLine(trace ?? ""));
            File.AppendAllText(path, line, s_utf8);
        }
    }

    /// <summary>Snapshot of tracked ids whose engine object was destroyed while Lua still holds them ("bnap{N}.txt").</summary>
    public void PrintNullObjectName()
    {
        if (!s_tracking) return;
        string path = SnapshotPath("bnap", _snapshotCounter++);
        if (File.Exists(path)) File.Delete(path);
        LuaLog.Safe(LuaLog.Debug, "PrintNullObjectName");
        FullLuaCollect();
        SyncTracking();
        var free = new HashSet<int>(_pool.GetFreeIds());
        for (int id = 0; id < _pool.Count; id++)
        {
            if (_pool.GetAt(id) is not EngineObject { IsDestroyed: true } || free.Contains(id)) continue;
            if (!_addNames.TryGetValue(id, out string? added)) continue;
            _traces.TryGetValue(id, out string? trace);
            File.AppendAllText(path, "lua_null_object   key[" + id.ToString(CultureInfo.InvariantCulture) + "]   name[ " + added + " ]  trace : " + trace, s_utf8);
        }
    }

    private static string OneLine(string text) => text.Replace("\r\n", "|").Replace('\n', '|').Replace('\r', '|');

    // ---- bridge side: pushing objects and finalising userdata ---------------------------

    /// <summary>
    /// Pushes an object as its bridge userdata: the one Lua still holds when there is one, else a
    /// new userdata with a new id (the old id, if any, is emptied now and freed by its finaliser).
    /// </summary>
    internal void PushObject(nint L, object obj)
    {
        LuaState state = _state!;
        if (_backMap.TryGetValue(obj, out int id))
        {
            lua_rawgeti(L, RegistryIndex, state.WeakRef);
            if (lua_rawgeti(L, -1, id) == TUserData)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
            ClearSlot(id);
        }
        id = AddObject(obj);
        _newUserdata++;
        int meta = state.GetMetaRef(obj.GetType());
        // The id, then the method lookups made through its class's index function (see LuaState.Members).
        int* p = (int*)lua_newuserdatauv(L, 2 * sizeof(int), 0);
        p[0] = id;
        p[1] = 0;
        if (id >= _userdata.Length) Array.Resize(ref _userdata, Math.Max(_userdata.Length * 2, id + 1));
        _userdata[id] = (nint)p;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, state.WeakRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    /// <summary>Userdata pushed since the last call (the collector step's budget).</summary>
    internal long TakeNewUserdataCount()
    {
        long n = _newUserdata;
        _newUserdata = 0;
        return n;
    }

    /// <summary>"__gc" of a bridge userdata: frees its id once.</summary>
    internal void OnUserdataCollected(void* p)
    {
        int id = *(int*)p;
        nint[] uds = _userdata;
        if ((uint)id >= (uint)uds.Length || uds[id] != (nint)p) return;
        *(int*)p = 0;
        uds[id] = 0;
        CollectObject(id);
    }

    public void Dispose()
    {
        _backMap.Clear();
        _pool.Clear();
        _delayed.Clear();
        Array.Clear(_userdata);
        if (s_translator == this) s_translator = null;
    }
}

/// <summary>
/// The table of release methods by host type, filled once at start-up by the host; nothing in the
/// bridge consults it.
/// </summary>
public sealed class ReleaseMethodTable
{
    public static ReleaseMethodTable Instance { get; } = new();

    private readonly Dictionary<Type, string> _methods = new();
    private bool _initialised;

    public int Count => _methods.Count;

    /// <summary>Fills the table with the given rows; a second initialisation does nothing.</summary>
    public void Init(IEnumerable<KeyValuePair<Type, string>> rows)
    {
        if (_initialised) return;
        _initialised = true;
        foreach (KeyValuePair<Type, string> row in rows) Register(row.Key, row.Value);
    }

    /// <summary>Adds a row; a type already present keeps its first method name.</summary>
    public void Register(Type type, string methodName) => _methods.TryAdd(type, methodName);

    public bool TryGetMethodName(Type type, out string? methodName) => _methods.TryGetValue(type, out methodName);
}
