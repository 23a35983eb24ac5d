using Client.UI.Widgets;
using Engine.Assets;
using Engine.Core;

namespace Client.UI.Framework;

/// <summary>Template fields of the viewer, the binders and the login animation.</summary>
public static class FrameworkSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<UIViewBinder>("UILib.UIViewBinder", f => f
            .Objects<EngineObject>("fields", c => c.fields.Select(static b => b?.obj).ToArray(),
                (c, v) => c.fields = v.Select(static o => new UIViewBinder.UIBindField { obj = o }).ToArray()));
        ComponentSchemas.Register<UIViewer>("UILib.UIViewer", f => f
            .Objects<UIViewBinder>("binders", c => c.binders, (c, v) => c.binders = v.Where(static b => b is not null).ToArray()!));
        ComponentSchemas.Register<global::UI.LoginLong>("UI.LoginLong", f => f
            .Object<SceneObject>("first", c => c.first, (c, v) => c.first = v)
            .Object<SceneObject>("second", c => c.second, (c, v) => c.second = v));
    }
}
