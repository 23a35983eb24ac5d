namespace Client.Platform;

/// <summary>Cuts the Lua part and the JSON part out of the reply to the configuration request.</summary>
public static class MobileConfigPayload
{
    public const string LuaStart = "zaq_lua_start:";
    public const string LuaEnd = "zaq_lua_end";
    public const string JsonStart = "zaq_json_start:";
    public const string JsonEnd = "zaq_json_end";

    /// <summary>The text between the first "zaq_lua_start:" and the first "zaq_lua_end"; a malformed reply throws.</summary>
    public static string GetLuaPart(string reply) => Cut(reply, LuaStart, LuaEnd);

    /// <summary>The text between the first "zaq_json_start:" and the first "zaq_json_end"; a malformed reply throws.</summary>
    public static string GetJsonPart(string reply) => Cut(reply, JsonStart, JsonEnd);

    private static string Cut(string reply, string start, string end)
    {
        ArgumentNullException.ThrowIfNull(reply);
        int s = reply.IndexOf(start, StringComparison.Ordinal);
        int e = reply.IndexOf(end, StringComparison.Ordinal);
        if (s < 0) throw new FormatException("The configuration reply has no \"" + start + "\".");
        if (e < 0) throw new FormatException("The configuration reply has no \"" + end + "\".");
        int from = s + start.Length;
        if (e < from) throw new FormatException("The configuration reply's \"" + end + "\" comes before the end of its \"" + start + "\".");
        return reply[from..e];
    }
}
