using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace Client.UI.Widgets;

/// <summary>Draws nothing and takes raycasts over its rectangle (a touch catcher).</summary>
[LuaBind(Module = "UILib")]
public class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }
}

/// <summary>Draws nothing and takes raycasts inside the 2D polygon collider of its object.</summary>
[LuaBind(Module = "UILib")]
public class PolygonGraphic : Engine.UI.Image, ICanvasRaycastFilter
{
    private PolygonCollider2D? polygonCollider;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    /// <summary>Inside the collider's polygon at the point's world position; without a collider or a camera, false.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!polygonCollider.IsAlive()) polygonCollider = GetComponent<PolygonCollider2D>();
        if (polygonCollider is null || eventCamera is null) return false;
        Vector3 world = eventCamera.ScreenPointToRay(screenPoint).origin;
        return polygonCollider.OverlapPoint(new Vector2(world.X, world.Y));
    }
}

/// <summary>Turns the raw image of its object into a sliced image of its texture at start.</summary>
[LuaBind(Module = "UILib", Base = typeof(Behaviour))]
public class RawImageBorder : Behaviour
{
    /// <summary>Slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    private RawImage? rawImage;
    private Texture2D? texture;
    private Sprite? sprite;

    /// <summary>A bordered sprite over the whole texture (pivot (0, 0), 100 pixels per unit); the caller owns it.</summary>
    public static Sprite? GetSprite(Texture texture, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is not Texture2D t2) return null;
        return Sprite.Create(t2, new Rect(0, 0, t2.Width, t2.Height), Vector2.Zero, 100f, border, extrude: 0, meshType: SpriteMeshType.FullRect);
    }

    protected override void Start()
    {
        rawImage = GetComponent<RawImage>();
        if (rawImage is null || !rawImage.texture.IsAlive()) return;
        texture = rawImage.texture;
        // Checked before the raw image goes, so a zero border keeps the picture.
        if (border.LengthSquared() < 1e-10f) return;
        bool raycast = rawImage.raycastTarget;
        Color colour = rawImage.color;
        Sprite? made = GetSprite(texture!, border);
        if (made is null) return;
        sprite = made;
        DestroyImmediate(rawImage);
        rawImage = null;
        Image image = SceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Engine.UI.Image.Type.Sliced;
        image.raycastTarget = raycast;
        image.color = colour;
    }

    protected override void OnDestroy()
    {
        if (sprite is not null) DestroyImmediate(sprite);
        sprite = null;
    }
}
