using System.Numerics;
using Client.Assets;
using Client.Host;
using Engine.Audio;
using Engine.Core;

namespace Client.Platform;

/// <summary>
/// One positional sound: loads "sound/NAME" (the name as given) and plays it looping, fully
/// positional with linear roll-off, from a child of "Audio3DRoot" at the given position. The
/// root does not survive scene loads.
/// </summary>
public sealed class Sound3D
{
    public const string RootName = "Audio3DRoot";
    public const int Priority = 5;

    private static SceneObject? s_root;

    private readonly string? m_clipName;
    private readonly float m_x, m_y, m_z;
    private readonly float m_maxDistance, m_minDistance;

    public Sound3D(string? clipName, Vector3 position, float maxDistance, float minDistance)
    {
        m_clipName = clipName;
        (m_x, m_y, m_z) = (position.X, position.Y, position.Z);
        m_maxDistance = maxDistance;
        m_minDistance = minDistance;
    }

    public Vector3 Position => new(m_x, m_y, m_z);

    /// <summary>The live root, or null.</summary>
    public static SceneObject? Root => s_root.IsAlive() ? s_root : null;

    public void Play()
    {
        if (string.IsNullOrEmpty(m_clipName)) return;
        string url = Util.GetAssetPath(string.Format("{0}", "sound/" + m_clipName));
        LoaderBatch batch = BatchManager.instance.CreateBatchLoader(OnLoaded, null, false);
        BatchManager.instance.AddDependentLoaderToBatch(batch, url, null, null, Priority, false);
        if (batch.GetLoaderCount() == 0) LoaderBatch.Release(batch);
        else batch.EndAddLoader();
    }

    public static void DestroyRoot()
    {
        if (s_root.IsAlive()) EngineObject.DestroyImmediate(s_root);
        s_root = null;
    }

    private void OnLoaded(LoaderBatch batch)
    {
        if (!LoaderBatch.IsValid(batch)) return;
        int slash = m_clipName!.LastIndexOf('/');
        string asset = slash >= 0 ? m_clipName[(slash + 1)..] : m_clipName;
        if (batch.GetLoaderHandles()[0].GetLoader().Load(asset) is AudioClip clip)
        {
            if (clip.loadState != AudioDataLoadState.Loaded) clip.LoadAudioData();
            Create(clip);
        }
        batch.SetRefCount(batch.GetRefCount() - 1);
    }

    private void Create(AudioClip clip)
    {
        if (!s_root.IsAlive()) s_root = new SceneObject(RootName);
        var obj = new SceneObject(m_clipName!);
        obj.Transform.SetParent(s_root!.Transform, false);
        obj.Transform.Position = Position;
        AudioSource source = obj.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.spatialBlend = 1f;
        source.maxDistance = m_maxDistance;
        source.minDistance = m_minDistance;
        source.loop = true;
        source.dopplerLevel = 0f;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.Play();
    }
}
