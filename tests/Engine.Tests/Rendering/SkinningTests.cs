/*
 * Checks skinning from the bone weights to the drawn result: CPU deformation, the palette's
 * layout, weight limits, culling, animation of unseen models, the path for too many bones, and the
 * mesh entry's round trip. The constructor builds one posed strip that most tests bend by moving
 * _bone0 or _bone1. Tests that need frames call Scene first, which sets Loop.Renderer and a
 * camera, and then Loop.Step; the others call BakeMesh, UpdatePalette or Skinning directly.
 * Expected positions follow one rule: a vertex goes through the bind pose, then through the bone's
 * world matrix.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkinningTests : EngineTest
{
    /// <summary>
    /// The root that bone paths are resolved from; the bones and the body with the renderer both
    /// hang below it.
    /// </summary>
    private readonly SceneObject _model;
    private readonly Transform _bone0, _bone1;
    private readonly SkinnedMeshRenderer _renderer;

    /// <summary>
    /// A strip two units tall along Y: rows at y = 0, 1, 2, the bottom row on bone 0, the middle
    /// half on each, the top on bone 1 (which sits at y = 1); the model stands at z = 5.
    /// </summary>
    public SkinningTests()
    {
        _model = new SceneObject("model");
        _model.Transform.Position = new Vector3(0, 0, 5);
        _bone0 = new SceneObject("Bone0").Transform;
        _bone0.SetParent(_model.Transform, false);
        _bone1 = new SceneObject("Bone1").Transform;
        _bone1.SetParent(_bone0, false);
        _bone1.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("body");
        // The body has no offset of its own, so its local space matches the model's and baked
        // vertices can be compared with plain strip coordinates.
        body.Transform.SetParent(_model.Transform, false);
        _renderer = body.AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = Strip();
        // Both paths have to be found, hence 2. The last argument names the root bone, which the
        // renderer's bounds follow.
        Assert.Equal(2, _renderer.BindBones(_model.Transform, ["Bone0", "Bone0/Bone1"], "Bone0"));
    }

    /// <summary>
    /// Builds a new mesh at each call, so a test may change its weights or compare two builds by
    /// value without touching another's.
    /// </summary>
    private static Mesh Strip()
    {
        var mesh = new Mesh("strip")
        {
            Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0)],
        };
        mesh.Triangles = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];
        BoneWeight One(int bone) => new() { boneIndex0 = bone, weight0 = 1f };
        // The middle row is shared equally, which makes it the row where blending two bones
        // differs from following one.
        var half = new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f };
        mesh.BoneWeights = [One(0), One(0), half, half, One(1), One(1)];
        // Bone 1 rests at y = 1, so its bind pose moves vertices down by 1 into the bone's own
        // space.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        return mesh;
    }

    /// <summary>
    /// Compares within 1e-5 because a quarter turn in floats is not exact. Lengths are checked
    /// first so that the loop cannot run past the shorter array.
    /// </summary>
    private static void Near(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"vertex {i}: {actual[i]}, not {expected[i]}");
    }

    /// <summary>
    /// The middle values for two bones are averages. Vertex 3 at (0.5, 1) stays there by bone 0 and
    /// goes to (0, 1.5) by bone 1, giving (0.25, 1.25). Vertex 2 at (-0.5, 1) averages with (0,
    /// 0.5) to (-0.25, 0.75).
    /// </summary>
    [Theory]
    [InlineData(SkinQuality.Auto, 0.25f, 1.25f, -0.25f, 0.75f)]
    [InlineData(SkinQuality.Bone2, 0.25f, 1.25f, -0.25f, 0.75f)]
    // One bone a vertex: the middle row follows its first (strongest) bone, bone 0.
    [InlineData(SkinQuality.Bone1, 0.5f, 1f, -0.5f, 1f)]
    public void The_CPU_path_deforms_the_strip_where_the_bones_put_it(SkinQuality quality, float midRightX, float midRightY, float midLeftX, float midLeftY)
    {
        _renderer.Quality = quality;
        _bone1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var baked = new Mesh();
        // Baking works without a frame or camera and gives positions in the renderer's local
        // space, so the model's z = 5 is absent here.
        _renderer.BakeMesh(baked);

        // The top row turns a quarter about bone 1: (x, 1) from the bone goes to (-1, x).
        Vector3[] local =
        [
            new(-0.5f, 0, 0), new(0.5f, 0, 0),
            new(midLeftX, midLeftY, 0), new(midRightX, midRightY, 0),
            new(-1f, 0.5f, 0), new(-1f, 1.5f, 0),
        ];
        // Bone 1's height is added after the turn: vertex 5 is (0.5, 1) from the bone, turns to
        // (-1, 0.5) and ends at (-1, 1.5).
        Near(local, baked.Vertices);
        Assert.Equal(_renderer.SharedMesh!.Triangles, baked.Triangles);
        // The copy drawn is in world space.
        Near(local.Select(v => v + new Vector3(0, 0, 5)).ToArray(), _renderer.DeformedMesh().Vertices);
    }

    [Fact]
    public void The_palette_holds_bind_pose_then_bone_to_world_as_three_rows_a_bone()
    {
        _bone1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // No frame runs in this test, so the palette has to be refreshed by hand after the bone
        // has turned.
        _renderer.UpdatePalette();
        float[] palette = _renderer.Palette.ToArray();
        Assert.Equal(2 * Skinning.FloatsPerBone, palette.Length);

        // System.Numerics applies the left matrix first, so the bind pose must stand on the left
        // of the bone's matrix.
        Matrix4x4 expected = Matrix4x4.CreateTranslation(0, -1, 0) * _bone1.LocalToWorldMatrix;
        Assert.Equal(expected, Skinning.Read(palette, 1));
        // Each row ends with a coordinate of the translation: the bind offset (0, -1, 0) turned a quarter, then bone 1's place (0, 1, 5).
        Assert.Equal(new Vector3(1f, 1f, 5f), new Vector3(palette[12 + 3], palette[12 + 7], palette[12 + 11]), new Vector3Tolerance(1e-5f));
        // Row r dotted with (p, 1) gives coordinate r of the skinned point.
        var p = new Vector4(0.5f, 2f, 0f, 1f);
        // Bone 1 starts at float 12, after bone 0's three rows of four, so its row r covers floats
        // 12 + 4r to 15 + 4r.
        var row = (int r) => new Vector4(palette[12 + 4 * r], palette[13 + 4 * r], palette[14 + 4 * r], palette[15 + 4 * r]);
        // The point (0.5, 2, 0) comes out at about (-1, 1.5, 5) either way, which shows that the
        // rows are the matrix transposed, with its constant last column left out.
        Assert.Equal(Vector3.Transform(new Vector3(0.5f, 2f, 0f), expected), new Vector3(Vector4.Dot(row(0), p), Vector4.Dot(row(1), p), Vector4.Dot(row(2), p)));
    }

    [Fact]
    public void Weights_are_limited_and_checked_against_the_bones()
    {
        // At most two weights a vertex are kept, and three bones exist, so valid indices are 0 to
        // 2.
        BoneWeight[] limited = Skinning.Limit(
        [
            new BoneWeight { boneIndex0 = 0, weight0 = 0.1f, boneIndex1 = 1, weight1 = 0.6f, boneIndex2 = 2, weight2 = 0.3f },
            new BoneWeight { boneIndex0 = 9, weight0 = 1f },
        ], 2, 3);
        // The kept weights are ordered strongest first: 0.6 on bone 1, then 0.3 on bone 2, while
        // 0.1 on bone 0 falls away.
        Assert.Equal((1, 2), (limited[0].boneIndex0, limited[0].boneIndex1));
        // What is left sums to 0.9 and is scaled back to 1, so 0.6 becomes about 0.667. Without
        // this the vertex would shrink towards the origin.
        Assert.Equal(0.6f / 0.9f, limited[0].weight0, 5);
        Assert.Equal(0f, limited[0].weight2);
        // An index outside the bones is dropped; a vertex left with none follows bone 0.
        Assert.Equal((0, 1f), (limited[1].boneIndex0, limited[1].weight0));
    }

    /// <summary>
    /// Sets up what a frame needs; call it before Loop.Step. The camera stands at the strip's
    /// middle height and looks along +Z, ten units from the model.
    /// </summary>
    private (HeadlessBackend Backend, Camera Camera) Scene()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        Loop.Renderer = new FrameRenderer(backend);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        return (backend, cam);
    }

    [Fact]
    public void Seen_renderers_are_skinned_each_frame_and_unseen_ones_only_when_asked()
    {
        (HeadlessBackend backend, Camera cam) = Scene();
        Loop.Step(0.02f);
        Assert.True(_renderer.isVisible);
        Assert.Equal(1, backend.MeshDrawCount);
        // PaletteFrame holds the frame of the last palette update, so equality with the current
        // count means it was updated in this step.
        Assert.Equal(Engine.Runtime.Time.FrameCount, _renderer.PaletteFrame);

        // Turned away, the renderer is not drawn and its palette stays as it was.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Loop.Step(0.02f);
        Loop.Step(0.02f);
        // Read after two frames turned away, so that a late update from the change of view cannot
        // disturb the comparison with the third.
        int stale = _renderer.PaletteFrame;
        Loop.Step(0.02f);
        Assert.False(_renderer.isVisible);
        Assert.Equal(stale, _renderer.PaletteFrame);
        // The count runs on over frames: 1 is still the draw of the first step.
        Assert.Equal(1, backend.MeshDrawCount);

        // The camera still looks away, so only this flag can cause the update that follows.
        _renderer.UpdateWhenOffscreen = true;
        Loop.Step(0.02f);
        Assert.Equal(Engine.Runtime.Time.FrameCount, _renderer.PaletteFrame);
    }

    [Fact]
    public void Bounds_follow_the_root_bone_and_decide_what_is_seen()
    {
        Scene();
        _renderer.LocalBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        // Moves the root bone, not the body. The local centre (0, 1, 0) then lies at (3, 1, 5);
        // bounds tied to the body would stay at x = 0.
        _bone0.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(3, 1, 5), _renderer.Bounds.center);

        // Bounds far above the view: culled although the mesh itself is in it.
        _renderer.LocalBounds = new Bounds(new Vector3(0, 500, 0), Vector3.One);
        Loop.Step(0.02f);
        Assert.False(_renderer.isVisible);
    }

    [Fact]
    public void An_animator_that_culls_poses_its_bones_once_its_renderer_is_seen()
    {
        (_, Camera cam) = Scene();
        // Turned away before the first step, so the animator starts out with an unseen renderer.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var turn = new Quaternion[31];
        // Key f is a turn of f / 30 radians, so the angle reached tells how far the clip has
        // played.
        for (int f = 0; f < turn.Length; f++) turn[f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f / 30f);
        // The track's path starts at the animator's object, which is the model.
        var clip = new Engine.Animation.AnimationClip("bend", 1f, true, [], [new Engine.Animation.BoneTrack("Bone0/Bone1", turn)]);
        var animator = _model.AddComponent<Engine.Animation.Animator>();
        animator.CullingMode = Engine.Animation.AnimatorCullingMode.CullUpdateTransforms;
        animator.RuntimeAnimatorController = new Engine.Animation.AnimatorController("c", ["bend"], clips: [clip]);

        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // Half a second has passed, yet the bone keeps its rest rotation because culling holds
        // back the writing of poses.
        Assert.Equal(Quaternion.Identity, _bone1.LocalRotation);

        // Seen in one frame, posed in the next, at the time that ran on meanwhile.
        cam.Transform.Rotation = Quaternion.Identity;
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        // The w of a rotation is the cosine of half its angle. Four steps of 0.25 reach the last
        // key, 1 radian; a clock stopped during the two unseen steps would give about half of
        // that.
        Assert.Equal(1f, 2f * MathF.Acos(_bone1.LocalRotation.W), 4);
    }

    [Fact]
    public void More_bones_than_the_GPU_palette_holds_draw_the_CPU_copy()
    {
        (HeadlessBackend backend, _) = Scene();
        // One bone over the limit is enough to leave the GPU path. The slots between the first and
        // the last stay null.
        var bones = new Transform?[SkinnedMeshRenderer.GpuBoneLimit + 1];
        bones[0] = _bone0;
        bones[^1] = _bone1;
        _renderer.Bones = bones;
        var weights = _renderer.SharedMesh!.BoneWeights;
        // Vertices 4 and 5, the top row, move to the last index, where bone 1 now is.
        for (int i = 4; i < 6; i++) weights[i].boneIndex0 = bones.Length - 1;
        _renderer.SharedMesh.BoneWeights = weights;
        // One bind pose for each bone, with bone 1's at the end to match its new index.
        _renderer.SharedMesh.BindPoses = [.. Enumerable.Repeat(Matrix4x4.Identity, bones.Length - 1), Matrix4x4.CreateTranslation(0, -1, 0)];
        // Bone 1 goes up by 1 from its rest place, so vertex 5 rises from y = 2 to y = 3.
        _bone1.LocalPosition = new Vector3(0, 2, 0);

        SkinnedDraw? seen = null;
        var recording = new SkinnedRecorder(backend, d => seen = d);
        // Replaces the renderer from Scene; the camera stays, and draws still reach the same
        // headless device through the recorder.
        Loop.Renderer = new FrameRenderer(recording);
        Loop.Step(0.02f);

        Assert.False(seen!.Value.FitsGpu);
        // The palette is not cut at the limit: it holds the floats of all bones even when the GPU
        // cannot take them.
        Assert.Equal(bones.Length * Skinning.FloatsPerBone, seen.Value.PaletteSpan.Length);
        Assert.Equal(new Vector3(0.5f, 3f, 5f), _renderer.DeformedMesh().Vertices[5]);
        Assert.Equal(1, backend.MeshDrawCount);
    }

    [Fact]
    public void A_skinned_mesh_keeps_its_weights_and_bind_poses_through_the_mesh_entry()
    {
        Mesh read = MeshFormat.Read(MeshFormat.Write(Strip()), "strip");
        Assert.Equal(Strip().BindPoses, read.BindPoses);
        Assert.Equal(Strip().BoneWeights, read.BoneWeights);
        // Four bytes short, the entry must be refused with an exception rather than read as a mesh
        // with missing data.
        byte[] cut = MeshFormat.Write(Strip())[..^4];
        Assert.Contains("bytes", Assert.Throws<AssetBundleFormatException>(() => MeshFormat.Read(cut, "strip")).Message);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must hash alike; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>A device that shows the skinned draws it gets, then draws them as the headless device does.</summary>
    private sealed class SkinnedRecorder(HeadlessBackend inner, Action<SkinnedDraw> seen) : IRenderBackend
    {
        public string Name => inner.Name;
        public bool IsHeadless => true;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public float Dpi => inner.Dpi;
        public void Open(int width, int height, string title) => inner.Open(width, height, title);
        public WindowEvents PollEvents() => inner.PollEvents();
        public void BeginFrame() => inner.BeginFrame();
        public void BeginCamera(in CameraPass pass) => inner.BeginCamera(pass);
        public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 localToWorld, Shader shader, Engine.Math.Color color, Texture2D? mainTexture = null) =>
            inner.DrawMesh(mesh, submesh, localToWorld, shader, color, mainTexture);
        /// <summary>
        /// Reports the draw before passing it on, so the inner device still counts it. The call
        /// goes through the interface, which also reaches members that the class itself does not
        /// show.
        /// </summary>
        public void DrawSkinned(in SkinnedDraw draw)
        {
            seen(draw);
            ((IRenderBackend)inner).DrawSkinned(draw);
        }
        public void DrawLines(ReadOnlySpan<LineVertex> vertices, in Matrix4x4 mvp, RenderState state, Engine.Math.Color tint) => inner.DrawLines(vertices, mvp, state, tint);
        public void EndCamera() => inner.EndCamera();
        public void DrawText(string text, Vector2 position, float fontSize, Engine.Math.Color color) => inner.DrawText(text, position, fontSize, color);
        public void DrawRect(Engine.Math.Rect rect, Engine.Math.Color color) => inner.DrawRect(rect, color);
        public void DrawGlyphs(Engine.UI.GlyphAtlas atlas, ReadOnlySpan<Engine.UI.GlyphQuad> quads, Engine.Math.Color color) => inner.DrawGlyphs(atlas, quads, color);
        public void DrawTexture(Texture2D texture, Engine.Math.Rect screenRect, Engine.Math.Color color) => inner.DrawTexture(texture, screenRect, color);
        public void DrawUI(Engine.UI.UIDrawRecord record, in Matrix4x4 mvp) => inner.DrawUI(record, mvp);
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void EndFrame() => inner.EndFrame();
        /// <summary>
        /// Disposing the recorder disposes the wrapped device too.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }
}
