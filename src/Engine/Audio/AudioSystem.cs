using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// The engine's audio: the output device (or the null mixer), the listener and the enabled
/// sources. Once per frame it advances every playing source on the unscaled clock and hands the
/// device each source's gain and pan: a positional source's gain falls linearly from its minimum
/// to its maximum distance, and its pan is how far it stands to the listener's right.
/// </summary>
public static class AudioSystem
{
    public const string NullMixerLog = "Audio: no sound device ({0}); sounds play on the null mixer";

    private static readonly List<AudioSource> s_sources = [];
    private static readonly List<AudioSource> s_scratch = [];
    private static IAudioDevice s_output = NullAudioDevice.Instance;
    private static AudioListener? s_listener;

    /// <summary>Where voices play; the null mixer until a device opens.</summary>
    public static IAudioDevice Output => s_output;

    public static float MasterVolume { get; internal set; } = 1f;

    public static AudioListener? Listener => s_listener.IsAlive() ? s_listener : null;

    /// <summary>Enabled sources, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => s_sources;

    /// <summary>
    /// Opens <paramref name="device"/> as the output. When it cannot open, one log line says so
    /// and the null mixer plays; false then.
    /// </summary>
    public static bool UseDevice(IAudioDevice? device)
    {
        StopAll();
        if (!ReferenceEquals(s_output, NullAudioDevice.Instance)) s_output.Dispose();
        s_output = NullAudioDevice.Instance;
        if (device is null)
        {
            Application.ReportLog(string.Format(NullMixerLog, "none given"), "", LogType.Log);
            return false;
        }
        try
        {
            device.Open();
            s_output = device;
            return true;
        }
        catch (AudioDeviceUnavailableException ex)
        {
            device.Dispose();
            Application.ReportLog(string.Format(NullMixerLog, ex.Message), "", LogType.Warning);
            return false;
        }
    }

    /// <summary>Back to the null mixer without a log line (tests and shutdown).</summary>
    public static void Reset()
    {
        StopAll();
        if (!ReferenceEquals(s_output, NullAudioDevice.Instance)) s_output.Dispose();
        s_output = NullAudioDevice.Instance;
        s_sources.Clear();
        s_listener = null;
        MasterVolume = 1f;
    }

    /// <summary>A new engine loop starts with a new world: the old sources and listener are forgotten, the device stays.</summary>
    public static void ForgetSources()
    {
        StopAll();
        s_sources.Clear();
        s_listener = null;
    }

    /// <summary>The frame's audio step: advance the playing sources by unscaled seconds, then mix.</summary>
    public static void Step(float unscaledDelta)
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_sources);
        foreach (AudioSource source in s_scratch)
        {
            if (source.IsDestroyed) continue;
            source.Advance(unscaledDelta);
            if (source.isPlaying) Mix(source);
        }
        // The scratch list must not keep sources (and their clips) alive between frames.
        s_scratch.Clear();
        s_output.Update();
    }

    public const string FilePlaybackName = "FilePlayback";

    /// <summary>
    /// Plays a WAV or OGG file once on its own object (recordings played back by the device side);
    /// a new call replaces the sound of the last. Null, with a warning, when the file cannot be read.
    /// </summary>
    public static AudioSource? PlayFile(string path)
    {
        AudioClip clip;
        try
        {
            clip = AudioClip.FromFile(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioFormatException or ArgumentException)
        {
            Application.ReportLog($"Audio: cannot play '{path}': {ex.Message}", "", LogType.Warning);
            return null;
        }
        SceneObject holder = SceneObject.Find(FilePlaybackName) ?? new SceneObject(FilePlaybackName);
        AudioSource source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        AudioClip? previous = source.clip;
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = false;
        source.Play();
        if (previous.IsAlive()) EngineObject.DestroyImmediate(previous);
        return source;
    }

    /// <summary>Gain and pan of a source for the current listener.</summary>
    public static (float Gain, float Pan) Weigh(AudioSource source)
    {
        float gain = source.mute ? 0f : source.volume * MasterVolume;
        float blend = source.spatialBlend;
        if (blend <= 0f) return (gain, 0f);
        AudioListener? listener = Listener;
        Vector3 ear = listener?.Transform.Position ?? Vector3.Zero;
        Vector3 right = listener?.Transform.Right ?? Vector3.UnitX;
        Vector3 offset = source.Transform.Position - ear;
        float distance = offset.Length();
        float positional = Rolloff(distance, source.minDistance, source.maxDistance, source.rolloffMode);
        float pan = distance > 1e-6f ? System.Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) : 0f;
        return (gain * (1f - blend + blend * positional), pan * blend);
    }

    /// <summary>Distance attenuation: 1 up to min, then down to 0 at max (linear), or min/distance (logarithmic).</summary>
    public static float Rolloff(float distance, float min, float max, AudioRolloffMode mode)
    {
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (distance >= max || max <= min) return 0f;
            return (max - distance) / (max - min);
        }
        return distance >= max ? min / max : min / distance;
    }

    internal static void Mix(AudioSource source)
    {
        (float gain, float pan) = Weigh(source);
        source.SetOutput(gain, pan);
    }

    internal static void Register(AudioSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => s_sources.Remove(source);

    internal static void SetListener(AudioListener listener) => s_listener = listener;

    internal static void ClearListener(AudioListener listener)
    {
        if (ReferenceEquals(s_listener, listener)) s_listener = null;
    }

    internal static void OnClipDestroyed(AudioClip clip)
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_sources);
        foreach (AudioSource source in s_scratch) source.OnClipGone(clip);
        s_scratch.Clear();
    }

    private static void StopAll()
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_sources);
        foreach (AudioSource source in s_scratch) source.Stop();
        s_scratch.Clear();
    }
}
