using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class MaterialDrawTests
{
    private const string Tinted = """
        shader Test/Tinted
        queue 2000
        keywords KEY_A KEY_B
        property _Color color 1 1 1 1
        property _Strength float 0.5
        property _Palette vectorarray 2
        property _Offset matrix
        pass
        pass Outline
        cull front
        glsl
        """;

    private static (EngineLoop Loop, HeadlessBackend Backend) NewWorld(bool orthographic = false)
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(100, 50, "t");
        loop.Renderer = new FrameRenderer(backend);
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return (loop, backend);
    }

    private static MeshRenderer AddMesh(string name, Material? material, float z = 5f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static List<string> DrawLines(HeadlessBackend backend) =>
        backend.Commands.Where(c => c.StartsWith("renderer ", StringComparison.Ordinal) || c.StartsWith("values ", StringComparison.Ordinal) || c.StartsWith("mesh ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(2000)]
    [InlineData(3000)]
    public void Each_pass_of_a_mesh_draw_carries_the_materials_values_keywords_and_the_renderers_own_values(int queue)
    {
        var (loop, backend) = NewWorld();
        var material = new Material(ShaderFormat.Load(Tinted, "tinted.shader")) { RenderQueue = queue };
        material.EnableKeyword("KEY_B");
        material.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        material.SetVectorArray("_Palette", [new Vector4(0f, 1f, 0f, 1f)]);
        material.SetMatrix("_Offset", Matrix4x4.CreateTranslation(0f, 2f, 0f));
        MeshRenderer renderer = AddMesh("m", material);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Strength", 0.25f);
        renderer.SetPropertyBlock(block);

        loop.Step(0.016f);

        const string values = "values _Color 1,0,0,1 _Strength 0.25 _Palette 0,1,0,1;0,0,0,0 _Offset 1,0,0,0;0,1,0,0;0,0,1,0;0,2,0,1";
        Assert.Equal([
            "renderer m 0 \"Test/Tinted\" pass 0 [KEY_B] - key 2147483648 _Alpha 0", values,
            "renderer m 0 \"Test/Tinted\" pass 1 [KEY_B] - key 2147483648 _Alpha 0", values], DrawLines(backend));
        Assert.Equal([0, 1], backend.LastFrameRendererDraws.Select(d => d.Pass));
        Assert.Equal(CullMode.Front, backend.LastFrameRendererDraws[1].Variant!.State.Cull);
        // The material keeps its own value under the renderer's.
        Assert.Equal(0.5f, material.GetFloat("_Strength"));
    }

    [Fact]
    public void A_built_in_shader_still_draws_as_a_plain_mesh_in_the_materials_colour()
    {
        var (loop, backend) = NewWorld();
        AddMesh("plain", new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0f, 0f, 1f, 1f) });
        AddMesh("none", null);
        loop.Step(0.016f);
        Assert.Equal(["mesh plain 0", "mesh none 0"], DrawLines(backend));
    }

    [Fact]
    public void The_own_material_is_copied_from_the_shared_one_once_and_drawn_while_the_shared_one_stays_as_it_was()
    {
        var (loop, backend) = NewWorld();
        var shared = new Material(ShaderFormat.Load(Tinted, "tinted.shader"));
        MeshRenderer a = AddMesh("a", shared);
        MeshRenderer b = AddMesh("b", shared);

        Material own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(shared, a.SharedMaterial);
        own.SetFloat("_Strength", 0.75f);
        own.EnableKeyword("KEY_A");
        Assert.Equal(0.5f, shared.GetFloat("_Strength"));
        Assert.False(shared.IsKeywordEnabled("KEY_A"));

        loop.Step(0.016f);
        Assert.Same(own, backend.LastFrameRendererDraws.First(d => d.Renderer == a).Material);
        Assert.Same(shared, backend.LastFrameRendererDraws.First(d => d.Renderer == b).Material);
        Assert.Contains("renderer a 0 \"Test/Tinted\" pass 0 [KEY_A] - key 2147483648 _Alpha 0", backend.Commands);

        // New shared materials replace the own ones; the array getters hand out copies.
        var other = new Material(shared.Shader);
        a.SharedMaterials = [other, shared];
        Assert.False(a.HasOwnMaterials);
        Material?[] owns = a.Materials;
        Assert.Equal(2, owns.Length);
        Assert.NotSame(other, owns[0]);
        Assert.Same(owns[0], a.Material);
        owns[0] = null;
        Assert.NotNull(a.Materials[0]);
        Assert.Equal([other, shared], a.SharedMaterials);
    }

    public static TheoryData<bool, (string Name, int Queue, float Z)[], string[]> Orders => new()
    {
        // Perspective: queues in order; opaque near first, transparent far first; ties keep the renderers' order.
        {
            false,
            [("far", 2000, 9f), ("near", 2000, 2f), ("tieA", 2000, 5f), ("tieB", 2000, 5f), ("sky", 1000, 50f), ("cut", 2450, 1f),
             ("glassNear", 3000, 2f), ("glassFar", 3000, 8f), ("overlay", 4000, 20f)],
            ["sky", "near", "tieA", "tieB", "far", "cut", "glassFar", "glassNear", "overlay"]
        },
        // Orthographic (the UI's cameras): opaque in the renderers' order, transparent after them.
        {
            true,
            [("far", 2000, 9f), ("glass", 3000, 2f), ("near", 2000, 2f)],
            ["far", "near", "glass"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Draws_follow_queue_then_distance(bool orthographic, (string Name, int Queue, float Z)[] meshes, string[] expected)
    {
        var (loop, backend) = NewWorld(orthographic);
        Shader shader = ShaderFormat.Load("shader Test/One\nglsl\n", "one.shader");
        foreach ((string name, int queue, float z) in meshes) AddMesh(name, new Material(shader) { RenderQueue = queue }, z);
        loop.Step(0.016f);
        Assert.Equal(expected, backend.Commands.Where(c => c.StartsWith("renderer ", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]));
    }
}
