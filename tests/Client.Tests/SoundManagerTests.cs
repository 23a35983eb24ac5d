using System.Numerics;
using Client.Assets;
using Client.Platform;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests;

public sealed class SoundManagerTests : IDisposable
{
    private static readonly string[] Sounds = ["ui/click", "fire", "music/a", "music/b", "hit"];

    private readonly BundleFixture _f;
    private readonly soundManager _m;

    public SoundManagerTests()
    {
        _f = new BundleFixture([], editGame: game =>
        {
            foreach (string name in Sounds)
            {
                string folder = Path.Combine(game, "bundles", "sound", name);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "bundle.json"), "{}");
                // Half a second of a quiet tone; "music/b" is twice as long.
                int frames = name == "music/b" ? 8000 : 4000;
                float[] pcm = Enumerable.Range(0, frames).Select(i => MathF.Sin(i * 0.3f) * 0.2f).ToArray();
                File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(name) + ".wav"), AudioDecoder.EncodeWav16(pcm, 1, 8000));
            }
        });
        soundManager.DestroyInstance();
        _m = soundManager.GetInstance();
    }

    public void Dispose()
    {
        soundManager.DestroyInstance();
        AudioSystem.Reset();
        _f.Dispose();
    }

    private AudioSource Slot(int i) => _m.UISource(i);

    private static AudioSource Music => soundManager.BackgroundSource!;

    private void Arrive(Func<bool> condition) => _f.StepUntil(condition);

    [Fact]
    public void The_tree_holds_the_listener_the_music_source_and_thirty_two_slots()
    {
        SceneObject root = SceneObject.Find("Sound")!;
        Assert.NotNull(root.GetComponent<AudioListener>());
        Assert.True(Music.loop);
        Assert.Equal(32, root.Transform.Find("UISound")!.SceneObject.GetComponents<AudioSource>().Length);
        AudioSource first = Music;
        soundManager other = new();
        Assert.NotSame(_m, other);
        Assert.NotSame(first, Music);
    }

    [Fact]
    public void Ui_slots_fixed_slots_interrupt_and_shared_slots_drop_requests_when_busy()
    {
        _m.PlayUISound("UI/Click", false, 5);
        Arrive(() => Slot(5).isPlaying);
        Assert.Equal("click", Slot(5).clip!.Name);
        Assert.True(_m.ClipCache.ContainsKey("ui/click"));

        _m.PlayUISound("fire", true, 5);
        Arrive(() => Slot(5).clip?.Name == "fire");
        Assert.True(Slot(5).isPlaying);

        // Cached names play at once, mixed case included.
        for (int i = 28; i < 32; i++) _m.PlayUISound("Ui/Click", true);
        Assert.All(Enumerable.Range(28, 4), i => Assert.True(Slot(i).isPlaying));
        Assert.Null(_m.GetFreeUISource());
        string log = _f.Roots.LogText;
        _m.PlayUISound("ui/click", false, -1);
        _m.PlayUISound("ui/click", false, 40);
        _m.PlayUISound("", false, 3);
        Assert.False(Slot(3).isPlaying);
        Assert.Equal(log, _f.Roots.LogText);
    }

    [Fact]
    public void Volumes_switches_and_resume_after_sounds_ended()
    {
        _m.PlayUISound("ui/click", false, 0);
        Arrive(() => Slot(0).isPlaying);
        _m.SetSoundVolume(0.2f);
        var obj = new SceneObject("npc");
        _m.PlayObjectSound(obj, "hit", false);
        AudioSource objectSource = obj.GetComponent<AudioSource>()!;
        Arrive(() => objectSource.isPlaying);
        Assert.Equal(1f, objectSource.volume);
        Assert.Equal(0.2f, Slot(0).volume);

        _f.Step(40);
        Assert.False(Slot(0).isPlaying);
        _m.ResumeAllSound();
        Assert.True(Slot(0).isPlaying);

        _m.SwitchSound(false);
        Assert.Null(Slot(0).clip);
        _m.PlayUISound("ui/click", false);
        _f.Step(5);
        Assert.All(Enumerable.Range(28, 4), i => Assert.Null(Slot(i).clip));
        _m.PlayUISound("ui/click", false, 2);
        Assert.Equal("click", Slot(2).clip!.Name);
        Assert.False(Slot(2).isPlaying);
        _m.SwitchSound(true);
        Assert.True(Slot(2).Enabled);
        Assert.Null(Slot(2).clip);
    }

    [Fact]
    public void Music_stops_and_resumes_and_the_later_of_two_requests_in_one_frame_keeps_playing()
    {
        _m.PlayBGMusic("music/a", true);
        _m.PlayBGMusic("music/b", true);
        Arrive(() => Music.clip?.Name == "b");
        _f.Step(5);
        Assert.Equal("b", Music.clip!.Name);
        Assert.True(Music.isPlaying);
        Assert.Empty(_m.ClipCache);

        _m.StopBgSound();
        _m.ResumeBGMusic();
        Assert.True(Music.isPlaying);
        _m.PauseBGMusic();
        Assert.False(Music.isPlaying);
        _m.StopBGMusic();
        _m.ResumeBGMusic();
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
    }

    [Fact]
    public void Clearing_the_cache_stops_the_music_only_when_something_was_cached_and_keeps_clips_in_use()
    {
        _m.PlayBGMusic("music/a", true);
        Arrive(() => Music.isPlaying);
        _m.ClearSoundCache();
        Assert.True(Music.isPlaying);

        var obj = new SceneObject("npc");
        _m.PlayObjectSound(obj, "hit", false);
        _m.PlayUISound("ui/click", false, 1);
        Arrive(() => obj.GetComponent<AudioSource>()!.isPlaying && Slot(1).isPlaying);
        _m.PlayUISound("fire", false, 2);
        Arrive(() => Slot(2).isPlaying);
        Slot(2).Stop();
        AudioClip fire = _m.ClipCache["fire"]!;

        _m.ClearSoundCache();
        Assert.Contains("[key-path] SoundManager to ClearSoundCache", _f.Roots.LogText);
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
        Assert.True(fire.IsDestroyed);
        Assert.Equal(["hit", "ui/click"], _m.ClipCache.Keys.Order());
        Assert.True(obj.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(_m.ClipCache["hit"]!.IsDestroyed);
    }

    [Fact]
    public void Two_requests_for_one_name_before_it_arrives_play_on_their_own_sources()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        _m.PlayObjectSound(a, "hit", true);
        _m.PlayUISound("hit", false, 4);
        _m.PlayObjectSound(b, "hit", false);
        Arrive(() => b.GetComponent<AudioSource>()!.isPlaying);
        _f.Step(2);
        AudioSource sa = a.GetComponent<AudioSource>()!, sb = b.GetComponent<AudioSource>()!;
        Assert.True(sa.isPlaying && sa.loop);
        Assert.True(sb.isPlaying && !sb.loop);
        Assert.True(Slot(4).isPlaying);
        Assert.Equal(0, _f.Manager.LiveBatchCount);
    }

    [Fact]
    public void A_source_gone_before_its_clip_arrives_warns_and_drops_its_batch()
    {
        var obj = new SceneObject("npc");
        _m.PlayObjectSound(obj, "hit", true);
        EngineObject.DestroyImmediate(obj);
        _f.Step(20);
        Assert.Contains("Audio Source param is null", _f.Roots.LogText);
        Assert.Equal(0, _f.Manager.LiveBatchCount);
    }

    [Fact]
    public void A_3d_sound_stands_where_it_was_asked_and_loops_until_all_are_cleaned()
    {
        _m.Play3DSound("fire", new Vector3(10f, 3f, 20f), 30f, 2f);
        Arrive(() => Sound3D.Root?.Transform.Find("fire") is not null);
        SceneObject fire = Sound3D.Root!.Transform.Find("fire")!.SceneObject;
        Assert.Equal(new Vector3(10f, 3f, 20f), fire.Transform.Position);
        AudioSource s = fire.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 30f, 2f, AudioRolloffMode.Linear, 0f), (s.spatialBlend, s.maxDistance, s.minDistance, s.rolloffMode, s.dopplerLevel));
        _f.Step(60);
        Assert.True(s.isPlaying);
        Assert.Empty(_m.ClipCache);

        _m.CleanAll3DSound();
        Assert.Null(Sound3D.Root);
        Assert.True(s.IsDestroyed);
    }
}
