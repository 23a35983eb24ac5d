using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// The current activity of the player on the Android side: one method call by name with
/// arguments of the Android side's value types (string, bool, int, long, float, double) and a
/// result of one of those types, a byte array or none (<see cref="void"/>). A method the activity
/// lacks, or arguments or a result of other types, throw <see cref="AndroidCallException"/>.
/// </summary>
public interface IAndroidActivity
{
    object? Call(string method, Type resultType, object?[] args);
}

/// <summary>A call the activity cannot answer: unknown method, wrong argument or result types, or its own failure.</summary>
public sealed class AndroidCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The engine's player on the Android side: which activity is current (the desktop side unless
/// a test puts another in), and the scene object its messages go to.
/// </summary>
public static class AndroidPlayer
{
    /// <summary>The scene object that receives the Android side's messages.</summary>
    public const string MessageTarget = "GameMain";

    private static IAndroidActivity? s_activity;

    /// <summary>Looked up anew by every call; set by tests, null goes back to the desktop side.</summary>
    public static IAndroidActivity CurrentActivity
    {
        get => s_activity ??= new DesktopActivity();
        set => s_activity = value;
    }

    /// <summary>Puts the desktop side back (its state starts afresh).</summary>
    public static void Reset() => s_activity = null;

    /// <summary>"name(arg, ...)" with texts quoted and long texts cut, for log lines.</summary>
    public static string Describe(string method, object?[] args)
    {
        var sb = new StringBuilder(method).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            switch (args[i])
            {
                case null: sb.Append("null"); break;
                case string s: sb.Append('"').Append(s.Length > 120 ? s[..120] + "..." : s).Append('"'); break;
                case bool b: sb.Append(b ? "true" : "false"); break;
                case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
                default: sb.Append(args[i]); break;
            }
        }
        return sb.Append(')').ToString();
    }

    /// <summary>The Android side's name of a value type, for error texts.</summary>
    public static string TypeName(Type t) =>
        t == typeof(void) ? "void" : t == typeof(string) ? "String" : t == typeof(bool) ? "boolean" : t == typeof(int) ? "int"
        : t == typeof(long) ? "long" : t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(byte[]) ? "byte[]" : t.Name;
}
