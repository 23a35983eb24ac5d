using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Video;
using StbImageWriteSharp;

namespace Engine.Tests.Video;

public sealed class VideoTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video").FullName;

    public override void Dispose()
    {
        AudioSystem.Reset();
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    internal static byte[] Jpeg(byte r, byte g, byte b, int w = 8, int h = 4)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
        var s = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, s, 95);
        return s.ToArray();
    }

    /// <summary>A container of the description text and named entries.</summary>
    internal static byte[] Zip(string? json, params (string Name, byte[] Data)[] entries)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            if (json is not null) using (Stream s = zip.CreateEntry("video.json").Open()) s.Write(Encoding.UTF8.GetBytes(json));
            foreach ((string name, byte[] data) in entries) using (Stream s = zip.CreateEntry(name).Open()) s.Write(data);
        }
        return stream.ToArray();
    }

    /// <summary>Four frames at 4 per second: red, green, blue, white; with a one-second WAV track.</summary>
    private string Fixture()
    {
        byte[] track = AudioDecoder.EncodeWav16(new float[8000], 1, 8000);
        byte[] zip = Zip("""{"width":8,"height":4,"frameRate":4,"frames":["a.jpg","b.jpg","c.jpg","d.jpg"],"audio":"t.wav"}""",
            ("a.jpg", Jpeg(255, 0, 0)), ("b.jpg", Jpeg(0, 255, 0)), ("c.jpg", Jpeg(0, 0, 255)), ("d.jpg", Jpeg(255, 255, 255)), ("t.wav", track));
        string path = Path.Combine(_dir, "v.mjv");
        File.WriteAllBytes(path, zip);
        return path;
    }

    private void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++)
        {
            Loop.Step(0f);
            Thread.Sleep(1);
        }
        Assert.True(condition());
    }

    private static Color32 Centre(Texture2D t) => t.GetPixels32()[t.Height / 2 * t.Width + t.Width / 2];

    [Fact]
    public void A_video_prepares_plays_its_frames_on_the_clock_loops_and_routes_its_sound()
    {
        var obj = new SceneObject("v");
        VideoPlayer player = obj.AddComponent<VideoPlayer>();
        AudioSource audio = obj.AddComponent<AudioSource>();
        player.playOnAwake = false;
        player.isLooping = true;
        player.source = VideoSource.Url;
        player.url = "file://" + Fixture();
        player.EnableAudioTrack(0, true);
        player.SetTargetAudioSource(0, audio);
        RenderTexture target = RenderTexture.GetTemporary(1600, 720);
        player.targetTexture = target;
        player.Prepare();
        StepUntil(() => player.isPrepared);
        Assert.Equal((8u, 4u, 4ul), (player.width, player.height, player.frameCount));

        player.Play();
        Assert.True(audio.isPlaying);
        Assert.Same(player.AudioTrack, audio.clip);
        Assert.Equal(0, player.frame);
        Assert.True(Centre(player.CurrentFrame!).r > 240);
        int ends = 0;
        player.loopPointReached += _ => ends++;
        Loop.Step(0.3f);
        Assert.Equal(1, player.frame);
        Assert.True(Centre(player.CurrentFrame!).g > 240);
        Loop.Step(0.5f);
        Assert.Equal(3, player.frame);
        Loop.Step(0.3f);
        Assert.Equal(1, ends);
        Assert.True(player.isPlaying);
        Assert.Equal(0, player.frame);
        Assert.True(Centre(player.CurrentFrame!).r > 240);

        player.isLooping = false;
        Loop.Step(1.1f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public async Task An_http_url_is_fetched_into_the_temporary_folder_and_played()
    {
        byte[] body = File.ReadAllBytes(Fixture());
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        Task serve = Task.Run(async () =>
        {
            using System.Net.Sockets.TcpClient client = await listener.AcceptTcpClientAsync();
            using System.Net.Sockets.NetworkStream stream = client.GetStream();
            var buffer = new byte[4096];
            string request = "";
            while (!request.Contains("\r\n\r\n", StringComparison.Ordinal)) request += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        try
        {
            VideoPlayer player = new SceneObject("v").AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.url = $"http://127.0.0.1:{port}/v.mjv";
            player.Prepare();
            StepUntil(() => player.isPrepared);
            Assert.Equal(4ul, player.frameCount);
            await serve;
            EngineObject.DestroyImmediate(player.SceneObject);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("ftp://host/v.mjv", "only files and http(s)")]
    [InlineData("", "no URL")]
    [InlineData("missing.mjv", "cannot play")]
    public void A_url_that_cannot_prepare_reports_an_error(string url, string message)
    {
        VideoPlayer player = new SceneObject("v").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        player.errorReceived += (_, m) => errors.Add(m);
        player.url = url.Length > 0 && !url.Contains("://") ? Path.Combine(_dir, url) : url;
        player.Prepare();
        for (int i = 0; i < 200 && errors.Count == 0; i++)
        {
            Loop.Step(0f);
            Thread.Sleep(1);
        }
        Assert.Contains(message, Assert.Single(errors));
        Assert.False(player.isPrepared);
    }

    public static TheoryData<string, byte[], string> BrokenContainers => new()
    {
        { "not a zip", "plain text"u8.ToArray(), "not a readable zip" },
        { "no description", Zip(null, ("a.jpg", Jpeg(1, 2, 3))), "no \"video.json\"" },
        { "bad json", Zip("{"), "not valid JSON" },
        { "huge width", Zip("""{"width":100000,"height":4,"frameRate":4,"frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "\"width\"" },
        { "no frame rate", Zip("""{"width":8,"height":4,"frameRate":0,"frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "\"frameRate\"" },
        { "no frames", Zip("""{"width":8,"height":4,"frameRate":4,"frames":[]}"""), "0 frames" },
        { "missing frame", Zip("""{"width":8,"height":4,"frameRate":4,"frames":["b.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "\"b.jpg\" is missing" },
        { "frame not jpeg", Zip("""{"width":8,"height":4,"frameRate":4,"frames":["a.jpg"]}""", ("a.jpg", [1, 2, 3])), "not a JPEG" },
        { "width as text", Zip("""{"width":"8","height":4,"frameRate":4,"frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "is broken: \"width\"" },
        { "height as list", Zip("""{"width":8,"height":[4],"frameRate":4,"frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "is broken: \"height\"" },
        { "frame rate as text", Zip("""{"width":8,"height":4,"frameRate":"4","frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "is broken: \"frameRate\"" },
        { "frame rate as true", Zip("""{"width":8,"height":4,"frameRate":true,"frames":["a.jpg"]}""", ("a.jpg", Jpeg(1, 2, 3))), "is broken: \"frameRate\"" },
        { "bad track", Zip("""{"width":8,"height":4,"frameRate":4,"frames":["a.jpg"],"audio":"t.wav"}""", ("a.jpg", Jpeg(1, 2, 3)), ("t.wav", [1, 2])), "neither a WAV nor an OGG" },
    };

    [Theory]
    [MemberData(nameof(BrokenContainers))]
    public void Container_format_errors_are_clear(string _, byte[] data, string message)
    {
        var ex = Assert.Throws<VideoFormatException>(() => VideoContainer.Read(data, "v"));
        Assert.Contains(message, ex.Message);
    }

    private static string Listed(string entry, int times) =>
        $$"""{"width":8,"height":4,"frameRate":4,"frames":[{{string.Join(",", Enumerable.Repeat($"\"{entry}\"", times))}}]}""";

    [Fact]
    public void A_frame_listed_many_times_is_read_once_and_shared()
    {
        byte[] jpeg = Jpeg(9, 9, 9);
        VideoContainer video = VideoContainer.Read(Zip(Listed("a.jpg", VideoContainer.MaxFrames), ("a.jpg", jpeg)), "v");
        Assert.Equal(VideoContainer.MaxFrames, video.Frames.Count);
        Assert.Equal(jpeg, video.Frames[0]);
        Assert.All(video.Frames, f => Assert.Same(video.Frames[0], f));
    }

    [Fact]
    public void The_listed_total_is_checked_against_the_cap_before_any_frame_is_read()
    {
        // Not a JPEG: reading it first would fail on its type instead of on the size.
        int size = (int)(VideoContainer.MaxTotalBytes / VideoContainer.MaxFrames) + 1;
        var ex = Assert.Throws<VideoFormatException>(() => VideoContainer.Read(Zip(Listed("a.jpg", VideoContainer.MaxFrames), ("a.jpg", new byte[size])), "v"));
        Assert.Contains("is broken: its frames are larger than a video may be", ex.Message);
    }
}
