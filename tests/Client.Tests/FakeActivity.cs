using Engine.Runtime;
using Platform;

namespace Client.Tests;

/// <summary>
/// A scripted Android side: records every call (method, arguments, result type asked for),
/// answers what a test set (else the type's empty value), throws where a test asks it to, and
/// posts messages to "GameMain" as the Android side would.
/// </summary>
internal sealed class FakeActivity : IAndroidActivity
{
    public readonly List<(string Method, object?[] Args, Type Result)> Calls = [];
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    public FakeActivity Answer(string method, object? value) => Answer(method, _ => value);

    public FakeActivity Answer(string method, Func<object?[], object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    public FakeActivity Fail(string method)
    {
        _failing.Add(method);
        return this;
    }

    public static void Post(string message, string? payload) => ObjectMessages.Post(AndroidPlayer.MessageTarget, message, payload);

    /// <summary>The methods called so far, in order.</summary>
    public List<string> Methods => Calls.Select(c => c.Method).ToList();

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public object? Call(string method, Type resultType, object?[] args)
    {
        Calls.Add((method, args, resultType));
        if (_failing.Contains(method)) throw new AndroidCallException(method + " failed on the Android side");
        if (_answers.TryGetValue(method, out Func<object?[], object?>? answer)) return answer(args);
        if (resultType == typeof(string)) return "";
        return resultType.IsValueType && resultType != typeof(void) ? Activator.CreateInstance(resultType) : null;
    }
}
