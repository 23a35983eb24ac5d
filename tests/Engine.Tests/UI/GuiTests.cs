using System.Numerics;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

public class GuiTests
{
    public GuiTests()
    {
        Gui.FinishFrame().Clear();
        Gui.SetPointer(new Vector2(-1, -1), false);
    }

    [Fact]
    public void A_sprite_draws_its_rectangle_of_its_texture_and_a_texture_all_of_it()
    {
        var texture = new Engine.Rendering.Texture2D(64, 32);
        Sprite sprite = Sprite.Create(texture, new Rect(16, 8, 20, 10), new Vector2(0.5f, 0.5f), name: "star");
        Gui.DrawSprite(new Rect(5, 6, 40, 20), sprite);
        Gui.DrawTexture(new Rect(1, 2, 3, 4), texture);

        List<GuiCommand> commands = Gui.FinishFrame();
        Assert.Equal((GuiCommandKind.Texture, new Rect(5, 6, 40, 20), new Rect(16, 8, 20, 10)), (commands[0].Kind, commands[0].Rect, commands[0].Source));
        Assert.Same(texture, commands[0].Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), commands[1].Source);
        commands.Clear();
    }

    [Fact]
    public void Windows_draw_after_the_other_elements_with_content_relative_to_the_window()
    {
        var seen = new List<int>();
        Gui.Window(7, new Rect(100, 50, 300, 200), id =>
        {
            seen.Add(id);
            Gui.Label(new Rect(0, 20, 300, 30), "inside");
        }, "title");
        Gui.Label(new Rect(5, 6, 50, 20), "outside");

        List<GuiCommand> commands = Gui.FinishFrame();

        Assert.Equal([7], seen);
        Assert.Equal(["outside", null, "title", "inside"], commands.Select(c => c.Text));
        Assert.Equal(new Rect(100, 50, 300, 200), commands[1].Rect); // the window's background
        Assert.Equal(new Rect(100, 70, 300, 30), commands[3].Rect);
        commands.Clear();
    }

    [Fact]
    public void A_failing_window_function_is_reported_and_the_pass_goes_on()
    {
        var reports = new List<string>();
        Engine.Runtime.LogCallback handler = (c, _, t) => reports.Add($"{t}: {c}");
        Engine.Runtime.Application.LogMessageReceived += handler;
        try
        {
            Gui.Window(1, new Rect(0, 0, 10, 10), _ => throw new InvalidOperationException("boom"), "a");
            Gui.Window(2, new Rect(0, 0, 10, 10), _ => Gui.Label(new Rect(0, 0, 5, 5), "second"), "b");
            List<GuiCommand> commands = Gui.FinishFrame();
            Assert.Contains("Exception: boom", reports);
            Assert.Contains("second", commands.Select(c => c.Text));
            commands.Clear();
        }
        finally
        {
            Engine.Runtime.Application.LogMessageReceived -= handler;
        }
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_over_it()
    {
        var rect = new Rect(10, 10, 100, 40);
        Gui.SetPointer(new Vector2(20, 20), down: true);
        Assert.False(Gui.Button(rect, "ok"));
        Gui.FinishFrame().Clear();

        Gui.SetPointer(new Vector2(30, 25), down: false);
        Assert.True(Gui.Button(rect, "ok"));
        Gui.FinishFrame().Clear();

        // Pressed outside, released inside: no click.
        Gui.SetPointer(new Vector2(500, 500), down: true);
        Gui.FinishFrame().Clear();
        Gui.SetPointer(new Vector2(30, 25), down: false);
        Assert.False(Gui.Button(rect, "ok"));
        Gui.FinishFrame().Clear();
    }

    [SkippableFact]
    public void Chinese_text_lays_out_with_the_default_font_and_wraps_in_its_box()
    {
        Font? font = FontLocator.Find();
        Skip.If(font is null || !font.CanShow("请截图"), "no CJK-capable font on this machine");

        var quads = new List<GlyphQuad>();
        TextLayout.Layout(font!, "请截图和把client.log发到群里", 15, new Rect(0, 0, 1000, 100), TextAnchor.UpperLeft, false, quads);
        Assert.Equal("请截图和把client.log发到群里".Length, quads.Count);
        Assert.All(quads, q => Assert.True(q.Width > 0 && q.SrcX + q.SrcWidth <= font!.Atlas.Width));

        float oneLine = TextLayout.Measure(font!, "请截图请截图请截图", 15).Y;
        Vector2 wrapped = TextLayout.Measure(font!, "请截图请截图请截图", 15, wrapWidth: 40);
        Assert.True(wrapped.Y >= 3 * oneLine, "CJK text breaks between characters");
        Assert.True(wrapped.X <= 40);

        Vector2 words = TextLayout.Measure(font!, "hello world again", 15, wrapWidth: 60);
        Assert.True(words.Y > oneLine, "Latin text breaks at spaces");
    }

    [Fact]
    public void The_atlas_grows_keeping_placements_then_starts_over()
    {
        var atlas = new GlyphAtlas();
        Assert.True(atlas.TryPlace(300, 300, out int x0, out int y0));
        atlas.Write(x0, y0, 1, 1, [200]);
        Assert.True(atlas.TryPlace(300, 300, out _, out _));
        Assert.True(atlas.Width > GlyphAtlas.InitialSize);
        Assert.Equal(200, atlas.Pixels[y0 * atlas.Width + x0]);

        int generation = atlas.Generation;
        while (atlas.TryPlace(500, 500, out _, out _)) { }
        Assert.Equal(generation + 1, atlas.Generation);
        Assert.True(atlas.TryPlace(10, 10, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }
}
