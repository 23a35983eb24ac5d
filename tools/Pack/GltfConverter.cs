using System.Numerics;
using Engine.Animation;
using Engine.Math;
using Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Engine.Rendering.Mesh;
using Material = SharpGLTF.Schema2.Material;
using TextureWrapMode = SharpGLTF.Schema2.TextureWrapMode;

namespace Pack;

/// <summary>One object of a converted model's tree, in the engine's left-handed space.</summary>
public sealed record ModelNode(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, List<ModelNode> Children, bool Skinned = false);

/// <summary>The material of a converted model: one of the model shaders, its colour, and its texture asset when it has one.</summary>
public sealed record ModelMaterial(string Name, string Shader, Vector4 Color, string? Texture, float Cutoff);

/// <summary>
/// A skinned model converted from glTF: the vertex streams of its mesh (one submesh per
/// primitive), the bones by path below the model's root with their bind poses, the bounds in the
/// root bone's space, the object tree, the materials and textures.
/// </summary>
public sealed class ConvertedModel
{
    public required string Name { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required Color32[] Colors { get; init; }
    public required BoneWeight[] Weights { get; init; }
    public required int[][] Submeshes { get; init; }
    public required Matrix4x4[] BindPoses { get; init; }
    public required string[] BonePaths { get; init; }
    public required string RootBonePath { get; init; }
    public required Bounds LocalBounds { get; init; }
    public required ModelNode Root { get; init; }
    /// <summary>The distinct materials of the primitives, in the order of their first use.</summary>
    public required IReadOnlyList<ModelMaterial> Materials { get; init; }
    /// <summary>For each submesh, the index in <see cref="Materials"/> of the material it draws with.</summary>
    public required int[] SubmeshMaterials { get; init; }
    /// <summary>The textures by asset name, their image bytes and import settings from the glTF sampler ("wrap", "filter", "mips").</summary>
    public required IReadOnlyList<(string Name, byte[] Png, string Import)> Textures { get; init; }

    /// <summary>The engine's binary mesh entry.</summary>
    public byte[] MeshBytes()
    {
        var mesh = new Mesh(Name);
        try
        {
            mesh.Vertices = Positions;
            mesh.Normals = Normals;
            mesh.SetUVs(0, Uvs);
            mesh.Colors = Colors;
            mesh.BoneWeights = Weights;
            mesh.BindPoses = BindPoses;
            mesh.SubMeshCount = Submeshes.Length;
            for (int s = 0; s < Submeshes.Length; s++) mesh.SetTriangles(Submeshes[s], s);
            return Engine.Assets.MeshFormat.Write(mesh);
        }
        finally
        {
            Engine.Core.EngineObject.DestroyImmediate(mesh);
        }
    }
}

/// <summary>
/// Converts glTF 2.0 models into the engine's assets: glTF is right-handed, the engine
/// left-handed, so x is mirrored (positions, normals, rotations, matrices) and every triangle's
/// winding reversed; texture v is flipped (glTF's v = 0 is the top row). Bones are found by
/// their node path below the model's root; animations are resampled at 30 frames a second. A file
/// that breaks a rule fails naming it.
/// </summary>
public static class GltfConverter
{
    public const string OpaqueShader = "R9/Character/Unlit/Texture";
    public const string CutoutShader = "R9/Character/Unlit/Transparent Cutout";
    public const string TransparentShader = "R9/Character/Unlit/Transparent";

    /// <summary>Reads a glTF file after <see cref="GltfChecks"/>; external files are read only through the checked names.</summary>
    public static ModelRoot Load(string file, string where)
    {
        if (!File.Exists(file)) throw new InvalidDataException($"{where} does not exist");
        using (FileStream head = File.OpenRead(file))
        {
            Span<byte> magic = stackalloc byte[4];
            if (head.ReadAtLeast(magic, 4, throwOnEndOfStream: false) == 4 && magic.SequenceEqual("glTF"u8))
                throw new InvalidDataException($"{where} is binary glTF; the tool reads the text form with its buffers and images beside it");
        }
        Dictionary<string, string> files = GltfChecks.Check(file, where);
        ReadContext context = ReadContext.Create(name => files.TryGetValue(name, out string? full)
            ? new ArraySegment<byte>(File.ReadAllBytes(full))
            : throw new InvalidDataException($"{where}: \"{name}\" is not a checked file of the model"));
        context.Validation = SharpGLTF.Validation.ValidationMode.Strict;
        try
        {
            using FileStream stream = File.OpenRead(file);
            return context.ReadTextSchema2(stream);
        }
        catch (Exception ex) when (ex is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException($"{where} is not a glTF model the tool reads: {ex.Message}");
        }
    }

    /// <summary>The skinned model of the file, its skinned object named <paramref name="name"/>; warnings go to <paramref name="warn"/>.</summary>
    public static ConvertedModel ConvertModel(ModelRoot model, string name, string where, Action<string>? warn = null)
    {
        Scene scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : throw new InvalidDataException($"{where} has no scene"));
        Dictionary<Node, string> paths = NodePaths(scene, where);
        List<Node> skinned = paths.Keys.Where(n => n.Mesh is not null && n.Skin is not null).ToList();
        if (skinned.Count == 0) throw new InvalidDataException($"{where} has no skinned mesh in its scene");
        if (skinned.Count > 1) throw new InvalidDataException($"{where} has {skinned.Count} skinned meshes; a model has one");
        Node meshNode = skinned[0];
        Skin skin = meshNode.Skin;
        int jointCount = skin.JointsCount;
        if (jointCount == 0) throw new InvalidDataException($"{where}: the skin has no joints");
        var joints = new Node[jointCount];
        var bindPoses = new Matrix4x4[jointCount];
        for (int j = 0; j < jointCount; j++)
        {
            (Node joint, Matrix4x4 inverseBind) = skin.GetJoint(j);
            if (!paths.ContainsKey(joint)) throw new InvalidDataException($"{where}: joint {j} (\"{joint.Name}\") is not in the scene");
            joints[j] = joint;
            bindPoses[j] = Mirror(inverseBind);
        }
        if (meshNode.VisualParent is null && paths.Keys.Any(n => n != meshNode && n.VisualParent is null && NodeName(n) == name) ||
            meshNode.VisualParent is { } parent && parent.VisualChildren.Any(n => n != meshNode && NodeName(n) == name))
            throw new InvalidDataException($"{where}: a node beside the skinned mesh is already named \"{name}\"");

        // Mesh: every primitive is a submesh over one set of vertex streams.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var submeshes = new List<int[]>();
        GltfMesh mesh = meshNode.Mesh;
        foreach (MeshPrimitive primitive in mesh.Primitives)
        {
            string at = $"{where}: mesh \"{mesh.Name}\" primitive {primitive.LogicalIndex}";
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidDataException($"{at} draws {primitive.DrawPrimitiveType}, not triangles");
            Accessor position = primitive.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"{at} has no positions");
            Vector3[] p = position.AsVector3Array().ToArray();
            int n = p.Length;
            Vector3[]? nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray();
            Vector2[]? uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
            Vector4[]? col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).ToArray();
            Vector4[]? j0 = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array().ToArray();
            Vector4[]? w0 = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array().ToArray();
            Vector4[]? j1 = primitive.GetVertexAccessor("JOINTS_1")?.AsVector4Array().ToArray();
            Vector4[]? w1 = primitive.GetVertexAccessor("WEIGHTS_1")?.AsVector4Array().ToArray();
            if (j0 is null || w0 is null) throw new InvalidDataException($"{at} has no JOINTS_0 and WEIGHTS_0 for its skin");
            if (new[] { nrm?.Length, uv?.Length, col?.Length, j0.Length, w0.Length, j1?.Length, w1?.Length }.Any(c => c is not null && c != n))
                throw new InvalidDataException($"{at}: its attributes differ in length");
            int[] indices = primitive.IndexAccessor is null ? Enumerable.Range(0, n).ToArray() : primitive.GetIndices().Select(i => (int)i).ToArray();
            if (indices.Length % 3 != 0) throw new InvalidDataException($"{at} has {indices.Length} indices, not whole triangles");
            if (indices.Any(i => (uint)i >= (uint)n)) throw new InvalidDataException($"{at} has an index past its {n} vertices");

            var prim = new List<BoneWeight>(n);
            for (int v = 0; v < n; v++) prim.Add(Strongest(j0[v], w0[v], j1?[v], w1?[v], jointCount, at, v));
            // Left-handed from right-handed: x mirrored and each triangle's winding reversed.
            for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            Vector3[] mp = p.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
            Vector2[] muv = (uv ?? new Vector2[n]).Select(t => new Vector2(t.X, 1f - t.Y)).ToArray();
            Color32[] mc = (col ?? Enumerable.Repeat(Vector4.One, n).ToArray()).Select(c => (Color32)new Color(c.X, c.Y, c.Z, c.W)).ToArray();
            int baseIndex = positions.Count;
            if (nrm is null)
            {
                // No normals: flat ones, each triangle with vertices of its own.
                var flat = new int[indices.Length];
                for (int i = 0; i < indices.Length; i += 3)
                {
                    Vector3 a = mp[indices[i]], b = mp[indices[i + 1]], c = mp[indices[i + 2]];
                    Vector3 face = VectorMath.SafeNormalize(Vector3.Cross(b - a, c - a));
                    for (int k = 0; k < 3; k++)
                    {
                        int src = indices[i + k];
                        flat[i + k] = positions.Count;
                        positions.Add(mp[src]);
                        normals.Add(face);
                        uvs.Add(muv[src]);
                        colors.Add(mc[src]);
                        weights.Add(prim[src]);
                    }
                }
                submeshes.Add(flat);
                continue;
            }
            positions.AddRange(mp);
            normals.AddRange(nrm.Select(v => VectorMath.SafeNormalize(new Vector3(-v.X, v.Y, v.Z))));
            uvs.AddRange(muv);
            colors.AddRange(mc);
            weights.AddRange(prim);
            submeshes.Add(indices.Select(i => i + baseIndex).ToArray());
        }

        // The root bone: the skin's skeleton, else the first joint whose parent is no joint.
        var jointSet = new HashSet<Node>(joints);
        Node rootBone = skin.Skeleton is { } sk && paths.ContainsKey(sk) ? sk : joints.First(j => j.VisualParent is null || !jointSet.Contains(j.VisualParent));
        Matrix4x4[] rest = joints.Select(j => Mirror(j.WorldMatrix)).ToArray();
        Matrix4x4 rootWorld = Mirror(rootBone.WorldMatrix);
        // The model code reads a skinned model's height along the root bone's x.
        if (Vector3.Dot(VectorMath.SafeNormalize(Vector3.TransformNormal(Vector3.UnitX, rootWorld)), Vector3.UnitY) < 0.99f)
            warn?.Invoke($"{where}: the root bone \"{NodeName(rootBone)}\" does not point its x axis up; heights taken from the bounds will be wrong");
        Matrix4x4.Invert(rootWorld, out Matrix4x4 toRoot);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int v = 0; v < positions.Count; v++)
        {
            Vector3 world = Skin(positions[v], weights[v], bindPoses, rest);
            Vector3 local = Vector3.Transform(world, toRoot);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        var bounds = new Bounds();
        if (positions.Count > 0) bounds.SetMinMax(min, max);

        // Materials: one per glTF material the primitives use (a primitive without one gets the default), a slot per submesh.
        var textures = new List<(string, byte[], string)>();
        var used = new List<Material?>();
        int[] slots = mesh.Primitives.Select(p =>
        {
            int at = used.IndexOf(p.Material);
            if (at >= 0) return at;
            used.Add(p.Material);
            return used.Count - 1;
        }).ToArray();
        List<ModelMaterial> materials = used.Select(m => ConvertMaterial(m, name, textures, where)).ToList();

        return new ConvertedModel
        {
            Name = name,
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Weights = weights.ToArray(),
            Submeshes = submeshes.ToArray(),
            BindPoses = bindPoses,
            BonePaths = joints.Select(j => Rename(paths[j], meshNode, paths, name)).ToArray(),
            RootBonePath = Rename(paths[rootBone], meshNode, paths, name),
            LocalBounds = bounds,
            Root = new ModelNode(name, Vector3.Zero, Quaternion.Identity, Vector3.One, scene.VisualChildren.Select(n => Tree(n, meshNode, name, where)).ToList()),
            Materials = materials,
            SubmeshMaterials = slots,
            Textures = textures,
        };
    }

    /// <summary>
    /// The file's animations as clips named like them: every animated node by its path below the
    /// model's root, its animated channels sampled at 30 frames a second from 0 to the animation's end.
    /// </summary>
    public static List<AnimationClip> ConvertAnimations(ModelRoot model, string skinnedName, string where)
    {
        Scene scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : throw new InvalidDataException($"{where} has no scene"));
        Dictionary<Node, string> paths = NodePaths(scene, where);
        Node? meshNode = paths.Keys.FirstOrDefault(n => n.Mesh is not null && n.Skin is not null);
        var clips = new List<AnimationClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Animation animation in model.LogicalAnimations)
        {
            string clipName = animation.Name ?? "";
            if (clipName.Length == 0) throw new InvalidDataException($"{where}: animation {animation.LogicalIndex} has no name");
            if (!names.Add(clipName)) throw new InvalidDataException($"{where}: two animations are named \"{clipName}\"");
            float duration = animation.Duration;
            int frames = Math.Max(1, (int)MathF.Round(duration * AnimationClip.DefaultFrameRate) + 1);
            if (frames > AnimationClip.MaxKeys) throw new InvalidDataException($"{where}: animation \"{clipName}\" is longer than {AnimationClip.MaxKeys} frames");
            var tracks = new List<BoneTrack>();
            foreach (IGrouping<Node, AnimationChannel> byNode in animation.Channels.Where(c => c.TargetNode is not null).GroupBy(c => c.TargetNode))
            {
                Node node = byNode.Key;
                if (!paths.TryGetValue(node, out string? path)) continue;
                bool r = byNode.Any(c => c.TargetNodePath == PropertyPath.rotation);
                bool t = byNode.Any(c => c.TargetNodePath == PropertyPath.translation);
                bool s = byNode.Any(c => c.TargetNodePath == PropertyPath.scale);
                if (!r && !t && !s) continue;
                Quaternion[]? rotations = r ? new Quaternion[frames] : null;
                Vector3[]? positions = t ? new Vector3[frames] : null;
                Vector3[]? scales = s ? new Vector3[frames] : null;
                for (int f = 0; f < frames; f++)
                {
                    float time = Math.Min(f / AnimationClip.DefaultFrameRate, duration);
                    SharpGLTF.Transforms.AffineTransform local = node.GetLocalTransform(animation, time);
                    if (rotations is not null) rotations[f] = MirrorRotation(local.Rotation);
                    if (positions is not null) positions[f] = new Vector3(-local.Translation.X, local.Translation.Y, local.Translation.Z);
                    if (scales is not null) scales[f] = local.Scale;
                }
                tracks.Add(new BoneTrack(meshNode is null ? path : Rename(path, meshNode, paths, skinnedName), rotations, positions, scales));
            }
            clips.Add(new AnimationClip(clipName, duration, false, [], tracks, AnimationClip.DefaultFrameRate));
        }
        return clips;
    }

    /// <summary>The controller of a model's clips: a state per clip ("idle" the default when there is one) and the "loopPlay" parameter.</summary>
    public static byte[] ControllerJson(IReadOnlyList<string> clips)
    {
        var stream = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("states");
            foreach (string c in clips) w.WriteStringValue(c);
            w.WriteEndArray();
            if (clips.Contains("idle")) w.WriteString("default", "idle");
            w.WriteStartArray("parameters");
            w.WriteStartObject();
            w.WriteString("name", Animator.LoopPlayParameter);
            w.WriteString("type", nameof(AnimatorParameterType.Bool));
            w.WriteBoolean("default", false);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static ModelMaterial ConvertMaterial(Material? material, string name, List<(string, byte[], string)> textures, string where)
    {
        if (material is null) return new ModelMaterial(name, OpaqueShader, Vector4.One, null, 0.5f);
        MaterialChannel? baseColor = material.FindChannel("BaseColor");
        Vector4 color = baseColor?.Color ?? Vector4.One;
        string? texture = null;
        if (baseColor?.Texture?.PrimaryImage is { } image)
        {
            SharpGLTF.Memory.MemoryImage content = image.Content;
            if (!content.IsPng && !content.IsJpg) throw new InvalidDataException($"{where}: image {image.LogicalIndex} is not a PNG or JPEG image");
            texture = string.IsNullOrEmpty(image.Name) ? $"{name}_{image.LogicalIndex}" : image.Name;
            if (!textures.Any(t => t.Item1 == texture)) textures.Add((texture, content.Content.ToArray(), Import(baseColor.Value.Texture.Sampler)));
        }
        string shader = material.Alpha switch
        {
            AlphaMode.MASK => CutoutShader,
            AlphaMode.BLEND => TransparentShader,
            _ => OpaqueShader,
        };
        return new ModelMaterial(string.IsNullOrEmpty(material.Name) ? name : material.Name, shader, color, texture, material.AlphaCutoff);
    }

    /// <summary>The engine's import settings for a glTF sampler: one wrap for both axes (s), the filter and whether mips are made.</summary>
    private static string Import(TextureSampler? sampler)
    {
        string wrap = sampler?.WrapS switch
        {
            TextureWrapMode.CLAMP_TO_EDGE => "Clamp",
            TextureWrapMode.MIRRORED_REPEAT => "Mirror",
            _ => "Repeat",
        };
        bool mips = sampler?.MinFilter is TextureMipMapFilter.NEAREST_MIPMAP_NEAREST or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST
            or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR or TextureMipMapFilter.LINEAR_MIPMAP_LINEAR;
        string filter = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? "Point" : mips && sampler!.MinFilter == TextureMipMapFilter.LINEAR_MIPMAP_LINEAR ? "Trilinear" : "Bilinear";
        return $$"""{"wrap": "{{wrap}}", "filter": "{{filter}}", "mips": {{(mips ? "true" : "false")}}}""";
    }

    /// <summary>The four largest of up to eight influences, renormalised; a vertex without weight follows joint 0.</summary>
    private static BoneWeight Strongest(Vector4 j0, Vector4 w0, Vector4? j1, Vector4? w1, int jointCount, string at, int vertex)
    {
        var pairs = new List<(int Joint, float Weight)>(8);
        void Take(Vector4 j, Vector4 w)
        {
            for (int k = 0; k < 4; k++)
            {
                float weight = k switch { 0 => w.X, 1 => w.Y, 2 => w.Z, _ => w.W };
                float joint = k switch { 0 => j.X, 1 => j.Y, 2 => j.Z, _ => j.W };
                if (!(weight > 0f)) continue;
                if (joint < 0 || joint >= jointCount || joint != MathF.Floor(joint)) throw new InvalidDataException($"{at} vertex {vertex} names the joint {joint} of {jointCount}");
                pairs.Add(((int)joint, weight));
            }
        }
        Take(j0, w0);
        if (j1 is { } a && w1 is { } b) Take(a, b);
        List<(int Joint, float Weight)> top = pairs.OrderByDescending(p => p.Weight).Take(4).ToList();
        float sum = top.Sum(p => p.Weight);
        if (!(sum > 0f)) return new BoneWeight { weight0 = 1f };
        (int, float) Get(int i) => i < top.Count ? (top[i].Joint, top[i].Weight / sum) : (0, 0f);
        (int i0, float f0) = Get(0);
        (int i1, float f1) = Get(1);
        (int i2, float f2) = Get(2);
        (int i3, float f3) = Get(3);
        return new BoneWeight { boneIndex0 = i0, boneIndex1 = i1, boneIndex2 = i2, boneIndex3 = i3, weight0 = f0, weight1 = f1, weight2 = f2, weight3 = f3 };
    }

    private static Vector3 Skin(Vector3 v, BoneWeight w, Matrix4x4[] bind, Matrix4x4[] world)
    {
        Vector3 One(int bone, float weight) => weight > 0f ? Vector3.Transform(v, bind[bone] * world[bone]) * weight : Vector3.Zero;
        return One(w.boneIndex0, w.weight0) + One(w.boneIndex1, w.weight1) + One(w.boneIndex2, w.weight2) + One(w.boneIndex3, w.weight3);
    }

    /// <summary>Every node of the scene by its path of names ("a/b/c"); names are checked to make paths unique.</summary>
    private static Dictionary<Node, string> NodePaths(Scene scene, string where)
    {
        var paths = new Dictionary<Node, string>();
        void Walk(IEnumerable<Node> nodes, string prefix)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Node n in nodes)
            {
                string name = NodeName(n);
                if (name.Contains('/')) throw new InvalidDataException($"{where}: the node name \"{name}\" holds a \"/\"");
                if (!seen.Add(name)) throw new InvalidDataException($"{where}: two nodes under \"{prefix.TrimEnd('/')}\" are named \"{name}\"; bones are found by path");
                paths[n] = prefix + name;
                Walk(n.VisualChildren, prefix + name + "/");
            }
        }
        Walk(scene.VisualChildren, "");
        return paths;
    }

    private static string NodeName(Node n) => string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name;

    // A path through the skinned node takes its new name.
    private static string Rename(string path, Node meshNode, Dictionary<Node, string> paths, string name)
    {
        string old = paths[meshNode];
        int cut = old.LastIndexOf('/');
        string renamed = (cut < 0 ? "" : old[..(cut + 1)]) + name;
        if (path == old) return renamed;
        return path.StartsWith(old + "/", StringComparison.Ordinal) ? renamed + path[old.Length..] : path;
    }

    private static ModelNode Tree(Node n, Node meshNode, string skinnedName, string where)
    {
        SharpGLTF.Transforms.AffineTransform t = n.LocalTransform;
        if (!t.IsSRT && !t.IsDecomposable) throw new InvalidDataException($"{where}: the node \"{NodeName(n)}\" has a matrix that is not a rotation, scale and position");
        Vector3 p = t.Translation;
        return new ModelNode(n == meshNode ? skinnedName : NodeName(n), new Vector3(-p.X, p.Y, p.Z), MirrorRotation(t.Rotation), t.Scale,
            n.VisualChildren.Select(c => Tree(c, meshNode, skinnedName, where)).ToList(), n == meshNode);
    }

    /// <summary>A rotation seen in the mirror x = -x.</summary>
    public static Quaternion MirrorRotation(Quaternion q) => Quaternion.Normalize(new Quaternion(q.X, -q.Y, -q.Z, q.W));

    /// <summary>A matrix seen in the mirror x = -x: S M S with S = diag(-1, 1, 1, 1).</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }
}
