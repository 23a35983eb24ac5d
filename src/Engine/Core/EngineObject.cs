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
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique for the process lifetime, never reused.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object dead; subclasses release what they own in <see cref="OnDestroyed"/>.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Throws the one engine error for members of a dead object.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingEngineObjectException(GetType().Name, Name);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null or destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Raised when a destroyed engine object is used.</summary>
public sealed class MissingEngineObjectException(string typeName, string name)
    : InvalidOperationException($"The object of type '{typeName}' has been destroyed but you are still trying to access it. Name: {name}");
