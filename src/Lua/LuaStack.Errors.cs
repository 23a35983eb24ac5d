using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using static Lua.LuaNative;

namespace Lua;

/// <summary>The error protocol of bound functions: error returns, argument errors, stack room, tracebacks.</summary>
public static unsafe partial class LuaStack
{
    // ---- errors -----------------------------------------------------------------------------

    /// <summary>
    /// The error return of a bound function: pushes the error object with the message, marks it
    /// to be closed and returns no results. Lua raises the message when it closes the object,
    /// after the managed frame has returned.
    /// </summary>
    public static int ReturnError(nint L, string message)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        // A full stack gives up the function's own values: nothing is returned but the error.
        if (!CanGrow(L, 4)) lua_settop(L, 0);
        lua_createtable(L, 1, 0);
        PushString(L, message);
        lua_rawseti(L, -2, 1);
        if (state is null) return 0;
        lua_rawgeti(L, RegistryIndex, state.ErrorMetaRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more values, or throws <see cref="LuaException"/> when the
    /// stack cannot grow (pushing past its end would corrupt the state).
    /// </summary>
    public static void EnsureStack(nint L, int n)
    {
        if (!CanGrow(L, n))
            throw new LuaException(string.Format(CultureInfo.InvariantCulture, "stack overflow (cannot make room for {0} more values)", n));
    }

    private static bool CanGrow(nint L, int n) => n >= 0 && lua_checkstack(L, n) != 0;

    /// <summary>
    /// Catch-all of bound functions: Lua gets "{0}:\n{1}" (the message, the exception's type); the
    /// host call stack, which names build folders, goes to the bridge's debug log only.
    /// </summary>
    public static int HostError(nint L, Exception e)
    {
        try
        {
            LuaState? state = LuaState.TryFromHandle(L);
            if (state is not null) state.LastHostError = e;
            if (e is LuaArgumentException bad) e = ArgError(L, bad.Position, bad.Message);
            string type = e.GetType().Name;
            string message = string.IsNullOrEmpty(e.Message) ? e.GetType().FullName ?? "error" : e.Message;
            LuaLog.Safe(LuaLog.Debug, string.Format("host error {0}: {1}\n{2}", type, message, e.StackTrace));
            return ReturnError(L, string.Format("{0}:\n{1} (host stack in the log)", message, type));
        }
        catch (Exception inner)
        {
            return ReturnError(L, "host error: " + inner.Message);
        }
    }

    /// <summary>
    /// Failure of a variable access: "attempt to index {name} on a nil value" when the object is
    /// nil or a destroyed engine object, else the host error's own message; no host stack.
    /// </summary>
    public static int VarError(nint L, Exception e, string name)
    {
        try
        {
            LuaState? state = LuaState.TryFromHandle(L);
            if (state is not null) state.LastHostError = e;
            object? obj = ToObjectNoCheck(L, 1);
            bool missing = obj is null || (obj is EngineObject eo && eo.IsDestroyed);
            return ReturnError(L, missing ? "attempt to index " + name + " on a nil value" : e.Message);
        }
        catch (Exception inner)
        {
            return ReturnError(L, "host error: " + inner.Message);
        }
    }

    /// <summary>The argument error for a position: "bad argument #{pos} to '{function}' ({message})".</summary>
    public static LuaException ArgError(nint L, int pos, string message)
    {
        string fn = GetCallerName(L);
        return new LuaException(string.Format(CultureInfo.InvariantCulture, "bad argument #{0} to '{1}' ({2})",
            pos, fn.Length == 0 ? "?" : fn, message));
    }

    /// <summary>
    /// The self of a method call is nil or a destroyed object: "attempt to call '{Class.Member}' on
    /// a nil value" or "... on a destroyed {Class}"; any other value gets the type error of #1.
    /// </summary>
    public static LuaException SelfError(nint L, string className, string member)
    {
        int t = lua_type(L, 1);
        if (t == TNil || t == TNone) return new LuaException("attempt to call '" + className + "." + member + "' on a nil value");
        if (t == TUserData && GetNetObject(L, 1) is null)
            return new LuaException("attempt to call '" + className + "." + member + "' on a destroyed " + className);
        return TypeError(L, 1, className);
    }

    /// <summary>"{0} expected, got {1}" with the Lua type name of the value at the position.</summary>
    public static LuaException TypeError(nint L, int pos, string expected) =>
        ArgError(L, pos, string.Format("{0} expected, got {1}", expected, LuaNative.TypeName(lua_type(L, pos))));

    private static string HostTypeName(nint L, object o)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        return state?.GetLuaTypeName(o.GetType()) ?? o.GetType().Name;
    }

    /// <summary>Exact argument count check of a one-form function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgsCount(nint L, int count)
    {
        int top = lua_gettop(L);
        if (top != count) throw CountError(top);
    }

    private static LuaException CountError(int top) =>
        new(string.Format(CultureInfo.InvariantCulture, "no overload for method takes '{0}' arguments", top));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(nint L) => lua_gettop(L);

    /// <summary>"invalid arguments to method: Class.Method" followed by the Lua traceback.</summary>
    public static LuaException InvalidArguments(nint L, string classAndMethod) =>
        new(Traceback(L, "invalid arguments to method: " + classAndMethod));

    /// <summary>"invalid arguments to ctor method: Class.New" followed by the Lua traceback.</summary>
    public static LuaException InvalidCtorArguments(nint L, string className) =>
        new(Traceback(L, "invalid arguments to ctor method: " + className + ".New"));

    /// <summary>The text followed by the Lua traceback of the script that called the bound function.</summary>
    public static string Traceback(nint L, string text)
    {
        // Level 0 is the bound function itself, level 1 the script that called it.
        byte* msg = AllocUtf8Z(text);
        try
        {
            luaL_traceback(L, L, msg, 1);
        }
        finally
        {
            FreeUtf8Z(msg);
        }
        string result = ToStringRaw(L, -1) ?? text;
        lua_pop(L, 1);
        return result;
    }

    /// <summary>"Class.Method" of the innermost running bound function, or "".</summary>
    public static string GetCallerName(nint L)
    {
        LuaState? state = LuaState.TryFromHandle(L);
        if (state is null) return "";
        byte* ar = stackalloc byte[512];
        new Span<byte>(ar, 512).Clear();
        byte* what = stackalloc byte[2];
        what[0] = (byte)'f';
        what[1] = 0;
        for (int level = 0; level < 3; level++)
        {
            if (lua_getstack(L, level, ar) == 0) return "";
            if (lua_getinfo(L, what, ar) == 0) return "";
            nint fn = lua_tocfunction(L, -1);
            lua_pop(L, 1);
            if (fn != 0)
            {
                string name = state.CurrentVarName(fn) ?? state.GetFunctionName(fn);
                if (name.Length > 0) return name;
            }
        }
        return "";
    }
}
