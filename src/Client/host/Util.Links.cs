namespace Client.Host;

/// <summary>
/// Where a path really leads: every link on the way (its folders' and its own) is followed the way
/// the system follows it when the file is opened, so a check of the folder it lies in cannot be
/// passed by a link that points out of it.
/// </summary>
public partial class Util
{
    // The system's own limit on links followed in one path is of this order.
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The path with every link in it followed, as far as it exists (the part that does not exist
    /// yet as written); null for a path that cannot be resolved (a loop of links, a bad name).
    /// </summary>
    internal static string? ResolvedPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        try
        {
            // ".." is taken after the links before it are followed, as the system does; not by the text.
            string absolute = Path.IsPathRooted(path) ? path : Path.Join(Environment.CurrentDirectory, path);
            string current = Path.GetPathRoot(Path.GetFullPath(absolute))!;
            var pending = new Stack<string>();
            PushParts(pending, absolute);
            int hops = 0;
            while (pending.TryPop(out string? part))
            {
                if (part == ".") continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                string next = Path.Join(current, part);
                string? target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > MaxLinkHops) return null;
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(Path.GetFullPath(target))!;
                PushParts(pending, target);
            }
            return current;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The resolved path when it lies inside one of the (resolved) roots; null otherwise.</summary>
    internal static string? ResolveInside(string path, params ReadOnlySpan<string> roots)
    {
        string? real = ResolvedPath(path);
        if (real is null) return null;
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root) || ResolvedPath(root) is not { } r) continue;
            r = Path.TrimEndingDirectorySeparator(r);
            if (real.Length > r.Length && real.StartsWith(r, StringComparison.Ordinal)
                && (real[r.Length] == Path.DirectorySeparatorChar || real[r.Length] == Path.AltDirectorySeparatorChar))
                return real;
        }
        return null;
    }

    /// <summary>The resolved path when it lies inside one of the four folders of the client; null otherwise.</summary>
    internal static string? ResolveUnderRoots(string path) =>
        ResolveInside(path, m_persistent_data_path, m_streaming_assets_path, m_temporary_cache_path, m_data_path);

    // Pushed last part first, so they pop in order.
    private static void PushParts(Stack<string> pending, string path)
    {
        string[] parts = path[Path.GetPathRoot(path)!.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
