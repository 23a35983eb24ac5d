using System.Numerics;
using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Engine.Audio;
using Engine.Core;
using Lua;

[assembly: LuaBindType(typeof(Singleton<soundManager>))]

namespace Client.Platform;

/// <summary>What a loaded clip is for: UI slot, background music or a sound on an object.</summary>
public enum SoundType
{
    UI = 0,
    BGMusic = 1,
    Object = 2,
}

/// <summary>
/// Music and sound effects for Lua: a "Sound" tree living for the whole run (the listener, the
/// background-music source and 32 UI slots, 28 fixed and 4 shared), sounds on any object and
/// positional 3D sounds. Clips come from the bundles "sound/NAME" through the batch manager;
/// UI and one-shot object clips are cached by lower-cased name. Each request keeps its own
/// name, type, loop flag and source on its batch, so two requests for one bundle both play.
/// </summary>
[LuaBind]
public sealed class soundManager : Singleton<soundManager>
{
    [LuaIgnore]
    public const string RootName = "Sound";
    [LuaIgnore]
    public const string MusicName = "BackGroundMusic";
    [LuaIgnore]
    public const string UISoundName = "UISound";
    [LuaIgnore]
    public const int FixedSlotCount = 28;
    [LuaIgnore]
    public const int SharedSlotCount = 4;
    [LuaIgnore]
    public const int SlotCount = FixedSlotCount + SharedSlotCount;
    [LuaIgnore]
    public const int ClipPriority = 2;
    [LuaIgnore]
    public const string SourceMissingWarning = "Audio Source param is null";
    [LuaIgnore]
    public const string ClearCacheLog = "[key-path] SoundManager to ClearSoundCache";

    private static AudioSource? s_bgSource;

    private readonly float m_musicVolume;
    private readonly float m_musicPitch;
    private readonly float m_soundVolume;
    private readonly float m_uiPitch;
    private readonly Dictionary<string, AudioClip?> m_clipCache = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AudioSource> m_uiSources = [];

    /// <summary>One request's values, kept on its own batch (the bundle's loader is shared between requests).</summary>
    private sealed record ClipRequest(string Name, SoundType Type, bool Loop, AudioSource? Source);

    public soundManager()
    {
        m_musicVolume = m_musicPitch = m_soundVolume = m_uiPitch = 1f;
        var root = new SceneObject(RootName);
        root.AddComponent<AudioListener>();
        EngineObject.DontDestroyOnLoad(root);
        var music = new SceneObject(MusicName);
        music.Transform.SetParent(root.Transform, false);
        AudioSource bg = music.AddComponent<AudioSource>();
        bg.playOnAwake = false;
        bg.volume = m_musicVolume;
        bg.pitch = m_musicPitch;
        bg.loop = true;
        s_bgSource = bg;
        var ui = new SceneObject(UISoundName);
        ui.Transform.SetParent(root.Transform, false);
        for (int slot = 0; slot < SlotCount; slot++)
        {
            AudioSource s = ui.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.volume = m_soundVolume;
            s.pitch = m_uiPitch;
            s.loop = false;
            m_uiSources[slot] = s;
        }
    }

    [LuaIgnore]
    public static AudioSource? BackgroundSource => s_bgSource.IsAlive() ? s_bgSource : null;

    [LuaIgnore]
    public AudioSource UISource(int slot) => m_uiSources[slot];

    [LuaIgnore]
    public IReadOnlyDictionary<string, AudioClip?> ClipCache => m_clipCache;

    public void SetBGMusicVolume(float volume)
    {
        if (BackgroundSource is { } bg) bg.volume = volume;
    }

    public void SetSoundVolume(float volume)
    {
        foreach (AudioSource s in m_uiSources.Values) s.volume = volume;
    }

    public void SwitchSound(bool on)
    {
        foreach (AudioSource s in m_uiSources.Values)
        {
            s.Enabled = on;
            s.clip = null;
        }
    }

    public void SwitchMusic(bool on)
    {
        if (BackgroundSource is { } bg) bg.Enabled = on;
    }

    public void PlayUISound(string? name, bool loop) => PlayUISound(name, loop, -1);

    public void PlayUISound(string? name, bool loop, int slot)
    {
        if (string.IsNullOrEmpty(name)) return;
        AudioSource? source = slot is >= 0 and < FixedSlotCount ? m_uiSources[slot] : GetFreeUISource();
        if (source is null) return;
        if (m_clipCache.TryGetValue(name.ToLowerInvariant(), out AudioClip? cached))
        {
            source.clip = cached;
            source.loop = loop;
            source.Play();
            return;
        }
        GetClip(name, SoundType.UI, source, loop);
    }

    public void PauseUISound(int slot)
    {
        if (m_uiSources.TryGetValue(slot, out AudioSource? s) && s.isPlaying) s.Pause();
    }

    public void StopUISound(int slot)
    {
        if (!m_uiSources.TryGetValue(slot, out AudioSource? s) || !s.isPlaying) return;
        s.Stop();
        s.clip = null;
    }

    public void PlayBGMusic(string? name, bool loop) => GetClip(name, SoundType.BGMusic, BackgroundSource, loop);

    public void PauseBGMusic()
    {
        if (BackgroundSource is { isPlaying: true } bg) bg.Pause();
    }

    public void ResumeBGMusic()
    {
        if (BackgroundSource is { } bg && bg.clip.IsAlive()) bg.Play();
    }

    public void StopBgSound() => BackgroundSource?.Stop();

    public void StopBGMusic()
    {
        if (BackgroundSource is not { } bg) return;
        bg.Stop();
        bg.clip = null;
    }

    public void PlayObjectSound(SceneObject? obj, string? name, bool loop)
    {
        if (!obj.IsAlive() || string.IsNullOrEmpty(name)) return;
        AudioSource source = obj!.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        if (m_clipCache.TryGetValue(name.ToLowerInvariant(), out AudioClip? cached))
        {
            source.clip = cached;
            source.loop = loop;
            source.volume = m_soundVolume;
            source.Play();
            return;
        }
        GetClip(name, SoundType.Object, source, loop);
    }

    public void PauseObjectSound(SceneObject? obj)
    {
        if (ObjectSource(obj) is { isPlaying: true } s) s.Pause();
    }

    public void ResumeObjectSound(SceneObject? obj)
    {
        if (ObjectSource(obj) is { } s && s.clip.IsAlive()) s.Play();
    }

    public void StopObjectSound(SceneObject? obj)
    {
        if (ObjectSource(obj) is not { isPlaying: true } s) return;
        s.Stop();
        s.clip = null;
    }

    public void PauseAllSound()
    {
        foreach (AudioSource s in m_uiSources.Values)
        {
            if (s.isPlaying) s.Pause();
        }
        PauseBGMusic();
    }

    public void ResumeAllSound()
    {
        foreach (AudioSource s in m_uiSources.Values)
        {
            if (s.clip.IsAlive()) s.Play();
        }
        ResumeBGMusic();
    }

    public void StopAllSound()
    {
        foreach (AudioSource s in m_uiSources.Values)
        {
            s.Stop();
            s.clip = null;
        }
        StopBGMusic();
    }

    public void CleanupCache() => m_clipCache.Clear();

    /// <summary>
    /// Stops the music and the idle UI slots, then destroys the cached clips that no source plays
    /// (UI slots, object sounds and 3D sounds alike) and forgets them.
    /// </summary>
    public void UnLoadSoundCache()
    {
        if (m_clipCache.Count == 0) return;
        StopBGMusic();
        var inUse = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (AudioSource s in m_uiSources.Values)
        {
            if (!s.clip.IsAlive() || !s.isPlaying)
            {
                s.Stop();
                s.clip = null;
            }
        }
        foreach (AudioSource s in AudioSystem.Sources)
        {
            if (s.isPlaying && s.clip.IsAlive()) inUse.Add(s.clip!);
        }
        var removed = new List<string>();
        foreach ((string name, AudioClip? clip) in m_clipCache)
        {
            if (!clip.IsAlive() || inUse.Contains(clip!)) continue;
            EngineObject.DestroyImmediate(clip);
            removed.Add(name);
        }
        foreach (string name in removed) m_clipCache.Remove(name);
    }

    public void Play3DSound(string? name, Vector3 position, float maxDistance, float minDistance) =>
        new Sound3D(name, position, maxDistance, minDistance).Play();

    public void CleanAll3DSound() => Sound3D.DestroyRoot();

    /// <summary>Logs the scene-change line, then unloads the cache.</summary>
    [LuaIgnore]
    public void ClearSoundCache()
    {
        VuskLog.Log(ClearCacheLog);
        UnLoadSoundCache();
    }

    /// <summary>Starts loading "sound/NAME" for one request; an empty name does nothing.</summary>
    [LuaIgnore]
    public void GetClip(string? name, SoundType type, AudioSource? source, bool loop)
    {
        if (string.IsNullOrEmpty(name)) return;
        string lower = name.ToLowerInvariant();
        string url = Util.GetAssetPath(string.Format("sound/{0}", lower));
        LoaderBatch batch = BatchManager.instance.CreateBatchLoader(OnClipLoaded, null, false);
        batch.GetUserDataList().Add(new ClipRequest(lower, type, loop, source));
        LoaderHandle? handle = BatchManager.instance.AddDependentLoaderToBatch(batch, url, null, null, ClipPriority, false);
        if (handle is not null)
        {
            List<object> parameters = handle.GetLoader().assetParams;
            parameters.Clear();
            parameters.Add(lower);
            parameters.Add((int)type);
            parameters.Add(loop);
            if (source is not null) parameters.Add(source);
        }
        batch.EndAddLoader();
    }

    [LuaIgnore]
    public void OnClipLoaded(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        if (batch.GetLoaderCount() > 1) return;
        if (batch.GetUserDataList().Count == 0 || batch.GetUserDataList()[0] is not ClipRequest request) return;
        WWWLoader loader = batch.GetLoaderHandles()[0].GetLoader();
        int slash = request.Name.LastIndexOf('/');
        string asset = slash >= 0 ? request.Name[(slash + 1)..] : request.Name;
        AudioClip? clip = loader.Load(asset) as AudioClip;
        AudioSource? source = request.Source.IsAlive() ? request.Source : null;
        if (source is null)
        {
            VuskLog.LogWarning(SourceMissingWarning);
            DropReference(batch);
            return;
        }
        switch (request.Type)
        {
            case SoundType.Object:
                if (!request.Loop) m_clipCache.TryAdd(request.Name, clip);
                source.clip = clip;
                source.loop = request.Loop;
                source.volume = m_soundVolume;
                source.Play();
                break;
            case SoundType.BGMusic:
                if (clip is not null) Start(source, clip, request.Loop);
                break;
            case SoundType.UI:
                m_clipCache.TryAdd(request.Name, clip);
                if (clip is not null) Start(source, clip, request.Loop);
                break;
        }
        DropReference(batch);
    }

    /// <summary>The first of the shared slots 28 to 31 that is active, enabled and idle.</summary>
    [LuaIgnore]
    public AudioSource? GetFreeUISource()
    {
        for (int slot = FixedSlotCount; slot < SlotCount; slot++)
        {
            AudioSource s = m_uiSources[slot];
            if (s.IsActiveAndEnabled && !s.isPlaying) return s;
        }
        return null;
    }

    private static void Start(AudioSource source, AudioClip clip, bool loop)
    {
        source.clip = clip;
        source.loop = loop;
        source.Play();
    }

    private static void DropReference(LoaderBatch batch) => batch.SetRefCount(batch.GetRefCount() - 1);

    private static AudioSource? ObjectSource(SceneObject? obj) => obj.IsAlive() ? obj!.GetComponent<AudioSource>() : null;
}
