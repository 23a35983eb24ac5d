using Client.Diagnostics;
using Client.Host;
using Client.Update;

namespace Client.Assets;

/// <summary>
/// Where a bundle is read from: its writable copy, its packaged copy, or nowhere. Built over the
/// resource service's status and the client's folders until the service hands out its own read
/// descriptors.
/// </summary>
internal sealed class BundleSource
{
    private const int ReadOnly = 0;
    private const int Writable = 1;
    private const int NotFound = 2;

    private readonly string m_name;
    private readonly int m_status;
    private string? m_path;
    private byte[]? m_data;

    private BundleSource(string name, int status)
    {
        m_name = name;
        m_status = status;
    }

    public static BundleSource Get(string url)
    {
        string name = Util.NormalizePath(url);
        if (!Util.AcceptPath(name)) return new BundleSource(name, NotFound);
        int status = ResService.Instance.GetResStatus(name);
        if (status == Writable && File.Exists(Util.GetWritablePath(name))) return new BundleSource(name, Writable);
        if (status != NotFound && File.Exists(Util.GetReadOnlyPath(name))) return new BundleSource(name, ReadOnly);
        return new BundleSource(name, File.Exists(Util.GetWritablePath(name)) ? Writable : NotFound);
    }

    public bool IsExist => m_status != NotFound;
    public bool IsStreamingAssets => m_status == ReadOnly;
    public bool CanLoadWithPath => m_status is not (Writable or NotFound);

    public string? GetPathForRead()
    {
        if (m_status == NotFound)
        {
            VuskLog.LogError("ResLoadInfo.GetPathForRead  error  res not exist!\tres[{0}]", m_name);
            return null;
        }
        return m_path ??= m_status == Writable ? Util.GetWritablePath(m_name) : Util.GetReadOnlyPath(m_name);
    }

    public byte[]? GetData()
    {
        if (m_status == NotFound)
        {
            VuskLog.LogError("ResLoadInfo.GetData  error  res not exist!\tres[{0}]", m_name);
            return null;
        }
        if (m_data is not null) return m_data;
        try
        {
            m_data = File.ReadAllBytes(GetPathForRead()!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            VuskLog.Log("Read File {0} error: {1}", m_name, ex.Message);
        }
        return m_data;
    }

    public override string ToString() => $"\nres_name:{m_name},\nres_status:{(m_status switch { ReadOnly => "ReadOnly", Writable => "Writable", _ => "NotFound" })}";
}

/// <summary>
/// Play-time downloads of bundles. Until the resource service can fetch single files, no bundle
/// needs one and a request answers failure at once.
/// </summary>
internal static class BundleDownloads
{
    public static bool IsNeedUpdate(string url)
    {
        _ = url;
        return false;
    }

    public static void AddDownloadRequest(string url, int priority, Action<int> done)
    {
        _ = url;
        _ = priority;
        done(2);
    }
}
