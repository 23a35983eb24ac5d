using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a sprite's mesh follows its picture: the whole rectangle, or tight round the visible pixels.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>
/// A rectangle of a texture (pixels, origin bottom-left) with a pivot, nine-slice borders
/// (left, bottom, right, top in pixels) and its pixels per world unit. Atlases hold many.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, uint extrude, SpriteMeshType meshType) : base(name)
    {
        this.extrude = extrude;
        this.meshType = meshType;
        texture_ = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        this.border = border;
    }

    private readonly Texture2D texture_;

    /// <summary>The texture the sprite lies in (an atlas page or a texture of its own).</summary>
    public Texture2D texture => texture_;

    public Rect rect { get; }

    /// <summary>Pivot as a fraction of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Pixels the mesh reaches past the picture's edge.</summary>
    public uint extrude { get; }

    /// <summary>UI images draw the rectangle either way; meshes built from the sprite follow it.</summary>
    public SpriteMeshType meshType { get; }

    /// <summary>The sprite's rectangle in texture coordinates: (u min, v min, u max, v max).</summary>
    public Vector4 OuterUV
    {
        get
        {
            Texture2D t = texture_;
            float w = t.Width, h = t.Height;
            return new Vector4(rect.x / w, rect.y / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>The inner (border-less) rectangle in texture coordinates.</summary>
    public Vector4 InnerUV
    {
        get
        {
            Texture2D t = texture_;
            float w = t.Width, h = t.Height;
            return new Vector4((rect.x + border.X) / w, (rect.y + border.Y) / h, (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null,
        uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height || rect.width < 0 || rect.height < 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite rectangle {rect} lies outside the texture of {texture.Width} x {texture.Height}.");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border, extrude, meshType);
    }
}
