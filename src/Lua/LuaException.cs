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
