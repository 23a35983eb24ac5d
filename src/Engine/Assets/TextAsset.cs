using System.Text;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Text or raw bytes from a bundle.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "") : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name)
    {
        _text = text ?? "";
    }

    /// <summary>The content as stored; shared, so callers do not change it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The content read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(_bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => Text;
}
