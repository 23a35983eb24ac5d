using System.Text;

namespace Lua;

/// <summary>
/// Host texts of recently read Lua strings of up to <see cref="MaxBytes"/> bytes, found by their
/// bytes, so that a script passing the same texts to host functions makes no garbage: names every
/// frame, and texts a script builds anew each time (a chat line's pieces cut again, a number
/// joined to a prefix) once they were seen. Two entries share each slot, the older one goes.
/// </summary>
internal sealed unsafe class ShortStringCache
{
    public const int MaxBytes = 256;
    private const int Slots = 2048;

    private struct Entry
    {
        public int Hash;
        public int Length;
        public string? Text;
    }

    private readonly Entry[] _entries = new Entry[2 * Slots];
    // Per slot, the way used last: a miss replaces the other one.
    private readonly byte[] _lastUsed = new byte[Slots];

    public string Get(byte* p, int length)
    {
        var bytes = new ReadOnlySpan<byte>(p, length);
        var hasher = new HashCode();
        hasher.AddBytes(bytes);
        int hash = hasher.ToHashCode();
        int slot = hash & (Slots - 1);
        // The bytes decoded once, only when an entry may hold them: the entry's text is compared, no copy of its bytes is kept.
        Span<char> chars = stackalloc char[length];
        int charCount = -1;
        for (int way = 0; way < 2; way++)
        {
            ref Entry e = ref _entries[2 * slot + way];
            if (e.Hash != hash || e.Length != length || e.Text is not { } known) continue;
            if (charCount < 0) charCount = Encoding.UTF8.GetChars(bytes, chars);
            if (!chars[..charCount].SequenceEqual(known)) continue;
            _lastUsed[slot] = (byte)way;
            return known;
        }
        int victim = 1 - _lastUsed[slot];
        string text = charCount < 0 ? Encoding.UTF8.GetString(bytes) : new string(chars[..charCount]);
        _entries[2 * slot + victim] = new Entry { Hash = hash, Length = length, Text = text };
        _lastUsed[slot] = (byte)victim;
        return text;
    }
}
