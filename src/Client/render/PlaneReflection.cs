using Engine.Core;

namespace Client.Render;

/// <summary>
/// The planar reflection of the scene. Stand-in until reflections render: it keeps its
/// receivers, texture size and state.
/// </summary>
public class PlaneReflection : Behaviour
{
    private static PlaneReflection? s_current;
    private readonly List<string> m_materials = [];

    public bool IsOn { get; private set; }

    /// <summary>The position the reflection follows (the player's own character).</summary>
    public static System.Numerics.Vector3 FollowPosition { get; private set; }

    public static void SetTransformPosition(System.Numerics.Vector3 position) => FollowPosition = position;

    public int TextureSize { get; private set; } = 512;

    public IReadOnlyList<string> Materials => m_materials;

    /// <summary>The scene's planar reflection, or null when the scene has none.</summary>
    public static PlaneReflection? GetPlaneReflection() => s_current.IsAlive() ? s_current : null;

    protected override void Awake() => s_current = this;

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }

    /// <summary>Registers the named object's material as a receiver of the reflection texture.</summary>
    public void AddMaterial(string objectName) => m_materials.Add(objectName);

    public void ChangeState(bool on) => IsOn = on;

    public void ChangeTextureSize(int size)
    {
        if (size > 0) TextureSize = size;
    }
}
