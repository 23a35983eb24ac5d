using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>PCM decoded from a sound file: interleaved float samples in -1..1.</summary>
public readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;
}

/// <summary>Raised for a sound file that is not a WAV or OGG we can read, or breaks its own sizes.</summary>
public sealed class AudioFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// Decodes WAV (integer PCM of 8 to 32 bits, 32-bit float) and Ogg Vorbis to PCM on the CPU.
/// Every size the file gives is checked against the file and the limits before anything is
/// allocated.
/// </summary>
public static class AudioDecoder
{
    public const int MaxChannels = 8;
    public const int MaxFrequency = 384000;

    /// <summary>At most this many samples (all channels) in one clip: ten minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 48000L * 2 * 600;

    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8);

    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsWav(data)) return DecodeWav(data, name);
        if (IsOgg(data)) return DecodeOgg(data, name);
        throw new AudioFormatException($"The sound '{name}' is neither a WAV nor an OGG file.");
    }

    public static DecodedAudio DecodeWav(byte[] data, string name)
    {
        int channels = 0, frequency = 0, bits = 0, blockAlign = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (size > (uint)(data.Length - body)) throw Bad(name, $"the chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad(name, "the format chunk is too short");
                ReadOnlySpan<byte> f = data.AsSpan(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form names the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE)
                {
                    if (size < 40) throw Bad(name, "the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(name, "the data chunk comes before the format chunk");
                return ReadPcm(data.AsSpan(body, (int)size), format, channels, frequency, bits, blockAlign, name);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw Bad(name, haveFormat ? "it has no data chunk" : "it has no format chunk");
    }

    private static DecodedAudio ReadPcm(ReadOnlySpan<byte> pcm, int format, int channels, int frequency, int bits, int blockAlign, string name)
    {
        CheckShape(channels, frequency, name);
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw Bad(name, $"the sample format {format} is not PCM or float");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw Bad(name, $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels) throw Bad(name, $"the block size {blockAlign} does not fit {channels} channels of {bits} bits");
        long frames = pcm.Length / blockAlign;
        if (frames * channels > MaxSamples) throw Bad(name, "it is longer than a clip may be");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new DecodedAudio(samples, channels, frequency);
    }

    public static DecodedAudio DecodeOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            CheckShape(reader.Channels, reader.SampleRate, name);
            long declared = reader.TotalSamples * reader.Channels;
            if (declared > MaxSamples) throw Bad(name, "it is longer than a clip may be");
            var samples = new List<float>((int)System.Math.Max(0, declared));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxSamples) throw Bad(name, "it is longer than a clip may be");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new DecodedAudio(samples.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new AudioFormatException($"The sound '{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }

    private static void CheckShape(int channels, int frequency, string name)
    {
        if (channels is < 1 or > MaxChannels) throw Bad(name, $"{channels} channels are not 1 to {MaxChannels}");
        if (frequency is < 1 or > MaxFrequency) throw Bad(name, $"the rate {frequency} Hz is not 1 to {MaxFrequency}");
    }

    private static AudioFormatException Bad(string name, string detail) => new($"The sound '{name}' is broken: {detail}.");

    /// <summary>A 16-bit PCM WAV of the samples (interleaved, -1..1): recordings and test sounds.</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        CheckShape(channels, frequency, "wav");
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)System.Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
        return bytes;
    }
}
