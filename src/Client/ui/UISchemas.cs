using Client.UI.Framework;
using Client.UI.Widgets;
using Engine.Assets;
using Engine.UI;

namespace Client.UI;

/// <summary>The saved fields of the program's UI components (and the engine's), for templates and the content tool.</summary>
public static class UISchemas
{
    private static readonly Lock s_lock = new();
    private static Task? s_registration;
    private static int s_waited;

    /// <summary>
    /// Starts the registration on a worker (the program, at its start: it needs neither the engine
    /// nor Lua); <see cref="RegisterAll"/> then waits for it. The worker is a thread of its own: at
    /// the program's start the thread pool is not running yet, and starting it would hold the
    /// registration back.
    /// </summary>
    public static void BeginRegisterAll()
    {
        lock (s_lock)
        {
            if (s_registration is not null) return;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            s_registration = done.Task;
            new Thread(() =>
            {
                try
                {
                    Register();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }) { IsBackground = true, Name = "UISchemas" }.Start();
        }
    }

    /// <summary>Registers every UI component type (once); a failure is thrown to the first caller only, as when registered here.</summary>
    public static void RegisterAll()
    {
        Task? registration;
        lock (s_lock)
        {
            registration = s_registration;
            s_registration ??= Task.CompletedTask;
        }
        if (registration is null)
        {
            Register();
            return;
        }
        if (Interlocked.Exchange(ref s_waited, 1) == 0) registration.GetAwaiter().GetResult();
        else ((IAsyncResult)registration).AsyncWaitHandle.WaitOne();
    }

    private static void Register()
    {
        UIComponentSchemas.Register();
        Widgets.UIResMarkerSchemas.Register();
        ComponentSchemas.Register<Widgets.Image>("UILib.Image", f => UIComponentSchemas.ImageFields(f)
            .Bool("autoNativeSize", c => c.autoNativeSize, (c, v) => c.autoNativeSize = v)
            .String("atlas", c => c.atlas ?? "", (c, v) => c.atlas = v)
            .Int("curSpriteIndex", c => c.curSpriteIndex, (c, v) => c.curSpriteIndex = v));
        ComponentSchemas.Register<Widgets.RawImage>("UILib.RawImage", f => UIComponentSchemas.RawImageFields(f)
            .Bool("autoNativeSize", c => c.autoNativeSize, (c, v) => c.autoNativeSize = v)
            .Vector2("eventSize", c => c.eventSize, (c, v) => c.eventSize = v));
        ComponentSchemas.Register<Widgets.Text>("UILib.Text", f => UIComponentSchemas.TextFields(f));
        ComponentSchemas.Register<Widgets.Button>("UILib.Button", f => UIComponentSchemas.SelectableFields(f));
        ComponentSchemas.Register<Widgets.Slider>("UILib.Slider", f => UIComponentSchemas.SliderFields(f));
        ComponentSchemas.Register<Widgets.ContentSizeFitter>("UILib.ContentSizeFitter", f => UIComponentSchemas.FitterFields(f));
        ComponentSchemas.Register<global::UI.UIClipper>("UI.UIClipper");
        ComponentSchemas.Register<global::UI.UIDepth>("UI.UIDepth", f => f
            .Enum<global::UI.UIDepth.DepthType>("type", c => c.type, (c, v) => c.type = v)
            .String("layerName", c => c.layerName ?? "", (c, v) => c.layerName = v)
            .Int("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v));
        ComponentSchemas.Register<OrientationAdaptBehaviour>("OrientationAdaptBehaviour");
        WidgetSchemas.Register();
        Framework.FrameworkSchemas.Register();
        Hud.HudSchemas.Register();
        Effects.EffectSchemas.Register();
        Fx.FxSchemas.Register();
        global::UI.InputSchemas.RegisterAll();
        global::UI.VirtualListSchemas.Register();
        global::UI.MaterialSchemas.Register();
        Render.RenderSchemas.Register();
        Platform.VideoBehaviour.RegisterForTemplates();
    }
}
