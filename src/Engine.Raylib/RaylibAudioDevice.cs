using Engine.Audio;
using Raylib_cs;

namespace Engine.Backend.Raylib;

/// <summary>
/// The sound output on raylib's audio device. Each clip is uploaded once as 16-bit PCM (again
/// when its samples change); each voice is an alias of it, so many sources share one upload.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _gone = [];
    private bool _open;

    public string Name => "raylib";

    public void Open()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) throw new AudioDeviceUnavailableException("the audio device did not open");
        _open = true;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_open) return NullAudioDevice.Instance.CreateVoice(clip);
        Sound sound = Upload(clip);
        return new Voice(Raylib_cs.Raylib.LoadSoundAlias(sound));
    }

    public void Update()
    {
        // Clips destroyed since the last frame give their uploads back.
        _gone.Clear();
        foreach (AudioClip clip in _sounds.Keys)
        {
            if (clip.IsDestroyed) _gone.Add(clip);
        }
        foreach (AudioClip clip in _gone)
        {
            Raylib_cs.Raylib.UnloadSound(_sounds[clip].Sound);
            _sounds.Remove(clip);
        }
    }

    private unsafe Sound Upload(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known) && known.Version == clip.ContentVersion) return known.Sound;
        if (_sounds.Remove(clip, out var old)) Raylib_cs.Raylib.UnloadSound(old.Sound);
        float[] samples = clip.Samples ?? [];
        var pcm = new short[System.Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)System.Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = (sound, clip.ContentVersion);
        return sound;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach ((Sound sound, _) in _sounds.Values) Raylib_cs.Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _open = false;
    }

    private sealed class Voice(Sound sound) : IAudioVoice
    {
        private bool _disposed;

        public void Start() => Raylib_cs.Raylib.PlaySound(sound);

        public void Pause() => Raylib_cs.Raylib.PauseSound(sound);

        public void Resume() => Raylib_cs.Raylib.ResumeSound(sound);

        public void Stop() => Raylib_cs.Raylib.StopSound(sound);

        public void Set(float gain, float pan, float pitch)
        {
            Raylib_cs.Raylib.SetSoundVolume(sound, gain);
            // raylib's pan runs from 1 (left) over 0.5 (centre) to 0 (right).
            Raylib_cs.Raylib.SetSoundPan(sound, 0.5f - pan * 0.5f);
            Raylib_cs.Raylib.SetSoundPitch(sound, pitch > 0f ? pitch : 1f);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.UnloadSoundAlias(sound);
        }
    }
}
