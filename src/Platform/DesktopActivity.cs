using Engine.Runtime;

namespace Platform;

/// <summary>
/// The Android side as a desktop answers it. Every method has a fixed signature; a call is
/// checked against it (unknown method, wrong argument count or types, or a result type other
/// than the declared one throw) and logged. The desktop answers for real where it can (device
/// figures, clipboard, packaged assets, links, cache clearing, restart, photo picking through a
/// file dialog, JPEG resizing, distances); the rest gets the answers of a device without the
/// service (no camera, no recorder, no location fix). The platform SDK records its calls and
/// answers the logins by the message "LoginResult" in the next frame. Main thread only, as on
/// the phone; only the photo dialog runs on a worker, and it answers by message.
/// </summary>
public sealed partial class DesktopActivity : IAndroidActivity
{
    private sealed record Method(Type Result, Type[] Args, Func<object?[], object?> Body);

    private static readonly Type[] s_none = [];
    private static readonly Type S = typeof(string), I = typeof(int), L = typeof(long), F = typeof(float), B = typeof(bool);

    private const string QuietMethod = "readBytesFromAssets";

    private readonly Dictionary<string, Method> _methods = new(StringComparer.Ordinal);

    /// <summary>Where each call's log line goes (the host's log); nowhere until set.</summary>
    public static Action<string>? Log { get; set; }

    /// <summary>Reads a setting (key, designed default); the default itself until the host sets it.</summary>
    public static Func<string, string, string>? Setting { get; set; }

    public DesktopActivity()
    {
        AddDevice();
        AddServices();
    }

    /// <summary>
    /// Builds a throwaway activity (its method table only: nothing is called, logged or stored)
    /// on the calling worker, so that the main thread's first platform call finds that code loaded.
    /// </summary>
    public static void Warm() => _ = new DesktopActivity();

    public object? Call(string method, Type resultType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(resultType);
        args ??= [];
        if (!_methods.TryGetValue(method, out Method? m))
            throw new AndroidCallException($"NoSuchMethodError: no method {AndroidPlayer.Describe(method, args)} on the activity");
        if (!ArgumentsMatch(m.Args, args))
            throw new AndroidCallException($"NoSuchMethodError: {method} takes ({string.Join(", ", m.Args.Select(AndroidPlayer.TypeName))}), not {AndroidPlayer.Describe(method, args)}");
        if (resultType != m.Result)
            throw new AndroidCallException($"NoSuchMethodError: {method} answers {AndroidPlayer.TypeName(m.Result)}, not {AndroidPlayer.TypeName(resultType)}");
        // Packaged-file reads are file access, not platform actions: they would flood the log.
        if (method != QuietMethod) Log?.Invoke("[android] " + AndroidPlayer.Describe(method, Redacted(method, args)));
        try
        {
            return m.Body(args);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            throw new AndroidCallException($"{method} failed: {e.Message}", e);
        }
    }

    /// <summary>Texts that may be private (the clipboard, a deciphered file) are logged by their length only.</summary>
    private static object?[] Redacted(string method, object?[] args)
    {
        int hide = method switch
        {
            "copyToClipBoard" => 0,
            "CallPlatformFunc" when args[0] as string == "DecryptFileData" => 1,
            _ => -1,
        };
        if (hide < 0 || args[hide] is not string text) return args;
        object?[] copy = (object?[])args.Clone();
        copy[hide] = "<" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters>";
        return copy;
    }

    private static bool ArgumentsMatch(Type[] expected, object?[] args)
    {
        if (expected.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is null)
            {
                if (expected[i] != typeof(string)) return false;
            }
            else if (args[i]!.GetType() != expected[i])
            {
                return false;
            }
        }
        return true;
    }

    private void Add(string name, Type result, Type[] args, Func<object?[], object?> body) => _methods[name] = new Method(result, args, body);

    private void Void(string name, Type[] args, Action<object?[]> body) => Add(name, typeof(void), args, a =>
    {
        body(a);
        return null;
    });

    private static string Text(object? value) => value as string ?? "";

    private static string GetSetting(string key, string designedDefault) => Setting?.Invoke(key, designedDefault) ?? designedDefault;

    /// <summary>Posts a message to the object the Android side talks to, for the next frame.</summary>
    private static void Answer(string method, string? payload)
    {
        if (!ObjectMessages.Post(AndroidPlayer.MessageTarget, method, payload))
            Log?.Invoke("[android] answer " + method + " dropped: the message queue is full");
    }
}
