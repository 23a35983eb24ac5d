using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Image = Client.UI.Widgets.Image;
using RawImage = Client.UI.Widgets.RawImage;

namespace Client.Tests;

public class WidgetImageTests : WidgetFixture
{
    [Fact]
    public void The_transparent_texture_is_one_4x4_alpha_only_texture_of_clear_pixels()
    {
        Texture2D t = RawImage.DefaultTransparentTexture;
        Assert.Same(t, RawImage.DefaultTransparentTexture);
        Assert.Equal((4, 4, TextureFormat.Alpha8, false), (t.Width, t.Height, t.Format, t.HasMipChain));
        Assert.All(t.GetPixels32(), p => Assert.Equal(0, p.a));

        RawImage raw = Add<RawImage>("raw", new Vector2(20, 20));
        Frame();
        Assert.Same(t, raw.canvasRenderer.texture);
        Assert.True(raw.IsRaycastLocationValid(Screen_(0, 0), null));
    }

    public static TheoryData<float, float, float, float, bool> EventSizeCases => new()
    {
        { 0, 0, 90, 40, true },      // no event size: the whole rectangle
        { 50, 20, 20, 5, true },     // inside the central 50 x 20
        { 50, 20, 30, 5, false },    // in the widget, outside the event area
        { 50, 20, 20, 15, false },
        { 500, 500, 90, 40, true },  // larger than the widget: the widget's own rectangle
        { 500, 500, 110, 0, false },
    };

    [Theory]
    [MemberData(nameof(EventSizeCases))]
    public void The_event_size_limits_hits_round_the_pivot_and_leaves_a_stretched_widget_as_it_was(float ew, float eh, float x, float y, bool hit)
    {
        var parent = Add<RectTransform>("parent", new Vector2(200, 100));
        RawImage raw = Add<RawImage>("raw", Vector2.Zero, parent.SceneObject);
        RectTransform rt = raw.rectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        raw.SetEventSize(ew, eh);
        Frame();

        Assert.Equal(hit, raw.IsRaycastLocationValid(Screen_(x, y), null));
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(200, 100)), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.Size));
    }

    [Fact]
    public void An_off_centre_pivot_splits_the_event_area_in_its_proportions()
    {
        RawImage raw = Add<RawImage>("raw", new Vector2(200, 100));
        raw.rectTransform.Pivot = new Vector2(0, 0);
        raw.SetEventSize(50, 20);
        Frame();
        // Pivot at the bottom-left corner, which sits at the canvas centre.
        Assert.True(raw.IsRaycastLocationValid(Screen_(45, 15), null));
        Assert.False(raw.IsRaycastLocationValid(Screen_(55, 15), null));
    }

    [Fact]
    public void Enabling_a_program_image_turns_the_shared_default_black_but_not_the_white_sprite()
    {
        Engine.UI.Image plain = Add<Engine.UI.Image>("plain", new Vector2(10, 10));
        Image img = Add<Image>("img", new Vector2(10, 10));
        Image white = Add<Image>("white", new Vector2(10, 10));
        white.SetDefaultWhiteSprite();
        Frame();

        Assert.Same(UITextures.Black, img.canvasRenderer.texture);
        Assert.Same(UITextures.Black, plain.mainTexture);
        Assert.Same(UITextures.White, white.canvasRenderer.texture);
        Sprite s = Image.DefaultWhiteSprite;
        Assert.Same(s, Image.DefaultWhiteSprite);
        Assert.Equal((new Rect(0, 0, 4, 4), Vector2.Zero, 100f), (s.rect, s.pivot, s.pixelsPerUnit));
        EngineObject.DestroyImmediate(s);
        Assert.NotSame(s, Image.DefaultWhiteSprite);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, 1, "b,c,a,b,c,a", "2,3,1,2,3,1")]
    [InlineData(new[] { "a", "b", "c" }, 10, "a,b", "1,2")]
    public void Frame_names_cycle_through_the_list_with_the_cursor_ahead(string[] names, int cursor, string expectNames, string expectCursors)
    {
        Image img = Add<Image>("img", new Vector2(10, 10));
        img.spriteList = names;
        img.curSpriteIndex = cursor;
        var got = new List<string>();
        var cursors = new List<int>();
        for (int i = 0; i < expectNames.Split(',').Length; i++)
        {
            got.Add(img.GetNextFrameSpriteName()!);
            img.ToNextSpriteIndex();
            cursors.Add(img.curSpriteIndex);
        }
        Assert.Equal(expectNames, string.Join(",", got));
        Assert.Equal(expectCursors, string.Join(",", cursors));
    }

    [Fact]
    public void One_empty_or_missing_frame_list_is_no_animation()
    {
        Image img = Add<Image>("img", new Vector2(10, 10));
        foreach (string[]? list in new[] { null, [], new[] { "a" } })
        {
            img.spriteList = list;
            Assert.Null(img.GetNextFrameSpriteName());
        }
    }

    [Fact]
    public void Enabling_a_program_mask_gives_its_image_the_white_sprite_and_masks_with_it()
    {
        Image img = Add<Image>("mask", new Vector2(50, 50));
        img.sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, name: "custom");
        img.SceneObject.AddComponent<Client.UI.Widgets.Mask>();
        Add<Image>("child", new Vector2(10, 10), img.SceneObject);
        Frame();

        Assert.Same(Image.DefaultWhiteSprite, img.sprite);
        Assert.Equal([UIStencilOp.Write, UIStencilOp.Test, UIStencilOp.Restore], Root.DrawRecords.Select(r => r.StencilOp));
    }
}
