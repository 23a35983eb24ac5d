/*
 * Turns an animation clip's bone tracks into a compact byte array and back. Write emits a fixed
 * header and then the tracks one after another; Read walks the same layout with a single position,
 * which Float and Vectors move forward by reference. Nothing in the data marks where a field
 * starts, so a change to the order or size of a field in Write needs the same change in Read.
 * Malformed input leaves Read as an exception built by Bad.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// The binary clip of converted models, little-endian: "ECL1", flags (u32: 1 loop), length
/// (seconds), frame rate, track count (u32), then per track: path length (u16) and its UTF-8
/// bytes, channels (u8: 1 rotation, 2 position, 4 scale), frame count (u32), then the channels'
/// frames in that order (rotations x, y, z, w; positions and scales x, y, z), all floats. Every
/// count is checked against the bytes left before anything is allocated, and the data must end
/// exactly where the last track does.
/// </summary>
public static class ClipBinary
{
    /// <summary>
    /// Stored little-endian, the low byte comes first: 45 43 4C 31 in hex, which is "ECL1" in
    /// ASCII.
    /// </summary>
    private const uint Magic = 0x314C4345; // "ECL1"
    /// <summary>
    /// Five four-byte fields: magic, flags, length, frame rate and track count.
    /// </summary>
    private const int HeaderBytes = 20;
    private const byte RotationChannel = 1, PositionChannel = 2, ScaleChannel = 4;

    /// <summary>
    /// The length test comes first because the four-byte read throws on a shorter span. A match
    /// says nothing about the rest of the data.
    /// </summary>
    public static bool IsBinary(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == Magic;

    public static byte[] Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write(Magic);
        w.Write(clip.Loop ? 1u : 0u);
        w.Write(clip.Length);
        w.Write(clip.FrameRate);
        w.Write((uint)clip.BoneTracks.Count);
        foreach (BoneTrack t in clip.BoneTracks)
        {
            byte[] path = Encoding.UTF8.GetBytes(t.Path);
            // The limit counts UTF-8 bytes, not characters. Without it the cast below would wrap
            // 65536 to 0 and the reader would take path bytes for the channel byte.
            if (path.Length > ushort.MaxValue) throw new ArgumentException($"the bone path '{t.Path}' is too long");
            w.Write((ushort)path.Length);
            w.Write(path);
            // One bit per channel present: a track with rotations and scales gives 1 | 4 = 5.
            byte channels = (byte)((t.Rotations is null ? 0 : RotationChannel) | (t.Positions is null ? 0 : PositionChannel) | (t.Scales is null ? 0 : ScaleChannel));
            w.Write(channels);
            w.Write((uint)t.FrameCount);
            // Each channel is written as one whole block, not interleaved by frame. BoneTrack's
            // constructor ensures that the channels present have FrameCount entries, so one count
            // serves them all.
            if (t.Rotations is { } r) foreach (Quaternion q in r) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
            if (t.Positions is { } p) foreach (Vector3 v in p) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            if (t.Scales is { } s) foreach (Vector3 v in s) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads a binary clip; throws <see cref="AssetBundleFormatException"/> for bytes that are not one.</summary>
    public static AnimationClip Read(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < HeaderBytes || !IsBinary(data)) throw Bad(name, "no clip header");
        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        // Any bit other than the loop bit is refused, so flags of 2 or 3 fail.
        if ((flags & ~1u) != 0) throw Bad(name, "unknown flags");
        float length = BinaryPrimitives.ReadSingleLittleEndian(data[8..]);
        float rate = BinaryPrimitives.ReadSingleLittleEndian(data[12..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        if (!float.IsFinite(length) || length < 0) throw Bad(name, "the length is not a number of seconds, 0 or more");
        if (!float.IsFinite(rate) || !(rate > 0)) throw Bad(name, "the frame rate is not above 0");
        // The smallest track is 7 bytes of header and one frame of one channel.
        if (count > AnimationClip.MaxTracks || count > (uint)(data.Length - HeaderBytes) / 19) throw Bad(name, $"{count} tracks do not fit the data");

        int pos = HeaderBytes;
        // The count is already bounded by the data: 58 bytes leave 38 after the header, room for
        // at most 38 / 19 = 2 tracks.
        var tracks = new BoneTrack[count];
        for (int i = 0; i < count; i++)
        {
            // Two bytes of path length, one of channels and four of frame count; the path may be
            // empty.
            if (data.Length - pos < 7) throw Bad(name, $"track {i} is cut short");
            int pathBytes = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
            pos += 2;
            // The extra 5 covers the channel byte and frame count, which are then read without
            // another check.
            if (data.Length - pos < pathBytes + 5) throw Bad(name, $"track {i} is cut short");
            string path;
            try
            {
                // The second argument makes invalid bytes throw; Encoding.UTF8 would put
                // replacement characters in the path instead.
                path = new UTF8Encoding(false, true).GetString(data.Slice(pos, pathBytes));
            }
            catch (DecoderFallbackException)
            {
                throw Bad(name, $"the path of track {i} is not UTF-8");
            }
            pos += pathBytes;
            byte channels = data[pos++];
            uint frames = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
            if (channels == 0 || (channels & ~7) != 0) throw Bad(name, $"track {i} has unknown channels");
            // Held as a long so that the product with the frame count below cannot overflow.
            // Channels 5 take 16 + 12 = 28 bytes a frame, so 10 frames need 280.
            long perFrame = ((channels & RotationChannel) != 0 ? 16 : 0) + ((channels & PositionChannel) != 0 ? 12 : 0) + ((channels & ScaleChannel) != 0 ? 12 : 0);
            if (frames == 0 || frames > AnimationClip.MaxKeys || perFrame * frames > data.Length - pos) throw Bad(name, $"track {i}: {frames} frames do not fit the data");
            int n = (int)frames;
            Quaternion[]? rotations = null;
            Vector3[]? positions = null, scales = null;
            if ((channels & RotationChannel) != 0)
            {
                rotations = new Quaternion[n];
                for (int f = 0; f < n; f++)
                {
                    var q = new Quaternion(Float(data, ref pos), Float(data, ref pos), Float(data, ref pos), Float(data, ref pos));
                    // A zero quaternion has no direction to normalize, and a NaN or infinite
                    // component makes the length non-finite.
                    float len = q.Length();
                    if (!float.IsFinite(len) || len < 1e-6f) throw Bad(name, $"track {i} frame {f} is not a rotation");
                    rotations[f] = Quaternion.Normalize(q);
                }
            }
            if ((channels & PositionChannel) != 0) positions = Vectors(data, ref pos, n, name, i);
            if ((channels & ScaleChannel) != 0) scales = Vectors(data, ref pos, n, name, i);
            tracks[i] = new BoneTrack(path, rotations, positions, scales);
        }
        if (pos != data.Length) throw Bad(name, $"{data.Length - pos} bytes follow the last track");
        return new AnimationClip(name, length, (flags & 1) != 0, [], tracks, rate);
    }

    /// <summary>
    /// Reads n vectors from pos and leaves pos just after them. The caller has already checked that
    /// n * 12 bytes remain.
    /// </summary>
    private static Vector3[] Vectors(ReadOnlySpan<byte> data, ref int pos, int n, string name, int track)
    {
        var v = new Vector3[n];
        for (int f = 0; f < n; f++)
        {
            v[f] = new Vector3(Float(data, ref pos), Float(data, ref pos), Float(data, ref pos));
            if (!float.IsFinite(v[f].X) || !float.IsFinite(v[f].Y) || !float.IsFinite(v[f].Z)) throw Bad(name, $"track {track} frame {f} holds a number out of range");
        }
        return v;
    }

    private static float Float(ReadOnlySpan<byte> data, ref int pos)
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]);
        pos += 4;
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees each "throw
    /// Bad(...)" end its path.
    /// </summary>
    private static AssetBundleFormatException Bad(string name, string detail) => new($"The animation clip '{name}' is broken: {detail}.");
}
