using Client.Diagnostics;
using Engine.Core;
using Lua;

namespace Client.World;

/// <summary>
/// Tells Lua when a model's visible part comes into a camera's view or leaves it, with the
/// model's scene key. The two functions are shared by every component.
/// </summary>
public class MonoVisible : Behaviour
{
    public int sceneKey = -1;
    public static LuaFunction? visibleCallback;
    public static LuaFunction? invisibleCallback;
    public bool isVisible;
    public bool isEnabled = true;

    public void SetSceneKey(int key) => sceneKey = key;

    public void ChangeState(bool on) => isEnabled = on;

    // A function of a Lua state that has since closed counts as none, so the restarted scripts can register again.
    public void RigisterBecameVisibleCall(LuaFunction? function)
    {
        if (function is { IsAlive: true } && visibleCallback is not { IsAlive: true }) visibleCallback = function;
    }

    public void RigisterBecameInVisibleCall(LuaFunction? function)
    {
        if (function is { IsAlive: true } && invisibleCallback is not { IsAlive: true }) invisibleCallback = function;
    }

    /// <summary>The engine's report that the object became visible to at least one camera.</summary>
    public void OnBecameVisible()
    {
        if (!isEnabled || isVisible) return;
        if (sceneKey >= 0) Call(visibleCallback);
        isVisible = true;
    }

    /// <summary>The engine's report that no camera sees the object any more.</summary>
    public void OnBecameInvisible()
    {
        if (!isEnabled || !isVisible) return;
        if (sceneKey >= 0) Call(invisibleCallback);
        isVisible = false;
    }

    private void Call(LuaFunction? f)
    {
        if (f is not { IsAlive: true }) return;
        try
        {
            f.Call(sceneKey);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("MonoVisible callback failed: {0}", ex.Message);
        }
    }
}
