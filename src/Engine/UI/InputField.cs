/*
 * Holds one string with a caret and an anchor, edits it from keys polled while the field is
 * focused, and draws caret and selection through a child graphic. OnUpdateSelected routes keys to
 * MoveCaret, Erase and Insert, and Erase itself ends in Insert; text assigned from code goes
 * through SetText instead. Both writers keep caret and anchor inside the text and refresh the
 * label before listeners hear of the change. LateUpdate compares the state with what was last
 * drawn and, on a difference, dirties the InputCaret, whose OnPopulateMesh reads the field and the
 * text's generator to place one quad.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// One line of editable text: selected by a press, it takes the window's typed characters
/// (input-method commits included), editing keys and the clipboard; the text never passes the
/// character limit; the placeholder shows exactly while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// Password changes only the label and blocks copy and cut; the stored text and the events
    /// carry the real characters.
    /// </summary>
    public enum ContentType { Standard = 0, Password = 7 }

    public sealed class OnChangeEvent : UIEvent<string>;
    public sealed class SubmitEvent : UIEvent<string>;

    private string _text = "";
    private int _limit;
    private Text? _textComponent;
    private bool _focused;
    /// <summary>
    /// Positions between UTF-16 units, 0 to the text's length, in either order. In "hello", caret 1
    /// and anchor 4 select "ell".
    /// </summary>
    private int _caret, _anchor;
    private InputCaret? _caretGraphic;
    /// <summary>
    /// Start of the blink cycle. Moving or typing resets it, so the caret is visible right after
    /// either.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// The state behind the last caret mesh request; UpdateCaret compares against it.
    /// </summary>
    private (bool Focused, bool Shown, int Caret, int Anchor, string Text) _drawn;

    public Text? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; }

    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>0: no limit.</summary>
    public int characterLimit
    {
        get => _limit;
        set
        {
            _limit = System.Math.Max(0, value);
            // Lowering the limit cuts existing text at once and notifies: limit 3 turns "hello"
            // into "hel".
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], true);
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => _focused;

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    public int caretWidth { get; set; } = 1;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>The graphic drawing caret and selection over the text (made once the field is focused).</summary>
    public Graphic? caretGraphic => _caretGraphic;

    /// <summary>Where typing goes (0 to the text's length).</summary>
    public int caretPosition
    {
        get => _caret;
        // Moves both ends, which drops any selection. To select a range from code, set this first
        // and the anchor second.
        set { _caret = _anchor = System.Math.Clamp(value, 0, _text.Length); }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = System.Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// The blink phase UpdateCaret settled on. The mesh reads it here rather than working out the
    /// time again, so both agree.
    /// </summary>
    internal bool DrawnCaretShown => _drawn.Shown;

    public string SelectedText => _text.Substring(System.Math.Min(_caret, _anchor), System.Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        string v = value ?? "";
        if (_limit > 0 && v.Length > _limit) v = v[.._limit];
        // Equal text raises no event, so a listener that writes the same value back does not loop.
        if (v == _text) return;
        _text = v;
        // Shorter text could leave the old positions past its end, where slicing would throw.
        _caret = System.Math.Min(_caret, v.Length);
        _anchor = System.Math.Min(_anchor, v.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateLabel()
    {
        // One asterisk per UTF-16 unit keeps the label as long as the text, so caret indexes fit
        // both.
        if (_textComponent.IsAlive()) _textComponent!.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
    }

    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        caretPosition = _text.Length;
        _blinkStart = Time.UnscaledTime;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that causes another deactivation returns at the
        // check above and the event is raised once per focus.
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // The field can still be selected after Return ended editing; a submit then focuses it
        // again.
        if (!_focused) ActivateInputField();
    }

    /// <summary>
    /// The checks run in sequence on one frame, each seeing the result of those before it: select
    /// all comes before copy, and erasing before caret moves.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.Input.GetKey(KeyCode.LeftControl) || Input.Input.GetKey(KeyCode.RightControl);
        bool shift = Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
        // Needs a real selection, so an empty one leaves the clipboard as it was.
        if (ctrl && (Input.Input.GetKeyDown(KeyCode.C) || Input.Input.GetKeyDown(KeyCode.X)) && _caret != _anchor && contentType != ContentType.Password)
        {
            Clipboard.Text = SelectedText;
            // Replacing the selection with nothing deletes it.
            if (Input.Input.GetKeyDown(KeyCode.X)) Insert("");
        }
        if (ctrl && Input.Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.Text);
        if (Input.Input.GetKeyDown(KeyCode.Backspace)) Erase(-1);
        if (Input.Input.GetKeyDown(KeyCode.Delete)) Erase(1);
        // Without shift, an arrow collapses a selection to its edge instead of stepping. With
        // caret 4 and anchor 1, left goes to 1; with shift the caret goes to 3 and the anchor
        // stays.
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(_caret == _anchor || shift ? _caret - 1 : System.Math.Min(_caret, _anchor), shift);
        if (Input.Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(_caret == _anchor || shift ? _caret + 1 : System.Math.Max(_caret, _anchor), shift);
        if (Input.Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (Input.Input.GetKeyDown(KeyCode.Return))
        {
            // Editing ends before this frame's typed characters are read, and the event is not
            // marked used.
            DeactivateInputField();
            return;
        }
        string typed = Input.Input.InputString;
        // Skipped while control is held, so a shortcut does not also type its letter.
        if (!ctrl && typed.Length > 0) Insert(typed);
        eventData.Use();
    }

    private void MoveCaret(int to, bool extend)
    {
        _blinkStart = Time.UnscaledTime;
        // Callers may pass one step beyond either end; clamping makes that no move.
        _caret = System.Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Erase(int direction)
    {
        if (_caret == _anchor)
        {
            int other = _caret + direction;
            if (other < 0 || other > _text.Length) return;
            // Selects the single unit to remove and lets Insert delete it. In "abc" with caret 2,
            // direction -1 puts the anchor at 1, and "ac" remains with the caret at 1.
            _anchor = other;
        }
        Insert("");
    }

    /// <summary>Replaces the selection with the text; only as much as the limit leaves room for goes in.</summary>
    private void Insert(string s)
    {
        var clean = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            // Control characters are dropped, so pasted lines join into one.
            if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) continue;
            clean.Append(c);
        }
        int start = System.Math.Min(_caret, _anchor), end = System.Math.Max(_caret, _anchor);
        string rest = _text[..start] + _text[end..];
        string add = clean.ToString();
        // Room is counted without the selection, which is about to go. With limit 5, "hello" and
        // "ell" selected, pasting "abcd" leaves "ho", has room for 3, and gives "habco".
        if (_limit > 0) add = add[..System.Math.Min(add.Length, System.Math.Max(0, _limit - rest.Length))];
        // Never leave half of a surrogate pair at the cut.
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        string next = rest[..start] + add + rest[start..];
        // Set even if the text stays equal: pasting "ell" over "ell" collapses the selection but
        // raises no event.
        _caret = _anchor = start + add.Length;
        _blinkStart = Time.UnscaledTime;
        if (next != _text)
        {
            _text = next;
            UpdateLabel();
            onValueChanged.Invoke(next);
        }
    }

    /// <summary>Brings the placeholder up to date; runs after all updates.</summary>
    protected internal override void LateUpdate()
    {
        if (placeholder.IsAlive()) placeholder!.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    /// <summary>Asks for a new caret mesh only when what it shows changed (blink phase included).</summary>
    private void UpdateCaret()
    {
        // After focus is lost an existing graphic still passes, so it gets the one update that
        // empties its mesh.
        if (!_focused && !_caretGraphic.IsAlive()) return;
        if (_focused && !_caretGraphic.IsAlive())
        {
            if (!_textComponent.IsAlive()) return;
            _caretGraphic = InputCaret.Create(this, _textComponent!);
        }
        // The product runs from 0 to 2 per blink and the first half is shown. At rate 0.85, 0.5 s
        // gives 0.85 (on), 0.7 s gives 1.19 (off).
        bool shown = caretBlinkRate <= 0f || ((Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f;
        var now = (_focused, shown, _caret, _anchor, _text);
        if (now == _drawn) return;
        _drawn = now;
        _caretGraphic!.SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling a focused field ends its editing, so onEndEdit is raised here too.
        DeactivateInputField();
        base.OnDisable();
    }
}

/// <summary>
/// The caret and the selection of an input field, drawn over its text: a child of the text with
/// the same rectangle, placed from the text's laid-out characters.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    /// <summary>
    /// Both fields are filled by Create only after the component is added, so OnPopulateMesh must
    /// cope with null.
    /// </summary>
    private InputField? _field;
    private Text? _text;

    internal static InputCaret Create(InputField field, Text text)
    {
        var so = new SceneObject("Caret");
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent(text.Transform, false);
        RectTransform trt = text.rectTransform;
        // Anchors at opposite corners with no size delta stretch the rectangle over the text, also
        // when that resizes.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // The same pivot: the characters' positions are relative to the text's pivot.
        rt.Pivot = trt.Pivot;
        rt.AnchoredPosition = Vector2.Zero;
        InputCaret caret = so.AddComponent<InputCaret>();
        caret._field = field;
        caret._text = text;
        // Keeps the overlay from catching presses meant for what lies beneath.
        caret.raycastTarget = false;
        return caret;
    }

    // Plain white under the colours, whatever the process-wide default texture is.
    public override Rendering.Texture2D mainTexture => UITextures.White;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before the checks, so losing focus or the text leaves an empty mesh and the
        // caret vanishes.
        vh.Clear();
        if (!_field.IsAlive() || !_field!.isFocused || !_text.IsAlive()) return;
        Text text = _text!;
        // The text first, so the caret follows what was typed this frame.
        if (text.IsVerticesDirty)
        {
            text.Rebuild(CanvasUpdate.PreRender);
            // The rebuild was just done, so the queued one is taken out.
            CanvasUpdateRegistry.UnregisterGraphic(text);
        }
        TextGenerator gen = text.cachedTextGenerator;
        (float top, float bottom) = LineSpan(gen, text);
        int a = System.Math.Min(_field.caretPosition, _field.selectionAnchorPosition);
        int b = System.Math.Max(_field.caretPosition, _field.selectionAnchorPosition);
        // A selection replaces the caret and ignores the blink phase.
        if (a != b)
        {
            Quad(vh, X(gen, text, a), X(gen, text, b), top, bottom, _field.selectionColor);
            return;
        }
        if (!_field.DrawnCaretShown) return;
        float x = X(gen, text, a);
        // At least one unit wide, so a width of 0 still shows.
        Quad(vh, x, x + System.Math.Max(1, _field.caretWidth), top, bottom, _field.caretColor);
    }

    /// <summary>Where the caret stands before unit <paramref name="index"/>, in the text's space.</summary>
    private static float X(TextGenerator gen, Text text, int index)
    {
        List<UICharInfo> chars = gen.characters;
        if (chars.Count == 0)
        {
            Rect r = text.rectTransform.Rect;
            // With no characters, the alignment's remainder by 3 picks the column: 0 left, 1
            // centre, 2 right; a value of 4 gives the centre.
            return ((int)text.alignment % 3) switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
        }
        if (index < chars.Count) return chars[index].cursorPos.X;
        // Past the last character the caret stands at its right edge: with 3 characters, index 3
        // uses the third's position plus its width.
        UICharInfo last = chars[^1];
        return last.cursorPos.X + last.charWidth;
    }

    private static (float Top, float Bottom) LineSpan(TextGenerator gen, Text text)
    {
        // Y grows upwards, so the bottom is the top minus the height. Without lines, one font size
        // is centred instead: size 20 around 0 spans 10 to -10.
        if (gen.lines.Count > 0) return (gen.lines[0].topY, gen.lines[0].topY - gen.lines[0].height);
        Rect r = text.rectTransform.Rect;
        float h = text.fontSize;
        return (r.center.Y + h / 2f, r.center.Y - h / 2f);
    }

    private static void Quad(VertexHelper vh, float x0, float x1, float top, float bottom, Color color)
    {
        var c = (Color32)color;
        // Indexes start at the vertices already present, so the two triangles, sharing a diagonal,
        // refer to this quad's own corners.
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, bottom, 0f), c, Vector2.Zero);
        vh.AddVert(new Vector3(x0, top, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(x1, top, 0f), c, Vector2.One);
        vh.AddVert(new Vector3(x1, bottom, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
