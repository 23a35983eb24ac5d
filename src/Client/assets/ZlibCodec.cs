using System.IO.Compression;

namespace Client.Assets;

/// <summary>
/// Whole-buffer zlib (RFC 1950) compression and decompression. Every failure answers -1.
/// </summary>
public static class ZlibCodec
{
    /// <summary>
    /// Inflates one zlib stream from the first <paramref name="inLength"/> bytes of <paramref name="input"/>
    /// into <paramref name="output"/>. Answers <paramref name="outLength"/> when the stream ended within the
    /// input and within <paramref name="outLength"/> bytes of output, else -1.
    /// </summary>
    public static int Decompress(byte[] input, int inLength, byte[] output, int outLength)
    {
        if (input is null || output is null || inLength < 0 || inLength > input.Length || outLength < 0 || outLength > output.Length)
            return -1;
        try
        {
            var source = new EndWatchingStream(input, inLength);
            using var inflater = new ZLibStream(source, CompressionMode.Decompress);
            int produced = 0;
            while (produced < outLength)
            {
                int read = inflater.Read(output, produced, outLength - produced);
                if (read == 0) break;
                produced += read;
            }
            // More output than the buffer holds: the stream would run past the given length.
            Span<byte> probe = stackalloc byte[1];
            if (inflater.Read(probe) != 0) return -1;
            // The inflater only asks for input past the end when the stream itself has not ended.
            return source.ReadPastEnd ? -1 : outLength;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Deflates the first <paramref name="inLength"/> bytes of <paramref name="input"/> as one zlib stream at
    /// the fastest level into <paramref name="output"/>. Answers the bytes written, or -1 when they do not fit.
    /// </summary>
    public static int Compress(byte[] output, int outLength, byte[] input, int inLength)
    {
        if (input is null || output is null || inLength < 0 || inLength > input.Length || outLength < 0 || outLength > output.Length)
            return -1;
        var target = new MemoryStream(output, 0, outLength, writable: true);
        try
        {
            using (var deflater = new ZLibStream(target, CompressionLevel.Fastest, leaveOpen: true))
                deflater.Write(input, 0, inLength);
            return checked((int)target.Position);
        }
        catch (NotSupportedException)
        {
            // The fixed-size target cannot grow: the stream does not fit.
            return -1;
        }
    }

    /// <summary>A read-only view of a buffer that notes when a reader asks for bytes after its end.</summary>
    private sealed class EndWatchingStream(byte[] buffer, int length) : Stream
    {
        private int m_position;

        public bool ReadPastEnd { get; private set; }

        public override int Read(byte[] destination, int offset, int count) => Read(destination.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            int left = length - m_position;
            if (left <= 0)
            {
                if (destination.Length > 0) ReadPastEnd = true;
                return 0;
            }
            int n = Math.Min(left, destination.Length);
            buffer.AsSpan(m_position, n).CopyTo(destination);
            m_position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => m_position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] source, int offset, int count) => throw new NotSupportedException();
    }
}
