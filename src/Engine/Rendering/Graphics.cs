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
