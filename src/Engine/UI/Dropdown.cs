using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option in its caption; a click opens a list made from its template (one copy
/// of the template's item per option) over a full-screen blocker; choosing an item or clicking
/// the blocker closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData(string text)
    {
        public string text { get; set; } = text;
    }

    public sealed class DropdownEvent : UIEvent<int>;

    private int _value;
    private SceneObject? _list, _blocker;

    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    /// <summary>The label of the template's item; each copy shows its option's text there.</summary>
    public Text? itemText { get; set; }
    public List<OptionData> options { get; set; } = [];
    public DropdownEvent onValueChanged { get; set; } = new();

    public bool IsExpanded => _list.IsAlive();

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        int v = options.Count == 0 ? 0 : System.Math.Clamp(input, 0, options.Count - 1);
        if (v == _value && captionText?.text == CaptionOf(v)) return;
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(v);
    }

    private string CaptionOf(int i) => i >= 0 && i < options.Count ? options[i].text : "";

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (string t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>The same from an array (what a script hands over as a table).</summary>
    public void AddOptions(string[] texts) => AddOptions((IEnumerable<string>)texts);

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText.IsAlive()) captionText!.text = CaptionOf(_value);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (a copy of the template beside it, with one item per option).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || !template.IsAlive()) return;
        Canvas? root = GetComponentInParentCanvas();
        if (root is null) return;
        Toggle? itemToggle = template!.SceneObject.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null) return;
        _blocker = MakeBlocker(root);
        _list = Instantiation.Instantiate(template.SceneObject, template.Parent);
        _list.Name = "Dropdown List";
        // Above the blocker, so items take the clicks and everything else closes the list.
        _list.Transform.SetParent(root.Transform, true);
        // Drawn and hit above everything of the dropdown's sorting layer, even from a nested canvas.
        string layer = SortingCanvasLayer();
        AddSorting(_blocker, layer, ListSortingOrder - 1);
        AddSorting(_list, layer, ListSortingOrder);
        _list.SetActive(true);
        Toggle listItem = _list.GetComponentInChildren<Toggle>(true)!;
        Transform container = listItem.Transform.Parent!;
        listItem.SceneObject.SetActive(false);
        for (int i = 0; i < options.Count; i++)
        {
            SceneObject copy = Instantiation.Instantiate(listItem.SceneObject, container);
            copy.Name = $"Item {i}: {options[i].text}";
            copy.SetActive(true);
            var rt = (RectTransform)copy.Transform;
            var original = (RectTransform)itemToggle.Transform;
            rt.SizeDelta = original.SizeDelta;
            rt.AnchoredPosition = original.AnchoredPosition - new Vector2(0, i * original.Size.Y);
            Toggle t = copy.GetComponent<Toggle>()!;
            t.SetIsOnWithoutNotify(i == _value);
            if (copy.GetComponentInChildren<Text>() is { } label) label.text = options[i].text;
            int index = i;
            t.onValueChanged.AddListener(_ => OnSelectItem(index));
        }
    }

    private const int ListSortingOrder = 30000;

    private string SortingCanvasLayer()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && (c.overrideSorting || c.isRootCanvas)) return c.sortingLayerName;
        }
        return "Default";
    }

    private static void AddSorting(SceneObject so, string layer, int order)
    {
        Canvas canvas = so.GetComponent<Canvas>() ?? so.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = layer;
        canvas.sortingOrder = order;
        if (so.GetComponent<GraphicRaycaster>() is null) so.AddComponent<GraphicRaycaster>();
    }

    private Canvas? GetComponentInParentCanvas()
    {
        Canvas? found = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        }
        return found;
    }

    private SceneObject MakeBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker");
        RectTransform rt = blocker.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // Under the list: the list is drawn and hit after it.
        Image img = blocker.AddComponent<Image>();
        img.color = new Engine.Math.Color(0, 0, 0, 0);
        Button b = blocker.AddComponent<Button>();
        b.transition = Transition.None;
        b.onClick.AddListener(Hide);
        return blocker;
    }

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list.IsAlive()) Destroy(_list);
        if (_blocker.IsAlive()) Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
