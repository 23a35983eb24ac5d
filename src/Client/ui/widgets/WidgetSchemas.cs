using Engine.Assets;
using Engine.UI;

namespace Client.UI.Widgets;

/// <summary>Template fields of the masks, layout, controls and the program's widgets over them.</summary>
public static class WidgetSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<Mask>("UILib.Mask", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Bool("showMaskGraphic", c => c.showMaskGraphic, (c, v) => c.showMaskGraphic = v));
        ComponentSchemas.Register<RectMask2D>("UILib.RectMask2D", f => f.Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v));
        ComponentSchemas.Register<VerticalLayoutGroup>("UILib.VerticalLayoutGroup", f => LineFields(f));
        ComponentSchemas.Register<HorizontalLayoutGroup>("UILib.HorizontalLayoutGroup", f => LineFields(f));
        ComponentSchemas.Register<GridLayoutGroup>("UILib.GridLayoutGroup", f => GroupFields(f)
            .Vector2("cellSize", c => c.cellSize, (c, v) => c.cellSize = v)
            .Vector2("spacing", c => c.spacing, (c, v) => c.spacing = v)
            .Enum<Engine.UI.GridLayoutGroup.Corner>("startCorner", c => c.startCorner, (c, v) => c.startCorner = v)
            .Enum<Engine.UI.GridLayoutGroup.Axis>("startAxis", c => c.startAxis, (c, v) => c.startAxis = v)
            .Enum<Engine.UI.GridLayoutGroup.Constraint>("constraint", c => c.constraint, (c, v) => c.constraint = v)
            .Int("constraintCount", c => c.constraintCount, (c, v) => c.constraintCount = v));
        ComponentSchemas.Register<LayoutElement>("UILib.LayoutElement", f => f
            .Bool("ignoreLayout", c => c.ignoreLayout, (c, v) => c.ignoreLayout = v)
            .Float("minWidth", c => c.minWidth, (c, v) => c.minWidth = v)
            .Float("minHeight", c => c.minHeight, (c, v) => c.minHeight = v)
            .Float("preferredWidth", c => c.preferredWidth, (c, v) => c.preferredWidth = v)
            .Float("preferredHeight", c => c.preferredHeight, (c, v) => c.preferredHeight = v)
            .Float("flexibleWidth", c => c.flexibleWidth, (c, v) => c.flexibleWidth = v)
            .Float("flexibleHeight", c => c.flexibleHeight, (c, v) => c.flexibleHeight = v)
            .Int("layoutPriority", c => c.layoutPriority, (c, v) => c.layoutPriority = v));
        ComponentSchemas.Register<AspectRatioFitter>("UILib.AspectRatioFitter", f => f
            .Enum<Engine.UI.AspectRatioFitter.AspectMode>("aspectMode", c => c.aspectMode, (c, v) => c.aspectMode = v)
            .Float("aspectRatio", c => c.aspectRatio, (c, v) => c.aspectRatio = v));
        ComponentSchemas.Register<Toggle>("UILib.Toggle", f => UIComponentSchemas.SelectableFields(f)
            .Object<Graphic>("graphic", c => c.graphic, (c, v) => c.graphic = v)
            .Object<Engine.UI.ToggleGroup>("group", c => c.group, (c, v) => c.group = v)
            .Bool("isOn", c => c.isOn, (c, v) => c.SetIsOnWithoutNotify(v)));
        ComponentSchemas.Register<ToggleGroup>("UILib.ToggleGroup", f => f.Bool("allowSwitchOff", c => c.allowSwitchOff, (c, v) => c.allowSwitchOff = v));
        ComponentSchemas.Register<ToggleViewGovern>("UILib.ToggleViewGovern", f => f
            .Object<Engine.Core.SceneObject>("onView", c => c.onView, (c, v) => c.onView = v)
            .Object<Engine.Core.SceneObject>("offView", c => c.offView, (c, v) => c.offView = v));
        ComponentSchemas.Register<UISequenceFrame>("UILib.UISequenceFrame", f => f
            .Float("interval", c => c.interval, (c, v) => c.interval = v));
        ComponentSchemas.Register<ScrollRect>("UILib.ScrollRect", f => f
            .Object<Engine.UI.RectTransform>("content", c => c.content, (c, v) => c.content = v)
            .Object<Engine.UI.RectTransform>("viewport", c => c.viewport, (c, v) => c.viewport = v!)
            .Bool("horizontal", c => c.horizontal, (c, v) => c.horizontal = v)
            .Bool("vertical", c => c.vertical, (c, v) => c.vertical = v)
            .Enum<Engine.UI.ScrollRect.MovementType>("movementType", c => c.movementType, (c, v) => c.movementType = v)
            .Float("elasticity", c => c.elasticity, (c, v) => c.elasticity = v)
            .Bool("inertia", c => c.inertia, (c, v) => c.inertia = v)
            .Float("decelerationRate", c => c.decelerationRate, (c, v) => c.decelerationRate = v)
            .Float("scrollSensitivity", c => c.scrollSensitivity, (c, v) => c.scrollSensitivity = v)
            .Object<Engine.UI.Scrollbar>("verticalScrollbar", c => c.verticalScrollbar, (c, v) => c.verticalScrollbar = v));
        ComponentSchemas.Register<Scrollbar>("UILib.Scrollbar", f => UIComponentSchemas.SelectableFields(f)
            .Object<Engine.UI.RectTransform>("handleRect", c => c.handleRect, (c, v) => c.handleRect = v)
            .Enum<Engine.UI.Scrollbar.Direction>("direction", c => c.direction, (c, v) => c.direction = v)
            .Float("size", c => c.size, (c, v) => c.size = v)
            .Float("value", c => c.value, (c, v) => c.SetValueWithoutNotify(v)));
        ComponentSchemas.Register<InputField>("UILib.InputField", f => UIComponentSchemas.SelectableFields(f)
            .Object<Engine.UI.Text>("textComponent", c => c.textComponent, (c, v) => c.textComponent = v)
            .Object<Graphic>("placeholder", c => c.placeholder, (c, v) => c.placeholder = v)
            .Int("characterLimit", c => c.characterLimit, (c, v) => c.characterLimit = v)
            .Enum<Engine.UI.InputField.ContentType>("contentType", c => c.contentType, (c, v) => c.contentType = v)
            .String("text", c => c.text, (c, v) => c.SetTextWithoutNotify(v))
            .Bool("isSelectHidePlaceHolder", c => c.isSelectHidePlaceHolder, (c, v) => c.isSelectHidePlaceHolder = v));
        ComponentSchemas.Register<Dropdown>("UILib.Dropdown", f => UIComponentSchemas.SelectableFields(f)
            .Object<Engine.UI.RectTransform>("template", c => c.template, (c, v) => c.template = v)
            .Object<Engine.UI.Text>("captionText", c => c.captionText, (c, v) => c.captionText = v)
            .Object<Engine.UI.Text>("itemText", c => c.itemText, (c, v) => c.itemText = v)
            .Strings("options", c => c.options.Select(static o => o.text).ToArray(), (c, v) =>
            {
                c.ClearOptions();
                c.AddOptions(v);
            }));
        ComponentSchemas.Register<EmptyGraphic>("UILib.EmptyGraphic", f => UIComponentSchemas.GraphicFields(f));
        ComponentSchemas.Register<PolygonGraphic>("UILib.PolygonGraphic", f => UIComponentSchemas.GraphicFields(f));
        ComponentSchemas.Register<ColorGraphic>("UILib.ColorGraphic", f => UIComponentSchemas.ImageFields(f));
        ComponentSchemas.Register<RawImageBorder>("UILib.RawImageBorder", f => f
            .Vector4("border", c => c.border, (c, v) => c.border = v));
    }

    private static ComponentSchemaBuilder<T> GroupFields<T>(ComponentSchemaBuilder<T> f) where T : LayoutGroup => f
        .Vector4("padding", c => new System.Numerics.Vector4(c.padding.left, c.padding.right, c.padding.top, c.padding.bottom),
            (c, v) => c.padding = new Engine.Math.RectOffset((int)v.X, (int)v.Y, (int)v.Z, (int)v.W))
        .Enum<TextAnchor>("childAlignment", c => c.childAlignment, (c, v) => c.childAlignment = v);

    private static ComponentSchemaBuilder<T> LineFields<T>(ComponentSchemaBuilder<T> f) where T : HorizontalOrVerticalLayoutGroup => GroupFields(f)
        .Float("spacing", c => c.spacing, (c, v) => c.spacing = v)
        .Bool("childControlWidth", c => c.childControlWidth, (c, v) => c.childControlWidth = v)
        .Bool("childControlHeight", c => c.childControlHeight, (c, v) => c.childControlHeight = v)
        .Bool("childForceExpandWidth", c => c.childForceExpandWidth, (c, v) => c.childForceExpandWidth = v)
        .Bool("childForceExpandHeight", c => c.childForceExpandHeight, (c, v) => c.childForceExpandHeight = v);
}
