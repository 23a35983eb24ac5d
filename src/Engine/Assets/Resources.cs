using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Resources
{
    /// <summary>
    /// Starts the unload of assets nothing uses; the operation is done from the next frame on.
    /// Assets are managed objects: one that nothing references is reclaimed by the garbage
    /// collector, and the GPU copy of a collected texture is freed by its backend at a frame
    /// start, so there is nothing left to destroy by hand. Callers wait on the operation (and
    /// collect garbage after it) as they would for a slower unload.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new NextFrameOperation(EngineLoop.Current);

    /// <summary>
    /// Unloads one asset now: its pixels, arrays and GPU copy are released and it reads as destroyed.
    /// Scene objects and components are not assets and are left alone.
    /// </summary>
    public static void UnloadAsset(Engine.Core.EngineObject? asset)
    {
        if (asset is null or Engine.Core.SceneObject or Engine.Core.Component) return;
        asset.MarkDestroyed();
    }

    private static readonly Dictionary<string, Engine.Core.EngineObject> s_builtIn = new(StringComparer.Ordinal);

    /// <summary>Makes an asset one of the application's built-in resources under a path ("folder/name").</summary>
    public static void AddBuiltIn(string path, Engine.Core.EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        s_builtIn[path] = asset;
    }

    /// <summary>Forgets a built-in resource; false when none had that path.</summary>
    public static bool RemoveBuiltIn(string path) => s_builtIn.Remove(path);

    /// <summary>The built-in resource at the path when it is alive and a <typeparamref name="T"/>; null otherwise.</summary>
    public static T? Load<T>(string path) where T : Engine.Core.EngineObject =>
        path is not null && s_builtIn.TryGetValue(path, out Engine.Core.EngineObject? asset) && asset.IsAlive() ? asset as T : null;

    private sealed class NextFrameOperation(EngineLoop loop) : AsyncOperation
    {
        private readonly int _frame = loop.TimeState.FrameCount;

        // A replaced loop never steps again: its operations count as done.
        public override bool IsDone => loop.TimeState.FrameCount > _frame || EngineLoop.Current != loop || loop.HasQuit;

        public override float Progress => IsDone ? 1f : 0f;
    }
}
