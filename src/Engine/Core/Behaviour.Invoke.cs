using System.Collections;
using Engine.Tasks;

namespace Engine.Core;

public partial class Behaviour
{
    private List<Coroutine>? _invokes;

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds (at once for 0) and
    /// then every <paramref name="rate"/> seconds of scaled time, until cancelled or the behaviour
    /// dies; a rate of 0 or less calls once.
    /// </summary>
    protected Coroutine InvokeRepeating(Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        Coroutine co = StartCoroutine(Repeat(action, delay, rate));
        if (!co.IsDone)
        {
            _invokes ??= [];
            _invokes.RemoveAll(static c => c.IsDone);
            _invokes.Add(co);
        }
        return co;
    }

    /// <summary>
    /// Calls the parameterless method of that name on this behaviour after <paramref name="time"/>
    /// seconds of scaled time; every call adds one more pending call. Pending calls end when the
    /// object is deactivated or destroyed, and nothing is scheduled on an inactive object or for
    /// a method the type lacks (an error is logged); false then.
    /// </summary>
    protected bool Invoke(string methodName, float time)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || SceneObject.IsDying) return false;
        System.Reflection.MethodInfo? method = FindInvokable(GetType(), methodName);
        if (method is null)
        {
            Engine.Runtime.Application.ReportLog($"Invoke: '{GetType().Name}' has no method '{methodName}' without arguments.", "", Engine.Runtime.LogType.Error);
            return false;
        }
        InvokeRepeating(() => method.Invoke(this, System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null), time, 0f);
        return true;
    }

    private static System.Reflection.MethodInfo? FindInvokable(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            System.Reflection.MethodInfo? m = t.GetMethod(name, flags, binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m is not null) return m;
        }
        return null;
    }

    /// <summary>Stops every repeating call of this behaviour.</summary>
    protected void CancelInvoke()
    {
        if (_invokes is null) return;
        foreach (Coroutine co in _invokes) StopCoroutine(co);
        _invokes.Clear();
    }

    protected bool IsInvoking => _invokes?.Any(c => !c.IsDone) == true;

    private static IEnumerator Repeat(Action action, float delay, float rate)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        while (true)
        {
            action();
            if (rate <= 0) yield break;
            yield return new WaitForSeconds(rate);
        }
    }
}
