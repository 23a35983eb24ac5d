using Engine.Assets;

namespace Engine.Audio;

/// <summary>The bundle asset type "AudioClip": a WAV or OGG entry, decoded off the main thread.</summary>
public static class AudioAssets
{
    public const string TypeName = "AudioClip";

    public static readonly AssetType Type = new(TypeName, typeof(AudioClip), Prepare, Create);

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

    private static Core.EngineObject Create(object prepared, AssetRecord record, AssetBundle bundle)
    {
        (DecodedAudio audio, byte[] bytes) = ((DecodedAudio, byte[]))prepared;
        return AudioClip.FromDecoded(record.Name, audio, bytes);
    }
}
