using System.Runtime.CompilerServices;
using Client.Host;
using Engine.Core;

namespace Client.Assets;

/// <summary>
/// The run's one <typeparamref name="T"/> on its persistent object. The host keeps the reference,
/// so each run makes its own on first use; a component that is also an <see cref="IRunService"/>
/// is released with the run.
/// </summary>
internal sealed class RunComponent<T> : IRunService where T : Component
{
    private T? _component;
    private bool _destroyed;

    /// <summary>The live component; a new persistent object named <paramref name="objectName"/> gets one first, and <paramref name="init"/> runs once it is behind the door.</summary>
    public static T Get(string objectName, Action<T>? init = null)
    {
        RunComponent<T> slot = Singleton<RunComponent<T>>.Instance;
        T? component = slot._component;
        return component.IsAlive() ? component! : slot.Make(objectName, init);
    }

    /// <summary>As <see cref="Get"/>, but null once the run's component was destroyed (<see cref="Destroyed"/>): none is made again.</summary>
    public static T? GetUnlessDestroyed(string objectName, Action<T>? init = null)
    {
        RunComponent<T> slot = Singleton<RunComponent<T>>.Instance;
        if (slot._destroyed) return null;
        T? component = slot._component;
        return component.IsAlive() ? component : slot.Make(objectName, init);
    }

    /// <summary>Called by the component when it is destroyed; only the run's own component counts.</summary>
    public static void Destroyed(T component)
    {
        if (Singleton<RunComponent<T>>.GetInstance(0) is { } slot && ReferenceEquals(slot._component, component)) slot._destroyed = true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Make(string objectName, Action<T>? init)
    {
        var holder = new SceneObject(objectName);
        EngineObject.DontDestroyOnLoad(holder);
        T made = holder.AddComponent<T>();
        _component = made;
        init?.Invoke(made);
        return made;
    }

    void IRunService.Release()
    {
        if (_component is IRunService service) service.Release();
    }
}
