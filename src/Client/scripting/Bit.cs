using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua;

namespace Client.Scripting;

/// <summary>
/// Bitwise operations on 64-bit signed integers written as decimal texts, for scripts whose
/// numbers cannot hold 64 bits exactly. Results are decimal texts too. Stateless.
/// </summary>
public sealed class Bit
{
    private const NumberStyles DecimalStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static string bnot(string? a) => Text(~Parse(a));

    public static string band(string? a, string? b) => Text(Parse(a) & Parse(b));

    public static string bor(string? a, string? b) => Text(Parse(a) | Parse(b));

    public static string bxor(string? a, string? b) => Text(Parse(a) ^ Parse(b));

    /// <summary>Shifts by the low 6 bits of the count; bits shifted out are lost.</summary>
    public static string lshift(string? a, string? n) => Text(Parse(a) << (ParseCount(n) & 63));

    /// <summary>Arithmetic shift (the sign bit is copied in) by the low 6 bits of the count.</summary>
    public static string rshift(string? a, string? n) => Text(Parse(a) >> (ParseCount(n) & 63));

    private static long Parse(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return long.Parse(text, DecimalStyle, CultureInfo.InvariantCulture);
    }

    private static int ParseCount(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return int.Parse(text, DecimalStyle, CultureInfo.InvariantCulture);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The Lua class "Bit". The script loader registers it itself, in the global module, when it
/// starts the script manager; the generated binder does not. Same calling forms and error
/// texts as the generated bindings: arguments read as texts, results pushed as Lua strings.
/// </summary>
internal static unsafe class BitWrap
{
    public const string LuaName = "Bit";

    public static void Register(LuaState L)
    {
        L.BeginClass(typeof(Bit), null, LuaName);
        L.RegFunction("bnot", &Bnot);
        L.RegFunction("band", &Band);
        L.RegFunction("bor", &Bor);
        L.RegFunction("rshift", &Rshift);
        L.RegFunction("lshift", &Lshift);
        L.RegFunction("bxor", &Bxor);
        L.RegFunction("New", &New);
        L.RegFunction("__tostring", &LuaStack.ToStringFunction);
        L.RegFunction("GetClassType", &ClassType);
        L.EndClass();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Bnot(nint L)
    {
        try
        {
            LuaStack.CheckArgsCount(L, 1);
            LuaStack.PushString(L, Bit.bnot(LuaStack.CheckString(L, 1)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Band(nint L) => Binary(L, Bit.band);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Bor(nint L) => Binary(L, Bit.bor);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Bxor(nint L) => Binary(L, Bit.bxor);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lshift(nint L) => Binary(L, Bit.lshift);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Rshift(nint L) => Binary(L, Bit.rshift);

    private static int Binary(nint L, Func<string?, string?, string> op)
    {
        try
        {
            LuaStack.CheckArgsCount(L, 2);
            string? a = LuaStack.CheckString(L, 1);
            string? b = LuaStack.CheckString(L, 2);
            LuaStack.PushString(L, op(a, b));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            if (LuaStack.GetTop(L) != 0) throw LuaStack.InvalidCtorArguments(L, LuaName);
            LuaStack.PushObject(L, new Bit());
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClassType(nint L)
    {
        try
        {
            LuaStack.PushObject(L, typeof(Bit));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }
}
