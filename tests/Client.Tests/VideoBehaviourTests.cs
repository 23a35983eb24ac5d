/*
 * Plays small generated videos through a VideoBehaviour placed beside a RawImage and checks the
 * player, the picture, the sound and the log. Each test writes or names a video, creates the
 * screen object with Start, then moves a manual clock and the engine loop on with Frames until the
 * player has reached the wanted state. Audio and the run-in-background flag are global, so Dispose
 * puts them back after each test.
 */
using Client.Platform;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Video;
using Pack;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests;

public sealed class VideoBehaviourTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;

    public VideoBehaviourTests()
    {
        // The loop is created before any scene object, and the schemas are registered before the
        // template test looks one up.
        _loop = new EngineLoop(_clock);
        Client.UI.UISchemas.RegisterAll();
    }

    public void Dispose()
    {
        AudioSystem.Reset();
        Application.RunInBackground = true;
        _roots.Dispose();
    }

    /// <summary>A 64 x 32 video of four frames at 10 a second (red, green, blue, white) with a sound track.</summary>
    private string Video()
    {
        Color32[] colours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)];
        // 4000 silent samples at 8000 a second last 0.5 s, slightly longer than the 0.4 s of
        // pictures.
        byte[] track = AudioDecoder.EncodeWav16(new float[4000], 1, 8000);
        byte[] zip = MediaWriter.WriteContainer(64, 32, 10, colours.Select(c => MediaWriter.SolidJpeg(c, 64, 32)).ToList(), ("audio.wav", track));
        return _roots.WritePackaged("video/test.mjv", zip);
    }

    /// <summary>
    /// Simulated time moves only through Advance, so playback positions follow from the arguments.
    /// The real sleep gives other threads a chance to run between steps.
    /// </summary>
    private void Frames(int n, double seconds = 0.02)
    {
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(seconds);
            _loop.Step();
            Thread.Sleep(1);
        }
    }

    private (VideoBehaviour Video, RawImage Image) Start(string url, bool sound, bool loop)
    {
        var obj = new SceneObject("screen");
        RawImage image = obj.AddComponent<RawImage>();
        // The three settings are assigned after the component is added but before the first loop
        // step, so the component must read them later than its creation.
        VideoBehaviour v = obj.AddComponent<VideoBehaviour>();
        (v.videoUrl, v.audioSound, v.loopPlay) = (url, sound, loop);
        return (v, image);
    }

    [Fact]
    public void Without_sound_a_video_of_any_size_plays_into_the_fixed_target_and_loops()
    {
        Application.RunInBackground = false;
        (VideoBehaviour v, RawImage image) = Start(Video(), false, true);
        // The target already exists before any frame has run, and its size does not depend on the
        // 64 x 32 video.
        Assert.Equal((1600, 720, 0), (v.renderTexture!.Width, v.renderTexture.Height, v.renderTexture.depth));
        // Waits for at most 300 steps of 1 ms, so a video that never starts fails the test instead
        // of hanging it. The small steps keep playback close to its beginning.
        for (int i = 0; i < 300 && v.Player is not { isPlaying: true }; i++) Frames(1, 0.001);
        VideoPlayer player = v.Player!;
        Assert.True(Application.RunInBackground);
        Assert.Null(v.SceneObject.GetComponent<AudioSource>());
        Assert.Equal(VideoAudioOutputMode.None, player.audioOutputMode);
        Assert.Same(v.renderTexture, player.targetTexture);
        // The image shows the player's current frame, not the render texture that is set as the
        // target.
        Assert.Same(player.CurrentFrame, image.texture);
        Assert.Equal((64u, 32u), (player.width, player.height));

        long start = player.frame;
        // At 10 frames a second, 0.15 s must move past at least one frame boundary.
        Frames(1, 0.15);
        Assert.True(player.frame > start);
        // With the 0.15 s above this makes 0.45 s, beyond the 0.4 s length. A player still running
        // on a frame below 3 has therefore wrapped round.
        Frames(3, 0.1);
        Assert.True(player.isPlaying);
        Assert.True(player.frame < 3);

        // Kept in a local to be examined after the component is gone. Destroying the screen must
        // give the temporary target back to the pool without destroying it.
        RenderTexture target = v.renderTexture;
        EngineObject.DestroyImmediate(v.SceneObject);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        Assert.False(target.IsDestroyed);
    }

    [Fact]
    public void With_sound_the_track_plays_on_an_added_source()
    {
        (VideoBehaviour v, _) = Start(Video(), true, false);
        for (int i = 0; i < 300 && v.Player is not { isPlaying: true }; i++) Frames(1, 0.001);
        AudioSource audio = v.SceneObject.GetComponent<AudioSource>()!;
        Assert.False(audio.playOnAwake);
        Assert.True(audio.isPlaying);
        Assert.Same(v.Player!.AudioTrack, audio.clip);
        // 0.6 s outlasts both pictures and sound, so without looping the player must have stopped.
        Frames(3, 0.2);
        Assert.False(v.Player.isPlaying);
    }

    [Fact]
    public void A_url_that_never_prepares_logs_its_error_once_and_keeps_waiting()
    {
        (VideoBehaviour v, RawImage image) = Start(Path.Combine(_roots.Packaged, "video/missing.mjv"), false, true);
        // 100 steps of 0.02 s give two simulated seconds, enough for an error repeated in each
        // frame to show up.
        Frames(100);
        Assert.False(v.Player!.isPrepared);
        Assert.True(v.IsAlive());
        Assert.Null(image.texture);
        string log = _roots.LogText;
        int first = log.IndexOf("VideoBehaviour: VideoPlayer: cannot play", StringComparison.Ordinal);
        Assert.True(first >= 0, log);
        // The search starts one character after the first hit, so any second message from the
        // component fails the test.
        Assert.Equal(-1, log.IndexOf("VideoBehaviour:", first + 1, StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_know_the_component_and_its_three_fields()
    {
        ComponentSchema schema = ComponentSchemas.Find("VideoBehaviour")!;
        Assert.Equal(typeof(VideoBehaviour), schema.Type);
        // Names are sorted because the schema's field order is not part of the check; an added or
        // missing field still fails it.
        Assert.Equal(["audioSound", "loopPlay", "videoUrl"], schema.Fields.Select(f => f.Name).Order());
    }
}
