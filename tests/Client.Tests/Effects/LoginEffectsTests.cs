/*
 * Runs the whole login view for a few steps and checks that its effects reach the output, where
 * the other effect tests work on single components. The first test reads the recorded draw that
 * uses the title's own material, so it sees gradient and outline together. The second reads the
 * components and their children directly.
 */
using System.Numerics;
using Client.UI.Effects;
using Engine.Core;
using Engine.Math;
using Engine.UI;
using UI;
using Text = Client.UI.Widgets.Text;

namespace Client.Tests.Effects;

/// <summary>The login view's effects, built by the content tool and opened by its script, headless.</summary>
public class LoginEffectsTests
{
    [Fact]
    public void The_login_view_draws_its_title_in_the_gradient_through_the_outline_material_with_glyph_cells()
    {
        using var login = new LoginViewFixture();
        login.Step(2);

        Text title = login.Find<Text>("Title");
        TextOutline outline = title.GetComponent<TextOutline>()!;
        Assert.NotNull(title.GetComponent<TextColorGradientEffect>());
        UIDrawRecord record = login.Records.Single(r => r.Material == title.material);
        Assert.Equal("UI/UITextOutline", record.Material.Shader.Name);
        Assert.Equal((outline.OutlineColor, outline.OutlineWidth), (record.Material.GetColor("_OutlineColor"), record.Material.GetFloat("_OutlineWidth")));

        UIDrawVertex[] v = record.Vertices.ToArray();
        Assert.True(v.Length >= 24, $"{v.Length} vertices, text {title.text}, font {title.EffectiveFont?.Name}");
        // Six vertices a glyph, clockwise from the top left: q is the top-left corner and q + 2
        // the bottom-right, so the two show both ends of the gradient.
        for (int q = 0; q + 6 <= v.Length; q += 6)
        {
            // Red along the glyph's top, blue along its bottom; the cell of each glyph in uv1..uv2.
            Assert.Equal((new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)), (v[q].color, v[q + 2].color));
            Assert.True(v[q].uv1.X <= v[q].uv2.X && v[q].uv1.Y <= v[q].uv2.Y);
        }
        // The check in the loop lets empty cells pass, as a space has one; at least one cell must
        // have real width.
        Assert.Contains(v, x => x.uv2.X > x.uv1.X);
    }

    [Fact]
    public void The_subtitle_is_spaced_the_ornament_mirrored_and_the_agreement_underlined_once()
    {
        using var login = new LoginViewFixture();
        login.Step(3);

        Text subtitle = login.Find<Text>("Subtitle");
        Assert.True(subtitle.GetComponent<TextSpaceEffect>()!.textSpace > 0);
        Client.UI.Widgets.Image ornament = login.Find<Client.UI.Widgets.Image>("Ornament");
        Assert.Equal(GraphicMirrorEffect.MirrorType.Horizontal, ornament.GetComponent<GraphicMirrorEffect>()!.mirrorType);
        // Six stream vertices for the squeezed quad and six for its mirrored copy.
        Assert.Equal(12, ornament.canvasRenderer.vertexCount);

        Text agreement = login.Find<Text>("Agreement");
        Assert.NotNull(agreement.GetComponent<TextLink>());
        Transform line = agreement.Transform.Find(TextLink.LinkName)!;
        // A link made twice would leave a second child here.
        Assert.Equal(1, agreement.Transform.ChildCount);
        Assert.Matches("^_+$", line.SceneObject.GetComponent<Text>()!.text);
    }
}
