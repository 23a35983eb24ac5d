using Engine.Runtime;

namespace Engine.Core;

/// <summary>The loaded scene: its name, its root objects, and the replacement of one scene by another.</summary>
public static class Scene
{
    /// <summary>Name of the scene loaded last ("" until a load).</summary>
    public static string ActiveName => EngineLoop.Current.SceneName;

    /// <summary>The root objects in order.</summary>
    public static SceneObject[] GetRootObjects()
    {
        var list = new List<SceneObject>();
        EngineLoop.Current.World.GetRoots(list);
        return list.ToArray();
    }

    public static void GetRootObjects(List<SceneObject> into) => EngineLoop.Current.World.GetRoots(into);

    /// <summary>
    /// Starts a scene load: every object not marked to survive scene loads is destroyed now
    /// (disabled, then destroyed, pre-order), the level time restarts and the scene takes the
    /// name; the caller then builds the new scene's objects.
    /// </summary>
    public static void BeginLoad(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EngineLoop loop = EngineLoop.Current;
        loop.World.DestroySceneOwned();
        loop.OnSceneLoaded(name);
    }
}
