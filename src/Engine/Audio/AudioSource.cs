using Engine.Core;

namespace Engine.Audio;

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
}

/// <summary>
/// Plays a clip. State and time are kept on the engine clock (unscaled time times pitch): a
/// clip that does not loop stops after its length, one that loops starts again, the same with
/// or without a sound device. A disabled source plays nothing; disabling one stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private IAudioVoice? _voice;
    // Told to play while its clip was still decoding: the voice starts once the samples are there.
    private bool _awaitingData;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip ends what the old one was playing.
            if (isPlaying || isPaused) Stop();
            _clip = value;
        }
    }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }
    public float pitch { get; set; } = 1f;
    public float dopplerLevel { get; set; } = 1f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float volume
    {
        get => _volume;
        set => _volume = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = System.Math.Clamp(value, 0f, 1f);
    }

    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = System.Math.Max(0f, value);
    }

    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = System.Math.Max(_minDistance, value);
    }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>True while it plays (not paused, not stopped).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>True between <see cref="Pause"/> and the next play or stop.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Gain and pan the device was last given (for the mixer and tests).</summary>
    public float OutputGain { get; internal set; }
    public float OutputPan { get; internal set; }

    /// <summary>Plays the clip from its start; nothing on a disabled source or without a clip.</summary>
    public void Play()
    {
        if (IsDestroyed || !IsActiveAndEnabled || !_clip.IsAlive()) return;
        if (_clip!.IsDecoding && !_clip.Poll())
        {
            ReleaseVoice();
            time = 0f;
            isPlaying = true;
            isPaused = false;
            _awaitingData = true;
            return;
        }
        if (!_clip.LoadAudioData()) return;
        ReleaseVoice();
        time = 0f;
        isPlaying = true;
        isPaused = false;
        StartVoice();
    }

    private void StartVoice()
    {
        _voice = AudioSystem.Output.CreateVoice(_clip!);
        AudioSystem.Mix(this);
        _voice.Start();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
        _voice?.Pause();
    }

    /// <summary>Continues a paused source; a source that is not paused is left as it is.</summary>
    public void UnPause()
    {
        if (!isPaused || !IsActiveAndEnabled) return;
        isPaused = false;
        isPlaying = true;
        _voice?.Resume();
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0f;
        ReleaseVoice();
    }

    /// <summary>Advances the clock of a playing source by unscaled seconds.</summary>
    internal void Advance(float seconds)
    {
        if (!isPlaying) return;
        if (_awaitingData && _clip.IsAlive())
        {
            // The clock starts with the sound, not with the request.
            if (!_clip!.Poll())
            {
                if (_clip.IsDecoding) return;
                Stop();
                return;
            }
            _awaitingData = false;
            StartVoice();
            return;
        }
        if (!_clip.IsAlive() || _clip!.length <= 0f)
        {
            Stop();
            return;
        }
        time += seconds * System.Math.Max(0f, pitch);
        float length = _clip.length;
        if (time < length) return;
        if (!loop)
        {
            Stop();
            return;
        }
        time %= length;
        _voice?.Start();
    }

    internal void SetOutput(float gain, float pan)
    {
        OutputGain = gain;
        OutputPan = pan;
        _voice?.Set(gain, pan, pitch);
    }

    /// <summary>The clip went away under the source.</summary>
    internal void OnClipGone(AudioClip gone)
    {
        if (!ReferenceEquals(_clip, gone)) return;
        Stop();
        _clip = null;
    }

    private void ReleaseVoice()
    {
        _awaitingData = false;
        IAudioVoice? voice = _voice;
        _voice = null;
        if (voice is null) return;
        voice.Stop();
        voice.Dispose();
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && _clip.IsAlive()) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

}
