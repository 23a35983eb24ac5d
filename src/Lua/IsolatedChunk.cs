using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// Runs Lua source from outside (downloaded text) in a fresh state of its own that is closed
/// afterwards, so nothing it does reaches the game's state. Its allocator counts every byte and
/// refuses growth past a memory limit, a count hook ends it after an instruction budget or past a
/// wall-clock deadline, and it sees only functions that touch nothing outside the state and cannot
/// spin in C code: part of the base library and of string, table, math and utf8 (no os, io,
/// package, debug, load, metatables, string patterns or xpcall, whose message handler would run
/// with hooks off). What comes back is one global table's plain values. The state is the caller's
/// alone, so a worker thread may run it.
/// </summary>
public static unsafe class IsolatedChunk
{
    private const int LuaErrMem = 4;

    // Trusted set-up, run before the outside code: trims the globals to the list below, guards
    // string.rep (an empty string repeated 10^15 times loops in C without allocating), and sets the
    // count hook, which adds up the instructions and asks the clock every few of them. Once the
    // budget or the time is spent the hook fires on every instruction, so a pcall in the outside
    // code cannot catch the error and go on.
    private const string SetupSource = """
        local debug, limit, step, spent, late, expired = ...
        local sethook, error, tostring, pairs, ipairs = debug.sethook, error, tostring, pairs, ipairs
        local G = _G
        local keep = {
            _G = true, _VERSION = true, assert = true, error = true, ipairs = true, next = true,
            pairs = true, pcall = true, rawequal = true, rawget = true, rawlen = true, rawset = true,
            select = true, tonumber = true, tostring = true, type = true,
        }
        local libs = {
            string = { "byte", "char", "format", "len", "lower", "reverse", "sub", "upper" },
            table = { "concat", "insert", "pack", "remove", "sort", "unpack" },
            math = { "abs", "ceil", "cos", "deg", "exp", "floor", "fmod", "huge", "log", "max",
                "maxinteger", "min", "mininteger", "modf", "pi", "rad", "sin", "sqrt", "tan",
                "tointeger", "type", "ult" },
            utf8 = { "char", "charpattern", "codepoint", "codes", "len", "offset" },
        }
        local from = { string = string, table = table, math = math, utf8 = utf8 }
        local stringMeta = getmetatable("")
        for k in pairs(G) do
            if not keep[k] then G[k] = nil end
        end
        for name, names in pairs(libs) do
            local lib = {}
            for _, f in ipairs(names) do lib[f] = from[name][f] end
            G[name] = lib
        end
        local rep = from.string.rep
        G.string.rep = function(s, n, sep)
            if #tostring(s) == 0 and (sep == nil or #tostring(sep) == 0) then return "" end
            return rep(s, n, sep)
        end
        stringMeta.__index = G.string
        local used, tripped, message = 0, false, spent
        local function hook()
            if not tripped then
                used = used + step
                if used < limit and not expired() then return end
                tripped = true
                if used < limit then message = late end
                sethook(hook, "", 1)
            end
            error(message, 0)
        end
        sethook(hook, "", step)
        """;

    /// <summary>Instructions between two looks at the clock: a C function called in a loop is seen within a few dozen calls.</summary>
    private const int ClockStep = 100;

    private static readonly string[] s_libraries = ["_G", "string", "table", "math", "utf8"];
    private static readonly string[] s_openers = ["luaopen_base", "luaopen_string", "luaopen_table", "luaopen_math", "luaopen_utf8"];
    private static nint[]? s_openerAddresses;
    private static nint s_openDebug;

    [StructLayout(LayoutKind.Sequential)]
    private struct Budget
    {
        public long Used;
        public long Limit;
        public long Peak;
        public long Deadline;
    }

    /// <summary>Bytes the last run's state held at its peak (tests and diagnostics).</summary>
    public static long LastPeakBytes { get; private set; }

    /// <summary>
    /// Runs <paramref name="source"/> (text only, never a binary chunk) and answers the global
    /// table <paramref name="tableName"/>: its string keys with string, number (long or double) or
    /// boolean values; other entries are left out. Null when the source defines no such table.
    /// A syntax error, a runtime error, the memory limit, the instruction budget or the time limit
    /// (from the call on, compiling included) throw a <see cref="LuaException"/>.
    /// </summary>
    public static Dictionary<string, object>? RunForTable(string source, string chunkName, string tableName, long memoryLimit, int instructionLimit, TimeSpan timeLimit)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(instructionLimit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(memoryLimit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeLimit, TimeSpan.Zero);
        long deadline = Stopwatch.GetTimestamp() + (long)(timeLimit.TotalSeconds * Stopwatch.Frequency);
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        budget->Limit = long.MaxValue;
        budget->Deadline = deadline;
        nint L = lua_newstate(&Allocate, budget);
        if (L == 0)
        {
            NativeMemory.Free(budget);
            throw new OutOfMemoryException("cannot create a Lua state");
        }
        // The bridge finds its states through this word; zero means none of them.
        *(nint*)((byte*)L - sizeof(nint)) = 0;
        try
        {
            Setup(L, chunkName, instructionLimit, timeLimit);
            budget->Limit = memoryLimit;
            int status = LoadText(L, source, chunkName);
            if (status == StatusOk) status = lua_pcallk(L, 0, 0, 0, 0, 0);
            // From here on only this code runs: no limit, no hook.
            budget->Limit = long.MaxValue;
            lua_sethook(L, 0, 0, 0);
            if (status != StatusOk)
            {
                string message = status == LuaErrMem
                    ? chunkName + " needed more than its " + memoryLimit + " bytes of memory"
                    : ErrorText(L, chunkName);
                throw new LuaException(message);
            }
            return ReadTable(L, tableName);
        }
        finally
        {
            LastPeakBytes = budget->Peak;
            lua_close(L);
            NativeMemory.Free(budget);
        }
    }

    private static void Setup(nint L, string chunkName, int instructionLimit, TimeSpan timeLimit)
    {
        nint[] openers = Openers();
        for (int i = 0; i < openers.Length; i++)
        {
            Require(L, s_libraries[i], openers[i]);
        }
        byte[] setup = Encoding.UTF8.GetBytes(SetupSource);
        fixed (byte* p = setup)
        fixed (byte* name = "=isolated setup\0"u8)
        fixed (byte* mode = "t\0"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)setup.Length, name, mode) != StatusOk) throw new LuaException(ErrorText(L, "the isolated set-up"));
        }
        // The debug library is opened as a value for the set-up only; it never becomes a global.
        lua_pushcclosure(L, s_openDebug, 0);
        if (lua_pcallk(L, 0, 1, 0, 0, 0) != StatusOk) throw new LuaException(ErrorText(L, "the isolated set-up"));
        lua_pushinteger(L, instructionLimit);
        lua_pushinteger(L, Math.Min(instructionLimit, ClockStep));
        PushText(L, chunkName + " ran past its " + instructionLimit + " instructions");
        PushText(L, chunkName + " ran past its " + (long)timeLimit.TotalMilliseconds + " ms");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Expired, 0);
        if (lua_pcallk(L, 6, 0, 0, 0, 0) != StatusOk) throw new LuaException(ErrorText(L, "the isolated set-up"));
    }

    private static void Require(nint L, string name, nint opener)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) luaL_requiref(L, p, opener, 1);
        lua_settop(L, 0);
    }

    private static int LoadText(nint L, string source, string chunkName)
    {
        byte[] text = Encoding.UTF8.GetBytes(source);
        byte[] name = Encoding.UTF8.GetBytes("=" + chunkName + "\0");
        fixed (byte* p = text)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
        {
            return luaL_loadbufferx(L, p, (nuint)text.Length, n, mode);
        }
    }

    private static Dictionary<string, object>? ReadTable(nint L, string tableName)
    {
        lua_settop(L, 0);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushText(L, tableName);
        if (lua_rawget(L, 1) != TTable) return null;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        lua_pushnil(L);
        while (lua_next(L, 2) != 0)
        {
            if (lua_type(L, -2) == TString && ReadPlain(L, -1) is { } value) values[Text(L, -2)] = value;
            lua_settop(L, -2);
        }
        return values;
    }

    private static object? ReadPlain(nint L, int index) => lua_type(L, index) switch
    {
        TString => Text(L, index),
        TNumber when lua_isinteger(L, index) != 0 => lua_tointegerx(L, index, null),
        TNumber => lua_tonumberx(L, index, null),
        TBoolean => lua_toboolean(L, index) != 0,
        _ => null,
    };

    // Only ever called on a value that is a string, so lua_tolstring converts nothing in place.
    private static string Text(nint L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)length));
    }

    private static string ErrorText(nint L, string chunkName) =>
        lua_type(L, -1) == TString ? Text(L, -1) : chunkName + " raised an error that is not a text";

    private static void PushText(nint L, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    private static nint[] Openers()
    {
        // Runs on worker threads: the debug opener is stored before the table that says both are known.
        if (Volatile.Read(ref s_openerAddresses) is { } known) return known;
        nint library = NativeLibrary.Load("lua54", typeof(IsolatedChunk).Assembly, null);
        var addresses = new nint[s_openers.Length];
        for (int i = 0; i < addresses.Length; i++) addresses[i] = NativeLibrary.GetExport(library, s_openers[i]);
        s_openDebug = NativeLibrary.GetExport(library, "luaopen_debug");
        Volatile.Write(ref s_openerAddresses, addresses);
        return addresses;
    }

    // The hook's clock: true once the run's deadline has passed. Reads the budget through the
    // state's allocator data; raises nothing.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Expired(nint L)
    {
        void* ud;
        lua_getallocf(L, &ud);
        lua_pushboolean(L, Stopwatch.GetTimestamp() >= ((Budget*)ud)->Deadline ? 1 : 0);
        return 1;
    }

    // Called by Lua for every allocation, resize and free; must never throw. Growth that would
    // pass the limit is refused (Lua then collects garbage once and raises "not enough memory").
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                NativeMemory.Free(ptr);
                budget->Used -= old;
            }
            return null;
        }
        long growth = (long)nsize - old;
        if (growth > 0 && budget->Used + growth > budget->Limit) return null;
        void* moved;
        try
        {
            moved = NativeMemory.Realloc(ptr, nsize);
        }
        catch (OutOfMemoryException)
        {
            // Lua relies on a shrink never failing: the old block still serves.
            return growth <= 0 ? ptr : null;
        }
        budget->Used += growth;
        if (budget->Used > budget->Peak) budget->Peak = budget->Used;
        return moved;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocator, void* ud);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint lua_getallocf(nint L, void** ud);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(nint L, nint hook, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void luaL_requiref(nint L, byte* name, nint opener, int global);
}
