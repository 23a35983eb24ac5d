using System.Globalization;
using System.Text;
using Lua;

namespace Client.Diagnostics;

/// <summary>
/// "VuskLog.Log" and "VuskLog.LogWarning" for scripts: a line of texts, numbers, booleans and nils is
/// formatted from the Lua stack into the log's buffer, so a script's line makes no argument array,
/// boxed number or string. Anything else (other values, a format the strict reading refuses, a
/// message someone keeps) goes the general way, with its exact result.
/// </summary>
public static class VuskLogLua
{
    [LuaRawFunction]
    public static int Log(nint L)
    {
        if (!VuskLog.TryLogFromLua(L, VuskLog.LevelInfo)) VuskLog.Log(LuaStack.CheckString(L, 1)!, LuaStack.CheckParams<object>(L, 2));
        return 0;
    }

    [LuaRawFunction]
    public static int LogWarning(nint L)
    {
        if (!VuskLog.TryLogFromLua(L, VuskLog.LevelWarn)) VuskLog.LogWarning(LuaStack.CheckString(L, 1)!, LuaStack.CheckParams<object>(L, 2));
        return 0;
    }
}

public sealed partial class VuskLog
{
    /// <summary>Formats and writes the line of the Lua call's arguments (format first); false, with nothing done, when it cannot.</summary>
    internal static bool TryLogFromLua(nint L, int level)
    {
        if (NeedsText(level) || !LuaStack.IsStringValue(L, 1)) return false;
        JoinRun();
        string format = LuaStack.CheckString(L, 1)!;
        int count = LuaStack.GetTop(L) - 1;
        List<string>? failures;
        lock (s_lock)
        {
            LineBuffer message = s_message.Clear();
            // Without arguments the format is the message, braces included.
            if (count > 0 && !FormatFromLua(message, format, L, count)) return false;
            if (count == 0) message.Append(format);
            failures = WriteLocked(level, message.Text, isLua: false);
        }
        ReportFailures(failures);
        return true;
    }

    /// <summary>
    /// Composite formatting of the arguments at stack positions 2.. in the invariant culture, read
    /// strictly: items "{index[,alignment][:format]}" and doubled braces only.
    /// </summary>
    private static bool FormatFromLua(LineBuffer into, string format, nint L, int count)
    {
        Span<char> value = stackalloc char[128];
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return false;
                into.Append('}');
                i += 2;
                continue;
            }
            if (c != '{')
            {
                int next = format.AsSpan(i).IndexOfAny('{', '}');
                int end = next < 0 ? format.Length : i + next;
                into.Append(format.AsSpan(i, end - i));
                i = end;
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                into.Append('{');
                i += 2;
                continue;
            }
            int close = format.IndexOf('}', i + 1);
            // A brace right after the item is left to the general reading.
            if (close < 0 || close + 1 < format.Length && format[close + 1] == '}') return false;
            if (!ParseItem(format.AsSpan(i + 1, close - i - 1), out int index, out int alignment, out ReadOnlySpan<char> pattern) || index >= count) return false;
            if (!ValueText(L, index + 2, pattern, value, out int length)) return false;
            int pad = Math.Abs(alignment) - length;
            if (alignment > 0) Pad(into, pad);
            into.Append(value[..length]);
            if (alignment < 0) Pad(into, pad);
            i = close + 1;
        }
        return true;
    }

    private static bool ParseItem(ReadOnlySpan<char> item, out int index, out int alignment, out ReadOnlySpan<char> pattern)
    {
        index = 0;
        alignment = 0;
        pattern = default;
        int colon = item.IndexOf(':');
        if (colon >= 0)
        {
            pattern = item[(colon + 1)..];
            item = item[..colon];
            if (pattern.Contains('{')) return false;
        }
        int comma = item.IndexOf(',');
        if (comma >= 0)
        {
            ReadOnlySpan<char> width = item[(comma + 1)..];
            item = item[..comma];
            bool left = width.StartsWith('-');
            if (left) width = width[1..];
            if (!IsDigits(width, out alignment) || alignment > 1000) return false;
            if (left) alignment = -alignment;
        }
        return IsDigits(item, out index);
    }

    private static bool IsDigits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        return text.Length is > 0 and < 6 && !text.ContainsAnyExceptInRange('0', '9') && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text composite formatting gives the value (a number as the double it converts to); false for other values or a text too long for the buffer.</summary>
    private static bool ValueText(nint L, int pos, ReadOnlySpan<char> pattern, Span<char> into, out int length)
    {
        length = 0;
        if (LuaStack.IsNil(L, pos)) return true;
        if (LuaStack.IsNumber(L, pos)) return LuaStack.GetNumber(L, pos).TryFormat(into, out length, pattern, CultureInfo.InvariantCulture);
        if (LuaStack.IsBoolean(L, pos))
        {
            string text = LuaStack.CheckBoolean(L, pos) ? bool.TrueString : bool.FalseString;
            text.CopyTo(into);
            length = text.Length;
            return true;
        }
        if (!LuaStack.IsStringValue(L, pos)) return false;
        string s = LuaStack.CheckString(L, pos)!;
        if (s.Length > into.Length) return false;
        s.CopyTo(into);
        length = s.Length;
        return true;
    }

    private static void Pad(LineBuffer into, int count)
    {
        for (int k = 0; k < count; k++) into.Append(' ');
    }
}
