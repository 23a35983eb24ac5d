/*
 * Checks the binary form of animation clips: a clip written by ClipBinary.Write must read back the
 * same, load through a bundle next to its controller, and fail with a precise message when its
 * bytes are damaged. The tests share the clip built by Sample, whose size and layout the byte
 * offsets in Corruptions depend on. A change to Sample's first track or to the header therefore
 * means new offsets there. The Set helpers patch a number into the written bytes, little-endian
 * like the format.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;

namespace Engine.Tests.Animation;

public class ClipBinaryTests : EngineTest
{
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// The two tracks differ on purpose-relevant points: the first has rotations alone and two
    /// frames, the second adds positions and scales over three. That makes a reader prove it takes
    /// channels and frame count per track.
    /// </summary>
    private static AnimationClip Sample() => new("run", 0.5f, true, [],
    [
        new BoneTrack("Arm", [Quaternion.Identity, Quarter]),
        new BoneTrack("Hips/Leg", [Quaternion.Identity, Quarter, Quarter], [Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)], [Vector3.One, Vector3.One, new Vector3(2, 2, 2)]),
    ]);

    [Fact]
    public void A_written_clip_reads_back_with_its_tracks_and_samples_between_frames()
    {
        AnimationClip clip = AnimationClip.Read(ClipBinary.Write(Sample()), "run");

        Assert.Equal((0.5f, true, 30f, 2), (clip.Length, clip.Loop, clip.FrameRate, clip.BoneTracks.Count));
        BoneTrack leg = clip.BoneTracks[1];
        Assert.Equal(("Hips/Leg", 3), (leg.Path, leg.FrameCount));
        // Samples are taken at a frame number, not at seconds. 1.5 lies midway between (1, 1, 1)
        // and (2, 0, 0), which gives (1.5, 0.5, 0.5).
        Assert.Equal(new Vector3(1.5f, 0.5f, 0.5f), leg.SamplePosition(1.5f));
        // Frame 9 is past the last one, 2, so the last frame's scale holds.
        Assert.Equal(new Vector3(2, 2, 2), leg.SampleScale(9f));
        // Halfway from no turn to 90 degrees is 45; twice the arc cosine of W gives back the whole
        // angle.
        Quaternion half = clip.BoneTracks[0].SampleRotation(0.5f);
        Assert.Equal(45f, float.RadiansToDegrees(2f * MathF.Acos(half.W)), 3);
    }

    [Fact]
    public void A_controller_read_from_a_bundle_gets_the_clips_of_its_states()
    {
        byte[] bundle = Engine.Tests.Assets.AssetBundleTests.Zip(
            Engine.Tests.Assets.AssetBundleTests.Json(AssetBundle.ManifestEntry, """
                { "version": 1, "name": "model/hero_anim", "assets": [
                    { "name": "hero_anim", "type": "AnimatorController", "entry": "hero.controller.json" },
                    { "name": "run", "type": "AnimationClip", "entry": "run.anim" },
                    { "name": "idle", "type": "AnimationClip", "entry": "idle.anim.json" } ] }
                """),
            Engine.Tests.Assets.AssetBundleTests.Json("hero.controller.json", """{ "states": ["idle", "run", "jump"] }"""),
            ("run.anim", ClipBinary.Write(Sample())),
            Engine.Tests.Assets.AssetBundleTests.Json("idle.anim.json", """{ "length": 2, "tracks": [] }"""));
        AssetBundle loaded = AssetBundle.LoadFromMemory(bundle)!;
        try
        {
            AnimatorController controller = loaded.LoadAsset<AnimatorController>("hero_anim")!;
            // The clips come in the order of the controller's states, not of the bundle's list,
            // which has "run" first. "jump" has no clip in the bundle: it is left out here, and
            // the controller still loads.
            Assert.Equal(["idle", "run"], controller.AnimationClips.Select(c => c.Name));
            Assert.Equal((2f, 0.5f), (controller.FindClip("idle")!.Length, controller.FindClip("run")!.Length));
            Assert.Equal(2, controller.FindClip("run")!.BoneTracks.Count);
            Assert.Null(controller.FindClip("jump"));
        }
        finally
        {
            // Unloading with true destroys the controller and its clips, so the checks on them
            // have to come before it, inside the try.
            loaded.Unload(true);
        }
    }

    // Offsets in the sample: header 20 bytes; track 0 is "Arm": path length at 20, channels at 25, frame count at 26, frames from 30.
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "short", b => b[..10], "no clip header" },
        { "magic", b => Set(b, 0, 0x4E4F4E45), "no clip header" },
        { "cut", b => b[..^1], "do not fit" },
        { "trailing", b => [.. b, 0], "bytes follow the last track" },
        { "tracks", b => Set(b, 16, 5000), "tracks do not fit" },
        { "frames", b => Set(b, 26, 1_000_000), "frames do not fit" },
        { "channels", b => { b[25] = 8; return b; }, "unknown channels" },
        { "length", b => SetFloat(b, 8, float.NaN), "length" },
        { "rate", b => SetFloat(b, 12, 0f), "frame rate" },
        { "rotation", b => { Array.Clear(b, 30, 16); return b; }, "is not a rotation" },
        { "path", b => Set16(b, 20, 60000), "cut short" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_clip_is_a_clear_error(string what, Func<byte[], byte[]> corrupt, string expected)
    {
        // The rows change the array they are given, so each case writes the sample afresh.
        byte[] data = corrupt(ClipBinary.Write(Sample()));
        var error = Assert.Throws<AssetBundleFormatException>(() => ClipBinary.Read(data, "run"));
        Assert.StartsWith("The animation clip 'run' is broken: ", error.Message);
        // Assert.True is used for its message, which names the row and shows the text that came
        // instead.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so that a row can be a single
    /// expression.
    /// </summary>
    private static byte[] Set(byte[] b, int at, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        return b;
    }

    /// <summary>
    /// Path lengths take two bytes. 60000 still fits an unsigned 16-bit number but reaches far past
    /// the end of the sample.
    /// </summary>
    private static byte[] Set16(byte[] b, int at, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] SetFloat(byte[] b, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        return b;
    }
}
