using System.Runtime.CompilerServices;
using static Lua.LuaNative;

namespace Lua;

/// <summary>A host type known to the state: its Lua class record and instance metatable.</summary>
internal sealed class ClassInfo(Type type, int recordRef, int metaRef)
{
    public Type Type { get; } = type;
    public int RecordRef { get; set; } = recordRef;
    public int MetaRef { get; } = metaRef;
    public string LuaName { get; set; } = type.Name;
    public bool Registered { get; set; }
    public ClassInfo? Base { get; set; }
    public List<ClassInfo> Children { get; } = new();

    /// <summary>Registry refs of the record's F, G and S tables, by <see cref="MemberTable"/>.</summary>
    public int[] TableRefs { get; } = new int[3];

    /// <summary>The class's own members by table: C function pointers, or variable numbers for getters and setters.</summary>
    public Dictionary<string, nint>[] Own { get; } = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

    public int ClsRef { get; set; }
    public bool IndexesThroughHost { get; set; }

    /// <summary>Registry ref of the weak set of its instances' method caches (0 until it indexes through the host).</summary>
    public int CachesRef { get; set; }
}

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, ClassInfo> _classes = new();
    private readonly Dictionary<Type, ClassInfo> _metaCache = new();
    private readonly Dictionary<nint, string> _functionNames = new();
    private readonly List<(int Ref, string Path)> _modules = new();
    private readonly Dictionary<Type, DeclaredClass> _declared = new();
    private readonly List<DeclaredClass> _declaredById = new();
    private readonly Dictionary<nint, LazyModule> _lazyModules = new();
    private bool _keepModuleEntry;
    private ClassInfo _root = null!;
    private ClassInfo? _current;
    private int _enumRef;
    private Type? _lastPushedType;
    private int _lastPushedMeta;
    internal int ArrayMetaRef;

    // Value-type metatables from "core/global", by ValueKind: registry refs and their addresses for type tests.
    internal readonly int[] ValueMetaRefs = new int[ValueTypeTable.Rows.Length];
    internal readonly nint[] ValueMetaPointers = new nint[ValueTypeTable.Rows.Length];

    private void InitClasses()
    {
        _root = CreateClass(typeof(object));
        _root.LuaName = "System.Object";
        _root.Registered = true;
        SetClassName(_root);

        nint L = _L;
        int top = BeginBridgeCall("arraymeta");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaStack.ArrayIndex, 0);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaStack.ArrayLength, 0);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaStack.CollectUserdata, 0);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaStack.ToStringFunction, 0);
        EndBridgeCall(top, 1);
        ArrayMetaRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    private ClassInfo CreateClass(Type type)
    {
        nint L = _L;
        int top = BeginBridgeCall("newclass");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaStack.CollectUserdata, 0);
        EndBridgeCall(top, 1);
        LuaStack.PushString(L, "meta");
        lua_rawget(L, top + 2);
        int metaRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top + 2);
        var info = new ClassInfo(type, 0, metaRef);
        InitMembers(info, top + 2);
        info.RecordRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        _classes[type] = info;
        return info;
    }

    private ClassInfo GetOrCreateClass(Type type)
    {
        if (_classes.TryGetValue(type, out ClassInfo? info)) return info;
        if (_declared.TryGetValue(type, out DeclaredClass? declared))
        {
            Materialize(declared);
            if (_classes.TryGetValue(type, out info)) return info;
        }
        return CreateClass(type);
    }

    private void SetClassName(ClassInfo info)
    {
        DropMethodCaches(info);
        nint L = _L;
        int top = BeginBridgeCall("setname");
        lua_rawgeti(L, RegistryIndex, info.RecordRef);
        LuaStack.PushString(L, info.LuaName);
        EndBridgeCall(top, 0);
        lua_settop(L, top);
    }

    private string ModulePath => _modules.Count == 0 ? "" : _modules[^1].Path;

    private int CurrentModuleRef => _modules.Count > 0
        ? _modules[^1].Ref
        : throw new InvalidOperationException("no module is open");

    // ---- registration API used by generated bindings --------------------------------------

    /// <summary>Opens a module: null for the global table, otherwise a table inside the open module.</summary>
    public void BeginModule(string? name)
    {
        ThrowIfDisposed();
        nint L = _L;
        if (name is null)
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            _modules.Add((luaL_ref(L, RegistryIndex), ""));
            return;
        }
        int parent = CurrentModuleRef;
        // A class of that name is the module table (nested classes live in it): it must exist first.
        if (FindLazyModule(parent) is { } lazy && lazy.Names.TryGetValue(name, out DeclaredClass? pending)) Materialize(pending);
        int top = BeginBridgeCall("module");
        lua_rawgeti(L, RegistryIndex, parent);
        LuaStack.PushString(L, name);
        EndBridgeCall(top, 1);
        string path = ModulePath.Length == 0 ? name : ModulePath + "." + name;
        _modules.Add((luaL_ref(L, RegistryIndex), path));
        lua_settop(L, top);
    }

    public void EndModule()
    {
        if (_modules.Count == 0) throw new InvalidOperationException("no module is open");
        (int reference, _) = _modules[^1];
        _modules.RemoveAt(_modules.Count - 1);
        luaL_unref(_L, RegistryIndex, reference);
    }

    /// <summary>
    /// Opens the class of <paramref name="type"/> in the open module under <paramref name="luaName"/>.
    /// A base that is not registered yet gets a placeholder, so registration order does not matter.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string luaName)
    {
        ThrowIfDisposed();
        int module = CurrentModuleRef;
        if (_current is not null) throw new InvalidOperationException("class " + _current.LuaName + " is still open");
        bool keepModuleEntry = _keepModuleEntry;
        _keepModuleEntry = false;
        ClassInfo info = GetOrCreateClass(type);
        info.LuaName = luaName;
        info.Registered = true;
        SetClassName(info);
        if (type != typeof(object))
        {
            ClassInfo baseInfo = GetOrCreateClass(baseType ?? typeof(object));
            if (info.Base != baseInfo)
            {
                nint L0 = _L;
                int t = BeginBridgeCall("setbase");
                lua_rawgeti(L0, RegistryIndex, info.RecordRef);
                lua_rawgeti(L0, RegistryIndex, baseInfo.RecordRef);
                EndBridgeCall(t, 0);
                lua_settop(L0, t);
                LinkBase(info, baseInfo);
            }
        }
        nint L = _L;
        if (!keepModuleEntry)
        {
            lua_rawgeti(L, RegistryIndex, module);
            LuaStack.PushString(L, luaName);
            lua_rawgeti(L, RegistryIndex, info.RecordRef);
            LuaStack.PushString(L, "cls");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        _metaCache.Clear();
        _lastPushedType = null;
        _current = info;
    }

    public void EndClass()
    {
        if (_current is null) throw new InvalidOperationException("no class is open");
        _current = null;
    }

    /// <summary>Registers a bound function in the open class (or the open module when no class is open).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        ThrowIfDisposed();
        nint L = _L;
        string owner = _current?.LuaName ?? ModulePath;
        _functionNames[(nint)fn] = owner.Length == 0 ? name : owner + "." + name;
        if (_current is null)
        {
            lua_rawgeti(L, RegistryIndex, CurrentModuleRef);
            LuaStack.PushString(L, name);
            lua_pushcclosure(L, (nint)fn, 0);
            lua_rawset(L, -3);
            lua_pop(L, 1);
            return;
        }
        AddOwnFunction(_current, name, (nint)fn);
    }

    /// <summary>Registers a variable of the open class: its getter and, unless read-only, its setter.</summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter, bool isStatic) =>
        RegVar(name, getter, setter, null, null, isStatic);

    /// <summary>
    /// Registers a variable with the bodies of its accessors (the thunks without their catch-all):
    /// instance accesses call the bodies straight from the index functions.
    /// </summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter,
        delegate*<nint, int> getterBody, delegate*<nint, int> setterBody, bool isStatic)
    {
        ThrowIfDisposed();
        ClassInfo info = _current ?? throw new InvalidOperationException("no class is open");
        nint L = _L;
        string full = info.LuaName + "." + name;
        if (getter != null) _functionNames[(nint)getter] = full;
        if (setter != null) _functionNames[(nint)setter] = full;
        if (!isStatic)
        {
            AddOwnVar(info, name, getter, setter, getterBody, setterBody);
            return;
        }
        int top = BeginBridgeCall("regstatic");
        lua_rawgeti(L, RegistryIndex, info.RecordRef);
        LuaStack.PushString(L, name);
        if (getter != null) lua_pushcclosure(L, (nint)getter, 0); else lua_pushnil(L);
        if (setter != null) lua_pushcclosure(L, (nint)setter, 0); else lua_pushnil(L);
        EndBridgeCall(top, 0);
        lua_settop(L, top);
    }

    /// <summary>Opens the table of an enumeration in the open module; its values are plain numbers.</summary>
    public void BeginEnum(Type type, string luaName)
    {
        ThrowIfDisposed();
        _ = type;
        int module = CurrentModuleRef;
        nint L = _L;
        int top = BeginBridgeCall("module");
        lua_rawgeti(L, RegistryIndex, module);
        LuaStack.PushString(L, luaName);
        EndBridgeCall(top, 1);
        _enumRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    public void RegConstant(string name, long value)
    {
        if (_enumRef == 0) throw new InvalidOperationException("no enumeration is open");
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, _enumRef);
        LuaStack.PushString(L, name);
        lua_pushinteger(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    public void EndEnum()
    {
        if (_enumRef == 0) throw new InvalidOperationException("no enumeration is open");
        luaL_unref(_L, RegistryIndex, _enumRef);
        _enumRef = 0;
    }

    /// <summary>The Lua class name of a host type: its registered name, else the host's simple name.</summary>
    public string GetLuaTypeName(Type type) =>
        _classes.TryGetValue(type, out ClassInfo? info) && info.Registered ? info.LuaName
        : _declared.TryGetValue(type, out DeclaredClass? declared) ? declared.LuaName
        : type.Name;

    /// <summary>Whether a class was registered or declared (not just a placeholder).</summary>
    public bool IsRegistered(Type type) => (_classes.TryGetValue(type, out ClassInfo? info) && info.Registered) || _declared.ContainsKey(type);

    /// <summary>"Class.Method" of a registered bound function, or "".</summary>
    internal string GetFunctionName(nint fn) => _functionNames.TryGetValue(fn, out string? name) ? name : "";

    /// <summary>The metatable for pushed objects of a runtime type: its class, else its nearest registered ancestor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int GetMetaRef(Type type)
    {
        if (type == _lastPushedType) return _lastPushedMeta;
        int meta = GetMetaRefSlow(type);
        _lastPushedType = type;
        _lastPushedMeta = meta;
        return meta;
    }

    private int GetMetaRefSlow(Type type)
    {
        if (_metaCache.TryGetValue(type, out ClassInfo? cached)) return cached.MetaRef;
        if (type.IsArray && !_classes.ContainsKey(type) && !_declared.ContainsKey(type)) return ArrayMetaRef;
        ClassInfo found = _root;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_declared.Count > 0 && _declared.TryGetValue(t, out DeclaredClass? declared)) Materialize(declared);
            if (_classes.TryGetValue(t, out ClassInfo? info) && info.Registered)
            {
                found = info;
                break;
            }
        }
        _metaCache[type] = found;
        return found.MetaRef;
    }

    // ---- value types ------------------------------------------------------------------------

    private void RegisterValueTypes()
    {
        foreach (ValueTypeRow row in ValueTypeTable.Rows)
        {
            ValueMetaRefs[(int)row.Kind] = RefValueMeta(row.LuaName, out void* pointer);
            ValueMetaPointers[(int)row.Kind] = (nint)pointer;
        }
    }

    private int RefValueMeta(string global, out void* pointer)
    {
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStack.PushString(L, global);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) != TTable)
        {
            lua_pop(L, 1);
            pointer = null;
            return 0;
        }
        pointer = lua_topointer(L, -1);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>The codec of the value type the table at a position is, by its metatable; null for a plain table.</summary>
    internal ValueCodec? ValueCodecOfTable(nint L, int pos)
    {
        if (lua_getmetatable(L, pos) == 0) return null;
        nint meta = (nint)lua_topointer(L, -1);
        lua_pop(L, 1);
        if (meta == 0) return null;
        nint[] pointers = ValueMetaPointers;
        for (int i = 0; i < pointers.Length; i++)
        {
            if (pointers[i] == meta) return ValueCodec.All[i];
        }
        return null;
    }

    /// <summary>Pushes a bound C function as a Lua value (hand-written host functions).</summary>
    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(L, (nint)fn, 0);
}
