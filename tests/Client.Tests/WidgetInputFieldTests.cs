using Engine.Math;
using System.Numerics;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Image = Client.UI.Widgets.Image;
using InputField = Client.UI.Widgets.InputField;

namespace Client.Tests;

public class WidgetInputFieldTests : WidgetFixture
{
    private (InputField Field, Image Placeholder) Field(bool hide, int limit = 0)
    {
        InputField field = Add<Image>("field", new Vector2(200, 40)).SceneObject.AddComponent<InputField>();
        field.textComponent = Add<Text>("text", new Vector2(200, 40), field.SceneObject);
        field.textComponent.raycastTarget = false;
        Image placeholder = Add<Image>("placeholder", new Vector2(200, 40), field.SceneObject);
        placeholder.raycastTarget = false;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        field.isSelectHidePlaceHolder = hide;
        Frame();
        return (field, placeholder);
    }

    private void Click(Vector2 at) { Press(at); Release(at); }

    private void Key(KeyCode key, bool ctrl = false)
    {
        if (ctrl) Mouse.Press(KeyCode.LeftControl);
        Mouse.Press(key);
        Frame();
        Mouse.Release(key);
        if (ctrl) Mouse.Release(KeyCode.LeftControl);
        Frame();
    }

    [Theory]
    [InlineData(false, new[] { true, true, false, true })]
    [InlineData(true, new[] { true, false, false, true })]
    public void The_placeholder_shows_while_the_text_is_empty_and_optionally_hides_while_selected(bool hide, bool[] shown)
    {
        (InputField field, Image placeholder) = Field(hide);
        var seen = new List<bool> { placeholder.Enabled };
        Click(Screen_(0, 0));
        seen.Add(placeholder.Enabled);
        Mouse.Type("ab");
        Frame();
        seen.Add(placeholder.Enabled);
        Key(KeyCode.Backspace);
        Key(KeyCode.Backspace);
        Click(Screen_(500, 300));
        seen.Add(placeholder.Enabled);

        Assert.Equal(shown, seen);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Typing_editing_and_pasting_stay_within_the_limit()
    {
        (InputField field, _) = Field(hide: false, limit: 6);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Click(Screen_(0, 0));
        Mouse.Type("汉字ab");
        Frame();
        Assert.Equal("汉字ab", field.text);
        Assert.Equal("汉字ab", field.textComponent!.text);

        Key(KeyCode.LeftArrow);
        Key(KeyCode.Backspace);
        Assert.Equal(("汉字b", 2), (field.text, field.caretPosition));

        Clipboard.Text = "12345678";
        Key(KeyCode.V, ctrl: true);
        Assert.Equal("汉字123b", field.text);

        Key(KeyCode.A, ctrl: true);
        Key(KeyCode.C, ctrl: true);
        Assert.Equal("汉字123b", Clipboard.Text);
        Mouse.Type("z");
        Frame();
        Assert.Equal("z", field.text);
        Assert.Equal(["汉字ab", "汉字b", "汉字123b", "z"], changes);
    }

    /// <summary>The caret graphic's quads as "x0..x1" each, rounded.</summary>
    private static string Quads(InputField field)
    {
        List<UIVertex> v = field.caretGraphic!.canvasRenderer.Vertices;
        return string.Join(" ", Enumerable.Range(0, v.Count / 4).Select(q => $"{v[4 * q].position.X:F0}..{v[4 * q + 2].position.X:F0}"));
    }

    [Fact]
    public void The_caret_blinks_at_the_typing_place_and_a_selection_is_drawn_under_its_characters()
    {
        (InputField field, _) = Field(hide: false);
        field.textComponent!.alignment = TextAnchor.MiddleLeft;
        Click(Screen_(0, 0));
        Mouse.Type("abc");
        Frame();
        Assert.NotNull(field.caretGraphic);
        TextGenerator gen = field.textComponent.cachedTextGenerator;
        float X(int i) => i < 3 ? gen.characters[i].cursorPos.X : gen.characters[2].cursorPos.X + gen.characters[2].charWidth;
        string Caret(int i) => $"{X(i):F0}..{X(i) + 1:F0}";
        Assert.Equal(Caret(3), Quads(field));

        // Half a blink period later the caret is off; moving it shows it again at once.
        for (int i = 0; i < 40; i++) Frame();
        Assert.Equal("", Quads(field));
        Key(KeyCode.LeftArrow);
        Assert.Equal(Caret(2), Quads(field));

        Mouse.Press(KeyCode.LeftShift);
        Key(KeyCode.LeftArrow);
        Mouse.Release(KeyCode.LeftShift);
        Assert.Equal($"{X(1):F0}..{X(2):F0}", Quads(field));
        Assert.True(new Color(168f / 255f, 206f / 255f, 1f, 192f / 255f) == (Color)field.caretGraphic!.canvasRenderer.Vertices[0].color);

        Click(Screen_(500, 300));
        Assert.Equal("", Quads(field));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, "-100..-99")]
    [InlineData(TextAnchor.MiddleCenter, "0..1")]
    [InlineData(TextAnchor.MiddleRight, "100..101")]
    public void An_empty_focused_field_draws_its_caret_where_its_text_would_start(TextAnchor alignment, string caret)
    {
        (InputField field, _) = Field(hide: false);
        field.textComponent!.alignment = alignment;
        Click(Screen_(0, 0));
        Frame();
        Assert.Equal(caret, Quads(field));
    }
}
