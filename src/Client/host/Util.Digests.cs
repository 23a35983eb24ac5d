using System.Security.Cryptography;
using System.Text;

namespace Client.Host;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, the form the update compares with the server's file lists.</summary>
public partial class Util
{
    private const string Md5FileFail = "md5file() fail, error:";
    private const string Md5BufferFail = "MD5Buffer() fail, error:";
    private const string Md5StreamFail = "MD5Stream() fail, error:";
    private const string Md5ThreadSafeFail = "MD5BufferThreadSafe fail, error:";
    private const string OutsideRootsFormat = "The file {0} lies outside the client's folders.";

    /// <summary>Digest of a whole file. The file must lie under one of the client's folders.</summary>
    public static string md5file(string file)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(file);
            if (!IsUnderRoots(file)) throw new UnauthorizedAccessException(string.Format(System.Globalization.CultureInfo.InvariantCulture, OutsideRootsFormat, file));
            // Read access only: hashing must work on read-only copies too.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Digest(stream);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(Md5FileFail + e.Message, e);
        }
    }

    public static string MD5Buffer(byte[]? buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            return Digest(buffer);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(Md5BufferFail + e.Message, e);
        }
    }

    /// <summary>Digest from the stream's position to its end; the stream stays open, at its end.</summary>
    public static string MD5Stream(Stream? stream)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(stream);
            return Digest(stream);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(Md5StreamFail + e.Message, e);
        }
    }

    /// <summary>For any thread: the digest replaces the caller's builder content and is returned.</summary>
    public static string MD5BufferThreadSafe(StringBuilder? sb, byte[]? buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(sb);
            ArgumentNullException.ThrowIfNull(buffer);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(buffer, hash);
            sb.Clear();
            AppendHex(sb, hash);
            return sb.ToString();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(Md5ThreadSafeFail + e.Message, e);
        }
    }

    // The text is made straight from the hash bytes, so no builder is shared between threads.
    private static string Digest(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static string Digest(Stream stream)
    {
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(stream, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static void AppendHex(StringBuilder sb, ReadOnlySpan<byte> bytes)
    {
        const string digits = "0123456789abcdef";
        foreach (byte b in bytes) sb.Append(digits[b >> 4]).Append(digits[b & 0xF]);
    }

    /// <summary>True when the path, its links followed, lies inside one of the four folders of the client.</summary>
    internal static bool IsUnderRoots(string fullPath) => ResolveUnderRoots(fullPath) is not null;
}
