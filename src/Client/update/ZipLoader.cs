using System.IO.Compression;
using Client.Diagnostics;
using Client.Host;

namespace Client.Update;

/// <summary>The result of an unpack and of an extraction job.</summary>
public enum ZipResult
{
    None = 0,
    Success = 1,
    UnzipError = 2,
    Md5Error = 3,
    WriteError = 4,
    UserCancel = 5,
}

/// <summary>
/// Unpacks zip archives that a download placed under the writable root. <see cref="Unzip"/> runs
/// in the caller's thread, without md5 checks or database records.
/// </summary>
public sealed partial class ZipLoader : Singleton<ZipLoader>
{
    private const int CopyBufferSize = 1 << 20;

    /// <summary>
    /// Writes every file entry, in archive order, to its own normalised name under the writable
    /// root, or to the destination name when one is given (a later entry replacing an earlier
    /// one). Names that would leave the writable root are write errors.
    /// </summary>
    public ZipResult Unzip(string zipFullPath, string destination)
    {
        VuskLog.Log("[keypath] ZipLoader unzip_begin {0}", zipFullPath);
        byte[] buffer = new byte[CopyBufferSize];
        try
        {
            using ZipArchive archive = ZipFile.OpenRead(zipFullPath);
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                string name = destination.Length > 0 ? destination : Util.NormalizePath(entry.FullName);
                if (!Util.AcceptPath(name) || !WriteEntry(entry, Util.GetWritablePath(name), buffer))
                {
                    VuskLog.Log("[keypath]\tZipLoader res_write_error\tres[{0}]", name);
                    return ZipResult.WriteError;
                }
            }
            return ZipResult.Success;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            VuskLog.Log("[keypath]\tZipLoader unzip_error\tzip_file[{0}]\terror[{1}]", zipFullPath, ex.Message);
            return ZipResult.UnzipError;
        }
    }

    private static bool WriteEntry(ZipArchiveEntry entry, string fullPath, byte[] buffer)
    {
        using Stream source = entry.Open();
        return FileHelper.WriteFile(source, fullPath, buffer);
    }
}
