using Client.Diagnostics;
using Client.Host;
using Engine.Assets;
using Engine.Core;
using Lua;

namespace Client.Scripting;

/// <summary>
/// The destroy functions scripts call on engine objects ("Engine.Object.Destroy" and the
/// same through every engine class). Destroying from a script also releases the object's Lua
/// id, so the id no longer counts as a live object of the translator.
/// </summary>
public static class EngineObjectFunctions
{
    private const string DestroyName = "Engine.Object.Destroy";
    private const string DestroyImmediateName = "Engine.Object.DestroyImmediate";
    private const string InstantiateName = "Engine.Object.Instantiate";
    private const string ObjectName = "Object";
    private const string RefusedHostObject = "{0} refused: {1} belongs to the host";

    /// <summary>
    /// Destroy(obj): the Lua id is released and the object destroyed at the end of the frame.
    /// Destroy(obj, seconds): the id is released after that time and the object destroyed then.
    /// Nil or an already destroyed object is ignored; anything but an engine object is an
    /// argument error, and the host's own objects are refused with a log line.
    /// </summary>
    [LuaRawFunction]
    public static int Destroy(nint L)
    {
        int count = LuaStack.GetTop(L);
        if (count is < 1 or > 2) throw LuaStack.InvalidArguments(L, DestroyName);
        float delay = count == 2 ? (float)LuaStack.CheckNumber(L, 2) : 0f;
        if (Target(L, DestroyName) is not { } obj) return 0;
        if (count == 1)
        {
            LuaStack.RemoveObjectAt(L, 1);
            EngineObject.Destroy(obj);
            return 0;
        }
        LuaStack.DelayDestroyAt(L, 1, delay);
        DestroyAfter(obj, delay);
        return 0;
    }

    /// <summary>DestroyImmediate(obj): the Lua id is released and the object destroyed now.</summary>
    [LuaRawFunction]
    public static int DestroyImmediate(nint L)
    {
        if (LuaStack.GetTop(L) != 1) throw LuaStack.InvalidArguments(L, DestroyImmediateName);
        if (Target(L, DestroyImmediateName) is not { } obj) return 0;
        LuaStack.RemoveObjectAt(L, 1);
        EngineObject.DestroyImmediate(obj);
        return 0;
    }

    /// <summary>
    /// The engine object a script may destroy at #1; null for nil, a destroyed object or one of
    /// the host's own (refused with a log line). A host object that is no engine object (a
    /// manager) is an argument error: its Lua id must stay.
    /// </summary>
    private static EngineObject? Target(nint L, string function)
    {
        if (LuaStack.GetNetObject(L, 1) is EngineObject obj)
        {
            if (!wubClientProxy.IsHostObject(obj)) return obj;
            VuskLog.LogWarning(RefusedHostObject, function, obj.Name);
            return null;
        }
        // Returns for nil and a gone object; raises for anything else.
        LuaStack.CheckMissing(L, 1, ObjectName);
        return null;
    }

    /// <summary>
    /// Instantiate(original[, parent]): a copy of a scene object, or the tree of a template (as a
    /// bundle gives it), under the parent transform when one is given; nil for anything else.
    /// </summary>
    [LuaRawFunction]
    public static int Instantiate(nint L)
    {
        int count = LuaStack.GetTop(L);
        if (count is < 1 or > 2) throw LuaStack.InvalidArguments(L, InstantiateName);
        Transform? parent = count == 2 ? LuaStack.GetNetObject(L, 2) as Transform : null;
        SceneObject? copy = LuaStack.GetNetObject(L, 1) switch
        {
            Template t => Instantiation.Instantiate(t, parent),
            SceneObject so => Instantiation.Instantiate(so, parent),
            _ => null,
        };
        LuaStack.PushObject(L, copy);
        return 1;
    }

    /// <summary>Destroys the object once the time (real seconds) has passed; at the end of the frame for 0 or less.</summary>
    internal static void DestroyAfter(EngineObject obj, float seconds)
    {
        if (!(seconds > 0f))
        {
            EngineObject.Destroy(obj);
            return;
        }
        Engine.Tasks.TaskScheduler.RunCoroutine(WaitThenDestroy(obj, seconds), obj);
    }

    private static IEnumerator<float> WaitThenDestroy(EngineObject obj, float seconds)
    {
        yield return seconds;
        EngineObject.Destroy(obj);
    }
}
