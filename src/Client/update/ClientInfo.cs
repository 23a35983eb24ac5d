namespace Client.Update;

/// <summary>
/// The client's configuration values. Stand-in until the configuration tables are read: it holds
/// the fields the path and pack code read, with their defaults.
/// </summary>
public static class ClientInfo
{
    public const string OsType = "android";

    /// <summary>Primary root of download addresses, from the configuration reply; null until then.</summary>
    public static string? res_root;

    /// <summary>Backup root of download addresses; null until the configuration reply.</summary>
    public static string? res_root_bak;

    /// <summary>True when the configuration reply's "open_urlrewrite" is 1.</summary>
    public static bool open_urlrewrite;

    /// <summary>"login_mode" of the platform table; 0 before it is read.</summary>
    public static int login_mode;

    /// <summary>
    /// Reads the configuration tables. The tables are Lua scripts, so nothing is read until the
    /// Lua state exists; every switch keeps its default.
    /// </summary>
    public static void LoadConfigTables()
    {
    }

    /// <summary>Error-report address of the configuration reply; null until the reply is handled.</summary>
    public static string? error_url;

    /// <summary>"plat_name" of the platform table; null before the platform script is read.</summary>
    public static string? platName;

    /// <summary>Local resource version; 0 until the update database is read.</summary>
    public static int GetLocalVersion() => 0;

    /// <summary>Local resource level; 0 until the update database is read.</summary>
    public static int GetLocalLevel() => 0;

    /// <summary>The platform folder name used in every resource path.</summary>
    public static string GetOsType() => OsType;
}
