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

    /// <summary>The live component; a new persistent object named <paramref name="objectName"/> gets one first, and <paramref name="init"/> runs once it is behind the door.</summary>
    public static T Get(string objectName, Action<T>? init = null)
    {
        RunComponent<T> slot = Singleton<RunComponent<T>>.Instance;
        if (slot._component.IsAlive()) return slot._component!;
        var holder = new SceneObject(objectName);
        EngineObject.DontDestroyOnLoad(holder);
        T made = holder.AddComponent<T>();
        slot._component = made;
        init?.Invoke(made);
        return made;
    }

    void IRunService.Release()
    {
        if (_component is IRunService service) service.Release();
    }
}
