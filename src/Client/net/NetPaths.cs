using Client.Host;

namespace Client.Net;

/// <summary>Where network files may be read and written.</summary>
internal static class NetPaths
{
    /// <summary>True when the path, its links followed, lies inside the writable root.</summary>
    public static bool IsInsideWritableRoot(string path) => Util.ResolveInside(path, Util.m_persistent_data_path) is not null;
}
