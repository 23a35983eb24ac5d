using System.Globalization;
using System.Text;
using Client.Assets;
using Client.Diagnostics;
using Client.Scripting;
using Client.Update;
using Engine.Runtime;
using Platform;

namespace Client.Host;

/// <summary>
/// Path roots and every path and URL form of the client: a file under the writable root wins,
/// the packaged copy is the fallback. Logical paths use "/" and may or may not begin with one.
/// </summary>
public partial class Util
{
    private const string FileUrlPrefix = "file:///";
    private const string AssetPathFormat = "/assetbundle/{0}/{1}";
    private const string RefusedPathFormat = "Refused path {0}: {1}";
    private const int UrlCacheLimit = 4096;
    private const int LogValueLimit = 512;

    // Roots; scripts may read and overwrite them.
    public static string m_data_path = "";
    public static string m_persistent_data_path = "";
    public static string m_streaming_assets_path = "";
    public static string m_temporary_cache_path = "";

    // The path functions run off the main thread too, and scripts can ask for any number of
    // names: the caches are locked and start afresh once full.
    private static readonly Dictionary<string, string> s_readOnlyUrlCache = [];
    private static readonly Dictionary<string, string> s_writableUrlCache = [];
    private static readonly Lock s_urlCacheLock = new();

    // One builder per thread, so the path functions are safe off the main thread and allocate
    // only their result.
    [ThreadStatic] private static StringBuilder? t_builder;

    /// <summary>Captures the engine's four folders.</summary>
    public static void InitPaths()
    {
        m_data_path = Application.DataPath;
        m_persistent_data_path = Application.PersistentDataPath;
        m_streaming_assets_path = Application.StreamingAssetsPath;
        m_temporary_cache_path = Application.TemporaryCachePath;
    }

    /// <summary>"/" in front when missing, then one left-to-right pass turning "//" into "/".</summary>
    public static string NormalizePath(string path)
    {
        StringBuilder sb = Builder();
        AppendNormalized(sb, path);
        return sb.ToString();
    }

    /// <summary>One leading "/" dropped, then the same single pass over "//".</summary>
    public static string StripFirstSplash(string path)
    {
        StringBuilder sb = Builder();
        ReadOnlySpan<char> text = path.StartsWith('/') ? path.AsSpan(1) : path.AsSpan();
        AppendCollapsed(sb, text);
        return sb.ToString();
    }

    /// <summary>Writable root followed by the normalised path; the file need not exist.</summary>
    public static string GetWritablePath(string path)
    {
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(m_persistent_data_path);
        AppendNormalized(sb, path);
        return sb.ToString();
    }

    /// <summary>Read-only (packaged) root followed by the normalised path, mapped through the bundle name map when asked.</summary>
    public static string GetReadOnlyPath(string path, bool map = true)
    {
        if (map) path = AssetBundleConfig.GetMappedPath(path);
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(m_streaming_assets_path);
        AppendNormalized(sb, path);
        return sb.ToString();
    }

    /// <summary>The writable copy ("root" + "/" + normalised path, two slashes) when it exists, else the read-only path.</summary>
    public static string GetReadablePath(string path, bool map = true)
    {
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(m_persistent_data_path).Append('/');
        AppendNormalized(sb, path);
        string candidate = sb.ToString();
        return FileExists(candidate) ? candidate : GetReadOnlyPath(path, map);
    }

    /// <summary>For the engine's URL loaders: "file:///" + writable copy when it exists, else the packaged path (unmapped).</summary>
    public static string GetDownStreamPath(string path)
    {
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(m_persistent_data_path);
        AppendNormalized(sb, path);
        string candidate = sb.ToString();
        if (FileExists(candidate)) return FileUrlPrefix + candidate;
        sb.Clear();
        sb.Append(m_streaming_assets_path);
        AppendNormalized(sb, path);
        return sb.ToString();
    }

    /// <summary>"file:///" + writable root + normalised path, remembered per argument until <see cref="ClearUrlCache"/>.</summary>
    public static string GetDownWritablePath(string path)
    {
        if (CachedUrl(s_writableUrlCache, path) is { } url) return url;
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(FileUrlPrefix).Append(m_persistent_data_path);
        AppendNormalized(sb, path);
        return CacheUrl(s_writableUrlCache, path, sb.ToString());
    }

    /// <summary>Packaged root + normalised path (unmapped), remembered per argument until <see cref="ClearUrlCache"/>.</summary>
    public static string GetDownReadOnlyPath(string path)
    {
        if (CachedUrl(s_readOnlyUrlCache, path) is { } url) return url;
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(m_streaming_assets_path);
        AppendNormalized(sb, path);
        return CacheUrl(s_readOnlyUrlCache, path, sb.ToString());
    }

    public static void ClearUrlCache()
    {
        lock (s_urlCacheLock)
        {
            s_readOnlyUrlCache.Clear();
            s_writableUrlCache.Clear();
        }
    }

    /// <summary>Entries held by the two URL caches (tests).</summary>
    internal static int UrlCacheCount
    {
        get
        {
            lock (s_urlCacheLock) return s_readOnlyUrlCache.Count + s_writableUrlCache.Count;
        }
    }

    private static string? CachedUrl(Dictionary<string, string> cache, string path)
    {
        lock (s_urlCacheLock) return cache.GetValueOrDefault(path);
    }

    private static string CacheUrl(Dictionary<string, string> cache, string path, string url)
    {
        lock (s_urlCacheLock)
        {
            if (cache.Count >= UrlCacheLimit) cache.Clear();
            cache[path] = url;
        }
        return url;
    }

    /// <summary>The engine's persistent data folder, asked afresh on each call.</summary>
    public static string GetPersistentDataPath() => Application.PersistentDataPath;

    /// <summary>The engine's temporary cache folder (asked afresh) followed by the normalised path.</summary>
    public static string GetCachePath(string path)
    {
        CheckInsideRoot(path);
        StringBuilder sb = Builder();
        sb.Append(Application.TemporaryCachePath);
        AppendNormalized(sb, path);
        return sb.ToString();
    }

    /// <summary>The logical path "/assetbundle/{platform folder}/{name}"; the name is not normalised.</summary>
    public static string GetAssetPath(string name)
    {
        StringBuilder sb = CommonConst.StringBuffer;
        sb.Clear();
        sb.AppendFormat(CultureInfo.InvariantCulture, AssetPathFormat, ClientInfo.GetOsType(), name);
        string result = sb.ToString();
        sb.Clear();
        return result;
    }

    /// <summary>The download URL of one resource file, with the version as query.</summary>
    public static string GetHTTPDownloadPath(string path, int version, bool backup = false)
    {
        string? root = backup && ClientInfo.res_root_bak is not null ? ClientInfo.res_root_bak : ClientInfo.res_root;
        string normalized = NormalizePath(path);
        StringBuilder sb = CommonConst.StringBuffer;
        sb.Clear();
        if (ClientInfo.open_urlrewrite)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{root}/mobileclient_version_{version}/{normalized}?v={version}");
        }
        else
        {
            if (root is null) throw new InvalidOperationException("The resource root is not set before a download URL is built.");
            if (root.EndsWith('/')) sb.Append(CultureInfo.InvariantCulture, $"{root}{normalized}?v={version}");
            else sb.Append(CultureInfo.InvariantCulture, $"{root}/{normalized}?v={version}");
        }
        string url = sb.ToString();
        sb.Clear();
        return url;
    }

    /// <summary>Script path resolver: "/" + name (+ ".lua") when the open packs hold it, else the empty text.</summary>
    public static string LuaPath(string name)
    {
        string candidate = name.EndsWith(".lua", StringComparison.Ordinal) ? "/" + name : "/" + name + ".lua";
        return LuaLoader.Instance.IsFileExist(candidate) ? candidate : "";
    }

    /// <summary>
    /// Logical paths that would leave their root are refused: the refusal is logged as an error
    /// and raised to the caller.
    /// </summary>
    internal static void CheckInsideRoot(string path)
    {
        if (!AcceptPath(path)) throw new ArgumentException(RefusalText(path), nameof(path));
    }

    /// <summary>True when the logical path stays inside its root; a refusal is logged as an error, with its reason.</summary>
    internal static bool AcceptPath(string path)
    {
        if (LogicalPath.StaysInsideRoot(path)) return true;
        VuskLog.LogError("{0}", RefusalText(path));
        return false;
    }

    /// <summary>
    /// A text for a log line: the value itself, or its first 512 characters followed by
    /// "…(N bytes)" with the whole value's UTF-8 length, so an outside value cannot flood the log.
    /// </summary>
    public static string LogValue(string? value)
    {
        if (value is null || value.Length <= LogValueLimit) return value ?? "";
        int cut = char.IsHighSurrogate(value[LogValueLimit - 1]) ? LogValueLimit - 1 : LogValueLimit;
        return string.Concat(value.AsSpan(0, cut), "…(", Encoding.UTF8.GetByteCount(value).ToString(CultureInfo.InvariantCulture), " bytes)");
    }

    private static string RefusalText(string path)
    {
        string reason = path.Contains('\0') ? "it holds a NUL character"
            : path.Contains(':') ? "it holds a colon"
            : LogicalPath.StaysInsideRoot(path.Replace('\\', '_')) ? "a \"\\\" counts as a folder separator, and through it the path leaves its root folder"
            : "it leaves its root folder";
        return string.Format(CultureInfo.InvariantCulture, RefusedPathFormat, LogValue(path.Replace("\0", "\\0", StringComparison.Ordinal)), reason);
    }

    /// <summary>A regular file exists there; any error of the test counts as absence.</summary>
    private static bool FileExists(string path) => File.Exists(path);

    private static StringBuilder Builder()
    {
        StringBuilder sb = t_builder ??= new StringBuilder(256);
        sb.Clear();
        return sb;
    }

    private static void AppendNormalized(StringBuilder sb, string path)
    {
        if (!path.StartsWith('/')) sb.Append('/');
        AppendCollapsed(sb, path);
    }

    private static void AppendCollapsed(StringBuilder sb, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            sb.Append(text[i]);
            if (text[i] == '/' && i + 1 < text.Length && text[i + 1] == '/') i++;
        }
    }
}
