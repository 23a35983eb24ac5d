using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

/// <summary>A class the binder declared and has not registered yet.</summary>
internal sealed unsafe class DeclaredClass(int id, Type type, string luaName, delegate*<LuaState, int, void> register, int index, LazyModule module)
{
    public int Id { get; } = id;
    public Type Type { get; } = type;
    public string LuaName { get; } = luaName;
    public delegate*<LuaState, int, void> Register { get; } = register;
    public int Index { get; } = index;
    public LazyModule Module { get; } = module;
    public bool Done { get; set; }
}

/// <summary>A module holding declared classes: its table, its Lua table of pending names and the metatable that finds them.</summary>
internal sealed class LazyModule(int tableRef, string path, int pendingRef, int metaRef)
{
    public int TableRef { get; } = tableRef;
    public string Path { get; } = path;
    public int PendingRef { get; } = pendingRef;
    public int MetaRef { get; } = metaRef;
    public Dictionary<string, DeclaredClass> Names { get; } = new(StringComparer.Ordinal);
    public int Remaining { get; set; }
}

/// <summary>
/// Classes registered on first use: the binder declares each class of a module, and the class is
/// registered (its record, members and module entry, as <see cref="BeginClass"/> makes them) the
/// first time it is needed: when Lua reads its name from the module or traverses the module with
/// pairs, when an instance of it or of a type derived from it is pushed, when a class naming it as
/// base is registered, or when a module of its name is opened. A script that assigns the name in
/// the module first keeps its own value there.
/// </summary>
public sealed unsafe partial class LuaState
{
    private static readonly nint s_registerFunction = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RegisterDeclared;

    /// <summary>
    /// Declares the class of <paramref name="type"/> in the open module under <paramref name="luaName"/>;
    /// <paramref name="register"/> with <paramref name="index"/> (a generated registration, which
    /// opens the class with <see cref="BeginClass"/>) runs when the class is first needed. A class
    /// the state already knows, or one in a module that has a metatable of its own, is registered at once.
    /// </summary>
    public void DeclareClass(Type type, string luaName, delegate*<LuaState, int, void> register, int index)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(type);
        if (_current is not null) throw new InvalidOperationException("class " + _current.LuaName + " is still open");
        if (_declared.TryGetValue(type, out DeclaredClass? earlier)) Materialize(earlier);
        LazyModule? module = _classes.ContainsKey(type) ? null : LazyModuleOf(CurrentModuleRef);
        // A second class of one name replaces the first, as registrations in order do.
        DeclaredClass? clash = null;
        if (module is not null && module.Names.TryGetValue(luaName, out clash)) Materialize(clash);
        if (module is null || clash is not null)
        {
            register(this, index);
            return;
        }
        var declared = new DeclaredClass(_declaredById.Count + 1, type, luaName, register, index, module);
        _declaredById.Add(declared);
        _declared[type] = declared;
        module.Names[luaName] = declared;
        module.Remaining++;
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, module.PendingRef);
        LuaStack.PushString(L, luaName);
        lua_pushinteger(L, declared.Id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The lazy record of a module table (made on first use), or null when the table has a metatable of another kind.</summary>
    private LazyModule? LazyModuleOf(int moduleRef)
    {
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, moduleRef);
        nint key = (nint)lua_topointer(L, -1);
        if (_lazyModules.TryGetValue(key, out LazyModule? known))
        {
            lua_pop(L, 1);
            return known;
        }
        if (lua_getmetatable(L, -1) != 0)
        {
            lua_pop(L, 2);
            return null;
        }
        int tableRef = luaL_ref(L, RegistryIndex);
        int top = BeginBridgeCall("lazymodule");
        lua_rawgeti(L, RegistryIndex, tableRef);
        lua_pushcclosure(L, s_registerFunction, 0);
        EndBridgeCall(top, 2);
        int metaRef = luaL_ref(L, RegistryIndex);
        int pendingRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        var module = new LazyModule(tableRef, ModulePath, pendingRef, metaRef);
        _lazyModules[key] = module;
        return module;
    }

    /// <summary>The lazy record of a module table, if it has one.</summary>
    private LazyModule? FindLazyModule(int moduleRef)
    {
        if (_lazyModules.Count == 0) return null;
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, moduleRef);
        nint key = (nint)lua_topointer(L, -1);
        lua_pop(L, 1);
        return _lazyModules.GetValueOrDefault(key);
    }

    /// <summary>Registers a declared class now, in its module; the module entry is set unless a script took the name first.</summary>
    private void Materialize(DeclaredClass declared)
    {
        if (declared.Done) return;
        if (_current is not null) throw new InvalidOperationException("class " + _current.LuaName + " is still open");
        declared.Done = true;
        _declared.Remove(declared.Type);
        LazyModule module = declared.Module;
        module.Names.Remove(declared.LuaName);

        nint L = _L;
        LuaStack.EnsureStack(L, 4);
        lua_rawgeti(L, RegistryIndex, module.PendingRef);
        LuaStack.PushString(L, declared.LuaName);
        bool pending = lua_rawget(L, -2) == TNumber && lua_tointegerx(L, -1, null) == declared.Id;
        lua_pop(L, 1);
        if (pending)
        {
            LuaStack.PushString(L, declared.LuaName);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);

        _modules.Add((module.TableRef, module.Path));
        int depth = _modules.Count;
        _keepModuleEntry = !pending;
        try
        {
            declared.Register(this, declared.Index);
        }
        finally
        {
            _keepModuleEntry = false;
            _current = null;
            _modules.RemoveRange(depth - 1, _modules.Count - depth + 1);
        }
        if (--module.Remaining == 0) DropLazyMeta(module);
    }

    /// <summary>With nothing pending the module becomes a plain table again (unless a script gave it another metatable).</summary>
    private void DropLazyMeta(LazyModule module)
    {
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, module.TableRef);
        if (lua_getmetatable(L, -1) != 0)
        {
            lua_rawgeti(L, RegistryIndex, module.MetaRef);
            bool ours = lua_rawequal(L, -1, -2) != 0;
            lua_pop(L, 2);
            if (ours)
            {
                lua_pushnil(L);
                lua_setmetatable(L, -2);
            }
        }
        nint key = (nint)lua_topointer(L, -1);
        lua_pop(L, 1);
        _lazyModules.Remove(key);
        luaL_unref(L, RegistryIndex, module.PendingRef);
        luaL_unref(L, RegistryIndex, module.MetaRef);
        luaL_unref(L, RegistryIndex, module.TableRef);
    }

    /// <summary>The modules' register function (id): registers the declared class of that id.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RegisterDeclared(nint L)
    {
        try
        {
            LuaState s = FromHandle(L);
            long id = LuaStack.CheckInteger(L, 1);
            if (id >= 1 && id <= s._declaredById.Count) s.Materialize(s._declaredById[(int)id - 1]);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }
}
