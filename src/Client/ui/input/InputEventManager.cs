using Client.Host;

namespace Client.UI.Input;

/// <summary>Scene input. Stand-in: no scene input is handled yet.</summary>
public sealed class InputEventManager : Singleton<InputEventManager>
{
    /// <summary>Per-frame step of the scene input.</summary>
    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
    }
}
