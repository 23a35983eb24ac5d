using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// The bundle asset type "AudioClip": a WAV or OGG entry, decoded off the main thread. A request
/// decodes on its worker; a synchronous load decodes a WAV at once and hands an OGG, whose
/// decoding is slow, to a worker, so the clip exists at once and its samples follow.
/// </summary>
public static class AudioAssets
{
    public const string TypeName = "AudioClip";

    public static readonly AssetType Type = new(TypeName, typeof(AudioClip), Prepare, Create) { PrepareOnCaller = PrepareOnCaller };

    /// <summary>An OGG entry left for a worker to decode.</summary>
    private sealed record Undecoded(byte[] Bytes);

    private static object Prepare(byte[] bytes, AssetRecord record)
    {
        try
        {
            return (AudioDecoder.Decode(bytes, record.Name), bytes);
        }
        catch (AudioFormatException ex)
        {
            throw new AssetBundleFormatException(ex.Message, ex);
        }
    }

    private static object PrepareOnCaller(byte[] bytes, AssetRecord record) =>
        AudioDecoder.IsOgg(bytes) ? new Undecoded(bytes) : Prepare(bytes, record);

    private static Core.EngineObject Create(object prepared, AssetRecord record, AssetBundle bundle)
    {
        if (prepared is Undecoded undecoded)
            return AudioClip.DecodeInBackground(record.Name, undecoded.Bytes, reason => bundle.ReportUnreadable(record, reason));
        (DecodedAudio audio, byte[] bytes) = ((DecodedAudio, byte[]))prepared;
        return AudioClip.FromDecoded(record.Name, audio, bytes);
    }
}
