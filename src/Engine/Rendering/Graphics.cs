using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// One full-screen pass: <see cref="Source"/> (or nothing) drawn as "_MainTex" over the whole of
/// <see cref="Destination"/> (null: the screen) with one pass of the material, or copied as it
/// is when there is no material.
/// </summary>
public readonly record struct BlitDraw(Texture? Source, RenderTexture? Destination, Material? Material, int Pass);

/// <summary>A mesh drawn at once with the pass last made active by <see cref="Material.SetPass"/>.</summary>
public readonly record struct MeshNowDraw(Mesh Mesh, Matrix4x4 LocalToWorld, Material Material, int Pass, RenderTexture? Target);

/// <summary>Full-screen passes and immediate mesh draws, outside the cameras' draw lists.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over the whole destination.</summary>
    public static void Blit(Texture? source, RenderTexture? destination) => Draw(new BlitDraw(source, destination, null, 0));

    /// <summary>Draws the source into the destination with every pass of the material in turn.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material) => Blit(source, destination, material, -1);

    /// <summary>One pass of the material (-1: every pass in turn); a missing material copies.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (!material.IsAlive() || !material!.Shader.IsAlive())
        {
            Draw(new BlitDraw(source, destination, null, 0));
            return;
        }
        if (source.IsAlive()) material.SetTexture(Material.MainTexId, source);
        if (pass >= 0)
        {
            Draw(new BlitDraw(source, destination, material, System.Math.Min(pass, System.Math.Max(material.passCount - 1, 0))));
            return;
        }
        for (int p = 0; p < System.Math.Max(material.passCount, 1); p++) Draw(new BlitDraw(source, destination, material, p));
    }

    /// <summary>Draws the mesh now with the material pass made active last, into the target drawn to now.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 localToWorld)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (GL.CurrentMaterial is not { } material || !material.IsAlive()) return;
        if (EngineLoop.Current.Renderer is FrameRenderer renderer)
            renderer.DrawMeshNow(new MeshNowDraw(mesh, localToWorld, material, material.CurrentPass, RenderTexture.active));
    }

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation) =>
        DrawMeshNow(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    private static void Draw(in BlitDraw draw)
    {
        if (draw.Destination is { IsDestroyed: true }) return;
        if (draw.Destination is { } target)
        {
            target.ContentVersion++;
            if (draw.Material is null && draw.Source is RenderTexture { IsDestroyed: false } from) target.ClearColor = from.ClearColor;
        }
        if (EngineLoop.Current.Renderer is FrameRenderer renderer) renderer.DrawBlit(draw);
    }
}

/// <summary>
/// Values every shader sees under a property name unless its material sets its own: floats,
/// vectors, colours and matrices.
/// </summary>
public static class GlobalShaderValues
{
    private static readonly Dictionary<int, Vector4> s_vectors = [];
    private static readonly Dictionary<int, float> s_floats = [];
    private static readonly Dictionary<int, Matrix4x4> s_matrices = [];

    public static int Version { get; private set; }

    public static void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public static void SetFloat(int id, float value)
    {
        s_floats[id] = value;
        Version++;
    }

    public static void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public static void SetVector(int id, Vector4 value)
    {
        s_vectors[id] = value;
        Version++;
    }

    public static void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    public static void SetColor(int id, Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));

    public static void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public static void SetMatrix(int id, Matrix4x4 value)
    {
        s_matrices[id] = value;
        Version++;
    }

    public static bool TryGetFloat(int id, out float value) => s_floats.TryGetValue(id, out value);

    public static bool TryGetVector(int id, out Vector4 value) => s_vectors.TryGetValue(id, out value);

    public static bool TryGetMatrix(int id, out Matrix4x4 value) => s_matrices.TryGetValue(id, out value);

    public static float GetFloat(string name) => s_floats.GetValueOrDefault(Shader.PropertyToID(name));

    public static Vector4 GetVector(string name) => s_vectors.GetValueOrDefault(Shader.PropertyToID(name));

    public static Matrix4x4 GetMatrix(string name) => s_matrices.TryGetValue(Shader.PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;

    internal static void Reset()
    {
        s_vectors.Clear();
        s_floats.Clear();
        s_matrices.Clear();
        Version++;
    }
}
