/*
 * Collects a model piece by piece and turns it into the bytes of its files; nothing is written to
 * disk here. Each Add method appends to JSON arrays, and the geometry, skin and animation data
 * also go into one shared binary stream through View, which records where each block starts.
 * Indices tie the parts together: AddNode and AddMaterial hand back positions that later calls
 * pass in, so nodes must exist before a mesh or a child refers to them. Build comes last and
 * assembles copies of the arrays, the stream and the images into a dictionary.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pack;

/// <summary>
/// Writes small glTF 2.0 files (JSON, one external ".bin" buffer, images as separate files):
/// nodes, one skinned or plain mesh of several primitives, a skin, materials with a base colour
/// and texture, and linearly interpolated animations. Used to make our own models and the
/// converter's test files; the output is deterministic.
/// </summary>
public sealed class GltfWriter
{
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// An element's position in its array is the index other elements store, so these lists may
    /// only be appended to; removing or reordering an entry would break references already handed
    /// out.
    /// </summary>
    private readonly JsonArray _bufferViews = [], _accessors = [], _nodes = [], _meshes = [], _skins = [], _materials = [], _images = [], _textures = [], _samplers = [], _animations = [];
    private readonly List<int> _sceneRoots = [];
    private readonly Dictionary<string, byte[]> _imageFiles = new(StringComparer.Ordinal);

    /// <summary>One vertex attribute set of a primitive; optional streams may be null.</summary>
    public sealed record Primitive(Vector3[] Positions, int[] Indices, Vector3[]? Normals = null, Vector2[]? Uvs = null,
        Vector4[]? Colors = null, int[][]? Joints = null, float[][]? Weights = null, int Material = -1);

    /// <summary>A node; rotation as a quaternion, the children by node index.</summary>
    public int AddNode(string name, Vector3 translation, Quaternion rotation, Vector3? scale = null, int parent = -1)
    {
        var node = new JsonObject { ["name"] = name };
        // Zero translation, identity rotation and unit scale are the glTF defaults, so leaving
        // them out keeps the file short without changing the pose.
        if (translation != Vector3.Zero) node["translation"] = Array(translation.X, translation.Y, translation.Z);
        if (rotation != Quaternion.Identity) node["rotation"] = Array(rotation.X, rotation.Y, rotation.Z, rotation.W);
        if (scale is { } s && s != Vector3.One) node["scale"] = Array(s.X, s.Y, s.Z);
        _nodes.Add(node);
        int index = _nodes.Count - 1;
        if (parent < 0) _sceneRoots.Add(index);
        else
        {
            // The parent must have been added already, as its index is looked up at once; the
            // child's index is stored on the parent and the child itself holds no link back.
            JsonObject p = _nodes[parent]!.AsObject();
            if (p["children"] is not JsonArray children) p["children"] = children = [];
            children.Add(index);
        }
        return index;
    }

    /// <summary>A material of a base colour and an optional texture (a PNG written beside the file); answers its index.</summary>
    /// <remarks>With <paramref name="nearest"/> the texture's sampler keeps texels sharp (filters 9728, no mips).</remarks>
    public int AddMaterial(string name, Vector4 color, string? textureFile = null, byte[]? png = null, string alphaMode = "OPAQUE", bool nearest = false)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = Array(color.X, color.Y, color.Z, color.W), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 };
        if (textureFile is not null)
        {
            // Without bytes the material still refers to the file by its uri, but Build does not
            // return that image. Bytes given again under the same name replace the earlier ones.
            if (png is not null) _imageFiles[textureFile] = png;
            _images.Add(new JsonObject { ["name"] = Path.GetFileNameWithoutExtension(textureFile), ["uri"] = textureFile });
            var texture = new JsonObject { ["source"] = _images.Count - 1 };
            if (nearest)
            {
                _samplers.Add(new JsonObject { ["magFilter"] = 9728, ["minFilter"] = 9728 });
                texture["sampler"] = _samplers.Count - 1;
            }
            _textures.Add(texture);
            pbr["baseColorTexture"] = new JsonObject { ["index"] = _textures.Count - 1 };
        }
        var material = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
        if (alphaMode != "OPAQUE") material["alphaMode"] = alphaMode;
        _materials.Add(material);
        return _materials.Count - 1;
    }

    /// <summary>A mesh of primitives on a node; with joints, a skin over them (inverse bind matrices given) on the node.</summary>
    public void AddMesh(int node, string name, IReadOnlyList<Primitive> primitives, IReadOnlyList<int>? joints = null, IReadOnlyList<Matrix4x4>? inverseBindMatrices = null)
    {
        var prims = new JsonArray();
        foreach (Primitive p in primitives)
        {
            // glTF requires min and max on the POSITION accessor, so bounds are asked for here and
            // not for the other attributes.
            var attributes = new JsonObject { ["POSITION"] = AddVectors(p.Positions.Select(v => new[] { v.X, v.Y, v.Z }), "VEC3", withBounds: true) };
            if (p.Normals is { } n) attributes["NORMAL"] = AddVectors(n.Select(v => new[] { v.X, v.Y, v.Z }), "VEC3");
            if (p.Uvs is { } uv) attributes["TEXCOORD_0"] = AddVectors(uv.Select(v => new[] { v.X, v.Y }), "VEC2");
            if (p.Colors is { } c) attributes["COLOR_0"] = AddVectors(c.Select(v => new[] { v.X, v.Y, v.Z, v.W }), "VEC4");
            if (p.Joints is { } j && p.Weights is { } w)
            {
                // Four influences a set: JOINTS_0/WEIGHTS_0, then JOINTS_1/WEIGHTS_1 for the fifth to eighth.
                int sets = (j.Max(a => a.Length) + 3) / 4;
                // The widest joint list decides the number of sets, rounded up: 4 influences give
                // (4 + 3) / 4 = 1 set, 5 give 2.
                for (int set = 0; set < sets; set++)
                {
                    // Vertices with fewer influences are padded with zeros to four entries. For
                    // five joints, set 1 reads index 4 and then pads, giving [a[4], 0, 0, 0]; the
                    // weights are padded alike, so the extra joints have no effect.
                    attributes[$"JOINTS_{set}"] = AddJoints(j.Select(a => Enumerable.Range(0, 4).Select(k => set * 4 + k < a.Length ? a[set * 4 + k] : 0).ToArray()));
                    attributes[$"WEIGHTS_{set}"] = AddVectors(w.Select(a => Enumerable.Range(0, 4).Select(k => set * 4 + k < a.Length ? a[set * 4 + k] : 0f).ToArray()), "VEC4");
                }
            }
            var prim = new JsonObject { ["attributes"] = attributes, ["indices"] = AddIndices(p.Indices) };
            // The default of -1 leaves the key out, and the primitive then gets the glTF default
            // material.
            if (p.Material >= 0) prim["material"] = p.Material;
            prims.Add(prim);
        }
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = prims });
        JsonObject n0 = _nodes[node]!.AsObject();
        n0["mesh"] = _meshes.Count - 1;
        if (joints is not null && inverseBindMatrices is not null)
        {
            // Matrix4x4 keeps its translation in M41 to M43 for row vectors, while glTF stores
            // column-major matrices for column vectors. Writing row by row therefore needs no
            // transpose: the translation lands in elements 12 to 14, where glTF expects it.
            int ibm = AddVectors(inverseBindMatrices.Select(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }), "MAT4");
            // The values in JOINTS_n are positions in this list, not node indices, so its order
            // must match the joint numbers in the primitives and the order of the inverse bind
            // matrices.
            _skins.Add(new JsonObject { ["joints"] = new JsonArray(joints.Select(i => (JsonNode)i).ToArray()), ["inverseBindMatrices"] = ibm });
            n0["skin"] = _skins.Count - 1;
        }
    }

    /// <summary>One channel of an animation: a node's "rotation", "translation" or "scale" keys.</summary>
    public sealed record Channel(int Node, string Path, float[] Times, Vector4[] Values);

    /// <summary>
    /// Each channel gets its own sampler, numbered within this animation. Times and Values should
    /// run in step, one value per key, with the times ascending as glTF requires.
    /// </summary>
    public void AddAnimation(string name, IReadOnlyList<Channel> channels)
    {
        var samplers = new JsonArray();
        var chans = new JsonArray();
        foreach (Channel c in channels)
        {
            int input = AddVectors(c.Times.Select(t => new[] { t }), "SCALAR", withBounds: true);
            // A rotation keeps all four quaternion components; for other paths W is dropped.
            int output = c.Path == "rotation"
                ? AddVectors(c.Values.Select(v => new[] { v.X, v.Y, v.Z, v.W }), "VEC4")
                : AddVectors(c.Values.Select(v => new[] { v.X, v.Y, v.Z }), "VEC3");
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = c.Node, ["path"] = c.Path } });
        }
        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans });
    }

    /// <summary>The files: "&lt;stem&gt;.gltf", "&lt;stem&gt;.bin" and the images, by file name.</summary>
    public SortedDictionary<string, byte[]> Build(string stem)
    {
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "GameClient Pack" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(_sceneRoots.Select(i => (JsonNode)i).ToArray()) }),
            ["nodes"] = _nodes.DeepClone(),
        };
        void Put(string key, JsonArray a)
        {
            // A JsonNode can have only one parent, so the arrays are cloned; attaching them
            // directly would make a second Build throw. Empty arrays are skipped because glTF does
            // not allow them at the top level.
            if (a.Count > 0) root[key] = a.DeepClone();
        }
        Put("meshes", _meshes);
        Put("skins", _skins);
        Put("materials", _materials);
        Put("images", _images);
        Put("textures", _textures);
        Put("samplers", _samplers);
        Put("animations", _animations);
        Put("accessors", _accessors);
        Put("bufferViews", _bufferViews);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (_bin.Length > 0)
        {
            root["buffers"] = new JsonArray(new JsonObject { ["uri"] = stem + ".bin", ["byteLength"] = _bin.Length });
            files[stem + ".bin"] = _bin.ToArray();
        }
        files[stem + ".gltf"] = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        foreach ((string file, byte[] data) in _imageFiles) files[file] = data;
        return files;
    }

    private int AddVectors(IEnumerable<float[]> values, string type, bool withBounds = false)
    {
        List<float[]> list = values.ToList();
        // This holds the index of the new buffer view, not a byte offset. For an empty list the
        // length is null and becomes 0.
        int offset = View(list.Count * list.FirstOrDefault()?.Length * 4 ?? 0);
        foreach (float[] v in list) foreach (float f in v) _bin.Write(BitConverter.GetBytes(f));
        var accessor = new JsonObject { ["bufferView"] = offset, ["componentType"] = 5126, ["count"] = list.Count, ["type"] = type };
        if (withBounds && list.Count > 0)
        {
            int width = list[0].Length;
            // Bounds are taken per component: (1, 5) and (3, 2) give min [1, 2] and max [3, 5].
            accessor["min"] = new JsonArray(Enumerable.Range(0, width).Select(k => (JsonNode)list.Min(v => v[k])).ToArray());
            accessor["max"] = new JsonArray(Enumerable.Range(0, width).Select(k => (JsonNode)list.Max(v => v[k])).ToArray());
        }
        _accessors.Add(accessor);
        return _accessors.Count - 1;
    }

    private int AddJoints(IEnumerable<int[]> joints)
    {
        List<int[]> list = joints.ToList();
        // Eight bytes are four joints of two bytes, so each array must hold exactly four entries,
        // as AddMesh ensures by padding.
        int view = View(list.Count * 8);
        // A joint number outside 0 to 65535 throws instead of wrapping to a wrong joint.
        foreach (int[] j in list) foreach (int i in j) _bin.Write(BitConverter.GetBytes(checked((ushort)i)));
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5123, ["count"] = list.Count, ["type"] = "VEC4" });
        return _accessors.Count - 1;
    }

    private int AddIndices(int[] indices)
    {
        int view = View(indices.Length * 4);
        foreach (int i in indices) _bin.Write(BitConverter.GetBytes((uint)i));
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5125, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }

    // A buffer view of the bytes about to be written, 4-byte aligned.
    private int View(int length)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // The offset is the stream's present end, after padding (10 bytes become 12), so View must
        // be called just before its data is written, with the exact length.
        _bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = length });
        return _bufferViews.Count - 1;
    }

    private static JsonArray Array(params float[] values) => new(values.Select(v => (JsonNode)v).ToArray());
}
