namespace Engine.Audio;

/// <summary>Raised by <see cref="IAudioDevice.Open"/> when there is no sound output.</summary>
public sealed class AudioDeviceUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The sound output. The engine keeps every source's state and time itself; the device only
/// makes playing voices audible.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Opens the output; throws <see cref="AudioDeviceUnavailableException"/> when it cannot.</summary>
    void Open();

    /// <summary>A voice that plays <paramref name="clip"/> (its samples are loaded).</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame after the voices were updated (stream refills and the like).</summary>
    void Update();
}

/// <summary>One source's sound on the device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the clip's start.</summary>
    void Start();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>Gain 0..1, pan -1 (left) to 1 (right), pitch as a rate factor.</summary>
    void Set(float gain, float pan, float pitch);
}

/// <summary>The output when no device opens: every voice is silent, sources still keep time.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public string Name => "null";

    public void Open()
    {
    }

    public IAudioVoice CreateVoice(AudioClip clip) => NullVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();

        public void Start()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void Set(float gain, float pan, float pitch)
        {
        }

        public void Dispose()
        {
        }
    }
}
