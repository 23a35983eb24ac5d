using System.Collections;
using Engine.Tasks;
using Lua;

namespace Client.Host;

/// <summary>Frame-stepped tasks of objects without a component of their own, run on the host.</summary>
public partial class Util
{
    [LuaIgnore]
    public static void RunTask(IEnumerator task) => wubClientProxy.StartCoroutineFunc(task);

    [LuaIgnore]
    public static Coroutine StartTask(IEnumerator task) => wubClientProxy.StartCoroutineFunc(task);

    [LuaIgnore]
    public static void StopTask(Coroutine handle) => wubClientProxy.StopCoroutineFunc(handle);
}
