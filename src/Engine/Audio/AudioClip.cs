using Engine.Core;

namespace Engine.Audio;

public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// A sound: PCM samples on the CPU (interleaved floats), with its length, channel count and
/// rate. A clip made from a sound file keeps the file, so its samples can be dropped with
/// <see cref="UnloadAudioData"/> and decoded again by <see cref="LoadAudioData"/>. An output
/// device copies the samples it needs.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[]? _encoded;
    private float[]? _samples;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? samples, byte[]? encoded) : base(name)
    {
        _frames = frames;
        _channels = channels;
        _frequency = frequency;
        _samples = samples;
        _encoded = encoded;
        loadState = samples is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;
    }

    private readonly int _frames;
    private readonly int _channels;
    private readonly int _frequency;

    /// <summary>Frames (samples per channel).</summary>
    public int samples => _frames;
    public int channels => _channels;
    public int frequency => _frequency;

    /// <summary>Seconds.</summary>
    public float length => _frequency > 0 ? (float)_frames / _frequency : 0f;

    public AudioDataLoadState loadState { get; private set; }

    /// <summary>Bumped whenever the samples change, so a device knows its copy is old.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>A silent clip of the given shape (samples are written with <see cref="SetData"/>).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || (long)lengthSamples * channels > AudioDecoder.MaxSamples) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > AudioDecoder.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < 1 or > AudioDecoder.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency, new float[lengthSamples * channels], null);
    }

    /// <summary>A clip of decoded samples; with <paramref name="encoded"/> it can reload them.</summary>
    public static AudioClip FromDecoded(string name, DecodedAudio audio, byte[]? encoded = null) =>
        new(name, audio.Frames, audio.Channels, audio.Frequency, audio.Samples, encoded);

    /// <summary>Decodes WAV or OGG bytes; throws <see cref="AudioFormatException"/> for anything else.</summary>
    public static AudioClip FromFile(string name, byte[] data) => FromDecoded(name, AudioDecoder.Decode(data, name), data);

    /// <summary>Makes the samples available; true when they are.</summary>
    public bool LoadAudioData()
    {
        ThrowIfDestroyed();
        if (_samples is not null) return true;
        if (_encoded is null) return false;
        try
        {
            _samples = AudioDecoder.Decode(_encoded, Name).Samples;
            loadState = AudioDataLoadState.Loaded;
            ContentVersion++;
            return true;
        }
        catch (AudioFormatException)
        {
            loadState = AudioDataLoadState.Failed;
            return false;
        }
    }

    /// <summary>Drops the samples of a clip that can decode them again; true when dropped.</summary>
    public bool UnloadAudioData()
    {
        if (_encoded is null || _samples is null) return false;
        _samples = null;
        loadState = AudioDataLoadState.Unloaded;
        ContentVersion++;
        return true;
    }

    /// <summary>The samples (null while unloaded); devices read, never keep, the array.</summary>
    internal float[]? Samples => _samples;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (frames) into <paramref name="data"/>; false while unloaded.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_samples is null || offsetSamples < 0 || offsetSamples > _frames) return false;
        int start = offsetSamples * _channels;
        int n = System.Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, n);
        return true;
    }

    /// <summary>Writes samples from <paramref name="offsetSamples"/> (frames), cut at the clip's end; false while unloaded.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (_samples is null || offsetSamples < 0 || offsetSamples > _frames) return false;
        int start = offsetSamples * _channels;
        int n = System.Math.Min(data.Length, _samples.Length - start);
        Array.Copy(data, 0, _samples, start, n);
        ContentVersion++;
        return true;
    }

    protected override void OnDestroyed()
    {
        _samples = null;
        loadState = AudioDataLoadState.Unloaded;
        AudioSystem.OnClipDestroyed(this);
    }
}
