using Engine.Core;

namespace Engine.Rendering;

/// <summary>On a camera's object: while enabled, lens flares are visible to that camera.</summary>
public sealed class FlareLayer : Behaviour
{
    /// <summary>True when the camera's object carries an enabled flare layer.</summary>
    public static bool SeesFlares(Camera camera) =>
        camera.SceneObject.GetComponent<FlareLayer>() is { } layer && layer.IsActiveAndEnabled;
}
