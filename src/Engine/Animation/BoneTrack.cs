using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The pose of one bone below the animated object (by <see cref="Path"/>, "" the object itself),
/// one value per frame at the clip's frame rate: rotations as quaternions, positions and scales
/// optional. Sampling interpolates between neighbouring frames (slerp for rotations) and holds
/// the last frame after the end.
/// </summary>
public sealed class BoneTrack
{
    public BoneTrack(string path, Quaternion[]? rotations, Vector3[]? positions = null, Vector3[]? scales = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        int frames = rotations?.Length ?? positions?.Length ?? scales?.Length ?? 0;
        if (frames == 0) throw new ArgumentException("a bone track needs at least one frame of some channel");
        if ((rotations is not null && rotations.Length != frames) || (positions is not null && positions.Length != frames) || (scales is not null && scales.Length != frames))
            throw new ArgumentException("the channels of a bone track need the same number of frames");
        Path = path;
        Rotations = rotations;
        Positions = positions;
        Scales = scales;
        FrameCount = frames;
    }

    public string Path { get; }
    public int FrameCount { get; }
    public Quaternion[]? Rotations { get; }
    public Vector3[]? Positions { get; }
    public Vector3[]? Scales { get; }

    /// <summary>The frame pair and blend for a time in frames.</summary>
    internal void Locate(float frame, out int a, out int b, out float t)
    {
        if (!(frame > 0f))
        {
            a = b = 0;
            t = 0f;
            return;
        }
        int last = FrameCount - 1;
        if (frame >= last)
        {
            a = b = last;
            t = 0f;
            return;
        }
        a = (int)frame;
        b = a + 1;
        t = frame - a;
    }

    public Quaternion SampleRotation(float frame)
    {
        Locate(frame, out int a, out int b, out float t);
        return Quaternion.Slerp(Rotations![a], Rotations[b], t);
    }

    public Vector3 SamplePosition(float frame)
    {
        Locate(frame, out int a, out int b, out float t);
        return Vector3.Lerp(Positions![a], Positions[b], t);
    }

    public Vector3 SampleScale(float frame)
    {
        Locate(frame, out int a, out int b, out float t);
        return Vector3.Lerp(Scales![a], Scales[b], t);
    }
}
