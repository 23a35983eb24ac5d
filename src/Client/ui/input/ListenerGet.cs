using Engine.Core;
using Lua;

namespace UI;

/// <summary>The one listener of a class on an object, added on first use.</summary>
internal static class ListenerGet
{
    public static T On<T>(SceneObject go) where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static T On<T>(Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return On<T>(component.SceneObject);
    }
}

/// <summary>Disposal of the Lua function references a component holds.</summary>
internal static class LuaRefs
{
    /// <summary>Calls the function with the one value when it is live; its errors are not caught.</summary>
    public static void Call<T>(LuaFunction? f, T value)
    {
        if (f is { IsAlive: true }) f.Invoke(value);
    }

    /// <summary>Disposes each live reference in order; one already disposed (also earlier in the list) is passed over.</summary>
    public static void DisposeLive(params ReadOnlySpan<LuaFunction?> refs)
    {
        foreach (LuaFunction? f in refs)
        {
            if (f is { IsAlive: true }) f.Dispose();
        }
    }
}
