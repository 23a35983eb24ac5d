using Engine.Assets;

namespace UI;

/// <summary>The saved fields of the input listeners and eventers, for templates.</summary>
public static class InputSchemas
{
    private static bool s_done;

    public static void RegisterAll()
    {
        if (s_done) return;
        s_done = true;
        ComponentSchemas.Register<ClickLuaListener>("UI.ClickLuaListener", Press);
        ComponentSchemas.Register<ButtonLuaListener>("UI.ButtonLuaListener", Press);
        ComponentSchemas.Register<ClickListener>("UI.ClickListener", Press);
        ComponentSchemas.Register<ButtonListener>("UI.ButtonListener", Press);
        ComponentSchemas.Register<DragLuaListener>("UI.DragLuaListener");
        ComponentSchemas.Register<DragListener>("UI.DragListener");
        ComponentSchemas.Register<EventLuaListener>("UI.EventLuaListener");
        ComponentSchemas.Register<EventListener>("UI.EventListener");
        ComponentSchemas.Register<InputFieldLuaListener>("UI.InputFieldLuaListener");
        ComponentSchemas.Register<ToggleLuaListener>("UI.ToggleLuaListener");
        ComponentSchemas.Register<DropdownLuaListener>("UI.DropdownLuaListener");
        ComponentSchemas.Register<MonoHelper>("MonoHelper");
        ComponentSchemas.Register<PenetrateEventer>("UI.PenetrateEventer", f => f.Bool("isPenetrateOnce", c => c.isPenetrateOnce, (c, v) => c.isPenetrateOnce = v));
        ComponentSchemas.Register<PenetratePointerEventer>("UI.PenetratePointerEventer", f => f.Bool("isPenetrateOnce", c => c.isPenetrateOnce, (c, v) => c.isPenetrateOnce = v));
        ComponentSchemas.Register<PenetrateClickEventer>("UI.PenetrateClickEventer", f => f.Bool("PenetrateOneLayer", c => c.PenetrateOneLayer, (c, v) => c.PenetrateOneLayer = v));
        ComponentSchemas.Register<PenetrateScrollRectEventer>("UI.PenetrateScrollRectEventer", f => f.Object<Client.UI.Widgets.ScrollRect>("scrollRect", c => c.scrollRect, (c, v) => c.scrollRect = v));
        ComponentSchemas.Register<PenetrateDragEventer>("UI.PenetrateDragEventer", f => f.Bool("isPenetrateOnce", c => c.isPenetrateOnce, (c, v) => c.isPenetrateOnce = v));
    }

    private static void Press<T>(ComponentSchemaBuilder<T> f) where T : PressListener =>
        f.Float("longPressDuration", c => c.longPressDuration, (c, v) => c.longPressDuration = v);
}
