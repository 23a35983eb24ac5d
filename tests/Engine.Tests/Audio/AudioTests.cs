/*
 * Sound is tested here from file bytes to playing sources. Wav builds small files, good and
 * broken, for the decoder; the clock and gain tests use clips made in memory and drive time only
 * through Loop.Step, so no sound card or real waiting is needed. Device tests replace the static
 * AudioSystem's output with stubs, and Dispose resets that system after each test. The background
 * tests hold a decode at a gate, act on the source while the clip is loading, then open the gate
 * and step the loop.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    public override void Dispose()
    {
        // Runs before the base clean-up so that a device or source installed by one test does not
        // carry over to the next.
        AudioSystem.Reset();
        base.Dispose();
    }

    /// <summary>A WAV of format tag, bits and raw sample bytes; the extensible form puts the tag in its sub-format.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, int? blockAlign = null, int? dataSize = null)
    {
        int fmtSize = extensible ? 40 : 16;
        // The parts are the 12-byte RIFF header, then an 8-byte header and body each for the
        // format and data chunks. Two sample bytes in the plain form make 12 + 8 + 16 + 8 + 2 =
        // 46.
        var b = new byte[12 + 8 + fmtSize + 8 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header, so a 46-byte file states 38.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), fmtSize);
        // 0xFFFE is the extensible tag, which tells a reader to look for the real format in the
        // sub-format field. It does not fit a positive short, but the unchecked cast keeps its
        // bits.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // A frame is one sample for each channel, so 16-bit stereo gives 2 * 16 / 8 = 4. The
        // override lets a test state a wrong size, or a usable one where the formula gives none.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        // The sub-format starts 24 bytes into the format body, after the 16 common bytes and 8 of
        // extension fields; its first two bytes hold the tag.
        if (extensible) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20 + 24), (short)format);
        int d = 20 + fmtSize;
        "data"u8.CopyTo(b.AsSpan(d));
        // A dataSize larger than the data makes the chunk claim bytes that the file does not have.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(d + 4), dataSize ?? data.Length);
        data.CopyTo(b, d + 8);
        return b;
    }

    /// <summary>
    /// Samples are little-endian and scaled by half their range. Eight-bit ones are unsigned around
    /// 128, so 255 gives (255 - 128) / 128; the wider ones are signed, so the 16-bit bytes 00 80
    /// are -32768 / 32768 = -1. The stereo row has five bytes for four-byte frames, and the
    /// incomplete last frame is dropped.
    /// </summary>
    public static TheoryData<string, byte[], float[]> WavSamples => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [0, 128, 255]), [-1f, 0f, 127 / 128f] },
        { "16-bit", Wav(1, 1, 8000, 16, [0x00, 0x80, 0x00, 0x40]), [-1f, 0.5f] },
        { "24-bit", Wav(1, 1, 8000, 24, [0x00, 0x00, 0xC0]), [-0.5f] },
        { "32-bit", Wav(1, 1, 8000, 32, [0, 0, 0, 0x40]), [0.5f] },
        { "float", Wav(3, 1, 8000, 32, BitConverter.GetBytes(0.25f)), [0.25f] },
        { "extensible 16-bit", Wav(1, 1, 8000, 16, [0x00, 0xC0], extensible: true), [-0.5f] },
        { "stereo frames", Wav(1, 2, 8000, 16, [0x00, 0x40, 0x00, 0xC0, 0xFF]), [0.5f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavSamples))]
    public void Wav_samples_decode_to_floats(string _, byte[] wav, float[] expected)
    {
        DecodedAudio audio = AudioDecoder.Decode(wav, "t");
        Assert.Equal(expected, audio.Samples);
    }

    /// <summary>
    /// Each WAV row breaks one thing, so the expected message can only come from that check. The
    /// block sizes are passed for this reason: with 0 channels the formula would give 0, and for 12
    /// bits it would give 12 / 8 = 1, since integer division drops the rest.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenSounds => new()
    {
        { "not a sound", "hello world!"u8.ToArray(), "neither a WAV nor an OGG" },
        { "data past the end", Wav(1, 1, 8000, 16, [0, 0], dataSize: 1000), "runs past the end" },
        { "no channels", Wav(1, 0, 8000, 16, [0, 0], blockAlign: 2), "0 channels" },
        { "block size", Wav(1, 2, 8000, 16, [0, 0, 0, 0], blockAlign: 3), "block size 3" },
        { "12-bit", Wav(1, 1, 8000, 12, [0, 0], blockAlign: 2), "12-bit PCM" },
        { "compressed", Wav(2, 1, 8000, 16, [0, 0]), "sample format 2" },
        { "broken ogg", [.. "OggS"u8, 0, 1, 2, 3, 4, 5], "Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void Broken_sounds_are_clear_errors(string _, byte[] data, string message)
    {
        // FromFile reports the error in the call itself, so a clip with unreadable data is never
        // returned.
        var ex = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile("s", data));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void An_ogg_file_decodes_with_its_shape_and_reloads_after_unloading()
    {
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"));
        AudioClip clip = AudioClip.FromFile("tone", ogg);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.InRange(clip.length, 0.24f, 0.26f);
        // The clip's samples property counts frames, so a stereo buffer needs twice that many
        // floats.
        var peak = new float[clip.samples * 2];
        Assert.True(clip.GetData(peak, 0));
        // Vorbis is lossy, so the test takes a range for the peak; the lower bound still catches
        // silent output.
        Assert.InRange(peak.Max(), 0.3f, 0.6f);

        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    /// <summary>
    /// At the default rate of 100, half a second is 50 samples, which keeps the clips tiny.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 100) => AudioClip.Create("c", (int)(seconds * rate), 1, rate);

    [Fact]
    public void A_source_keeps_time_on_the_engine_clock_stops_after_its_clip_and_a_looping_one_wraps()
    {
        var obj = new SceneObject("s");
        AudioSource once = obj.AddComponent<AudioSource>();
        once.clip = Clip(0.5f);
        AudioSource looping = new SceneObject("l").AddComponent<AudioSource>();
        looping.clip = Clip(0.5f);
        looping.loop = true;
        once.Play();
        looping.Play();

        Loop.Step(0.3f);
        Assert.True(once.isPlaying);
        Assert.Equal(0.3f, once.time, 3);
        // The clock now stands at 0.6 s in a 0.5 s clip: the plain source has ended and the
        // looping one has wrapped to 0.1 s.
        Loop.Step(0.3f);
        Assert.False(once.isPlaying);
        Assert.True(looping.isPlaying);
        Assert.Equal(0.1f, looping.time, 3);

        looping.Pause();
        // A paused source must not move with the engine clock, so its time stays at 0.1 s.
        Loop.Step(0.3f);
        Assert.Equal(0.1f, looping.time, 3);
        Assert.True(looping.isPaused);
        looping.UnPause();
        Assert.True(looping.isPlaying);

        // Disabled sources play nothing; a destroyed clip stops its source.
        looping.Enabled = false;
        Assert.False(looping.isPlaying);
        looping.Play();
        Assert.False(looping.isPlaying);
        // This source is still enabled and can start again after its natural end, which gives the
        // destroy below a playing source to stop.
        once.Play();
        EngineObject.DestroyImmediate(once.clip);
        Assert.False(once.isPlaying);
        Assert.Null(once.clip);
    }

    /// <summary>
    /// Between the two distances the gain is (max - distance) / (max - min), so 16 gives 14 / 28 =
    /// 0.5 and 23 gives 7 / 28 = 0.25. Nearer than min it stays at 1 and beyond max at 0.
    /// </summary>
    public static TheoryData<float, float, float, float> LinearRolloff => new()
    {
        // distance, min, max, gain
        { 0f, 2f, 30f, 1f },
        { 2f, 2f, 30f, 1f },
        { 16f, 2f, 30f, 0.5f },
        { 23f, 2f, 30f, 0.25f },
        { 30f, 2f, 30f, 0f },
        { 50f, 2f, 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(LinearRolloff))]
    public void Positional_gain_falls_linearly_from_min_to_max(float distance, float min, float max, float gain)
    {
        // The listener is not moved, so the source's z position is the distance between them.
        new SceneObject("ear").AddComponent<AudioListener>();
        AudioSource s = new SceneObject("src").AddComponent<AudioSource>();
        s.Transform.Position = new Vector3(0f, 0f, distance);
        (s.spatialBlend, s.maxDistance, s.minDistance, s.rolloffMode) = (1f, max, min, AudioRolloffMode.Linear);
        Assert.Equal(gain, AudioSystem.Weigh(s).Gain, 4);
    }

    [Fact]
    public void Pan_follows_the_listener_right_and_a_flat_source_is_neither_panned_nor_weakened()
    {
        AudioListener ear = new SceneObject("ear").AddComponent<AudioListener>();
        AudioSource s = new SceneObject("src").AddComponent<AudioSource>();
        s.Transform.Position = new Vector3(10f, 0f, 0f);
        s.maxDistance = 100f;
        // The spatial blend is still at its default here, so the distance of 10 changes neither
        // gain nor pan.
        Assert.Equal((1f, 0f), AudioSystem.Weigh(s));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        Assert.Equal(1f, AudioSystem.Weigh(s).Pan, 4);
        // Half a turn about the vertical axis puts the source, which has not moved, on the
        // listener's left.
        ear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Equal(-1f, AudioSystem.Weigh(s).Pan, 4);
    }

    /// <summary>
    /// CreateVoice throws as well, so a source still sent to this device after the failed open
    /// would break the test.
    /// </summary>
    private sealed class FailingDevice : IAudioDevice
    {
        public bool Disposed;
        public string Name => "failing";
        public void Open() => throw new AudioDeviceUnavailableException("no sound card");
        public IAudioVoice CreateVoice(AudioClip clip) => throw new InvalidOperationException();
        public void Update() { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_device_that_fails_to_open_falls_back_to_the_null_mixer_with_one_log_line()
    {
        var device = new FailingDevice();
        // UseDevice turns the failure into a false result and disposes the device it was given;
        // the caller need not clean up.
        Assert.False(AudioSystem.UseDevice(device));
        Assert.True(device.Disposed);
        Assert.Same(NullAudioDevice.Instance, AudioSystem.Output);
        // Comparing the whole log, not searching it, is what proves that only one line was
        // written.
        Assert.Equal(["Audio: no sound device (no sound card); sounds play on the null mixer"], Logs.Select(l => l.Message));

        AudioSource s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.Play();
        Loop.Step(0.5f);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_file_plays_once_on_its_own_object_and_an_unreadable_one_warns()
    {
        // The random name keeps test runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"record-{Guid.NewGuid():N}.wav");
        // 800 samples at 8000 a second last 0.1 s, so the later step of 0.2 s goes past the end.
        File.WriteAllBytes(path, AudioDecoder.EncodeWav16(new float[800], 1, 8000));
        try
        {
            AudioSource first = AudioSystem.PlayFile(path)!;
            // Kept now because the second PlayFile call reuses the source but gives it a new clip
            // and destroys this one.
            AudioClip firstClip = first.clip!;
            Assert.True(first.isPlaying);
            Assert.Same(first, AudioSystem.PlayFile(path));
            Assert.True(firstClip.IsDestroyed);
            Loop.Step(0.2f);
            Assert.False(first.isPlaying);
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now, so this call takes the unreadable path: null and a warning,
        // with no exception.
        Assert.Null(AudioSystem.PlayFile(path));
        Assert.Contains(LogsOf(LogType.Warning), m => m.StartsWith("Audio: cannot play", StringComparison.Ordinal));
    }
    /// <summary>Counts the voices it was asked for and the samples each saw.</summary>
    private sealed class CountingDevice : IAudioDevice
    {
        public readonly List<int> Voices = [];
        public string Name => "counting";
        public void Open() { }
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            // Samples must be present by the time a voice is asked for, or this line throws. The
            // length counts the values of all channels, not frames.
            Voices.Add(clip.Samples!.Length);
            return NullAudioDevice.Instance.CreateVoice(clip);
        }
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>A decoder held at a gate, so a test decides when a background decode ends.</summary>
    private sealed class GatedDecoder(Func<byte[], string, DecodedAudio> decode) : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new();
        public readonly ManualResetEventSlim Entered = new();
        public DecodedAudio Decode(byte[] bytes, string name)
        {
            // Set before the wait, so a test that sees Entered knows the decode has begun and
            // cannot have finished.
            Entered.Set();
            _gate.Wait();
            return decode(bytes, name);
        }
        public void Open() => _gate.Set();
        /// <summary>
        /// Opening the gate on dispose lets the background thread go even when an assertion fails
        /// before the test calls Open.
        /// </summary>
        public void Dispose() => _gate.Set();
    }

    private static byte[] Tone => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"));

    /// <summary>A source told to play the tone while its decode is held at the gate.</summary>
    private static (AudioClip Clip, AudioSource Source) PlayWhileDecoding(GatedDecoder gate)
    {
        AudioClip clip = AudioClip.DecodeInBackground("tone", Tone, null, gate.Decode);
        AudioSource s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.Play();
        // Returning only after the decoder has been entered makes the Loading state certain for
        // the caller.
        gate.Entered.Wait();
        return (clip, s);
    }

    [Fact]
    public void A_clip_decoding_in_the_background_plays_once_its_samples_arrive_and_its_clock_starts_then()
    {
        var device = new CountingDevice();
        Assert.True(AudioSystem.UseDevice(device));
        using var gate = new GatedDecoder(AudioDecoder.Decode);
        (AudioClip clip, AudioSource s) = PlayWhileDecoding(gate);
        s.loop = true;
        Assert.Equal(("tone", AudioDataLoadState.Loading, true), (clip.Name, clip.loadState, s.isPlaying));
        // The source counts as playing, but with no samples yet the step neither creates a voice
        // nor moves its time.
        Loop.Step(0.1f);
        Assert.Equal((0f, 0), (s.time, device.Voices.Count));

        // Paused while decoding, it stays paused after the samples come.
        s.Pause();
        gate.Open();
        // The decode ends on another thread, so the test polls for up to 10 seconds instead of
        // expecting the state at once.
        Assert.True(SpinWait.SpinUntil(() => clip.loadState == AudioDataLoadState.Loaded, 10000));
        Loop.Step(0.1f);
        Assert.Empty(device.Voices);
        s.UnPause();
        // The first step after the pause ends creates the voice and leaves the time at 0; only the
        // next step adds its 0.1 s.
        Loop.Step(0.1f);
        Assert.Single(device.Voices);
        Assert.Equal(0f, s.time);
        Loop.Step(0.1f);
        Assert.Equal(0.1f, s.time, 3);
        Assert.InRange(clip.length, 0.24f, 0.26f);
        // Stereo data holds two values for each frame, so the voice saw the complete decoded clip.
        Assert.Equal(clip.samples * 2, device.Voices[0]);
    }

    [Fact]
    public void A_clip_stopped_and_destroyed_while_decoding_plays_nothing_and_its_decode_is_dropped()
    {
        var device = new CountingDevice();
        Assert.True(AudioSystem.UseDevice(device));
        using var gate = new GatedDecoder(AudioDecoder.Decode);
        (AudioClip clip, AudioSource s) = PlayWhileDecoding(gate);
        s.Stop();
        Assert.False(s.isPlaying);
        // Plays again so that destroying the clip meets a source that is waiting for it, not one
        // already stopped.
        s.Play();
        EngineObject.DestroyImmediate(clip);
        Assert.Equal((false, null), (s.isPlaying, s.clip));
        // The decode is let go only after the clip is destroyed, so its result comes too late and
        // must not bring the clip back to Loaded.
        gate.Open();
        Loop.Step(0.1f);
        Loop.Step(0.1f);
        Assert.Empty(device.Voices);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
    }

    [Fact]
    public void Asking_a_decoding_clip_for_its_shape_waits_and_a_failed_decode_stops_its_source_and_reports_once()
    {
        AudioClip waited = AudioClip.DecodeInBackground("tone", Tone);
        // Reading the channel count blocks until the decode is done, so no loop step or polling is
        // needed before the next check.
        Assert.Equal((2, 22050), (waited.channels, waited.frequency));
        Assert.Equal(AudioDataLoadState.Loaded, waited.loadState);

        var reasons = new List<string>();
        using var gate = new GatedDecoder(AudioDecoder.Decode);
        // The signature is right but the rest is junk, so the data is taken for an OGG and then
        // fails inside the decoder. The callback receives the reason for the failure.
        AudioClip broken = AudioClip.DecodeInBackground("bad", [.. "OggS"u8, 0, 1, 2, 3], reasons.Add, gate.Decode);
        AudioSource s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = broken;
        s.Play();
        gate.Open();
        Assert.True(SpinWait.SpinUntil(() => broken.loadState != AudioDataLoadState.Loading, 10000));
        Assert.Equal(AudioDataLoadState.Failed, broken.loadState);
        Loop.Step(0.1f);
        // The source learns of the failure during a loop step, so the step above must come before
        // this check.
        Assert.False(s.isPlaying);
        // Asking a failed clip to load again returns false and must not report the reason a second
        // time.
        Assert.False(broken.LoadAudioData());
        Assert.Single(reasons);
        Assert.Contains("Ogg Vorbis", reasons[0]);
    }
}
