namespace Desktop;

/// <summary>
/// One client per writable root: the first holds an exclusive lock on a file in the root for its
/// whole run, so a second on the same root is turned away before it updates or logs anything.
/// The lock goes with the process, however it ends; the file itself stays (removing it would let
/// a third client lock a new file while the second still held the old one).
/// </summary>
internal sealed class RootLock : IDisposable
{
    public const string FileName = "client.lock";

    private readonly FileStream _file;

    private RootLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    /// <summary>Full path of the lock file.</summary>
    public string Path { get; }

    /// <summary>The root's lock, or null with the reason when another process holds it or it cannot be made.</summary>
    public static RootLock? TryTake(string root, out string? error)
    {
        string path = System.IO.Path.Combine(root, FileName);
        error = null;
        try
        {
            // Not shared: on Unix the runtime takes an exclusive advisory lock for this.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new RootLock(file, path);
        }
        catch (IOException ex)
        {
            error = File.Exists(path)
                ? $"another client is running on the writable root '{root}'; one root serves one client at a time"
                : $"the lock file '{path}' cannot be made: {ex.Message}";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            error = $"the lock file '{path}' cannot be made: {ex.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
