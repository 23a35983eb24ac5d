using System.IO.Compression;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>
/// Zip extraction into the writable root. Stand-in until the update's threaded extraction exists:
/// it keeps the synchronous <see cref="Unzip"/> the script packs use.
/// </summary>
public sealed class ZipLoader : Singleton<ZipLoader>
{
    public const int UnzipOk = 1;
    public const int UnzipWriteFailed = 0;
    public const int UnzipReadFailed = -1;
    private const int CopyBufferSize = 1 << 20;

    /// <summary>
    /// Writes every file entry, in archive order, to the destination under the writable root
    /// (or, with an empty destination, to the entry's own name there). 1 when all were written.
    /// Entry names that would leave the writable root are refused as a failed write.
    /// </summary>
    public int Unzip(string zipFullPath, string destination)
    {
        VuskLog.Log("[keypath] ZipLoader unzip_begin {0}", zipFullPath);
        byte[] buffer = new byte[CopyBufferSize];
        try
        {
            using ZipArchive archive = ZipFile.OpenRead(zipFullPath);
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                string target = destination.Length > 0 ? destination : entry.FullName;
                if (!Util.AcceptPath(target) || !WriteEntry(entry, Util.GetWritablePath(target), buffer))
                {
                    VuskLog.LogError("[keypath]\tZipLoader res_write_error\tres[{0}]", target);
                    return UnzipWriteFailed;
                }
            }
            return UnzipOk;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            VuskLog.LogError("[keypath]\tZipLoader unzip_error\tzip_file[{0}]\terror[{1}]", zipFullPath, ex.Message);
            return UnzipReadFailed;
        }
    }

    /// <summary>Per-frame progress step of the update extraction; nothing runs in the background yet.</summary>
    public void Update()
    {
    }

    private static bool WriteEntry(ZipArchiveEntry entry, string fullPath, byte[] buffer)
    {
        using Stream source = entry.Open();
        return FileHelper.WriteFile(source, fullPath, buffer);
    }
}
