using System.Collections;
using Client.Diagnostics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Video;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Platform;

/// <summary>
/// Plays one video from <see cref="videoUrl"/> into a 1600 x 720 temporary render target shown
/// by the object's raw image, optionally with its sound; starts by itself and gives the target
/// back when destroyed. Sits on template objects with its three fields.
/// </summary>
public class VideoBehaviour : Behaviour
{
    public const string TypeName = "VideoBehaviour";
    public const int TargetWidth = 1600;
    public const int TargetHeight = 720;

    public string videoUrl = "";
    public bool loopPlay;
    public bool audioSound;

    public RawImage? rawImage;
    public RenderTexture? renderTexture;

    private VideoPlayer? m_player;
    private AudioSource? m_audio;
    private bool m_errorLogged;

    /// <summary>Its saved fields, registered with the UI components' (before any template loads).</summary>
    internal static void RegisterForTemplates() =>
        ComponentSchemas.Register<VideoBehaviour>(TypeName, f => f
            .String("videoUrl", c => c.videoUrl, (c, v) => c.videoUrl = v ?? "")
            .Bool("loopPlay", c => c.loopPlay, (c, v) => c.loopPlay = v)
            .Bool("audioSound", c => c.audioSound, (c, v) => c.audioSound = v));

    /// <summary>The player, once the start step added it.</summary>
    public VideoPlayer? Player => m_player;

    /// <summary>The audio source, when the sound is on.</summary>
    public AudioSource? Audio => m_audio;

    protected override void Awake()
    {
        if (!rawImage.IsAlive()) rawImage = SceneObject.GetComponent<RawImage>();
        if (!renderTexture.IsAlive()) renderTexture = RenderTexture.GetTemporary(TargetWidth, TargetHeight, 0, RenderTextureFormat.Default);
    }

    protected override void Start()
    {
        Application.RunInBackground = true;
        StartCoroutine(PlayVideo());
    }

    private IEnumerator PlayVideo()
    {
        m_player = SceneObject.AddComponent<VideoPlayer>();
        m_player.playOnAwake = false;
        m_player.isLooping = loopPlay;
        m_player.errorReceived += OnError;
        if (audioSound)
        {
            m_audio = SceneObject.AddComponent<AudioSource>();
            m_audio.playOnAwake = false;
            m_player.audioOutputMode = VideoAudioOutputMode.AudioSource;
            m_player.EnableAudioTrack(0, true);
            m_player.SetTargetAudioSource(0, m_audio);
            m_audio.Pause();
        }
        else
        {
            m_player.audioOutputMode = VideoAudioOutputMode.None;
        }
        m_player.source = VideoSource.Url;
        m_player.url = videoUrl;
        m_player.Prepare();
        while (!m_player.isPrepared) yield return null;
        m_player.targetTexture = renderTexture;
        m_player.Play();
        // The widget takes a CPU texture: it shows the player's current frame, the target holds the scaled picture.
        if (rawImage.IsAlive()) rawImage!.texture = m_player.CurrentFrame;
        if (audioSound && m_audio.IsAlive() && !m_audio!.isPlaying) m_audio.Play();
    }

    private void OnError(VideoPlayer player, string message)
    {
        if (m_errorLogged) return;
        m_errorLogged = true;
        VuskLog.LogError("VideoBehaviour: {0}", message);
    }

    protected override void OnDestroy()
    {
        if (renderTexture is null) return;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}
