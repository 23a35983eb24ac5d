using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of 100 models of 30 bones: the animators sample a looping clip into the bones'
/// local TRS and the skinned renderers write their palettes (bone to world times bind pose).
/// The limit beside it does the same arithmetic over flat arrays: the same slerped and normalised
/// rotations, TRS matrices, parent products and bind-pose products, with no scene graph.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmark
{
    private const int Models = 100;
    private const int BonesPerModel = 30;
    private const float Delta = 1f / 60f;

    private Animator[] _animators = null!;
    private SkinnedMeshRenderer[] _renderers = null!;

    private Quaternion[][] _frames = null!;
    private Vector3[] _bonePositions = null!;
    private int[] _parents = null!;
    private Matrix4x4[] _bind = null!;
    private Matrix4x4[] _world = null!;
    private float[][] _palettes = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        // A chain with side branches: bone i hangs under bone (i - 1) / 2.
        _parents = new int[BonesPerModel];
        _bonePositions = new Vector3[BonesPerModel];
        var paths = new string[BonesPerModel];
        for (int i = 0; i < BonesPerModel; i++)
        {
            _parents[i] = i == 0 ? -1 : (i - 1) / 2;
            _bonePositions[i] = i == 0 ? Vector3.Zero : new Vector3(0.1f * (i % 3), 0.3f, 0f);
            paths[i] = i == 0 ? "b0" : paths[_parents[i]] + "/b" + i;
        }
        _frames = new Quaternion[BonesPerModel][];
        var tracks = new BoneTrack[BonesPerModel];
        for (int b = 0; b < BonesPerModel; b++)
        {
            _frames[b] = new Quaternion[31];
            for (int f = 0; f <= 30; f++) _frames[b][f] = Quaternion.CreateFromYawPitchRoll(0.01f * f * b, 0.02f * f, 0.03f * b);
            tracks[b] = new BoneTrack(paths[b], _frames[b]);
        }
        var clip = new AnimationClip("walk", 1f, true, [], tracks);
        var controller = new AnimatorController("walker", ["walk"], clips: [clip]);
        _bind = new Matrix4x4[BonesPerModel];
        for (int i = 0; i < BonesPerModel; i++) _bind[i] = Matrix4x4.CreateTranslation(0, -0.3f * i, 0);
        var mesh = new Mesh("body") { BindPoses = _bind };

        _animators = new Animator[Models];
        _renderers = new SkinnedMeshRenderer[Models];
        for (int m = 0; m < Models; m++)
        {
            var root = new SceneObject("model" + m);
            var bones = new Transform[BonesPerModel];
            for (int i = 0; i < BonesPerModel; i++)
            {
                bones[i] = new SceneObject("b" + i).Transform;
                bones[i].SetParent(i == 0 ? root.Transform : bones[_parents[i]], false);
                bones[i].LocalPosition = _bonePositions[i];
            }
            _animators[m] = root.AddComponent<Animator>();
            _animators[m].RuntimeAnimatorController = controller;
            _renderers[m] = new SceneObject("body").AddComponent<SkinnedMeshRenderer>();
            _renderers[m].Transform.SetParent(root.Transform, false);
            _renderers[m].SharedMesh = mesh;
            _renderers[m].BindBones(root.Transform, paths);
        }

        _world = new Matrix4x4[BonesPerModel];
        _palettes = new float[Models][];
        for (int m = 0; m < Models; m++) _palettes[m] = new float[BonesPerModel * Skinning.FloatsPerBone];
    }

    [Benchmark]
    public void AnimatorAndSkinnedRenderers()
    {
        for (int m = 0; m < Models; m++)
        {
            _animators[m].Update(Delta);
            _renderers[m].UpdatePalette();
        }
    }

    [Benchmark(Baseline = true)]
    public void FlatArrays()
    {
        _time = (_time + Delta) % 1f;
        float frame = _time * 30f;
        int a = (int)frame;
        float t = frame - a;
        for (int m = 0; m < Models; m++)
        {
            Span<float> palette = _palettes[m];
            for (int i = 0; i < BonesPerModel; i++)
            {
                Quaternion q = Quaternion.Slerp(_frames[i][a], _frames[i][a + 1], t);
                Matrix4x4 local = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q)) * Matrix4x4.CreateTranslation(_bonePositions[i]);
                _world[i] = _parents[i] < 0 ? local : local * _world[_parents[i]];
                Skinning.Write(palette, i, _bind[i] * _world[i]);
            }
        }
    }
}

/// <summary>
/// One steady frame of 100 models drawn by a perspective camera on the headless device: half
/// of them in an opaque material of our format, half in a two-pass transparent one, each a
/// 24-bone body of 400 vertices in two submeshes. Skinned, the draw list sorts them by queue and
/// distance with their palettes and the device makes each one's CPU copy; the peer draws the
/// same bodies as mesh renderers. Steady frames should allocate nothing either way.
/// </summary>
[MemoryDiagnoser]
public class SkinnedDrawBenchmark
{
    private const int Models = 100;
    private const int Bones = 24;
    private const int Vertices = 400;

    private const string ModelShader = """
        shader Bench/Model
        queue 2000
        keywords SKINNED
        property _MainTex texture white
        property _Color color 1 1 1 1
        glsl
        """;

    private const string FadingShader = """
        shader Bench/Fading
        queue 3000
        keywords SKINNED
        property _MainTex texture white
        property _Color color 1 1 1 0.5
        pass Depth
        pass Color
        blend SrcAlpha OneMinusSrcAlpha
        zwrite off
        glsl
        """;

    [Params(false, true)]
    public bool Skinned { get; set; }

    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock()) { Renderer = new FrameRenderer(new Engine.Backend.HeadlessBackend()) };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -10f);
        Material opaque = new(ShaderFormat.Load(ModelShader, "model.shader"));
        Material fading = new(ShaderFormat.Load(FadingShader, "fading.shader"));
        Mesh mesh = Body();
        var paths = new string[Bones];
        for (int i = 0; i < Bones; i++) paths[i] = i == 0 ? "b0" : paths[i - 1] + "/b" + i;
        for (int m = 0; m < Models; m++)
        {
            var root = new SceneObject("model" + m);
            root.Transform.Position = new Vector3(m % 10 - 5f, 0f, m / 10);
            Transform parent = root.Transform;
            for (int i = 0; i < Bones; i++)
            {
                Transform bone = new SceneObject("b" + i).Transform;
                bone.SetParent(parent, false);
                bone.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0f, 0.1f, 0f);
                parent = bone;
            }
            var body = new SceneObject("body");
            body.Transform.SetParent(root.Transform, false);
            Material material = m % 2 == 0 ? opaque : fading;
            if (Skinned)
            {
                var r = body.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh;
                r.BindBones(root.Transform, paths);
                r.SharedMaterial = material;
            }
            else
            {
                body.AddComponent<MeshFilter>().Mesh = mesh;
                body.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
        // Past the first frames' growth of the lists, the palettes and the CPU copies.
        for (int i = 0; i < 3; i++) _loop.Step(1f / 60f);
    }

    /// <summary>A column of quads up the bones, each vertex on one bone; the two halves are two submeshes.</summary>
    private static Mesh Body()
    {
        var positions = new Vector3[Vertices];
        var weights = new BoneWeight[Vertices];
        for (int v = 0; v < Vertices; v++)
        {
            positions[v] = new Vector3(v % 2 == 0 ? -0.2f : 0.2f, v / 2 * (Bones * 0.1f) / (Vertices / 2), 0f);
            int bone = System.Math.Min(Bones - 1, v * Bones / Vertices);
            weights[v] = new BoneWeight { boneIndex0 = bone, weight0 = 0.7f, boneIndex1 = System.Math.Max(0, bone - 1), weight1 = 0.3f };
        }
        var halves = new List<int>[] { [], [] };
        for (int v = 0; v + 3 < Vertices; v += 2) halves[v < Vertices / 2 ? 0 : 1].AddRange([v, v + 2, v + 1, v + 1, v + 2, v + 3]);
        var bind = new Matrix4x4[Bones];
        for (int i = 0; i < Bones; i++) bind[i] = Matrix4x4.CreateTranslation(0f, -0.1f * i, 0f);
        var mesh = new Mesh("body") { Vertices = positions, BoneWeights = weights, BindPoses = bind, SubMeshCount = 2 };
        mesh.SetTriangles([.. halves[0]], 0);
        mesh.SetTriangles([.. halves[1]], 1);
        return mesh;
    }

    [Benchmark]
    public void Frame() => _loop.Step(1f / 60f);
}
