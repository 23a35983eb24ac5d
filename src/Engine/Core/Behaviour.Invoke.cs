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
        if (!co.IsDone) (_invokes ??= []).Add(co);
        return co;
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
