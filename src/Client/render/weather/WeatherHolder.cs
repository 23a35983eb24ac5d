using Client.Host;
using Engine.Core;

namespace Client.Render;

/// <summary>
/// The run's kept object of one weather manager: made on first use and kept across scene loads.
/// A new run makes its own; an earlier run's object is left as it is.
/// </summary>
internal sealed class WeatherHolder<T> where T : Behaviour
{
    private SceneObject? _object;

    public static WeatherHolder<T> Current => Singleton<WeatherHolder<T>>.Instance;

    /// <summary>The manager, its object made on first use; null when that object holds none.</summary>
    public T? GetOrMake(string objectName)
    {
        if (!_object.IsAlive())
        {
            _object = new SceneObject(objectName);
            EngineObject.DontDestroyOnLoad(_object);
            return _object.AddComponent<T>();
        }
        return _object!.GetComponent<T>();
    }

    /// <summary>The manager when its object exists; never makes one.</summary>
    public T? Existing => _object.IsAlive() ? _object!.GetComponent<T>() : null;
}
