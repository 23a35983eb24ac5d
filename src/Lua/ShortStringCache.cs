using System.Text;

namespace Lua;

/// <summary>
/// Host texts of recently read short Lua strings, so that a script passing the same names to
/// host functions every frame makes no garbage. Lua interns short strings (up to 40 bytes), so
/// one text has one address while it lives; an entry is used only when its bytes still match,
/// since a collected string's address can come back holding other text.
/// </summary>
internal sealed unsafe class ShortStringCache
{
    public const int MaxBytes = 40;
    private const int Slots = 256;

    private readonly nint[] _addresses = new nint[Slots];
    private readonly byte[]?[] _bytes = new byte[]?[Slots];
    private readonly string?[] _texts = new string?[Slots];

    public string Get(byte* p, int length)
    {
        nuint a = (nuint)p;
        int slot = (int)((a >> 4) ^ (a >> 12)) & (Slots - 1);
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (_addresses[slot] == (nint)p && _bytes[slot] is { } known && bytes.SequenceEqual(known)) return _texts[slot]!;
        string text = Encoding.UTF8.GetString(bytes);
        _addresses[slot] = (nint)p;
        _bytes[slot] = bytes.ToArray();
        _texts[slot] = text;
        return text;
    }
}
