/*
 * Drives the model converter and the pack builder over small glTF models that are built in memory
 * and then written to a temporary game folder. Strip makes the standard two-bone model as a set of
 * named files, Write puts such a set on disk, and Convert loads the result and returns the
 * converted model. The conversion tests compare positions, weights, clips and assets with values
 * worked out by hand from that strip. The failure tests damage the files or the bundle's path and
 * run the whole build, expecting exit code 1 and a message that names the culprit.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Rendering;
using Pack;

namespace Client.Tests;

public class GltfConverterTests
{
    /// <summary>
    /// Turns counter-clockwise about +z for positive degrees, seen with z pointing at the viewer,
    /// so Rz(90) takes +x to +y.
    /// </summary>
    private static Quaternion Rz(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// A strip two units long along glTF's +x, facing +z: columns at x = 0, 1, 2, the first on
    /// bone 0, the middle half on each, the last on bone 1 (at x = 1, a child of bone 0); the
    /// animation "bend" turns bone 1 by 90 degrees about z in one second. Each primitive draws the
    /// material "skin", or the one <paramref name="materials"/> adds for it.
    /// </summary>
    private static SortedDictionary<string, byte[]> Strip(bool normals = true, bool animate = true, int primitives = 1, Func<GltfWriter, int[]>? materials = null)
    {
        // Node and material numbers come back from the writer and are used as references below, so
        // the bones must be added before the mesh and the animation that name them.
        var gltf = new GltfWriter();
        int bone0 = gltf.AddNode("Bone0", Vector3.Zero, Quaternion.Identity);
        int bone1 = gltf.AddNode("Bone1", new Vector3(1, 0, 0), Quaternion.Identity, null, bone0);
        int body = gltf.AddNode("body", Vector3.Zero, Quaternion.Identity);
        // A materials callback decides the number of primitives by the length of the array it
        // returns, and the primitives argument is then ignored. Without one, a single material
        // index is repeated, so two primitives share one material.
        int[] slots = materials?.Invoke(gltf) ?? Enumerable.Repeat(gltf.AddMaterial("skin", new Vector4(1, 0.5f, 0.25f, 1)), primitives).ToArray();
        Vector3[] positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0)];
        // Joints and weights are parallel lists per vertex and may differ in length from vertex to
        // vertex: the end columns name one bone, the middle column two.
        int[][] joints = [[0], [0], [0, 1], [0, 1], [1], [1]];
        float[][] weights = [[1], [1], [0.5f, 0.5f], [0.5f, 0.5f], [1], [1]];
        // Triangles are counter-clockwise seen from +z, as glTF's front faces are: 0, 2, 3 runs
        // (0,0), (1,0), (1,1). The winding assertions depend on this starting order.
        int[] indices = [0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3];
        var prims = new List<GltfWriter.Primitive>();
        foreach (int material in slots)
            prims.Add(new GltfWriter.Primitive(positions, indices, normals ? Enumerable.Repeat(Vector3.UnitZ, 6).ToArray() : null, null, null, joints, weights, material));
        // The matrices are inverse binds, in the order of the bone list. Bone 1 rests at x = 1, so
        // its matrix moves by -1 to bring that point to the bone's origin.
        gltf.AddMesh(body, "body", prims, [bone0, bone1], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        if (animate)
        {
            // Rotation keys are given as x, y, z, w, so the identity at time 0 is (0, 0, 0, 1).
            Quaternion end = Rz(90);
            gltf.AddAnimation("bend", [new GltfWriter.Channel(bone1, "rotation", [0f, 1f], [new(0, 0, 0, 1), new(end.X, end.Y, end.Z, end.W)])]);
        }
        return gltf.Build("strip");
    }

    /// <summary>
    /// Files go to game/models/strip unless another folder is given, and existing ones are
    /// overwritten. The returned path ends in strip.gltf whatever names the set holds, so a set for
    /// loading needs that entry.
    /// </summary>
    private static string Write(TestRoots roots, SortedDictionary<string, byte[]> files, string folder = "models/strip")
    {
        string dir = Path.Combine(roots.Root, "game", folder);
        Directory.CreateDirectory(dir);
        foreach ((string name, byte[] data) in files) File.WriteAllBytes(Path.Combine(dir, name), data);
        return Path.Combine(dir, "strip.gltf");
    }

    /// <summary>
    /// Writes first, because the loader reads from disk. The second argument of Load is the short
    /// name expected at the head of warnings, in place of the temporary path.
    /// </summary>
    private static ConvertedModel Convert(TestRoots roots, SortedDictionary<string, byte[]> files, Action<string>? warn = null) =>
        GltfConverter.ConvertModel(GltfConverter.Load(Write(roots, files), "strip.gltf"), "strip", "strip.gltf", warn);

    /// <summary>
    /// Compares by distance rather than by component, with a tolerance of 0.00001 units for
    /// rounding in the matrix work.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{what}: {actual}, not {expected}");

    [Fact]
    public void A_two_bone_strip_comes_out_left_handed_with_its_bones_by_path_bind_poses_and_bounds_in_the_root_bones_space()
    {
        using var roots = new TestRoots(openLog: false);
        ConvertedModel model = Convert(roots, Strip());

        // x mirrored, y and z kept, glTF's top-down v flipped.
        Near(new Vector3(-2, 1, 0), model.Positions[5], "position 5");
        Assert.All(model.Normals, n => Near(Vector3.UnitZ, n, "normal"));
        // Winding reversed: each triangle is clockwise as the engine's front faces are, around its normal.
        int[] tris = Assert.Single(model.Submeshes);
        // Swapping the last two corners reverses a triangle: 0, 2, 3 becomes 0, 3, 2 and 0, 3, 1
        // becomes 0, 1, 3. Mirroring x alone would leave the faces turned away from their normals.
        Assert.Equal([0, 3, 2, 0, 1, 3], tris[..6]);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // For the first triangle the corners are (0,0,0), (-1,1,0) and (-1,0,0), whose edge
            // cross product is (0,0,1), the same way as the normal.
            Vector3 a = model.Positions[tris[i]], b = model.Positions[tris[i + 1]], c = model.Positions[tris[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), model.Normals[tris[i]]) > 0, $"triangle {i / 3} faces away from its normal");
        }

        Assert.Equal(["Bone0", "Bone0/Bone1"], model.BonePaths);
        Assert.Equal("Bone0", model.RootBonePath);
        // Bind poses take mesh space to each bone's: bone 1 sits at x = -1 now.
        Near(Vector3.Zero, Vector3.Transform(new Vector3(-1, 0, 0), model.BindPoses[1]), "bone 1's origin in its own space");
        Assert.Equal(new BoneWeight { boneIndex0 = 0, boneIndex1 = 1, weight0 = 0.5f, weight1 = 0.5f }, model.Weights[2]);
        // Mirroring turns the x range 0 to 2 into -2 to 0, so the minimum must be taken after the
        // flip. The root bone sits at the origin unrotated, which makes its space equal to mesh
        // space here.
        Near(new Vector3(-2, 0, 0), model.LocalBounds.min, "bounds min");
        Near(new Vector3(0, 1, 0), model.LocalBounds.max, "bounds max");

        // The skinned object takes the model's name; the tree keeps the bones under the root.
        Assert.Equal(["Bone0", "strip"], model.Root.Children.Select(c => c.Name));
        Assert.True(model.Root.Children[1].Skinned);
        // A child bone's offset is mirrored as the vertices are, from x = 1 to x = -1, or the
        // skeleton would part from the mesh.
        Assert.Equal(new Vector3(-1, 0, 0), model.Root.Children[0].Children.Single().Position);
        ModelMaterial material = Assert.Single(model.Materials);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), material.Color);
        Assert.Equal(GltfConverter.OpaqueShader, material.Shader);
        Assert.Equal([0], model.SubmeshMaterials);
    }

    [Fact]
    public void A_one_second_rotation_is_resampled_at_30_frames_a_second_mirrored_and_survives_the_binary_clip()
    {
        using var roots = new TestRoots(openLog: false);
        string file = Write(roots, Strip());
        AnimationClip converted = Assert.Single(GltfConverter.ConvertAnimations(GltfConverter.Load(file, "strip.gltf"), "strip", "strip.gltf"));
        // The clip is written to bytes and read back before the checks on its content, so they
        // cover the converter and the binary format together. The name is handed to the reader,
        // which is why it is checked on the converted clip instead.
        AnimationClip clip = ClipBinary.Read(ClipBinary.Write(converted), "bend");
        Assert.Equal("bend", converted.Name);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(30f, clip.FrameRate);
        BoneTrack track = Assert.Single(clip.BoneTracks);
        Assert.Equal("Bone0/Bone1", track.Path);
        // The source animates rotation alone, so the track has no position list.
        Assert.Null(track.Positions);
        // One second at 30 frames a second has 30 steps but 31 samples, since both ends are kept.
        Assert.Equal(31, track.FrameCount);
        foreach (int frame in new[] { 0, 10, 15, 30 })
        {
            // A turn about z seen in the x mirror is the opposite turn.
            Quaternion expected = Rz(-3f * frame);
            // A quaternion and its negation are the same rotation, hence the absolute value. The
            // limit allows about half a degree. Frame 10 would miss it under normalised linear
            // blending, which lags by about 0.7 degrees there, while frame 15 could not tell the
            // two apart.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, track.Rotations![frame])) > 0.99999f, $"frame {frame}: {track.Rotations[frame]}, not {expected}");
        }
    }

    [Fact]
    public void Without_normals_each_triangle_gets_its_own_vertices_with_its_face_normal_and_primitives_become_submeshes()
    {
        using var roots = new TestRoots(openLog: false);
        var warnings = new List<string>();
        ConvertedModel model = Convert(roots, Strip(normals: false, animate: false, primitives: 2), warnings.Add);
        Assert.Equal(2, model.Submeshes.Length);
        // The strip has 4 triangles, and unshared corners give 12 vertices per primitive instead
        // of 6.
        Assert.Equal(2 * 12, model.Positions.Length);
        Assert.All(model.Normals, n => Near(Vector3.UnitZ, n, "flat normal"));
        // The second submesh indexes the common vertex list, so it starts after the first one's 12
        // vertices. Its indices simply count up because no corner is shared.
        Assert.Equal([12, 13, 14], model.Submeshes[1][..3]);
        // One material for both parts; the strip's root bone lies along x, not up.
        Assert.Equal(["strip.gltf: the root bone \"Bone0\" does not point its x axis up; heights taken from the bounds will be wrong"], warnings);
        // Convert left the file on disk, so it can be loaded again; a model without animations
        // gives an empty list, not an error.
        Assert.Empty(GltfConverter.ConvertAnimations(GltfConverter.Load(Path.Combine(roots.Root, "game/models/strip/strip.gltf"), "strip.gltf"), "strip", "strip.gltf"));
    }

    [Fact]
    public void Distinct_materials_become_distinct_assets_with_their_textures_and_the_template_names_one_per_submesh()
    {
        using var roots = new TestRoots(openLog: false);
        // Parts drawn skin, cloth, skin; the cloth is textured and, like the skin, named "skin".
        Write(roots, Strip(animate: false, materials: g =>
        {
            int skin = g.AddMaterial("skin", new Vector4(1, 0.5f, 0.25f, 1));
            // Both materials carry the same name on purpose, to force a rename. MASK is glTF's
            // alpha-tested mode and should select the cutout shader.
            int cloth = g.AddMaterial("skin", Vector4.One, "cloth.png", ModelWriter.CircleShadow(), "MASK");
            return [skin, cloth, skin];
        }));
        var warnings = new List<string>();
        List<ModelAssets.Asset> assets = ModelAssets.ModelBundle(Path.Combine(roots.Root, "game"), "model/strip", "strip/strip.gltf", "strip", warnings.Add);

        Assert.DoesNotContain(warnings, w => w.Contains("material"));
        // The order is texture, materials, mesh, then the template last, which the assets[^1]
        // lookup below relies on. The second "skin" becomes skin_2, and the third part reuses the
        // first material without adding an asset.
        Assert.Equal(["cloth", "skin", "skin_2", "strip_mesh", "strip"], assets.Select(a => a.Name));
        JsonNode cloth = JsonNode.Parse(assets.Single(a => a.Name == "skin_2").Data)!;
        // A material refers to its texture by "#" and the asset name alone, whereas the template's
        // references further down include the bundle name.
        Assert.Equal((GltfConverter.CutoutShader, "#cloth"), (cloth["shader"]!.GetValue<string>(), cloth["textures"]!["_MainTex"]!["asset"]!.GetValue<string>()));
        Assert.Null(JsonNode.Parse(assets.Single(a => a.Name == "skin").Data)!["textures"]);

        JsonNode skinned = JsonNode.Parse(assets[^1].Data)!["root"]!["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "strip")!;
        JsonObject fields = skinned["components"]![0]!["fields"]!.AsObject();
        // With several materials the component lists them under "materials", one entry per submesh
        // in drawing order, and the single "material" field is absent.
        Assert.False(fields.ContainsKey("material"));
        Assert.Equal(["model/strip#skin", "model/strip#skin_2", "model/strip#skin"], fields["materials"]!.AsArray().Select(m => m!["asset"]!.GetValue<string>()));
    }

    [Fact]
    public void More_than_four_weights_keep_the_four_largest_renormalised()
    {
        using var roots = new TestRoots(openLog: false);
        var gltf = new GltfWriter();
        var bones = new List<int>();
        // The bones form a chain one unit apart, each the child of the one before; -1 stands for
        // no parent.
        for (int i = 0; i < 6; i++) bones.Add(gltf.AddNode($"B{i}", new Vector3(i, 0, 0), Quaternion.Identity, null, i == 0 ? -1 : bones[i - 1]));
        int body = gltf.AddNode("body", Vector3.Zero, Quaternion.Identity);
        // The four largest are 0.3, 0.25, 0.2 and 0.15 on bones 0, 2, 4 and 5. They sum to 0.9, so
        // dividing by that restores a total of 1, and the first becomes 0.3333 and the last
        // 0.1667.
        float[] six = [0.3f, 0.02f, 0.25f, 0.08f, 0.2f, 0.15f];
        gltf.AddMesh(body, "body", [new GltfWriter.Primitive([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], null, null, null,
            [[0, 1, 2, 3, 4, 5], [0], [0]], [six, [1], [1]])], bones, bones.Select(i => Matrix4x4.CreateTranslation(-i, 0, 0)).ToList());
        ConvertedModel model = Convert(roots, gltf.Build("strip"));
        BoneWeight w = model.Weights[0];
        Assert.Equal([0, 2, 4, 5], new[] { w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3 });
        float[] kept = [w.weight0, w.weight1, w.weight2, w.weight3];
        Assert.Equal(1f, kept.Sum(), 5);
        Assert.Equal(0.3f / 0.9f, kept[0], 5);
        Assert.Equal(0.15f / 0.9f, kept[3], 5);
    }

    /// <summary>
    /// Pairs a fault, which the test's switches turn into damage, with a fragment the build log
    /// must contain. A new row needs a matching case below, or the strip stays intact.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "accessor", "accessor 0 (1000 elements of 12 bytes from byte 0) lies past the end of buffer view 0" },
        { "dotdot", "has the uri \"../strip.bin\", which leaves the file's folder" },
        { "absolute", "has the absolute uri \"/etc/strip.bin\"" },
        { "scheme", "has the absolute uri \"file:///etc/strip.bin\"" },
        { "missing", "names the missing file \"strip.bin\"" },
        { "short", "holds" },
        { "json", "is not valid JSON" },
        { "binary", "is binary glTF" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_model_fails_the_build_naming_its_file_and_writes_nothing(string fault, string expected)
    {
        using var roots = new TestRoots(openLog: false);
        SortedDictionary<string, byte[]> files = Strip();
        JsonNode gltf = JsonNode.Parse(files["strip.gltf"])!;
        switch (fault)
        {
            // 1000 elements of 12 bytes need 12000 bytes, far more than the strip's buffer has.
            case "accessor": gltf["accessors"]![0]!["count"] = 1000; break;
            case "dotdot": gltf["buffers"]![0]!["uri"] = "../strip.bin"; break;
            case "absolute": gltf["buffers"]![0]!["uri"] = "/etc/strip.bin"; break;
            case "scheme": gltf["buffers"]![0]!["uri"] = "file:///etc/strip.bin"; break;
            case "missing": files.Remove("strip.bin"); break;
            // The header claims 4 bytes more than strip.bin has, while the file itself stays
            // whole.
            case "short": gltf["buffers"]![0]!["byteLength"] = files["strip.bin"].Length + 4; break;
        }
        // Two faults replace the whole text: a JSON object cut off in the middle, and the opening
        // of a binary glTF file, its magic word and version 2. The others write back the edited
        // JSON tree.
        files["strip.gltf"] = fault switch
        {
            "json" => "{ \"asset\": "u8.ToArray(),
            "binary" => [.. "glTF"u8, 2, 0, 0, 0],
            _ => System.Text.Encoding.UTF8.GetBytes(gltf.ToJsonString()),
        };
        Write(roots, files);
        // The file a ".." would reach is there, so only the rule stops it.
        File.WriteAllBytes(Path.Combine(roots.Root, "game/models/strip.bin"), Strip()["strip.bin"]);
        string game = Path.Combine(roots.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "bundles/model/strip"));
        File.WriteAllText(Path.Combine(game, "bundles/model/strip/bundle.json"), """{ "model": "strip/strip.gltf" }""");
        string output = Path.Combine(roots.Root, "out");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, output, log));
        Assert.Contains("game/models/strip/strip.gltf", log.ToString());
        Assert.Contains(expected, log.ToString());
        // The output folder was not created beforehand, so its absence shows that the build failed
        // before writing anything there.
        Assert.False(Directory.Exists(output));
    }

    [Theory]
    [InlineData("../outside.gltf")]
    [InlineData("/abs/strip.gltf")]
    public void A_bundle_naming_a_model_outside_the_models_folder_fails(string path)
    {
        using var roots = new TestRoots(openLog: false);
        string game = Path.Combine(roots.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "bundles/model/strip"));
        // The doubled dollar sign makes single braces literal JSON and double braces the inserted
        // path. The key here is "animations", where the test above uses "model".
        File.WriteAllText(Path.Combine(game, "bundles/model/strip/bundle.json"), $$"""{ "animations": "{{path}}" }""");
        var log = new StringWriter();
        Assert.Equal(1, PackBuilder.Run(game, Path.Combine(roots.Root, "out"), log));
        // No model exists at either path, so expecting this message also shows that the path rule
        // is reported rather than a missing file.
        Assert.Contains($"names the model \"{path}\", which is not a path inside game/models/", log.ToString());
    }
}
