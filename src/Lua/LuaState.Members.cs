using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

/// <summary>The three member tables of a class that the host flattens.</summary>
internal enum MemberTable
{
    Functions,
    Getters,
    Setters,
}

/// <summary>An instance variable's accessor: the body called from the index functions, or the bound thunk.</summary>
internal readonly unsafe struct VarAccessor(string name, string fullName, delegate*<nint, int> body, delegate* unmanaged[Cdecl]<nint, int> thunk)
{
    public readonly string Name = name;
    public readonly string FullName = fullName;
    public readonly delegate*<nint, int> Body = body;
    public readonly delegate* unmanaged[Cdecl]<nint, int> Thunk = thunk;
}

/// <summary>
/// Members resolved once per class: each class's function, getter and setter tables hold its own
/// members and the inherited ones, refreshed through the descendants whenever a class gains a
/// member or a base, so that an index is one raw lookup. Instance getters and setters run from
/// two C functions of the host, never through a Lua function.
/// <para>
/// A class with instance getters indexes through the host's function, which costs a call per
/// method lookup. So an instance whose methods are looked up again and again (16 times) gets a
/// metatable of its own: the class's metamethods, and __index a method cache of the instance,
/// whose misses (variables, methods not cached yet) reach an index function holding the
/// instance. Its methods are then table hits as on a class without variables. A class that
/// changes drops its instances' caches: they return to the class's metatable and cache again.
/// </para>
/// </summary>
public sealed unsafe partial class LuaState
{
    private const int Upvalue1 = RegistryIndex - 1;
    private const int Upvalue2 = RegistryIndex - 2;
    private const int Upvalue3 = RegistryIndex - 3;
    private const int Upvalue4 = RegistryIndex - 4;

    private static readonly nint s_indexFunction = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&InstanceIndex;
    private static readonly nint s_cacheIndexFunction = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&CacheIndex;
    private static readonly nint s_newIndexFunction = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&InstanceNewIndex;

    /// <summary>Method lookups through the class's index function after which an instance caches its methods.</summary>
    internal const int LookupsBeforeCache = 16;

    private VarAccessor[] _vars = new VarAccessor[64];
    private int _varCount;

    /// <summary>The variable whose accessor runs now (error texts name it).</summary>
    private int _currentVar = -1;

    internal string? CurrentVarName(nint fn) =>
        (fn == s_indexFunction || fn == s_cacheIndexFunction || fn == s_newIndexFunction) && _currentVar >= 0 ? _vars[_currentVar].FullName : null;

    /// <summary>Takes the member tables of a new class record (at the top) and installs its __newindex.</summary>
    private void InitMembers(ClassInfo info, int record)
    {
        nint L = _L;
        info.TableRefs[(int)MemberTable.Functions] = RefField(L, record, "F");
        info.TableRefs[(int)MemberTable.Getters] = RefField(L, record, "G");
        info.TableRefs[(int)MemberTable.Setters] = RefField(L, record, "S");
        info.ClsRef = RefField(L, record, "cls");

        lua_rawgeti(L, RegistryIndex, info.MetaRef);
        LuaStack.PushString(L, "__newindex");
        lua_rawgeti(L, RegistryIndex, info.TableRefs[(int)MemberTable.Setters]);
        lua_rawgeti(L, RegistryIndex, info.MetaRef);
        lua_pushcclosure(L, s_newIndexFunction, 2);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private static int RefField(nint L, int table, string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>A class's own function: into its tables (metamethods also into its metatable) and its descendants'.</summary>
    private void AddOwnFunction(ClassInfo info, string name, nint fn)
    {
        info.Own[(int)MemberTable.Functions][name] = fn;
        if (name.StartsWith("__", StringComparison.Ordinal)) RawSet(info.MetaRef, name, fn, MemberTable.Functions);
        RawSet(info.ClsRef, name, fn, MemberTable.Functions);
        Refresh(info, MemberTable.Functions, name);
    }

    /// <summary>A class's own instance variable: its getter and setter become lookups of the index functions.</summary>
    private void AddOwnVar(ClassInfo info, string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter,
        delegate*<nint, int> getterBody, delegate*<nint, int> setterBody)
    {
        string full = info.LuaName + "." + name;
        if (getter != null)
        {
            info.Own[(int)MemberTable.Getters][name] = NewVar(name, full, getterBody, getter);
            Refresh(info, MemberTable.Getters, name);
        }
        if (setter != null)
        {
            info.Own[(int)MemberTable.Setters][name] = NewVar(name, full, setterBody, setter);
            Refresh(info, MemberTable.Setters, name);
        }
    }

    private nint NewVar(string name, string full, delegate*<nint, int> body, delegate* unmanaged[Cdecl]<nint, int> thunk)
    {
        if (_varCount == _vars.Length) Array.Resize(ref _vars, _vars.Length * 2);
        _vars[_varCount] = new VarAccessor(name, full, body, thunk);
        return _varCount++;
    }

    /// <summary>Links a class to its base: everything the base chain holds that the class does not define flows in.</summary>
    private void LinkBase(ClassInfo info, ClassInfo baseInfo)
    {
        info.Base?.Children.Remove(info);
        info.Base = baseInfo;
        baseInfo.Children.Add(info);
        for (int which = 0; which < 3; which++)
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            // Key by key: a union with the key collection would be compiled at run time, on the start's thread.
            for (ClassInfo? c = baseInfo; c is not null; c = c.Base)
            {
                foreach (KeyValuePair<string, nint> member in c.Own[which]) keys.Add(member.Key);
            }
            foreach (string key in keys) Refresh(info, (MemberTable)which, key);
        }
    }

    /// <summary>Writes the member a class resolves for a key, then does the same for descendants that do not define it.</summary>
    private void Refresh(ClassInfo info, MemberTable which, string key)
    {
        nint value = -1;
        for (ClassInfo? c = info; c is not null; c = c.Base)
        {
            if (c.Own[(int)which].TryGetValue(key, out nint own))
            {
                value = own;
                break;
            }
        }
        RawSet(info.TableRefs[(int)which], key, value, which);
        if (which == MemberTable.Functions) DropMethodCaches(info);
        if (which == MemberTable.Getters && value >= 0 && !info.IndexesThroughHost) UseHostIndex(info);
        foreach (ClassInfo child in info.Children)
        {
            if (!child.Own[(int)which].ContainsKey(key)) Refresh(child, which, key);
        }
    }

    /// <summary>Raw table[key] = value: a C function for functions, a variable number for getters and setters; -1 clears.</summary>
    private void RawSet(int tableRef, string key, nint value, MemberTable which)
    {
        nint L = _L;
        lua_rawgeti(L, RegistryIndex, tableRef);
        LuaStack.PushString(L, key);
        if (value < 0) lua_pushnil(L);
        else if (which == MemberTable.Functions) lua_pushcclosure(L, value, 0);
        else lua_pushlightuserdata(L, (void*)value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// From its first instance getter on, a class's instances index through the host's function;
    /// the weak set of their method caches is made with it.
    /// </summary>
    private void UseHostIndex(ClassInfo info)
    {
        nint L = _L;
        info.IndexesThroughHost = true;
        lua_rawgeti(L, RegistryIndex, info.MetaRef);
        LuaStack.PushString(L, "__index");
        lua_rawgeti(L, RegistryIndex, info.TableRefs[(int)MemberTable.Functions]);
        lua_rawgeti(L, RegistryIndex, info.TableRefs[(int)MemberTable.Getters]);
        lua_pushvalue(L, -4);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__mode");
        LuaStack.PushString(L, "k");
        lua_rawset(L, -3);
        lua_setmetatable_plain(L, -2);
        lua_pushvalue(L, -1);
        info.CachesRef = luaL_ref(L, RegistryIndex);
        // Upvalues F, G, the class's metatable and the set of caches (cache -> object).
        lua_pushcclosure(L, s_indexFunction, 4);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>"__index" of instances (object, key): a function of the class (counted towards the object's cache), else its getter's value, else nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int InstanceIndex(nint L) => Index(L, false);

    /// <summary>
    /// "__index" of a method cache (cache, key), with upvalues F, G, the cache's object and the
    /// cache: a function of the class, kept in the cache, else the getter's value for the object, else nil.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CacheIndex(nint L) => Index(L, true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Index(nint L, bool cache)
    {
        try
        {
            lua_pushvalue(L, 2);
            if (lua_rawget(L, Upvalue1) != TNil)
            {
                if (cache)
                {
                    lua_pushvalue(L, 2);
                    lua_pushvalue(L, 3);
                    lua_rawset(L, Upvalue4);
                }
                else
                {
                    StartCache(L);
                }
                return 1;
            }
            lua_pushvalue(L, 2);
            if (lua_rawget(L, Upvalue2) != TLightUserData) return 1;
            int var = (int)(nint)lua_touserdata(L, -1);
            // The accessor takes the cache's object in the cache's place.
            if (cache) lua_copy(L, Upvalue3, 1);
            lua_pop(L, 2);
            return FromHandle(L).RunAccessor(L, var);
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    /// <summary>
    /// (object, key, function): an instance still on the class's metatable counts the lookup; at
    /// the count that makes caching worth it, it gets a metatable of its own, a copy of the
    /// class's whose __index is a new cache holding the function, with a function of its own for
    /// what the cache lacks.
    /// </summary>
    private static void StartCache(nint L)
    {
        if (lua_type(L, 1) != TUserData || !HasMetatable(L, 1, Upvalue3) || lua_rawlen(L, 1) < 2 * sizeof(int)) return;
        int* lookups = (int*)lua_touserdata(L, 1) + 1;
        if (++*lookups < LookupsBeforeCache) return;
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, 3);
        lua_rawset(L, 4);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__index");
        lua_pushvalue(L, Upvalue1);
        lua_pushvalue(L, Upvalue2);
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 4);
        lua_pushcclosure(L, s_cacheIndexFunction, 4);
        lua_rawset(L, 5);
        lua_setmetatable_plain(L, 4);
        lua_createtable(L, 0, 8);
        lua_pushnil(L);
        while (lua_next(L, Upvalue3) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, 5);
        }
        LuaStack.PushString(L, "__index");
        lua_pushvalue(L, 4);
        lua_rawset(L, 5);
        lua_setmetatable(L, 1);
        lua_pushvalue(L, 1);
        lua_rawset(L, Upvalue4);
    }

    private static bool HasMetatable(nint L, int pos, int meta)
    {
        if (lua_getmetatable(L, pos) == 0) return false;
        bool same = lua_rawequal(L, -1, meta) != 0;
        lua_pop(L, 1);
        return same;
    }

    /// <summary>A class's members or metamethods changed: its cached instances go back to the class's metatable.</summary>
    private void DropMethodCaches(ClassInfo info)
    {
        if (info.CachesRef == 0) return;
        nint L = _L;
        LuaStack.EnsureStack(L, 6);
        lua_rawgeti(L, RegistryIndex, info.CachesRef);
        int caches = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, caches) != 0)
        {
            lua_rawgeti(L, RegistryIndex, info.MetaRef);
            lua_setmetatable(L, -2);
            lua_pop(L, 1);
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, caches);
        }
        lua_pop(L, 1);
    }

    /// <summary>"__newindex" of instances (object, key, value): the setter with (object, value), else "{class}.{key} cannot be set".</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int InstanceNewIndex(nint L)
    {
        try
        {
            lua_pushvalue(L, 2);
            if (lua_rawget(L, Upvalue1) != TLightUserData) return CannotSet(L);
            int var = (int)(nint)lua_touserdata(L, -1);
            // The setter takes (object, value): the value moves over the key.
            lua_copy(L, 3, 2);
            lua_pop(L, 2);
            return FromHandle(L).RunAccessor(L, var);
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    private int RunAccessor(nint L, int var)
    {
        ref readonly VarAccessor accessor = ref _vars[var];
        int previous = _currentVar;
        _currentVar = var;
        try
        {
            if (accessor.Body != null) return accessor.Body(L);
            return accessor.Thunk(L);
        }
        catch (Exception e)
        {
            return LuaStack.VarError(L, e, accessor.Name);
        }
        finally
        {
            _currentVar = previous;
        }
    }

    private static int CannotSet(nint L)
    {
        LuaStack.PushString(L, "__name");
        lua_rawget(L, Upvalue2);
        string owner = LuaStack.ToStringRaw(L, -1) ?? "?";
        string key = lua_type(L, 2) switch
        {
            TString => LuaStack.ToStringRaw(L, 2) ?? "",
            TNumber => LuaStack.NumberToText(L, 2),
            int t => LuaNative.TypeName(t),
        };
        luaL_where(L, 1);
        string where = LuaStack.ToStringRaw(L, -1) ?? "";
        return LuaStack.ReturnError(L, where + owner + "." + key + " cannot be set");
    }
}
