using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Web;

namespace Engine.Video;

public enum VideoSource
{
    VideoClip = 0,
    Url = 1,
}

public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
}

/// <summary>
/// Plays our Motion-JPEG container from a URL: a file path, "file://" or http(s) (fetched
/// through <see cref="WebRequest"/> into the temporary folder). Preparing reads and checks the
/// file off the main thread; frames step on the engine's unscaled clock and decode on the CPU
/// into <see cref="CurrentFrame"/>, which the renderer draws scaled into the target texture on
/// the GPU. Track 0 plays through the audio source it is routed to.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private static readonly List<VideoPlayer> s_players = [];

    private Task<VideoContainer>? _loading;
    private WebRequest? _download;
    private string? _downloadPath;
    private VideoContainer? _video;
    private AudioClip? _track;
    private AudioSource? _trackTarget;
    private bool _trackEnabled;
    private int _shownFrame = -1;
    private bool _playWhenPrepared;

    public VideoSource source { get; set; } = VideoSource.VideoClip;
    public string url { get; set; } = "";
    public bool playOnAwake { get; set; } = true;
    public bool isLooping { get; set; }
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;
    public RenderTexture? targetTexture { get; set; }

    public bool isPrepared => _video is not null;
    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the video.</summary>
    public double time { get; private set; }

    /// <summary>The frame shown, -1 before the first.</summary>
    public long frame => _shownFrame;

    public ulong frameCount => (ulong)(_video?.Frames.Count ?? 0);
    public float frameRate => (float)(_video?.FrameRate ?? 0);
    public uint width => (uint)(_video?.Width ?? 0);
    public uint height => (uint)(_video?.Height ?? 0);

    /// <summary>The decoded picture of the current frame (kept on the CPU, also without a GPU).</summary>
    public Texture2D? CurrentFrame { get; private set; }

    /// <summary>The sound track as a clip, once prepared (null when the video has none).</summary>
    public AudioClip? AudioTrack => _track;

    /// <summary>Raised with the player and the message when preparing or playing fails (the player logs nothing itself).</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Raised at the end of the video, looping or not.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (trackIndex == 0) _trackEnabled = enabled;
    }

    public void SetTargetAudioSource(ushort trackIndex, AudioSource? audioSource)
    {
        if (trackIndex == 0) _trackTarget = audioSource;
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex == 0 ? _trackTarget : null;

    /// <summary>Starts reading the URL; <see cref="isPrepared"/> turns true when it is ready, or <see cref="errorReceived"/> fires.</summary>
    public void Prepare()
    {
        if (_video is not null || _loading is not null || _download is not null) return;
        string location = url ?? "";
        if (location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            _download = WebRequest.Get(location);
            _download.SendWebRequest();
            return;
        }
        string path = location.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? location["file://".Length..] : location;
        if (path.Length == 0 || path.Contains("://", StringComparison.Ordinal))
        {
            Fail(path.Length == 0 ? "VideoPlayer: no URL to play" : $"VideoPlayer: cannot read '{location}': only files and http(s) URLs are played");
            return;
        }
        _loading = Load(path);
    }

    public void Play()
    {
        if (_video is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (isPlaying) return;
        isPlaying = true;
        if (_shownFrame < 0) ShowFrame(0);
        StartTrack();
    }

    public void Pause()
    {
        isPlaying = false;
        if (_trackTarget.IsAlive() && _trackTarget!.isPlaying) _trackTarget.Pause();
    }

    public void Stop()
    {
        isPlaying = false;
        _playWhenPrepared = false;
        time = 0;
        _shownFrame = -1;
        if (_trackTarget.IsAlive() && ReferenceEquals(_trackTarget!.clip, _track)) _trackTarget.Stop();
    }

    internal static void StepAll(float unscaledDelta)
    {
        for (int i = s_players.Count - 1; i >= 0; i--)
        {
            if (i >= s_players.Count) continue;
            VideoPlayer p = s_players[i];
            if (p.IsDestroyed) s_players.RemoveAt(i);
            else if (p.IsActiveAndEnabled) p.Step(unscaledDelta);
        }
    }

    internal static void ForgetAll() => s_players.Clear();

    private static Task<VideoContainer> Load(string path) =>
        Task.Run(() => VideoContainer.Read(File.ReadAllBytes(path), Path.GetFileName(path)));

    private void Step(float delta)
    {
        PollPreparation();
        if (!isPlaying || _video is null) return;
        time += delta;
        int index = (int)System.Math.Floor(time * _video.FrameRate);
        if (index >= _video.Frames.Count)
        {
            loopPointReached?.Invoke(this);
            if (!isLooping)
            {
                isPlaying = false;
                return;
            }
            time %= _video.Duration;
            index = (int)System.Math.Floor(time * _video.FrameRate) % _video.Frames.Count;
            _shownFrame = -1;
            StartTrack();
        }
        if (index != _shownFrame) ShowFrame(index);
    }

    private void PollPreparation()
    {
        if (_download is { IsDone: true } download)
        {
            _download = null;
            if (download.Error is { } error || download.Data is null)
            {
                Fail($"VideoPlayer: cannot fetch '{url}': {download.Error ?? "no data"}");
                return;
            }
            try
            {
                string folder = Application.TemporaryCachePath.Length > 0 ? Application.TemporaryCachePath : Path.GetTempPath();
                Directory.CreateDirectory(folder);
                _downloadPath = Path.Combine(folder, $"video_{InstanceId}_{Guid.NewGuid():N}.tmp");
                File.WriteAllBytes(_downloadPath, download.Data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail($"VideoPlayer: cannot store '{url}': {ex.Message}");
                return;
            }
            _loading = Load(_downloadPath);
        }
        if (_loading is not { IsCompleted: true } loading) return;
        _loading = null;
        if (loading.IsFaulted)
        {
            Exception ex = loading.Exception!.GetBaseException();
            Fail($"VideoPlayer: cannot play '{url}': {ex.Message}");
            return;
        }
        _video = loading.Result;
        if (_video.Audio is { } audio) _track = AudioClip.FromDecoded(Name + " sound", audio);
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared || (playOnAwake && !isPlaying))
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void ShowFrame(int index)
    {
        _shownFrame = index;
        CurrentFrame ??= new Texture2D(1, 1, TextureFormat.RGB24, name: "VideoFrame");
        if (!CurrentFrame.LoadImage(_video!.Frames[index]))
        {
            Fail($"VideoPlayer: frame {index} of '{url}' cannot be decoded");
            isPlaying = false;
            return;
        }
        if (targetTexture.IsAlive()) targetTexture!.SetPendingSource(CurrentFrame);
    }

    private void StartTrack()
    {
        if (audioOutputMode != VideoAudioOutputMode.AudioSource || !_trackEnabled || _track is null || !_trackTarget.IsAlive()) return;
        _trackTarget!.clip = _track;
        _trackTarget.loop = false;
        _trackTarget.Play();
    }

    private void Fail(string message) => errorReceived?.Invoke(this, message);

    protected internal override void OnEnable()
    {
        if (!s_players.Contains(this)) s_players.Add(this);
        if (playOnAwake && source == VideoSource.Url && !string.IsNullOrEmpty(url)) Play();
    }

    protected internal override void OnDestroy()
    {
        s_players.Remove(this);
        _download?.Abort();
        if (_downloadPath is not null)
        {
            try
            {
                File.Delete(_downloadPath);
            }
            catch (IOException)
            {
            }
        }
        if (CurrentFrame.IsAlive()) DestroyImmediate(CurrentFrame);
        if (_track.IsAlive()) DestroyImmediate(_track);
    }
}
