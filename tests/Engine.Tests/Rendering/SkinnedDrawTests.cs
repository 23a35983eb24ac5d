/*
 * Checks how skinned renderers take their place in the one draw list a frame makes for all
 * renderers: sorting, material state, bone palettes, visibility calls and bounds. The constructor
 * puts a recording headless device behind Loop.Renderer and adds a camera at the origin that looks
 * along +Z. Most tests then build objects with AddSkinned and AddMesh, run Loop.Step to render a
 * frame, and read the device's record of that frame. Changes to a scene therefore have to come
 * before the step whose draws are read.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Skinned renderers in the frame's one draw list, beside mesh renderers.</summary>
public class SkinnedDrawTests : EngineTest
{
    /// <summary>
    /// Two passes are declared, so each submesh gives two draws. Queue 2000 sorts as opaque unless
    /// a material overrides it, and the default _Strength of 0.5 is the value a later test expects
    /// to find untouched.
    /// </summary>
    private const string Skin = """
        shader Test/Skin
        queue 2000
        keywords SKINNED KEY_A
        property _Color color 1 1 1 1
        property _Strength float 0.5
        pass Depth
        pass Color
        glsl
        """;

    /// <summary>
    /// Without RecordCommands there would be no command text for the palette and values test to
    /// compare.
    /// </summary>
    private readonly HeadlessBackend _backend = new() { RecordCommands = true };
    private readonly Camera _cam;

    public SkinnedDrawTests()
    {
        _backend.Open(100, 50, "t");
        Loop.Renderer = new FrameRenderer(_backend);
        _cam = new SceneObject("cam").AddComponent<Camera>();
    }

    private static Shader SkinShader() => ShaderFormat.Load(Skin, "skin.shader");

    /// <summary>A strip two units tall on two bones (the top row on bone 1, one unit up), at depth z; its two halves are two submeshes.</summary>
    private static SkinnedMeshRenderer AddSkinned(string name, float z, params Material?[] materials)
    {
        var model = new SceneObject(name);
        // Lowered by one so that the strip, two units tall from its origin, is centred on the
        // camera's axis.
        model.Transform.Position = new Vector3(0f, -1f, z);
        var bone0 = new SceneObject("Bone0").Transform;
        // With false the bone keeps its local place, so it lands on the model's origin wherever
        // the model stands.
        bone0.SetParent(model.Transform, false);
        var bone1 = new SceneObject("Bone1").Transform;
        bone1.SetParent(bone0, false);
        bone1.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0)],
        };
        // The count comes first so that submesh 1 exists when its triangles are set.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.SetTriangles([2, 4, 3, 3, 4, 5], 1);
        BoneWeight One(int bone) => new() { boneIndex0 = bone, weight0 = 1f };
        mesh.BoneWeights = [One(0), One(0), One(0), One(0), One(1), One(1)];
        // Each bind pose undoes its bone's rest place in the model. Bone 1 rests at y = 1, so its
        // pose moves down by 1, and an unmoved skeleton leaves the vertices where the mesh has
        // them.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        SkinnedMeshRenderer r = model.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        // The paths start below the model and their order gives the bone indices used by the
        // weights: index 1 is "Bone0/Bone1".
        r.BindBones(model.Transform, ["Bone0", "Bone0/Bone1"]);
        r.SharedMaterials = materials;
        return r;
    }

    private static MeshRenderer AddMesh(string name, Material material, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        // The mesh takes the object's name, which is how Draws tells one object from another.
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Turns the last frame's draws into "mesh.submesh.pass" texts in draw order, so one list
    /// comparison checks both order and completeness.
    /// </summary>
    private List<string> Draws() => _backend.LastFrameRendererDraws.Select(d => $"{d.Mesh.Name}.{d.Submesh}.{d.Pass}").ToList();

    [Fact]
    public void A_transparent_skinned_renderer_sorts_among_transparent_mesh_renderers_by_distance_after_the_opaque_ones()
    {
        // Queue 3000 overrides the shader's 2000 and makes this material transparent. The opaque
        // quad below keeps 2000 and so comes first, although it is the farthest at z = 10.
        var fading = new Material(SkinShader()) { RenderQueue = 3000 };
        AddSkinned("skin", 6f, fading);
        AddMesh("near", fading, 4f);
        AddMesh("far", fading, 8f);
        AddMesh("solid", new Material(SkinShader()), 10f);

        Loop.Step(0.02f);

        // Enabled first, the skinned renderer still draws after the opaque mesh, between the far and the near one.
        Assert.Equal([
            "solid.0.0", "solid.0.1",
            "far.0.0", "far.0.1",
            "skin.0.0", "skin.0.1", "skin.1.0", "skin.1.1",
            "near.0.0", "near.0.1"], Draws());
    }

    [Fact]
    public void A_skinned_draw_carries_its_material_values_keywords_block_pass_and_palette()
    {
        var material = new Material(SkinShader());
        material.EnableKeyword("KEY_A");
        material.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        SkinnedMeshRenderer r = AddSkinned("skin", 5f, material);
        var block = new MaterialPropertyBlock();
        // The block wins over the material: _Strength is recorded as 0.25, not the shader's 0.5,
        // while _Color still comes from the material.
        block.SetFloat("_Strength", 0.25f);
        r.SetPropertyBlock(block);
        r.sortingOrder = 3;
        Transform bone1 = r.Bones[1]!;
        // Raises bone 1 from y = 1 to y = 2. Vertex 5 at (0.5, 2, 0) becomes (0.5, 1, 0) by the
        // bind pose, (0.5, 3, 0) by the bone, and (0.5, 2, 5) in the world, as the model stands at
        // y = -1, z = 5.
        bone1.LocalPosition = new Vector3(0f, 2f, 0f);

        Loop.Step(0.02f);

        // Other commands of the frame are left out, so that only each draw and the values sent
        // with it are compared.
        List<string> lines = _backend.Commands.Where(c => c.StartsWith("renderer ", StringComparison.Ordinal) || c.StartsWith("values ", StringComparison.Ordinal)).ToList();
        const string values = "values _Color 1,0,0,1 _Strength 0.25";
        Assert.Equal([
            $"renderer skin 0 \"Test/Skin\" pass 0 [KEY_A] - key {r.SortKey} _Alpha 0 skinned 2", values,
            $"renderer skin 0 \"Test/Skin\" pass 1 [KEY_A] - key {r.SortKey} _Alpha 0 skinned 2", values,
            $"renderer skin 1 \"Test/Skin\" pass 0 [KEY_A] - key {r.SortKey} _Alpha 0 skinned 2", values,
            $"renderer skin 1 \"Test/Skin\" pass 1 [KEY_A] - key {r.SortKey} _Alpha 0 skinned 2", values], lines);

        // The last draw is submesh 1, pass 1; it must hold the whole palette like the draws before
        // it.
        RendererDraw draw = _backend.LastFrameRendererDraws[^1];
        Assert.Same(r, draw.Skinned);
        Assert.True(draw.FitsGpu);
        Assert.Equal(r.Palette.ToArray(), draw.PaletteSpan.ToArray());
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0) * bone1.LocalToWorldMatrix, Skinning.Read(draw.PaletteSpan, 1));
        // The headless device draws the CPU copy: the top row where bone 1 put it, in world space.
        Assert.Equal(new Vector3(0.5f, 2f, 5f), r.DeformedMesh().Vertices[5]);
        // Mesh renderer draws carry no palette.
        Assert.Null(new RendererDraw(r, r.SharedMesh!, 0, material, null, 0).Skinned);
    }

    [Fact]
    public void Submeshes_draw_their_own_materials_and_the_own_copies_once_made()
    {
        var first = new Material(SkinShader());
        var second = new Material(SkinShader());
        second.EnableKeyword("KEY_A");
        SkinnedMeshRenderer r = AddSkinned("skin", 5f, first, second);

        Loop.Step(0.02f);
        // Each material appears twice because each submesh draws both passes before the next
        // submesh starts.
        Assert.Equal([first, first, second, second], _backend.LastFrameRendererDraws.Select(d => d.Material));

        // Asking for the own materials copies both once; the shared ones stay as they were.
        Material own = r.Material!;
        own.SetFloat("_Strength", 0.75f);
        // The copy handed out by Material is reused here at index 0, so the 0.75 set on it is not
        // lost.
        Material?[] owns = r.Materials;
        Assert.Same(own, owns[0]);
        Assert.NotSame(second, owns[1]);
        Assert.Equal(0.5f, first.GetFloat("_Strength"));
        Loop.Step(0.02f);
        Assert.Equal([own, own, owns[1], owns[1]], _backend.LastFrameRendererDraws.Select(d => d.Material));
        Assert.Equal([first, second], r.SharedMaterials);

        // One material for two submeshes: the second draws with the last one there is.
        r.SharedMaterial = second;
        // Assigning a shared material also ends the use of the own copies: both submeshes now draw
        // the assigned one itself.
        Loop.Step(0.02f);
        Assert.All(_backend.LastFrameRendererDraws, d => Assert.Same(second, d.Material));
    }

    [Fact]
    public void A_skinned_renderer_tells_its_objects_handlers_when_it_becomes_visible_and_invisible()
    {
        SkinnedMeshRenderer r = AddSkinned("skin", 5f, new Material(SkinShader()));
        // The journal sits on the renderer's own object, since that is where the visibility calls
        // are delivered.
        var seen = r.SceneObject.AddComponent<SeenJournal>();

        Loop.Step(0.02f);
        Assert.Equal(["visible"], seen.Calls);
        Assert.True(r.isVisible);

        // Half a turn about Y makes the camera look along -Z, away from the strip at z = 5.
        _cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Loop.Step(0.02f);
        // A second frame runs before the journal is read, so the test does not fix which of the
        // two delivers the call.
        Loop.Step(0.02f);
        Assert.Equal(["visible", "invisible"], seen.Calls);

        _cam.Transform.Rotation = Quaternion.Identity;
        Loop.Step(0.02f);
        // No step follows: disabling a visible renderer has to send the invisible call at once.
        r.Enabled = false;
        Assert.Equal(["visible", "invisible", "visible", "invisible"], seen.Calls);
        Assert.False(r.isVisible);
    }

    [Fact]
    public void World_bounds_of_both_renderers_follow_their_transforms()
    {
        // No frame is run, so bounds must be right on demand. The strip spans y = 0 to 2 in a
        // model at y = -1, which puts its centre at y = 0.
        SkinnedMeshRenderer skinned = AddSkinned("skin", 5f);
        MeshRenderer mesh = AddMesh("quad", new Material(SkinShader()), 3f);
        mesh.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(new Vector3(0f, 0f, 5f), skinned.Bounds.center);
        Assert.Equal(new Vector3(0f, 0f, 3f), mesh.Bounds.center);
        Assert.Equal(2f * PrimitiveMeshes.Quad("q").Bounds.size, mesh.Bounds.size);
    }

    /// <summary>
    /// Keeps the calls in order of arrival, so a repeated or missing call shows up in the list
    /// comparison.
    /// </summary>
    private sealed class SeenJournal : Behaviour, IVisibilityHandler
    {
        public List<string> Calls { get; } = [];
        public void OnBecameVisible() => Calls.Add("visible");
        public void OnBecameInvisible() => Calls.Add("invisible");
    }
}
