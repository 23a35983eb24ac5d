using System.Globalization;
using System.Text;

namespace Client.Net;

/// <summary>Bounds on what the scripts hand the network as links and names.</summary>
internal static class NetLimits
{
    /// <summary>Longest link (URL) sent, in UTF-8 bytes.</summary>
    public const int MaxLinkBytes = 8 * 1024;

    /// <summary>Most attempts of one request the scripts may ask for.</summary>
    public const int MaxRetryCount = 10;

    /// <summary>Longest time limit of one request the scripts may set, in seconds.</summary>
    public const int MaxTimeOutSeconds = 600;

    public const string LinkTooLongFormat = "link of {0} bytes refused (at most {1})";
    public const string OutsideRootsFormat = "file {0} lies outside the client's folders, refused";

    /// <summary>The refusal text of a link over the limit, or null for one that may go.</summary>
    public static string? LinkRefusal(string? link)
    {
        if (link is null || link.Length <= MaxLinkBytes / 3) return null;
        int bytes = Encoding.UTF8.GetByteCount(link);
        return bytes <= MaxLinkBytes ? null : string.Format(CultureInfo.InvariantCulture, LinkTooLongFormat, bytes, MaxLinkBytes);
    }

    /// <summary>The text for a log line: past 512 characters it is cut and its full size in bytes follows.</summary>
    public static string ForLog(string? text) => Host.Util.LogValue(text);

    /// <summary>
    /// Where a local file the scripts want sent really lies (its links followed), when that is under
    /// the client's folders; else null and the refusal text.
    /// </summary>
    public static string? ResolveUpload(string? path, out string? refusal)
    {
        string? real = Host.Util.ResolveUnderRoots(path ?? "");
        refusal = real is null ? string.Format(CultureInfo.InvariantCulture, OutsideRootsFormat, ForLog(path)) : null;
        return real;
    }
}
