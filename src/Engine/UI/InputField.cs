using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// One line of editable text: selected by a press, it takes the window's typed characters
/// (input-method commits included), editing keys and the clipboard; the text never passes the
/// character limit; the placeholder shows exactly while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Password = 7 }

    public sealed class OnChangeEvent : UIEvent<string>;
    public sealed class SubmitEvent : UIEvent<string>;

    private string _text = "";
    private int _limit;
    private Text? _textComponent;
    private bool _focused;
    private int _caret, _anchor;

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

    /// <summary>Where typing goes (0 to the text's length).</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = System.Math.Clamp(value, 0, _text.Length); }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = System.Math.Clamp(value, 0, _text.Length);
    }

    public string SelectedText => _text.Substring(System.Math.Min(_caret, _anchor), System.Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        string v = value ?? "";
        if (_limit > 0 && v.Length > _limit) v = v[.._limit];
        if (v == _text) return;
        _text = v;
        _caret = System.Math.Min(_caret, v.Length);
        _anchor = System.Math.Min(_anchor, v.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive()) _textComponent!.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
    }

    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        caretPosition = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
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
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.Input.GetKey(KeyCode.LeftControl) || Input.Input.GetKey(KeyCode.RightControl);
        bool shift = Input.Input.GetKey(KeyCode.LeftShift) || Input.Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
        if (ctrl && (Input.Input.GetKeyDown(KeyCode.C) || Input.Input.GetKeyDown(KeyCode.X)) && _caret != _anchor && contentType != ContentType.Password)
        {
            Clipboard.Text = SelectedText;
            if (Input.Input.GetKeyDown(KeyCode.X)) Insert("");
        }
        if (ctrl && Input.Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.Text);
        if (Input.Input.GetKeyDown(KeyCode.Backspace)) Erase(-1);
        if (Input.Input.GetKeyDown(KeyCode.Delete)) Erase(1);
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(_caret == _anchor || shift ? _caret - 1 : System.Math.Min(_caret, _anchor), shift);
        if (Input.Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(_caret == _anchor || shift ? _caret + 1 : System.Math.Max(_caret, _anchor), shift);
        if (Input.Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (Input.Input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            return;
        }
        string typed = Input.Input.InputString;
        if (!ctrl && typed.Length > 0) Insert(typed);
        eventData.Use();
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = System.Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Erase(int direction)
    {
        if (_caret == _anchor)
        {
            int other = _caret + direction;
            if (other < 0 || other > _text.Length) return;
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
            if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) continue;
            clean.Append(c);
        }
        int start = System.Math.Min(_caret, _anchor), end = System.Math.Max(_caret, _anchor);
        string rest = _text[..start] + _text[end..];
        string add = clean.ToString();
        if (_limit > 0) add = add[..System.Math.Min(add.Length, System.Math.Max(0, _limit - rest.Length))];
        // Never leave half of a surrogate pair at the cut.
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        string next = rest[..start] + add + rest[start..];
        _caret = _anchor = start + add.Length;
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
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
