using Engine.Core;
using Engine.UI;
using Lua;
using Widgets = Client.UI.Widgets;

namespace UI;

/// <summary>
/// The bindings of one control listener: added once per control (a second <c>Get</c> adds no
/// second Lua call per change) and removed again by the listener alone, so other subscribers of
/// the control keep theirs.
/// </summary>
internal struct ControlBinding<TControl> where TControl : Component
{
    private TControl? _bound;
    private Action? _unbind;

    /// <summary>The control of the object; binds it unless already bound. Throws when the object has none.</summary>
    public TControl Bind(Component owner, Action<TControl> subscribe, Action<TControl> unsubscribe, string what)
    {
        TControl? control = owner.GetComponent<TControl>();
        if (control is null)
        {
            Unbind();
            throw new InvalidOperationException($"{owner.SceneObject.Name} has no {what}");
        }
        if (ReferenceEquals(control, _bound)) return control;
        Unbind();
        subscribe(control);
        _bound = control;
        _unbind = () => unsubscribe(control);
        return control;
    }

    public void Unbind()
    {
        if (_bound.IsAlive()) _unbind?.Invoke();
        _bound = null;
        _unbind = null;
    }
}

/// <summary>The text of the object's input field to Lua, on each change and when editing ends.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
[RequireComponent(typeof(Widgets.InputField))]
public sealed class InputFieldLuaListener : Behaviour
{
    private Widgets.InputField? mInputField;
    private ControlBinding<Widgets.InputField> _binding;
    private readonly Action<string> _changed, _ended;

    public LuaFunction? onValueChanged;
    public LuaFunction? onEndEdit;

    public InputFieldLuaListener()
    {
        _changed = OnValueChanged;
        _ended = OnEndEdit;
    }

    public static InputFieldLuaListener Get(SceneObject go)
    {
        InputFieldLuaListener l = ListenerGet.On<InputFieldLuaListener>(go);
        l.SetInputField();
        return l;
    }

    public static InputFieldLuaListener Get(Component component) => Get(component.SceneObject);

    public void SetInputField()
    {
        mInputField = null;
        mInputField = _binding.Bind(this,
            c => { c.onValueChanged.AddListener(_changed); c.onEndEdit.AddListener(_ended); },
            c => { c.onValueChanged.RemoveListener(_changed); c.onEndEdit.RemoveListener(_ended); },
            "UILib.InputField");
    }

    public void OnValueChanged(string text) => LuaRefs.Call(onValueChanged, text);

    public void OnEndEdit(string text) => LuaRefs.Call(onEndEdit, text);

    protected override void OnDestroy()
    {
        _binding.Unbind();
        mInputField = null;
        LuaRefs.DisposeLive(onValueChanged, onEndEdit);
        onValueChanged = onEndEdit = null;
    }
}

/// <summary>The on/off value of the object's toggle to Lua; on request Lua takes the toggle's clicks instead of the switch.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
[RequireComponent(typeof(Widgets.Toggle))]
public sealed class ToggleLuaListener : Behaviour
{
    private Widgets.Toggle? mToggle;
    private ControlBinding<Widgets.Toggle> _binding;
    private Widgets.Toggle? _clickTaken;
    private readonly Action<bool> _changed, _clicked;

    public LuaFunction? onValueChanged;
    /// <summary>Read at each click, so a function written later gets the clicks of an earlier take-over.</summary>
    public LuaFunction? onClick;

    public ToggleLuaListener()
    {
        _changed = OnValueChanged;
        _clicked = OnClick;
    }

    public static ToggleLuaListener Get(SceneObject go)
    {
        ToggleLuaListener l = ListenerGet.On<ToggleLuaListener>(go);
        l.SetToggle();
        return l;
    }

    public static ToggleLuaListener Get(Component component) => Get(component.SceneObject);

    public void SetToggle()
    {
        mToggle = null;
        mToggle = _binding.Bind(this, c => c.onValueChanged.AddListener(_changed), c => c.onValueChanged.RemoveListener(_changed), "UILib.Toggle");
    }

    /// <summary>From now on a click calls Lua with the current value and switches nothing; a second call replaces the action.</summary>
    public void BindClickEvent(LuaFunction? function)
    {
        onClick = function;
        Widgets.Toggle toggle = GetComponent<Widgets.Toggle>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no UILib.Toggle");
        toggle.ClearLuaClick();
        toggle.BindClickEvent(_clicked);
        _clickTaken = toggle;
    }

    public void OnValueChanged(bool isOn) => LuaRefs.Call(onValueChanged, isOn);

    public void OnClick(bool isOn) => LuaRefs.Call(onClick, isOn);

    protected override void OnDestroy()
    {
        _binding.Unbind();
        mToggle = null;
        // Clicks switch the toggle again.
        if (_clickTaken.IsAlive()) _clickTaken!.ClearLuaClick();
        _clickTaken = null;
        LuaRefs.DisposeLive(onValueChanged, onClick);
        onValueChanged = onClick = null;
    }
}

/// <summary>The index of the option chosen in the object's dropdown to Lua.</summary>
[LuaBind(Module = "UI", Base = typeof(Component))]
[RequireComponent(typeof(Widgets.Dropdown))]
public sealed class DropdownLuaListener : Behaviour
{
    private Widgets.Dropdown? mDropdown;
    private ControlBinding<Widgets.Dropdown> _binding;
    private readonly Action<int> _changed;

    public LuaFunction? onValueChanged;

    public DropdownLuaListener() => _changed = OnValueChanged;

    public static DropdownLuaListener Get(SceneObject go)
    {
        DropdownLuaListener l = ListenerGet.On<DropdownLuaListener>(go);
        l.SetDropdown();
        return l;
    }

    public static DropdownLuaListener Get(Component component) => Get(component.SceneObject);

    public void SetDropdown()
    {
        mDropdown = null;
        mDropdown = _binding.Bind(this, c => c.onValueChanged.AddListener(_changed), c => c.onValueChanged.RemoveListener(_changed), "UILib.Dropdown");
    }

    public void OnValueChanged(int index) => LuaRefs.Call(onValueChanged, index);

    protected override void OnDestroy()
    {
        _binding.Unbind();
        mDropdown = null;
        LuaRefs.DisposeLive(onValueChanged);
        onValueChanged = null;
    }
}
