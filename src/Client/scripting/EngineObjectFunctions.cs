using Engine.Core;
using Lua;

namespace Client.Scripting;

/// <summary>
/// The destroy functions scripts call on engine objects ("UnityEngine.Object.Destroy" and the
/// same through every engine class). Destroying from a script also releases the object's Lua
/// id, so the id no longer counts as a live object of the translator.
/// </summary>
[LuaBind(Module = "UnityEngine", Name = "ObjectFunctions")]
public static class EngineObjectFunctions
{
    private const string DestroyName = "UnityEngine.Object.Destroy";
    private const string DestroyImmediateName = "UnityEngine.Object.DestroyImmediate";

    /// <summary>
    /// Destroy(obj): the Lua id is released and the object destroyed at the end of the frame.
    /// Destroy(obj, seconds): the id is released after that time and the object destroyed then.
    /// Nil or an already destroyed object is ignored.
    /// </summary>
    [LuaRawFunction(Results = 0)]
    public static int Destroy(nint L)
    {
        int count = LuaStack.GetTop(L);
        if (count is not (1 or 2)) throw LuaStack.InvalidArguments(L, DestroyName);
        float delay = count == 2 ? (float)LuaStack.CheckNumber(L, 2) : 0f;
        if (LuaStack.GetNetObject(L, 1) is not EngineObject obj) return 0;
        ObjectTranslator translator = LuaState.FromHandle(L).Translator;
        bool known = translator.TryGetObjectId(obj, out int id);
        if (count == 1)
        {
            if (known) translator.RemoveObject(id);
            EngineObject.Destroy(obj);
            return 0;
        }
        if (known) translator.DelayDestroy(id, delay);
        DestroyAfter(obj, delay);
        return 0;
    }

    /// <summary>DestroyImmediate(obj): the Lua id is released and the object destroyed now.</summary>
    [LuaRawFunction(Results = 0)]
    public static int DestroyImmediate(nint L)
    {
        if (LuaStack.GetTop(L) != 1) throw LuaStack.InvalidArguments(L, DestroyImmediateName);
        if (LuaStack.GetNetObject(L, 1) is not EngineObject obj) return 0;
        ObjectTranslator translator = LuaState.FromHandle(L).Translator;
        if (translator.TryGetObjectId(obj, out int id)) translator.RemoveObject(id);
        EngineObject.DestroyImmediate(obj);
        return 0;
    }

    /// <summary>Destroys the object once the time (real seconds) has passed; at once for 0 or less.</summary>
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
