using System.Numerics;
using Engine.Core;

namespace Client.Model;

/// <summary>An in-game model handle. Stand-in: it knows its id and its instance root object.</summary>
public class ModelObject
{
    public ModelObject(int id)
    {
        Id = id;
    }

    public int Id { get; }

    /// <summary>The instance root in the scene, or null while none is spawned.</summary>
    public SceneObject? RootObject { get; set; }

    /// <summary>The model's world position: that of its root, the origin while it has none.</summary>
    public Vector3 GetPosition() => RootObject.IsAlive() ? RootObject!.Transform.Position : Vector3.Zero;
}
