using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Image bytes whose decoding starts on a worker ahead of their texture's load: a start that
/// knows early which picture it shows first has it decoded while the main thread does other
/// work. <see cref="Texture2D.LoadImage"/> given the same array takes the result, waiting for the
/// worker if it is not done; an array is decoded ahead once and taken once.
/// </summary>
public static class ImageDecodeAhead
{
    private sealed class Pending(Task<(bool Ok, ImageCodec.Decoded Image)> decode)
    {
        public Task<(bool Ok, ImageCodec.Decoded Image)> Decode { get; } = decode;
    }

    private static readonly ConditionalWeakTable<byte[], Pending> s_pending = [];

    /// <summary>Starts decoding <paramref name="data"/> on a worker (nothing when it is already being decoded).</summary>
    public static void Begin(byte[] data) =>
        s_pending.TryAdd(data, new Pending(Task.Run(() => (ImageCodec.TryDecode(data, out ImageCodec.Decoded image), image))));

    /// <summary>The decoding begun for this very array, taken out (false when none was begun).</summary>
    internal static bool TryTake(byte[]? data, out bool decoded, out ImageCodec.Decoded image)
    {
        decoded = false;
        image = default;
        if (data is null || !s_pending.TryGetValue(data, out Pending? pending) || !s_pending.Remove(data)) return false;
        (decoded, image) = pending.Decode.GetAwaiter().GetResult();
        return true;
    }
}
