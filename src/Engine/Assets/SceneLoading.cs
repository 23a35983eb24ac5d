using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>An asynchronous scene load: done, at the earliest, in the frame after it was asked for.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, int frame)
    {
        SceneName = name;
        RequestFrame = frame;
    }

    public string SceneName { get; }

    internal int RequestFrame { get; }

    internal bool Finished { get; set; }

    /// <summary>True when the scene was found and built.</summary>
    public bool Succeeded { get; internal set; }

    public override bool IsDone => Finished;

    public override float Progress => Finished ? 1f : 0.9f;
}

/// <summary>
/// Loads scenes by name, always replacing the loaded one: the objects not marked to survive scene
/// loads are destroyed first, then the scene's roots are built and enabled. A scene is a template
/// asset of that name in a loaded bundle; "Loading" is the built-in empty scene.
/// </summary>
public static class SceneManager
{
    public const string LoadingSceneName = "Loading";

    private static readonly List<SceneLoadOperation> s_pending = [];

    /// <summary>Loads the scene now; false (nothing destroyed) when no loaded bundle has it.</summary>
    public static bool LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Template? template = null;
        if (name != LoadingSceneName && (template = Find(name)) is null) return false;
        Scene.BeginLoad(name);
        if (template is not null) Instantiation.Instantiate(template);
        return true;
    }

    /// <summary>Starts a load that the frame after this one completes.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new SceneLoadOperation(name, Time.FrameCount);
        s_pending.Add(operation);
        SceneLoadDriver.Ensure();
        return operation;
    }

    /// <summary>Whether a loaded bundle holds the scene (or it is the built-in one).</summary>
    public static bool Exists(string name) => name == LoadingSceneName || Find(name) is not null;

    private static Template? Find(string name)
    {
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(name) && bundle.LoadAsset<Template>(name) is { } t) return t;
        }
        return null;
    }

    internal static void Advance()
    {
        if (s_pending.Count == 0) return;
        int frame = Time.FrameCount;
        for (int i = 0; i < s_pending.Count; i++)
        {
            SceneLoadOperation op = s_pending[i];
            if (op.RequestFrame >= frame) continue;
            s_pending.RemoveAt(i--);
            op.Succeeded = LoadScene(op.SceneName);
            op.Finished = true;
        }
    }
}

/// <summary>The persistent hidden object that completes pending scene loads each frame.</summary>
internal sealed class SceneLoadDriver : Behaviour
{
    private static SceneLoadDriver? s_driver;

    internal static void Ensure()
    {
        if (s_driver.IsAlive()) return;
        var holder = new SceneObject("[SceneLoad]");
        DontDestroyOnLoad(holder);
        s_driver = holder.AddComponent<SceneLoadDriver>();
    }

    protected internal override void Update() => SceneManager.Advance();
}
