using Engine.Runtime;

namespace Platform;

/// <summary>
/// Desktop answer of the Android side's "readBytesFromAssets": packaged assets are the files
/// under the application's streaming-assets folder.
/// </summary>
public static class AndroidAssets
{
    /// <summary>
    /// Bytes of the packaged asset at a path relative to the packaged root, or null when there is
    /// none. A path that would leave the packaged root ("..", a rooted path, a drive or stream
    /// colon) is answered with null.
    /// </summary>
    public static byte[]? ReadBytesFromAssets(string relativePath)
    {
        string root = Application.StreamingAssetsPath;
        if (root.Length == 0 || !LogicalPath.StaysInsideRoot(relativePath)) return null;
        // Appended as text, so a leading "/" cannot make the path absolute.
        string full = root + "/" + relativePath;
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
