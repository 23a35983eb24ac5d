namespace Platform;

/// <summary>
/// The one test that a logical path, appended to a root folder, names something inside it.
/// Logical paths use "/" (a "\" is a separator too on some systems, so both count).
/// </summary>
public static class LogicalPath
{
    /// <summary>
    /// False for a path with a parent step ("..", also written with trailing dots or blanks that
    /// some file systems drop), a colon (drive letter or stream name) or a NUL character.
    /// A leading "/" is fine: callers append the path to the root as text.
    /// </summary>
    public static bool StaysInsideRoot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length)
            {
                char c = path[i];
                if (c == ':' || c == '\0') return false;
                if (c != '/' && c != '\\') continue;
            }
            if (IsParentStep(path.AsSpan(start, i - start))) return false;
            start = i + 1;
        }
        return true;
    }

    private static bool IsParentStep(ReadOnlySpan<char> segment)
    {
        int dots = 0;
        foreach (char c in segment)
        {
            if (c == '.') dots++;
            else if (c != ' ') return false;
        }
        return dots >= 2;
    }

    /// <summary>
    /// True when the full path lies inside the root folder (or is the root itself, when
    /// <paramref name="allowRoot"/>); false for anything that cannot be made a full path.
    /// </summary>
    public static bool IsInsideFolder(string path, string root, bool allowRoot)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(root)) return false;
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (string.Equals(full, r, StringComparison.Ordinal)) return allowRoot;
            return full.Length > r.Length && full.StartsWith(r, StringComparison.Ordinal)
                   && (full[r.Length] == Path.DirectorySeparatorChar || full[r.Length] == Path.AltDirectorySeparatorChar);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
