/*
 * Covers the text outline, the underline of a link and the way scripts reach the effects. The
 * geometry tests call ModifyMesh on known meshes and follow positions and UVs by hand. The
 * material tests need OutlineShader() registered before Frame(), because the outline takes its
 * material when it starts, within that frame. The script tests bind a Lua state through Bound()
 * and act on live components through globals.
 */
using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Client.UI.Effects;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using UI;
using UIText = Client.UI.Widgets.Text;

namespace Client.Tests.Effects;

public class OutlineAndLinkTests : EffectFixture
{
    private TextOutline Outlined(string text = "a b")
    {
        UIText t = Add<UIText>("text", new Vector2(100, 40));
        t.text = text;
        return t.SceneObject.AddComponent<TextOutline>();
    }

    [Fact]
    public void Each_glyph_grows_by_the_width_its_uvs_run_on_and_its_cell_goes_to_uv1_and_uv2()
    {
        TextOutline outline = Outlined();
        VertexHelper vh = TextMesh("a b");
        List<UIVertex> before = Stream(vh);
        outline.Enabled = false;   // runs all the same
        outline.ModifyMesh(vh);
        List<UIVertex> s = Stream(vh);

        // With the width at its default of 0.5, the glyph at 0..5 x 32..39 grows to -0.5..5.5 x
        // 31.5..39.5.
        Assert.Equal(["-0.5,39.5", "5.5,39.5", "5.5,31.5", "5.5,31.5", "-0.5,31.5", "-0.5,39.5"], Positions(s.Take(6)));
        Vector2 uMin = Vector2.Min(before[0].uv0, before[2].uv0), uMax = Vector2.Max(before[0].uv0, before[2].uv0);
        // UV change per unit of position, from the top-left to the bottom-right corner: 5 to the
        // right and 7 down. Each corner's UV must move on at this rate as the corner moves out.
        Vector2 perUnit = (before[2].uv0 - before[0].uv0) / new Vector2(5, -7);
        for (int i = 0; i < 6; i++)
        {
            Vector2 moved = new Vector2(s[i].position.X, s[i].position.Y) - new Vector2(before[i].position.X, before[i].position.Y);
            Vector2 expected = before[i].uv0 + perUnit * moved;
            Assert.True(Vector2.DistanceSquared(expected, s[i].uv0) < 1e-10f, $"{i}: {expected} {s[i].uv0}");
            Assert.Equal((uMin, uMax), (s[i].uv1, s[i].uv2));
            Assert.Equal(before[i].color, s[i].color);
        }
        // The space's empty quad: zero-length edges add no texture offset, never a non-number.
        Assert.All(s.Skip(6).Take(6), v => Assert.True(float.IsFinite(v.uv0.X) && float.IsFinite(v.uv0.Y)));
        Assert.Equal(before[6].uv0, s[6].uv0);
        // A coordinate above the triangle's centre moves up by the width, any other moves down.
        // All corners of the space sit on the centre at 5,32, so they go to 4.5,31.5.
        Assert.Equal("4.5,31.5", P(s[6]));
    }

    /// <summary>
    /// The first two edges, (1,1) and (1,-1), are equally steep, so the choice of the horizontal
    /// one is a tie. Taking the second, vertex 0 with its offset of -1,-1 adds (-1,1)/√2 for x and
    /// (-1,-1)/√2 for y, which makes (-√2,0). Taking the first would give (0,-√2), so the expected
    /// UVs tell the two apart.
    /// </summary>
    [Fact]
    public void Equal_edge_slopes_take_the_second_edge_as_the_horizontal_one()
    {
        TextOutline outline = Outlined();
        outline.OutlineWidth = 1;
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 0, 0), default, new Vector2(0, 0));
        vh.AddVert(new Vector3(1, 1, 0), default, new Vector2(1, 1));
        vh.AddVert(new Vector3(2, 0, 0), default, new Vector2(2, 0));
        vh.AddTriangle(0, 1, 2);
        outline.ModifyMesh(vh);
        List<UIVertex> s = Stream(vh);
        float r2 = MathF.Sqrt(2);
        Assert.Equal(["-1,-1", "0,2", "3,-1"], Positions(s));
        Assert.Equal([F(-r2) + ",0", "1," + F(1 + r2), "2," + F(-r2)], s.Select(v => F(v.uv0.X) + "," + F(v.uv0.Y)));
        Assert.All(s, v => Assert.Equal((new Vector2(0, 0), new Vector2(2, 1)), (v.uv1, v.uv2)));
    }

    /// <summary>A stand-in of the outline shader registered with the shader manager.</summary>
    private static Shader OutlineShader()
    {
        var shader = new Shader(TextOutline.ShaderName, RenderState.AlphaBlended, ShaderProgram.VertexColor);
        ShaderManager.GetInstance().AddShader(shader);
        return shader;
    }

    [Fact]
    public void At_start_the_text_gets_an_outline_material_and_the_canvas_the_two_uv_channels()
    {
        Shader shader = OutlineShader();
        // TexCoord2 is missing on purpose and Normal is extra: the start must add what it needs
        // and keep what is set.
        Root.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Normal;
        TextOutline outline = Outlined();
        var text = (UIText)outline.graphic!;
        // The colour is also kept in the component: the material made during the frame below comes
        // out red although it did not exist yet.
        outline.SetColor(new Color(1, 0, 0, 1));   // before start: into the material the text has then
        Assert.Same(Graphic.defaultGraphicMaterial, text.material);
        Frame();

        Material m = text.material;
        Assert.Same(shader, m.Shader);
        Assert.Equal((new Color(1, 0, 0, 1), 0.5f), (m.GetColor("_OutlineColor"), m.GetFloat("_OutlineWidth")));
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.Normal, Root.additionalShaderChannels);

        outline.SetAlpha(0.25f);
        outline.SetWidth(3);
        Assert.Equal((new Color(1, 0, 0, 0.25f), 3f), (m.GetColor("_OutlineColor"), m.GetFloat("_OutlineWidth")));

        EngineObject.DestroyImmediate(outline);
        // The text falls back to the default material at once; that the outline's material is gone
        // is checked only after another frame.
        Assert.Same(Graphic.defaultGraphicMaterial, text.material);
        Frame();
        Assert.False(m.IsAlive());
    }

    [Fact]
    public void Without_a_canvas_the_start_still_gives_the_material()
    {
        OutlineShader();
        var so = new SceneObject("loose");
        so.AddComponent<RectTransform>();
        UIText text = so.AddComponent<UIText>();
        so.AddComponent<TextOutline>();
        Frame();
        Assert.Equal(0.5f, text.material.GetFloat("_OutlineWidth"));
    }

    /// <summary>
    /// 25 / 10 is 2.5 and goes to the even 2, while 3.5 goes to 4. 0.4 would round to 0 but at
    /// least one underscore remains, and a huge quotient stops at 10000.
    /// </summary>
    public static TheoryData<float, float, int> UnderscoreCases => new()
    {
        { 25, 10, 2 },
        { 35, 10, 4 },
        { 4, 10, 1 },
        { 50, 0, 1 },      // no measurable underscore
        { 1e9f, 1, 10000 },
    };

    [Theory]
    [MemberData(nameof(UnderscoreCases))]
    public void The_underline_is_the_text_width_in_underscores_halves_to_even(float text, float underscore, int count) =>
        Assert.Equal(count, TextLink.UnderscoreCount(text, underscore));

    [Fact]
    public void A_link_underlines_with_one_child_copy_that_makes_no_links_of_its_own()
    {
        UIText text = Add<UIText>("agree", new Vector2(120, 20));
        text.text = "I agree";
        text.fontSize = 18;
        TextLink link = text.SceneObject.AddComponent<TextLink>();
        Frame();
        // A second frame gives a link that had been copied onto the child time to start and make a
        // child of its own.
        Frame();

        Assert.Equal(["linkText"], Children(text.SceneObject).Select(c => c.Name));
        SceneObject line = Children(text.SceneObject)[0];
        Assert.Equal(TextLink.LinkName, line.Name);
        Assert.Empty(line.GetComponents<TextLink>());
        Assert.Empty(Children(line));
        var rt = (RectTransform)line.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, -2.5f)), (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition));
        UIText underline = line.GetComponent<UIText>()!;
        Assert.Matches("^_+$", underline.text);
        Assert.Equal((text.fontSize, text.color), (underline.fontSize, underline.color));

        link.verticalOffset = 0;
        // Calling it again replaces the underline: one living child is left, and it has the new
        // offset.
        link.CreateLink(text);
        Frame();
        line = Assert.Single(Children(text.SceneObject));
        Assert.Equal(Vector2.Zero, ((RectTransform)line.Transform).AnchoredPosition);
    }

    /// <summary>
    /// Skips children that are being destroyed, since a replaced underline may still be listed
    /// under its parent.
    /// </summary>
    private static List<SceneObject> Children(SceneObject so)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < so.Transform.ChildCount; i++)
        {
            SceneObject c = so.Transform.GetChild(i).SceneObject;
            if (!c.IsDying) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// The caller owns the fixture and disposes it with using.
    /// </summary>
    private static ScriptFixture Bound()
    {
        var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        return f;
    }

    [Theory]
    [InlineData("UI.TextOutline", typeof(TextOutline), true)]
    [InlineData("UILib.TextSpaceEffect", typeof(TextSpaceEffect), true)]
    [InlineData("UILib.TextSpaceColorGradientEffect", typeof(TextSpaceColorGradientEffect), true)]
    [InlineData("UILib.TextColorGradientEffect", typeof(TextColorGradientEffect), true)]
    [InlineData("UILib.TextBoldEffect", typeof(TextBoldEffect), true)]
    [InlineData("UILib.Outline", typeof(Client.UI.Effects.Outline), true)]
    [InlineData("UILib.GraphicColorGradientEffect", typeof(GraphicColorGradientEffect), false)]
    [InlineData("UILib.GraphicFlipEffect", typeof(GraphicFlipEffect), false)]
    [InlineData("UILib.GraphicMirrorEffect", typeof(GraphicMirrorEffect), false)]
    [InlineData("UILib.ImageMirror", typeof(ImageMirror), false)]
    public void Lua_reaches_both_forms_of_ModifyMesh_and_other_arguments_raise_the_class_error(string luaName, Type type, bool onText)
    {
        using ScriptFixture f = Bound();
        SceneObject so = onText ? Add<UIText>("t", new Vector2(50, 20)).SceneObject : Add<Client.UI.Widgets.Image>("i", new Vector2(50, 20)).SceneObject;
        ((BaseMeshEffect)so.AddComponent(type)).Enabled = false;
        f.Lua.SetGlobal("e", so.GetComponent(type));
        f.Lua.SetGlobal("vh", Quad());
        var mesh = new Mesh();
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        f.Lua.SetGlobal("mesh", mesh);
        f.Lua.DoString("e:ModifyMesh(vh) e:ModifyMesh(mesh)");
        // A disabled effect adds no layers, so the quad keeps its six indices whether or not that
        // effect still runs.
        Assert.Equal(6, mesh.Triangles.Length);

        string expected = "invalid arguments to method: " + luaName + ".ModifyMesh";
        // No argument, a wrong type, one argument too many, and an object that is neither a vertex
        // helper nor a mesh.
        foreach (string call in new[] { "e:ModifyMesh()", "e:ModifyMesh(1)", "e:ModifyMesh(vh, mesh)", "e:ModifyMesh(e)" })
            Assert.StartsWith(expected, f.PcallError(call));
    }

    [Fact]
    public void Lua_sets_widths_by_truncation_and_fields_without_touching_the_material()
    {
        using ScriptFixture f = Bound();
        OutlineShader();
        TextOutline outline = Outlined();
        TextLink link = outline.SceneObject.AddComponent<TextLink>();
        GraphicFlipEffect flip = outline.SceneObject.AddComponent<GraphicFlipEffect>();
        TextSpaceEffect space = outline.SceneObject.AddComponent<TextSpaceEffect>();
        Frame();
        Material m = ((UIText)outline.graphic!).material;
        f.Lua.SetGlobal("o", outline);
        f.Lua.SetGlobal("link", link);
        f.Lua.SetGlobal("flip", flip);
        f.Lua.SetGlobal("space", space);
        f.Lua.SetGlobal("text", outline.graphic);

        f.Lua.DoString("o:SetWidth(3.9)");
        Assert.Equal((3f, 3f), (outline.OutlineWidth, m.GetFloat("_OutlineWidth")));
        // -2.7 becomes -2, cut toward zero and not down to -3. The plain field writes after it
        // change only the component, so the material keeps -2 and its white.
        f.Lua.DoString("o:SetWidth(-2.7) o.OutlineWidth = 7 o.OutlineColor = Color.New(0, 1, 0, 1)");
        Assert.Equal((7f, -2f, new Color(1, 1, 1, 1)), (outline.OutlineWidth, m.GetFloat("_OutlineWidth"), m.GetColor("_OutlineColor")));

        Assert.Equal(1L, Convert.ToInt64(f.Eval("flip.type")));
        f.Lua.DoString("flip.type = 2.9 space.textSpace = 1.5 link.verticalOffset = -4");
        // The enum is cut from 2.9 to 2, while the float fields keep their fractions.
        Assert.Equal((GraphicFlipEffect.FlipType.Vertical, 1.5f, -4f), (flip.type, space.textSpace, link.verticalOffset));

        // The colon passes the link itself, which is the one argument counted in the message.
        Assert.StartsWith("no overload for method takes '1' arguments", f.PcallError("link:CreateLink()"));
        EngineObject.DestroyImmediate(space);
        // The Lua global still holds the destroyed component, but indexing it fails as it would on
        // nil.
        Assert.Contains("attempt to index textSpace on a nil value", f.PcallError("return space.textSpace"));
    }
}
