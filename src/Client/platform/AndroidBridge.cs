namespace Client.Platform;

/// <summary>Calls into the Android side. Stand-in with the one call the file helper needs.</summary>
public static class AndroidBridge
{
    /// <summary>The bytes the Android side returns for a packaged asset path (no leading "/"), or null.</summary>
    public static byte[]? ReadBytesFromAssets(string path) => global::Platform.AndroidAssets.ReadBytesFromAssets(path);
}
