using System.Security.Cryptography;

namespace Engine.Math;

/// <summary>MD5 digests as text, for names built from content (not for security).</summary>
public static class Md5Text
{
    /// <summary>The digest of the bytes as 32 upper-case hexadecimal digits.</summary>
    public static string UpperHex(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data, digest);
        return Convert.ToHexString(digest);
    }
}
