/*
 * Checks the game's models from source to running object: the committed files equal the writer's
 * output, the glTF conversion yields the expected bones and heights, and the built bundles hold
 * the right assets and dependencies. Another test instantiates the hero and compares its skinned
 * vertices at rest and in motion. The bundle and hero tests share one lazy build, while the
 * manifest test runs the content builder itself to see where each bundle ends up. Loaded bundles
 * are unloaded in finally blocks.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The game's own models: committed as the tool writes them, converted into bundles the model code loads.</summary>
public class ModelContentTests
{
    /// <summary>
    /// Keep these in ordinal order: one assertion compares the array directly with sorted clip
    /// names.
    /// </summary>
    private static readonly string[] Clips = ["attack", "born", "idle", "run"];

    // Built once: templates are checked against every component type, UI ones included.
    private static readonly Lazy<List<BuiltBundle>> s_built = new(() =>
    {
        Client.UI.UISchemas.RegisterAll();
        return BundleBuilder.Build(TestGame.GameDir, TextWriter.Null);
    });

    /// <summary>
    /// The last path segment doubles as the model's asset name, and adding "_anim" to the full name
    /// gives its clip bundle.
    /// </summary>
    public static TheoryData<string> RootBundles => new()
    {
        "model/role/hero01/hero01",
        "model/npc/npc01/npc01",
        "model/npc/npc02/npc02",
        "model/monster/monster01/monster01",
        "model/mount/mount01/mount01",
    };

    [Fact]
    public void The_committed_models_and_textures_are_what_the_tool_writes()
    {
        using var roots = new TestRoots(openLog: false);
        string game = Path.Combine(roots.Root, "game");
        Directory.CreateDirectory(game);
        // The tool writes into a temporary folder, and each path relative to it locates the
        // committed counterpart.
        foreach (string file in ModelWriter.WriteAll(game))
        {
            string relative = Path.GetRelativePath(game, file);
            string committed = Path.Combine(TestGame.GameDir, relative);
            Assert.True(File.Exists(committed), $"{relative} is not committed; run Pack --write-models game");
            // The comparison is byte for byte, so even a changed line ending in a text file fails
            // it. After changing the writer, the models must be written and committed again.
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{relative} differs from what the tool writes");
        }
    }

    [Theory]
    [MemberData(nameof(RootBundles))]
    public void Each_model_bundle_holds_its_template_mesh_material_and_texture_and_depends_on_its_clips(string bundle)
    {
        List<BuiltBundle> built = s_built.Value;
        // "model/role/hero01/hero01" gives "hero01", the prefix of the asset names checked below.
        string name = bundle[(bundle.LastIndexOf('/') + 1)..];
        BuiltBundle root = built.Single(b => b.Name == bundle);
        BuiltBundle anim = built.Single(b => b.Name == bundle + "_anim");
        Assert.Equal([bundle + "_anim"], root.Dependencies);
        Assert.Empty(anim.Dependencies);
        // Only npc02's root bundle is marked remote; its clip bundle is not, as the next assertion
        // shows.
        Assert.Equal(name == "npc02", root.RemoteOnly);
        Assert.False(anim.RemoteOnly);

        AssetBundle rootBundle = AssetBundle.LoadFromMemory(root.Data, bundle)!;
        AssetBundle animBundle = AssetBundle.LoadFromMemory(anim.Data, anim.Name)!;
        try
        {
            Assert.Equal([name, name + "_mat", name + "_mesh", name + "_tex"], rootBundle.GetAllAssetNames().Order(StringComparer.Ordinal));
            // Four clips plus the controller. Both sides are sorted because the controller's place
            // depends on the model: hero01_anim comes before idle, npc01_anim after it.
            Assert.Equal(Clips.Append(name + "_anim").Order(StringComparer.Ordinal), animBundle.GetAllAssetNames().Order(StringComparer.Ordinal));
            AnimatorController controller = animBundle.LoadAsset<AnimatorController>(name + "_anim")!;
            Assert.Equal("idle", controller.DefaultState);
            Assert.Equal(Clips, controller.AnimationClips.Select(c => c.Name).Order(StringComparer.Ordinal));
            Assert.Contains(controller.Parameters, p => p.Name == Animator.LoopPlayParameter && p.Type == AnimatorParameterType.Bool);
            Mesh mesh = rootBundle.LoadAsset<Mesh>(name + "_mesh")!;
            // Skinning needs one weight entry per vertex, so the two counts must agree.
            Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
            Assert.True(mesh.BindPoses.Length >= 20);
            // The palette texture keeps its texels sharp, as its glTF sampler asks.
            Texture2D texture = rootBundle.LoadAsset<Texture2D>(name + "_tex")!;
            Assert.Equal(FilterMode.Point, texture.FilterMode);
            Assert.False(texture.HasMipChain);
        }
        finally
        {
            rootBundle.Unload(true);
            animBundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("hero01/hero01.gltf", "hero01", 1.8f, new[] { "Bip_Spine1", "Bip_L_Hand", "Bip_R_Hand", "Bip_Prop1" })]
    [InlineData("npc01/npc01.gltf", "npc01", 1.7f, new[] { "Bip_Spine1", "Bip_L_Hand", "Bip_R_Hand" })]
    [InlineData("monster01/monster01.gltf", "monster01", 1.74f, new[] { "Bip_Spine1", "Bip_Head" })]
    [InlineData("mount01/mount01.gltf", "mount01", 1.7f, new[] { "ride", "Bip_Head" })]
    public void The_models_stand_with_their_root_bone_x_up_and_carry_the_bones_the_game_binds_to(string source, string name, float height, string[] bones)
    {
        string file = Path.Combine(TestGame.GameDir, ModelAssets.ModelsFolder, source);
        // The converter reports problems through this callback, so an empty list is part of a good
        // conversion.
        var warnings = new List<string>();
        ConvertedModel model = GltfConverter.ConvertModel(GltfConverter.Load(file, source), name, source, warnings.Add);
        Assert.Empty(warnings);
        // Bone paths are separated by slashes, and only the last segment is compared, so a bone
        // may move within the hierarchy without failing this check.
        string[] boneNames = model.BonePaths.Select(p => p[(p.LastIndexOf('/') + 1)..]).ToArray();
        Assert.All(bones, b => Assert.Contains(b, boneNames));
        if (name == "hero01") Assert.InRange(model.BonePaths.Length, 28, 32);
        // The height is the bounds' extent along the root bone's x.
        Assert.InRange(model.LocalBounds.size.X, height - 0.1f, height + 0.1f);
        // The skinned mesh must sit directly under the root and bear the model's name; the hero
        // test finds its renderer by that name.
        Assert.Contains(model.Root.Children, c => c.Name == name && c.Skinned);
    }

    [Fact]
    public void The_hero_instantiates_with_every_bone_bound_rests_in_its_bind_pose_and_runs()
    {
        using var roots = new TestRoots(openLog: false);
        // The manual clock is never advanced here, so the animation moves only through the
        // explicit Update call below.
        _ = new EngineLoop(new ManualClock());
        List<BuiltBundle> built = s_built.Value;
        AssetBundle root = AssetBundle.LoadFromMemory(built.Single(b => b.Name == "model/role/hero01/hero01").Data, "model/role/hero01/hero01")!;
        AssetBundle anim = AssetBundle.LoadFromMemory(built.Single(b => b.Name == "model/role/hero01/hero01_anim").Data, "model/role/hero01/hero01_anim")!;
        try
        {
            SceneObject hero = Instantiation.Instantiate(root.LoadAsset<Template>("hero01")!);
            SkinnedMeshRenderer renderer = hero.Transform.Find("hero01")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            // A null entry would mean that a bone was not matched to an object of the instance.
            Assert.All(renderer.Bones, b => Assert.NotNull(b));
            Assert.Equal("Bip", renderer.RootBone!.Name);
            // For unit vectors a dot product above 0.999 allows a tilt of about 2.5 degrees from
            // straight up.
            Assert.True(Vector3.Dot(Vector3.TransformNormal(Vector3.UnitX, renderer.RootBone.LocalToWorldMatrix), Vector3.UnitY) > 0.999f, "the root bone's x is not up");
            // In the world the height lies along y, because the root bone turns its own x upwards.
            // The hero's 1.8 has a margin of 0.1 either way.
            Assert.InRange(renderer.Bounds.size.Y, 1.7f, 1.9f);

            // At rest the bones undo their bind poses: the skinned mesh is the mesh itself.
            var baked = new Mesh("baked");
            renderer.BakeMesh(baked);
            Vector3[] rest = renderer.SharedMesh!.Vertices;
            // Vertices are compared index by index, so baking must keep their order. The tolerance
            // of 0.0001 only absorbs float rounding.
            for (int i = 0; i < rest.Length; i++) Assert.True(Vector3.Distance(rest[i], baked.Vertices[i]) < 1e-4f, $"vertex {i} moved at rest");

            Animator animator = hero.AddComponent<Animator>();
            animator.RuntimeAnimatorController = anim.LoadAsset<AnimatorController>("hero01_anim");
            animator.Play("run");
            // Moves 0.2 seconds into the run clip, far enough for the pose to differ from rest.
            animator.Update(0.2f);
            // No frame is rendered here, so the bone matrices are refreshed by hand before baking
            // the new pose.
            renderer.UpdatePalette();
            renderer.BakeMesh(baked);
            // One vertex moved by more than 0.05 is enough, a threshold 500 times the tolerance
            // used at rest.
            Assert.Contains(Enumerable.Range(0, rest.Length), i => Vector3.Distance(rest[i], baked.Vertices[i]) > 0.05f);
        }
        finally
        {
            root.Unload(true);
            anim.Unload(true);
        }
    }

    [Fact]
    public void The_model_manifest_lists_each_root_with_its_clip_bundle_and_the_shared_bundles_exist()
    {
        Client.UI.UISchemas.RegisterAll();
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        ContentBuilder.AddBundles(TestGame.GameDir, outputs, TextWriter.Null);
        // Drops the first character of the logical path so that the result matches the keys in
        // outputs.
        string Logical(string bundle) => BundleBuilder.LogicalPath(bundle)[1..];
        AssetBundle bundle = AssetBundle.LoadFromMemory(outputs[Logical("model/model")], "model/model")!;
        try
        {
            AssetBundleManifest manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ManifestAssetName)!;
            // Names in the manifest are relative to the model folder: the bundle
            // "model/role/hero01/hero01" is listed as "role/hero01/hero01".
            Assert.Equal(["role/hero01/hero01_anim"], manifest.GetDirectDependencies("role/hero01/hero01"));
            Assert.Equal(["npc/npc02/npc02_anim"], manifest.GetDirectDependencies("npc/npc02/npc02"));
            Assert.Contains("model_auxtex", manifest.GetAllAssetBundles());
            Assert.Contains("other/circleshadow/circleshadow", manifest.GetAllAssetBundles());
        }
        finally
        {
            bundle.Unload(true);
        }
        // The remote NPC is served, not packaged; the rest is packaged.
        Assert.Contains(ContentBuilder.RemoteOnlyFolder + Logical("model/npc/npc02/npc02"), outputs.Keys);
        // The remote bundle may appear only under the remote folder's prefix; the plain key would
        // put it among the packaged files as well.
        Assert.DoesNotContain(Logical("model/npc/npc02/npc02"), outputs.Keys);
        Assert.Contains(Logical("model/model_auxtex"), outputs.Keys);
        AssetBundle shadow = AssetBundle.LoadFromMemory(outputs[Logical("model/other/circleshadow/circleshadow")], "model/other/circleshadow/circleshadow")!;
        try
        {
            // Being listed in the manifest does not prove the content, so the shadow bundle is
            // opened and its template loaded.
            Assert.NotNull(shadow.LoadAsset<Template>("circleshadow"));
        }
        finally
        {
            shadow.Unload(true);
        }
    }
}
