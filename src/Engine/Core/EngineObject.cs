using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// Base of every engine object (scene objects, components, assets). Once destroyed it stays
/// destroyed; code tests "missing" with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name = "")
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
        ObjectRegistry.Register(this);
    }

    private string _name;

    /// <summary>The object's name; a component forwards it to its scene object.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique for the process lifetime, never reused.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    // The unique id is a collision-free hash; pools key their objects by it.
    public override int GetHashCode() => InstanceId;

    /// <summary>Set while a deferred destroy waits for the end-of-frame flush.</summary>
    internal bool DestroyQueued;

    /// <summary>Marks the object dead; subclasses release what they own in <see cref="OnDestroyed"/>.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ObjectRegistry.Unregister(this);
        try
        {
            OnDestroyed();
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Throws the one engine error for members of a dead object.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingEngineObjectException(GetType().Name, Name);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>
    /// Destroys the object at the end of the current frame (the flush after late update, or the
    /// final flush when asked during rendering). A scene object takes its children with it; a
    /// component leaves its scene object. Null or already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineLoop.Current.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now, with the same callbacks as the deferred form.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineLoop.Current.World.DestroyNow(obj);
    }

    /// <summary>
    /// Keeps the object's whole tree alive across scene loads. For a component or a child the
    /// mark goes on the root of its tree, since a tree is loaded and unloaded as one.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c when !c.IsDestroyed => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed) return;
        so.Transform.Root.SceneObject.SurvivesSceneLoadFlag = true;
    }
}

public static class EngineObjectExtensions
{
    /// <summary>False for null or destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Raised when a destroyed engine object is used.</summary>
public sealed class MissingEngineObjectException(string typeName, string name)
    : InvalidOperationException($"The object of type '{typeName}' has been destroyed but you are still trying to access it. Name: {name}");
