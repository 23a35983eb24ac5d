namespace Lua;

/// <summary>A Lua error seen by host code, or a binding error on its way back into Lua.</summary>
public class LuaException : Exception
{
    private const string TracebackHeader = "stack traceback:";

    public LuaException(string message) : base(message)
    {
    }

    public LuaException(string message, Exception? inner) : base(message, inner)
    {
    }

    /// <summary>The Lua traceback part of the message ("stack traceback:" onwards), or "" when there is none.</summary>
    public string LuaTraceback
    {
        get
        {
            int at = Message.IndexOf(TracebackHeader, StringComparison.Ordinal);
            return at < 0 ? "" : Message[at..];
        }
    }

    /// <summary>The message without its Lua traceback.</summary>
    public string LuaMessage
    {
        get
        {
            int at = Message.IndexOf(TracebackHeader, StringComparison.Ordinal);
            return at < 0 ? Message : Message[..at].TrimEnd('\n');
        }
    }
}

/// <summary>
/// A bad argument found by host code behind a binding: the binding raises it in Lua as
/// "bad argument #{Position} to '{function}' ({message})". Position counts as Lua does, the
/// object of a method call being #1.
/// </summary>
public sealed class LuaArgumentException(int position, string message) : LuaException(message)
{
    public int Position { get; } = position;
}
