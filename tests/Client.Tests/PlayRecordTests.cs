using Client.Platform;
using Engine.Audio;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The desktop side plays a recording through the engine's audio.</summary>
public sealed class PlayRecordTests : IDisposable
{
    private readonly PlatformFixture _f = new(fake: false);

    public void Dispose()
    {
        AudioSystem.Reset();
        _f.Dispose();
    }

    [Fact]
    public void A_recording_of_the_record_folder_plays_and_a_name_outside_it_is_refused()
    {
        string folder = Path.Combine(Application.PersistentDataPath, SoundRecorder.RecordFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.wav"), AudioDecoder.EncodeWav16(new float[8000], 1, 8000));
        File.WriteAllBytes(Path.Combine(Application.PersistentDataPath, "outside.wav"), AudioDecoder.EncodeWav16(new float[8000], 1, 8000));

        SoundRecorder.Instance.PlayRecord("../outside.wav");
        Assert.Null(SceneObject.Find(AudioSystem.FilePlaybackName));
        SoundRecorder.Instance.PlayRecord("a.wav");
        AudioSource source = SceneObject.Find(AudioSystem.FilePlaybackName)!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.Equal("a.wav", source.clip!.Name);
    }
}
