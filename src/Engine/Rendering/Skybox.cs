using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The sky a camera on the same object draws when it clears with <see cref="Backend.CameraClearFlags.Skybox"/>:
/// one full-screen pass of the material (pass 0), which gets the camera's inverse view-projection
/// as "_InverseViewProjection" to turn screen points into view directions. Without one (or
/// without a material) the camera clears to its background colour.
/// </summary>
public sealed class Skybox : Behaviour
{
    public static readonly int InverseViewProjectionId = Shader.PropertyToID("_InverseViewProjection");

    public Material? material { get; set; }

    internal static Material? MaterialOf(Camera cam) =>
        cam.SceneObject.GetComponent<Skybox>() is { } sky && sky.IsActiveAndEnabled && sky.material.IsAlive() && sky.material!.Shader.IsAlive() ? sky.material : null;
}
