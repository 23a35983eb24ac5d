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
    // A decode running on a worker; only the main thread takes its result.
    private Task<DecodedAudio>? _pending;
    private Action<string>? _onFailed;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? samples, byte[]? encoded) : base(name)
    {
        _frames = frames;
        _channels = channels;
        _frequency = frequency;
        _samples = samples;
        _encoded = encoded;
        _loadState = samples is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;
    }

    private int _frames;
    private int _channels;
    private int _frequency;
    private AudioDataLoadState _loadState;

    /// <summary>Frames (samples per channel); waits for a decode still running.</summary>
    public int samples { get { Settle(true); return _frames; } }
    public int channels { get { Settle(true); return _channels; } }
    public int frequency { get { Settle(true); return _frequency; } }

    /// <summary>Seconds; waits for a decode still running.</summary>
    public float length
    {
        get
        {
            Settle(true);
            return _frequency > 0 ? (float)_frames / _frequency : 0f;
        }
    }

    /// <summary>Loading while the samples are decoded on a worker; asking never waits.</summary>
    public AudioDataLoadState loadState
    {
        get
        {
            Settle(false);
            return _loadState;
        }
    }

    /// <summary>True while a worker decodes the samples (the result not yet taken).</summary>
    internal bool IsDecoding => _pending is not null;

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

    /// <summary>
    /// A clip whose samples are decoded on a worker: it exists at once, in the Loading state; a
    /// source told to play it starts when the samples are there. Asking for its shape or samples
    /// waits for the decode. A decode that fails leaves it Failed and calls <paramref name="onFailed"/>
    /// with the reason, on the main thread.
    /// </summary>
    public static AudioClip DecodeInBackground(string name, byte[] encoded, Action<string>? onFailed = null) =>
        DecodeInBackground(name, encoded, onFailed, AudioDecoder.Decode);

    internal static AudioClip DecodeInBackground(string name, byte[] encoded, Action<string>? onFailed, Func<byte[], string, DecodedAudio> decode)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var clip = new AudioClip(name, 0, 0, 0, null, encoded) { _onFailed = onFailed };
        clip._loadState = AudioDataLoadState.Loading;
        clip._pending = Task.Run(() => decode(encoded, name));
        return clip;
    }

    /// <summary>Takes a finished decode (or waits for it); true once the samples are there.</summary>
    internal bool Poll()
    {
        Settle(false);
        return _samples is not null;
    }

    private void Settle(bool wait)
    {
        Task<DecodedAudio>? pending = _pending;
        if (pending is null || (!wait && !pending.IsCompleted)) return;
        _pending = null;
        try
        {
            Take(pending.GetAwaiter().GetResult());
        }
        catch (AudioFormatException ex)
        {
            _loadState = AudioDataLoadState.Failed;
            Action<string>? onFailed = _onFailed;
            _onFailed = null;
            onFailed?.Invoke(ex.Message);
        }
    }

    private void Take(DecodedAudio audio)
    {
        _frames = audio.Frames;
        _channels = audio.Channels;
        _frequency = audio.Frequency;
        _samples = audio.Samples;
        _loadState = AudioDataLoadState.Loaded;
        ContentVersion++;
    }

    /// <summary>Decodes WAV or OGG bytes; throws <see cref="AudioFormatException"/> for anything else.</summary>
    public static AudioClip FromFile(string name, byte[] data) => FromDecoded(name, AudioDecoder.Decode(data, name), data);

    /// <summary>Makes the samples available; true when they are.</summary>
    public bool LoadAudioData()
    {
        ThrowIfDestroyed();
        Settle(true);
        if (_samples is not null) return true;
        if (_encoded is null || _loadState == AudioDataLoadState.Failed) return false;
        try
        {
            Take(AudioDecoder.Decode(_encoded, Name));
            return true;
        }
        catch (AudioFormatException)
        {
            _loadState = AudioDataLoadState.Failed;
            return false;
        }
    }

    /// <summary>Drops the samples of a clip that can decode them again; true when dropped.</summary>
    public bool UnloadAudioData()
    {
        Settle(true);
        if (_encoded is null || _samples is null) return false;
        _samples = null;
        _loadState = AudioDataLoadState.Unloaded;
        ContentVersion++;
        return true;
    }

    /// <summary>The samples (null while unloaded); devices read, never keep, the array.</summary>
    internal float[]? Samples => _samples;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (frames) into <paramref name="data"/>; false while unloaded.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        Settle(true);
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
        Settle(true);
        if (_samples is null || offsetSamples < 0 || offsetSamples > _frames) return false;
        int start = offsetSamples * _channels;
        int n = System.Math.Min(data.Length, _samples.Length - start);
        Array.Copy(data, 0, _samples, start, n);
        ContentVersion++;
        return true;
    }

    protected override void OnDestroyed()
    {
        // A decode still running finishes on its worker and is dropped.
        _pending = null;
        _onFailed = null;
        _samples = null;
        _loadState = AudioDataLoadState.Unloaded;
        AudioSystem.OnClipDestroyed(this);
    }
}
