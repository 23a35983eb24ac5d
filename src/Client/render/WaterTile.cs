using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

/// <summary>A piece of water: each frame it asks its object's reflection to render for the main camera.</summary>
public sealed class WaterTile : Behaviour
{
    public PlanarReflection? reflection;
    public Camera? mainCamera;

    protected override void Start() => FindReflectionAndCamera();

    private void FindReflectionAndCamera()
    {
        if (!reflection.IsAlive()) reflection = GetComponent<PlanarReflection>();
        if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
    }

    protected override void LateUpdate()
    {
        if (reflection.IsAlive() && mainCamera.IsAlive()) reflection!.WaterTileBeingRendered(Transform, mainCamera);
    }
}
