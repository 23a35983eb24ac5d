using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Static batching of a hierarchy: the enabled mesh renderers under a root are merged, one mesh
/// per material, into new objects under that root; the originals stop drawing and every collider
/// stays where it was.
/// </summary>
public static class StaticBatching
{
    public const string CombinedPrefix = "Combined Mesh ";

    /// <summary>Merges the renderers under the root; answers the number of combined objects made.</summary>
    public static int Combine(SceneObject? root)
    {
        if (!root.IsAlive()) return 0;
        var groups = new Dictionary<Material, List<(MeshRenderer Renderer, Mesh Mesh)>>();
        var untextured = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        foreach (MeshRenderer r in root!.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.SceneObject.Name.StartsWith(CombinedPrefix, StringComparison.Ordinal)) continue;
            Mesh? mesh = r.SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            if (r.SharedMaterial is { } m)
            {
                if (!groups.TryGetValue(m, out var list)) groups[m] = list = [];
                list.Add((r, mesh));
            }
            else
            {
                untextured.Add((r, mesh));
            }
        }
        int made = 0;
        foreach ((Material material, var list) in groups) made += Build(root, material, list);
        if (untextured.Count > 0) made += Build(root, null, untextured);
        return made;
    }

    private static int Build(SceneObject root, Material? material, List<(MeshRenderer Renderer, Mesh Mesh)> parts)
    {
        if (parts.Count < 2) return 0;
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector4>();
        var triangles = new List<int>();
        foreach ((MeshRenderer r, Mesh mesh) in parts)
        {
            Matrix4x4 m = r.Transform.LocalToWorldMatrix * toRoot;
            int first = vertices.Count;
            Vector3[] v = mesh.Vertices;
            Vector3[] n = mesh.Normals;
            Vector4[] uv = mesh.GetUVs(0);
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], m));
                normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], m)) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector4.Zero);
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                foreach (int t in mesh.GetTriangles(s)) triangles.Add(first + t);
            }
        }
        var combined = new Mesh(CombinedPrefix + (material?.Name ?? "default"))
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
        };
        combined.SetUVs(0, [.. uvs]);
        combined.Triangles = [.. triangles];
        combined.RecalculateBounds();
        var holder = new SceneObject(combined.Name, typeof(MeshFilter), typeof(MeshRenderer));
        holder.Transform.SetParent(root.Transform, false);
        holder.GetComponent<MeshFilter>()!.Mesh = combined;
        holder.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        foreach ((MeshRenderer r, _) in parts) r.Enabled = false;
        return 1;
    }
}
