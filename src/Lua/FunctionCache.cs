using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// The live <see cref="LuaFunction"/> the host holds for each Lua function it was handed lately, so
/// that the same function handed again comes back as the same object with one more use instead of
/// a new one. Entries are weak: an object nobody holds is finalized and released as before.
/// Direct-mapped by the function's address; a collision only costs a new object. A slot keeps its
/// weak entry and points it at the next function there, so the entries never outnumber the slots.
/// </summary>
internal sealed class FunctionCache
{
    private const int Slots = 1024;
    private readonly nint[] _keys = new nint[Slots];
    private readonly WeakReference<LuaFunction>?[] _entries = new WeakReference<LuaFunction>?[Slots];

    private static int SlotOf(nint address) => (int)(((ulong)address >> 4) * 0x9E3779B97F4A7C15UL >> 54);

    /// <summary>The held object for the function at <paramref name="pos"/>, with one more use; null when none is live.</summary>
    public unsafe LuaFunction? Take(nint L, int pos, nint address)
    {
        int slot = SlotOf(address);
        if (_keys[slot] != address || _entries[slot] is not { } weak || !weak.TryGetTarget(out LuaFunction? fn) || !fn.IsAlive) return null;
        // A live object's reference keeps its function, so the address is still that function's; checked all the same.
        lua_rawgeti(L, RegistryIndex, fn.Reference);
        bool same = lua_rawequal(L, -1, pos < 0 && pos > RegistryIndex ? pos - 1 : pos) != 0;
        lua_pop(L, 1);
        if (!same) return null;
        fn.AddRef();
        return fn;
    }

    /// <summary>How many slots hold a weak entry: at most the slot count however many functions came.</summary>
    public int Entries => _entries.Count(e => e is not null);

    public void Put(nint address, LuaFunction fn)
    {
        int slot = SlotOf(address);
        _keys[slot] = address;
        if (_entries[slot] is { } weak) weak.SetTarget(fn);
        else _entries[slot] = new WeakReference<LuaFunction>(fn);
    }
}
