using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITest
{
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained, 48f, 10f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize, 10f, 20f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, ContentSizeFitter.FitMode.MinSize, 0f, 0f)]
    public void A_size_fitter_takes_the_layout_size_in_the_canvas_update(ContentSizeFitter.FitMode h, ContentSizeFitter.FitMode v, float w, float height)
    {
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 10));
        image.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 48, 20), Vector2.Zero);
        ContentSizeFitter fitter = image.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = h;
        fitter.verticalFit = v;
        Frame();
        Assert.Equal(new Vector2(w, height), image.rectTransform.Size);
    }

    [SkippableFact]
    public void Text_preferred_sizes_follow_its_text_and_a_fitter_resizes_it_on_change()
    {
        Text text = Add<Text>(Root.SceneObject, "t", new Vector2(10, 10));
        text.font = Font.FromBytes(File.ReadAllBytes(FontFile()), "f");
        text.fontSize = 20;
        text.text = "ab";
        ContentSizeFitter fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        float two = text.rectTransform.Size.X;
        Assert.Equal(text.preferredWidth, two);

        text.text = "abab";
        Frame();
        Assert.Equal(2 * two, text.rectTransform.Size.X, 0);
        Assert.True(text.preferredHeight > 0);
    }

    [Fact]
    public void Force_rebuild_applies_the_layout_at_once()
    {
        Image image = Add<Image>(Root.SceneObject, "img", new Vector2(10, 10));
        image.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 30, 40), Vector2.Zero);
        image.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(image.rectTransform);
        Assert.Equal(40, image.rectTransform.Size.Y);
        Assert.Equal(30, LayoutUtility.GetPreferredSize(image.rectTransform, 0));
    }

    private static string FontFile()
    {
        foreach (string p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
        {
            if (File.Exists(p)) return p;
        }
        throw new SkipException("no font file on this machine");
    }

    [Fact]
    public void The_only_controller_is_found_again_after_components_or_their_enabling_change()
    {
        var so = new SceneObject("o");
        RectTransform rect = so.AddComponent<RectTransform>();
        VerticalLayoutGroup stack = so.AddComponent<VerticalLayoutGroup>();
        Assert.True(LayoutUtility.IsOnlyController(rect, stack));
        ContentSizeFitter fitter = so.AddComponent<ContentSizeFitter>();
        Assert.False(LayoutUtility.IsOnlyController(rect, stack));
        fitter.Enabled = false;
        Assert.True(LayoutUtility.IsOnlyController(rect, stack));
        // More than two controllers: the third one counts too.
        AspectRatioFitter aspect = so.AddComponent<AspectRatioFitter>();
        AspectRatioFitter last = so.AddComponent<AspectRatioFitter>();
        aspect.Enabled = false;
        Assert.False(LayoutUtility.IsOnlyController(rect, stack));
        last.Enabled = false;
        Assert.True(LayoutUtility.IsOnlyController(rect, stack));
        fitter.Enabled = true;
        EngineObject.DestroyImmediate(fitter);
        Assert.True(LayoutUtility.IsOnlyController(rect, stack));
    }
}
