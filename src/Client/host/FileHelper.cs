using System.Text;
using Client.Assets;
using Client.Diagnostics;
using Client.Platform;

namespace Client.Host;

/// <summary>
/// Whole-file reads and writes by logical path. Reads prefer the writable copy and fall back to
/// the packaged one (through the bundle name map and the Android side); writes go to the
/// writable side and create missing folders. Failures are info lines and a false or null result.
/// Files are written under a temporary name and then moved into place, so a failed write never
/// leaves a half-written file behind.
/// </summary>
public sealed class FileHelper
{
    private const int DefaultCopyBufferSize = 4096;
    private static readonly UTF8Encoding s_utf8 = new(false);
    private static FileHelper? s_instance;
    private static long s_tempCounter;

    public static FileHelper GetInstance() => s_instance ??= new FileHelper();

    /// <summary>The packaged copy: mapped, made relative and asked of the Android side; null when there is none.</summary>
    public byte[]? ReadPackagedFile(string path)
    {
        string relative = Util.StripFirstSplash(AssetBundleConfig.GetMappedPath(path));
        // A refused name is logged and treated like an asset the package lacks.
        if (!Util.AcceptPath(relative)) return null;
        return AndroidBridge.ReadBytesFromAssets(relative);
    }

    public string? ReadPackagedFileText(string path)
    {
        byte[]? bytes = ReadPackagedFile(path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The writable copy when it exists, else the packaged copy.</summary>
    public byte[]? ReadFile(string path)
    {
        try
        {
            if (File.Exists(Util.GetWritablePath(path))) return File.ReadAllBytes(Util.GetReadablePath(path, true));
            return ReadPackagedFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            VuskLog.Log("Read File {0} error, trying to read origin file: {1}", path, ex.Message);
            return ReadPackagedFile(path);
        }
    }

    public byte[]? ReadBytes(string path) => ReadFile(path);

    public string? ReadFileText(string path)
    {
        byte[]? bytes = ReadFile(path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Creates the parent folder, then replaces the file with all bytes; false for null bytes or a failure.</summary>
    public static bool WriteFile(byte[]? bytes, string fullPath)
    {
        if (!CreateParentDirectory(fullPath)) return false;
        if (bytes is null) return false;
        try
        {
            ReplaceFile(fullPath, stream => stream.Write(bytes, 0, bytes.Length));
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            VuskLog.Log("WriteFile error   file[{0}]   error[{1}]", fullPath, ex.Message);
            return false;
        }
    }

    /// <summary>Copies the stream to its end into the file through the buffer (4096 bytes when none). The stream stays open.</summary>
    public static bool WriteFile(Stream source, string fullPath, byte[]? buffer)
    {
        if (!CreateParentDirectory(fullPath)) return false;
        byte[] chunk = buffer is { Length: > 0 } ? buffer : new byte[DefaultCopyBufferSize];
        try
        {
            ReplaceFile(fullPath, stream =>
            {
                int n;
                while ((n = source.Read(chunk, 0, chunk.Length)) > 0) stream.Write(chunk, 0, n);
            });
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            VuskLog.Log("WriteFile error   file[{0}]   error[{1}]", fullPath, ex.Message);
            return false;
        }
    }

    /// <summary>Creates the folder the file would be in, with every missing folder above it.</summary>
    public static bool CreateParentDirectory(string fullPath)
    {
        try
        {
            string? dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            VuskLog.Log("CreateParentDirectory error   file[{0}]    error[{1}]", fullPath, ex.Message);
            return false;
        }
    }

    public void WriteWritableText(string path, string text) => WriteWhole(path, () => Util.GetWritablePath(path), s_utf8.GetBytes(text));

    public void WriteWritableBytes(string path, byte[] bytes) => WriteWhole(path, () => Util.GetWritablePath(path), bytes);

    public void WriteText(string fullPath, string text) => WriteWhole(fullPath, () => fullPath, s_utf8.GetBytes(text));

    /// <summary>Copies the packaged copy to the writable copy of the same path; false when the package lacks it.</summary>
    public bool ExportPackagedFile(string path)
    {
        if (!Util.AcceptPath(path)) return false;
        return WriteFile(ReadPackagedFile(path), Util.GetWritablePath(path));
    }

    /// <summary>Packaged copy of the source, descrambled, written to the writable copy of the target.</summary>
    public bool CopyPackagedToWritable(string source, string target)
    {
        if (!Util.AcceptPath(target)) return false;
        byte[]? bytes = ReadPackagedFile(source);
        if (bytes is not null) AssetBundleConfig.DecryptBundleBytes(bytes);
        return WriteFile(bytes, Util.GetWritablePath(target));
    }

    private static void WriteWhole(string pathAsPassed, Func<string> fullPath, byte[] bytes)
    {
        try
        {
            string full = fullPath();
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ReplaceFile(full, stream => stream.Write(bytes, 0, bytes.Length));
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            VuskLog.Log("Write file {0} error: {1}", pathAsPassed, ex.Message);
        }
    }

    /// <summary>A name for a temporary file beside the target, unique in this process and apart from other processes'.</summary>
    public static string TempPathBeside(string fullPath) =>
        string.Concat(fullPath, ".", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-", Interlocked.Increment(ref s_tempCounter).ToString(System.Globalization.CultureInfo.InvariantCulture), ".tmp");

    /// <summary>Writes a temporary file beside the target, then moves it over the target.</summary>
    private static void ReplaceFile(string fullPath, Action<FileStream> write)
    {
        string temp = TempPathBeside(fullPath);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                write(stream);
                stream.Flush();
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (IsFileError(ex))
            {
            }
            throw;
        }
    }

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
