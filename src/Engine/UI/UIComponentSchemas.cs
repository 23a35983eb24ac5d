using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The saved fields of the engine's UI components, for templates.</summary>
public static class UIComponentSchemas
{
    private static bool s_done;

    /// <summary>Registers every engine UI component type (once; later calls do nothing).</summary>
    public static void Register()
    {
        if (s_done) return;
        s_done = true;
        ComponentSchemas.Register<RectTransform>("RectTransform", f => RectFields(f));
        ComponentSchemas.Register<Canvas>("Canvas", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Enum<RenderMode>("renderMode", c => c.renderMode, (c, v) => c.renderMode = v)
            .Object<Camera>("worldCamera", c => c.worldCamera, (c, v) => c.worldCamera = v)
            .Float("planeDistance", c => c.planeDistance, (c, v) => c.planeDistance = v)
            .Bool("pixelPerfect", c => c.pixelPerfect, (c, v) => c.pixelPerfect = v)
            .Bool("overrideSorting", c => c.overrideSorting, (c, v) => c.overrideSorting = v)
            .String("sortingLayerName", c => c.sortingLayerName, (c, v) => c.sortingLayerName = v)
            .Int("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v)
            .Int("additionalShaderChannels", c => (int)c.additionalShaderChannels, (c, v) => c.additionalShaderChannels = (AdditionalCanvasShaderChannels)v));
        ComponentSchemas.Register<CanvasScaler>("CanvasScaler", f => f
            .Enum<ScaleMode>("uiScaleMode", c => c.uiScaleMode, (c, v) => c.uiScaleMode = v)
            .Vector2("referenceResolution", c => c.referenceResolution, (c, v) => c.referenceResolution = v)
            .Enum<ScreenMatchMode>("screenMatchMode", c => c.screenMatchMode, (c, v) => c.screenMatchMode = v)
            .Float("matchWidthOrHeight", c => c.matchWidthOrHeight, (c, v) => c.matchWidthOrHeight = v)
            .Float("scaleFactor", c => c.scaleFactor, (c, v) => c.scaleFactor = v)
            .Float("referencePixelsPerUnit", c => c.referencePixelsPerUnit, (c, v) => c.referencePixelsPerUnit = v)
            .Float("minimumScaleFactor", c => c.minimumScaleFactor, (c, v) => c.minimumScaleFactor = float.IsFinite(v) ? System.Math.Clamp(v, 0f, 4f) : 0f));
        ComponentSchemas.Register<CanvasRenderer>("CanvasRenderer");
        ComponentSchemas.Register<GraphicRaycaster>("GraphicRaycaster", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Bool("ignoreReversedGraphics", c => c.ignoreReversedGraphics, (c, v) => c.ignoreReversedGraphics = v)
            .Enum<GraphicRaycaster.BlockingObjects>("blockingObjects", c => c.blockingObjects, (c, v) => c.blockingObjects = v));
        ComponentSchemas.Register<EventSystem>("EventSystem", f => f
            .Int("pixelDragThreshold", c => c.pixelDragThreshold, (c, v) => c.pixelDragThreshold = v)
            .Bool("sendNavigationEvents", c => c.sendNavigationEvents, (c, v) => c.sendNavigationEvents = v));
        ComponentSchemas.Register<StandaloneInputModule>("StandaloneInputModule");
        ComponentSchemas.Register<Image>("Image", f => ImageFields(f));
        ComponentSchemas.Register<RawImage>("RawImage", f => RawImageFields(f));
        ComponentSchemas.Register<Text>("Text", f => TextFields(f));
        ComponentSchemas.Register<Button>("Button", f => SelectableFields(f));
        ComponentSchemas.Register<Slider>("Slider", f => SliderFields(f));
        ComponentSchemas.Register<ContentSizeFitter>("ContentSizeFitter", f => FitterFields(f));
    }

    public static ComponentSchemaBuilder<RectTransform> RectFields(ComponentSchemaBuilder<RectTransform> f) => f
        .Vector2("anchorMin", c => c.AnchorMin, (c, v) => c.AnchorMin = v)
        .Vector2("anchorMax", c => c.AnchorMax, (c, v) => c.AnchorMax = v)
        .Vector2("pivot", c => c.Pivot, (c, v) => c.Pivot = v)
        .Vector2("sizeDelta", c => c.SizeDelta, (c, v) => c.SizeDelta = v)
        .Vector2("anchoredPosition", c => c.AnchoredPosition, (c, v) => c.AnchoredPosition = v);

    public static ComponentSchemaBuilder<T> GraphicFields<T>(ComponentSchemaBuilder<T> f) where T : Graphic => f
        .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
        .Color("color", c => c.color, (c, v) => c.color = v)
        .Bool("raycastTarget", c => c.raycastTarget, (c, v) => c.raycastTarget = v)
        .Asset<Material>("material", c => c.material == c.defaultMaterial ? null : c.material, (c, v) => c.material = v!);

    public static ComponentSchemaBuilder<T> ImageFields<T>(ComponentSchemaBuilder<T> f) where T : Image => GraphicFields(f)
        .Asset<Sprite>("sprite", c => c.sprite, (c, v) => c.sprite = v)
        .Enum<Image.Type>("type", c => c.type, (c, v) => c.type = v)
        .Bool("preserveAspect", c => c.preserveAspect, (c, v) => c.preserveAspect = v)
        .Bool("fillCenter", c => c.fillCenter, (c, v) => c.fillCenter = v)
        .Enum<Image.FillMethod>("fillMethod", c => c.fillMethod, (c, v) => c.fillMethod = v)
        .Float("fillAmount", c => c.fillAmount, (c, v) => c.fillAmount = v)
        .Bool("fillClockwise", c => c.fillClockwise, (c, v) => c.fillClockwise = v)
        .Int("fillOrigin", c => c.fillOrigin, (c, v) => c.fillOrigin = v);

    public static ComponentSchemaBuilder<T> RawImageFields<T>(ComponentSchemaBuilder<T> f) where T : RawImage => GraphicFields(f)
        .Asset<Texture2D>("texture", c => c.texture, (c, v) => c.texture = v)
        .Vector4("uvRect", c => new Vector4(c.uvRect.x, c.uvRect.y, c.uvRect.width, c.uvRect.height), (c, v) => c.uvRect = new Rect(v.X, v.Y, v.Z, v.W));

    public static ComponentSchemaBuilder<T> TextFields<T>(ComponentSchemaBuilder<T> f) where T : Text => GraphicFields(f)
        .Asset<Font>("font", c => c.font, (c, v) => c.font = v)
        .String("text", c => c.text, (c, v) => c.text = v)
        .Int("fontSize", c => c.fontSize, (c, v) => c.fontSize = v)
        .Enum<FontStyle>("fontStyle", c => c.fontStyle, (c, v) => c.fontStyle = v)
        .Float("lineSpacing", c => c.lineSpacing, (c, v) => c.lineSpacing = v)
        .Bool("supportRichText", c => c.supportRichText, (c, v) => c.supportRichText = v)
        .Enum<TextAnchor>("alignment", c => c.alignment, (c, v) => c.alignment = v)
        .Bool("alignByGeometry", c => c.alignByGeometry, (c, v) => c.alignByGeometry = v)
        .Enum<HorizontalWrapMode>("horizontalOverflow", c => c.horizontalOverflow, (c, v) => c.horizontalOverflow = v)
        .Enum<VerticalWrapMode>("verticalOverflow", c => c.verticalOverflow, (c, v) => c.verticalOverflow = v)
        .Bool("resizeTextForBestFit", c => c.resizeTextForBestFit, (c, v) => c.resizeTextForBestFit = v)
        .Int("resizeTextMinSize", c => c.resizeTextMinSize, (c, v) => c.resizeTextMinSize = v)
        .Int("resizeTextMaxSize", c => c.resizeTextMaxSize, (c, v) => c.resizeTextMaxSize = v);

    public static ComponentSchemaBuilder<T> SelectableFields<T>(ComponentSchemaBuilder<T> f) where T : Selectable => f
        .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
        .Bool("interactable", c => c.interactable, (c, v) => c.interactable = v)
        .Object<Graphic>("targetGraphic", c => c.targetGraphic, (c, v) => c.targetGraphic = v)
        .Enum<Selectable.Transition>("transition", c => c.transition, (c, v) => c.transition = v)
        .Color("normalColor", c => c.normalColor, (c, v) => c.normalColor = v)
        .Color("highlightedColor", c => c.highlightedColor, (c, v) => c.highlightedColor = v)
        .Color("pressedColor", c => c.pressedColor, (c, v) => c.pressedColor = v)
        .Color("disabledColor", c => c.disabledColor, (c, v) => c.disabledColor = v);

    public static ComponentSchemaBuilder<T> SliderFields<T>(ComponentSchemaBuilder<T> f) where T : Slider => SelectableFields(f)
        .Object<RectTransform>("fillRect", c => c.fillRect, (c, v) => c.fillRect = v)
        .Object<RectTransform>("handleRect", c => c.handleRect, (c, v) => c.handleRect = v)
        .Enum<Slider.Direction>("direction", c => c.direction, (c, v) => c.direction = v)
        .Float("minValue", c => c.minValue, (c, v) => c.minValue = v)
        .Float("maxValue", c => c.maxValue, (c, v) => c.maxValue = v)
        .Bool("wholeNumbers", c => c.wholeNumbers, (c, v) => c.wholeNumbers = v)
        .Float("value", c => c.value, (c, v) => c.SetValueWithoutNotify(v));

    public static ComponentSchemaBuilder<T> FitterFields<T>(ComponentSchemaBuilder<T> f) where T : ContentSizeFitter => f
        .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
        .Enum<ContentSizeFitter.FitMode>("horizontalFit", c => c.horizontalFit, (c, v) => c.horizontalFit = v)
        .Enum<ContentSizeFitter.FitMode>("verticalFit", c => c.verticalFit, (c, v) => c.verticalFit = v);
}
