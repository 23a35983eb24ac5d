using System.Globalization;
using System.Runtime.InteropServices;
using Client.Host;

namespace Client.Net;

/// <summary>
/// Reads a response body under a size cap, with about one copy of it in memory at the peak: a
/// declared length goes straight into an array of that size; a body of unknown size (chunked,
/// ended by the close, or decoded) grows a native buffer in place and is copied once into an
/// array of its final size. A body for a file streams into a temporary file beside it, moved
/// over the target at the end. Past the cap a read stops at once with the same error, whatever
/// the kind of body.
/// </summary>
internal static class HttpBody
{
    public const string OverLimitFormat = "response body over the limit of {0} bytes";
    public const string EndedEarlyFormat = "response body ended after {0} of {1} bytes";

    public static string OverLimit(long maxBytes) => string.Format(CultureInfo.InvariantCulture, OverLimitFormat, maxBytes);

    /// <summary>The whole body in one array of its size; over the cap it fails, declared or not.</summary>
    public static async Task<byte[]> ReadAsync(Stream stream, long? declared, byte[] chunk, long maxBytes, CancellationToken token)
    {
        if (declared > maxBytes) throw new InvalidDataException(OverLimit(maxBytes));
        if (declared is { } size)
        {
            byte[] exact = GC.AllocateUninitializedArray<byte>(checked((int)size));
            int got = await stream.ReadAtLeastAsync(exact, exact.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (got < exact.Length) throw new IOException(string.Format(CultureInfo.InvariantCulture, EndedEarlyFormat, got, size));
            return exact;
        }
        using var grown = new GrowingBuffer(maxBytes);
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (grown.Length + (long)n > maxBytes) throw new InvalidDataException(OverLimit(maxBytes));
            grown.Append(chunk.AsSpan(0, n));
        }
        return grown.ToArray();
    }

    /// <summary>
    /// Streams the body into the file (its folder made first) through a temporary file beside it;
    /// answers the bytes written. A failure, the cap included, leaves the target as it was and no
    /// temporary file behind.
    /// </summary>
    public static async Task<long> SaveAsync(Stream stream, long? declared, byte[] chunk, long maxBytes, string path, CancellationToken token)
    {
        if (declared > maxBytes) throw new InvalidDataException(OverLimit(maxBytes));
        if (!FileHelper.CreateParentDirectory(path)) throw new IOException("cannot create the folder of " + Path.GetFileName(path));
        string temp = FileHelper.TempPathBeside(path);
        try
        {
            long total = 0;
            var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1, useAsync: true);
            await using (file.ConfigureAwait(false))
            {
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > maxBytes) throw new InvalidDataException(OverLimit(maxBytes));
                    await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                }
                if (total < declared) throw new IOException(string.Format(CultureInfo.InvariantCulture, EndedEarlyFormat, total, declared));
            }
            File.Move(temp, path, overwrite: true);
            return total;
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>
    /// Native memory grown by reallocation. It starts as large as the system's allocator maps on its
    /// own (up to the cap), so it never lies in the allocator's shared heap: its untouched capacity
    /// costs no memory, it grows in place (its pages mapped again, not copied), and freeing it gives
    /// its memory back at once.
    /// </summary>
    private sealed unsafe class GrowingBuffer(long maxBytes) : IDisposable
    {
        private const long MappedSize = 32L * 1024 * 1024;
        private readonly long m_firstCapacity = Math.Max(1, Math.Min(maxBytes, MappedSize));
        private byte* m_data;
        private long m_capacity;

        public long Length { get; private set; }

        public void Append(ReadOnlySpan<byte> bytes)
        {
            long needed = Length + bytes.Length;
            if (needed > m_capacity)
            {
                long capacity = Math.Max(m_firstCapacity, m_capacity * 2);
                while (capacity < needed) capacity *= 2;
                m_data = (byte*)NativeMemory.Realloc(m_data, (nuint)capacity);
                m_capacity = capacity;
            }
            bytes.CopyTo(new Span<byte>(m_data + Length, bytes.Length));
            Length = needed;
        }

        public byte[] ToArray()
        {
            byte[] array = GC.AllocateUninitializedArray<byte>(checked((int)Length));
            new ReadOnlySpan<byte>(m_data, array.Length).CopyTo(array);
            return array;
        }

        public void Dispose()
        {
            NativeMemory.Free(m_data);
            m_data = null;
            m_capacity = 0;
            Length = 0;
        }
    }
}
