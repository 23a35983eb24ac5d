using Engine.UI;
using Lua;

// The engine's widget classes the program's widgets extend, in the module "Engine".

[assembly: LuaBindType(typeof(Toggle), Module = "Engine")]
[assembly: LuaBindType(typeof(Toggle.ToggleEvent), Module = "Engine", Name = "ToggleEvent")]
[assembly: LuaBindType(typeof(ToggleGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(ScrollRect), Module = "Engine")]
[assembly: LuaBindType(typeof(ScrollRect.ScrollRectEvent), Module = "Engine", Name = "ScrollRectEvent")]
[assembly: LuaBindType(typeof(Scrollbar), Module = "Engine")]
[assembly: LuaBindType(typeof(Scrollbar.ScrollEvent), Module = "Engine", Name = "ScrollEvent")]
[assembly: LuaBindType(typeof(LayoutGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(HorizontalOrVerticalLayoutGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(HorizontalLayoutGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(VerticalLayoutGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(GridLayoutGroup), Module = "Engine")]
[assembly: LuaBindType(typeof(LayoutElement), Module = "Engine")]
[assembly: LuaBindType(typeof(AspectRatioFitter), Module = "Engine")]
[assembly: LuaBindType(typeof(Mask), Module = "Engine")]
[assembly: LuaBindType(typeof(RectMask2D), Module = "Engine")]
[assembly: LuaBindType(typeof(InputField), Module = "Engine")]
[assembly: LuaBindType(typeof(InputField.OnChangeEvent), Module = "Engine", Name = "InputFieldChangeEvent")]
[assembly: LuaBindType(typeof(InputField.SubmitEvent), Module = "Engine", Name = "InputFieldSubmitEvent")]
[assembly: LuaBindType(typeof(Dropdown), Module = "Engine", Ignore = [nameof(Dropdown.options)])]
[assembly: LuaBindType(typeof(Dropdown.DropdownEvent), Module = "Engine", Name = "DropdownEvent")]
