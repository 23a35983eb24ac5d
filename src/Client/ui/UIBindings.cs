using Engine.UI;
using Lua;

// The engine's UI classes as the scripts hold them, in the module "Engine". Members listed
// under Ignore are engine-internal.

[assembly: LuaBindType(typeof(RectTransform), Module = "Engine", Ignore = [nameof(RectTransform.RectChanged), nameof(RectTransform.RectVersion)])]
[assembly: LuaBindType(typeof(Canvas), Module = "Engine", Ignore = [nameof(Canvas.DrawRecords), nameof(Canvas.AllCanvases)])]
[assembly: LuaBindType(typeof(CanvasScaler), Module = "Engine")]
[assembly: LuaBindType(typeof(CanvasRenderer), Module = "Engine", Ignore = [nameof(CanvasRenderer.Version)])]
[assembly: LuaBindType(typeof(Graphic), Module = "Engine", Ignore = [nameof(Graphic.Rebuild), nameof(Graphic.IsVerticesDirty), nameof(Graphic.StateTint)])]
[assembly: LuaBindType(typeof(MaskableGraphic), Module = "Engine")]
[assembly: LuaBindType(typeof(Image), Module = "Engine")]
[assembly: LuaBindType(typeof(RawImage), Module = "Engine")]
[assembly: LuaBindType(typeof(Text), Module = "Engine", Ignore = [nameof(Text.cachedTextGenerator), nameof(Text.cachedTextGeneratorForLayout), nameof(Text.GetGenerationSettings), nameof(Text.mainAtlas)])]
[assembly: LuaBindType(typeof(Selectable), Module = "Engine")]
[assembly: LuaBindType(typeof(Button), Module = "Engine")]
[assembly: LuaBindType(typeof(Button.ButtonClickedEvent), Module = "Engine", Name = "ButtonClickedEvent")]
[assembly: LuaBindType(typeof(Slider), Module = "Engine")]
[assembly: LuaBindType(typeof(Slider.SliderEvent), Module = "Engine", Name = "SliderEvent")]
[assembly: LuaBindType(typeof(ContentSizeFitter), Module = "Engine")]
[assembly: LuaBindType(typeof(EventSystem), Module = "Engine")]
[assembly: LuaBindType(typeof(GraphicRaycaster), Module = "Engine")]
[assembly: LuaBindType(typeof(StandaloneInputModule), Module = "Engine", Ignore = [nameof(StandaloneInputModule.PointerData)])]
[assembly: LuaBindType(typeof(PointerEventData), Module = "Engine")]
[assembly: LuaBindType(typeof(Sprite), Module = "Engine")]
[assembly: LuaBindType(typeof(Font), Module = "Engine", Ignore = [nameof(Font.Atlas), nameof(Font.textureRebuilt)])]
[assembly: LuaBindType(typeof(UIEvent), Module = "Engine")]
