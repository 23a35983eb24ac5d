using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class SceneFeatureTests : EngineTest
{
    private static Mesh Bumpy(int quads, int seed)
    {
        var random = new Random(seed);
        var v = new Vector3[(quads + 1) * (quads + 1)];
        for (int z = 0; z <= quads; z++)
            for (int x = 0; x <= quads; x++) v[z * (quads + 1) + x] = new Vector3(x, (float)random.NextDouble(), z);
        var t = new List<int>();
        for (int z = 0; z < quads; z++)
        {
            for (int x = 0; x < quads; x++)
            {
                int i = z * (quads + 1) + x;
                t.AddRange([i, i + quads + 1, i + quads + 2, i, i + quads + 2, i + 1]);
            }
        }
        var mesh = new Mesh("bumpy") { Vertices = v, Triangles = [.. t] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static bool BruteForce(Mesh mesh, Vector3 o, Vector3 d, out float best)
    {
        best = float.PositiveInfinity;
        int[] tris = mesh.Triangles;
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < tris.Length; i += 3)
        {
            if (Collider.RayTriangle(o, d, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], best, out float t, out _)) best = t;
        }
        return !float.IsPositiveInfinity(best);
    }

    [Fact]
    public void Mesh_casts_through_the_hierarchy_equal_a_test_of_every_triangle_and_follow_mesh_changes()
    {
        Mesh mesh = Bumpy(24, 7);
        var collider = new SceneObject("ground").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var random = new Random(11);
        for (int i = 0; i < 300; i++)
        {
            var o = new Vector3((float)random.NextDouble() * 30 - 3, 5, (float)random.NextDouble() * 30 - 3);
            Vector3 d = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -1, (float)random.NextDouble() - 0.5f));
            bool expected = BruteForce(mesh, o, d, out float t);
            Assert.Equal(expected, Engine.Physics.Physics.Raycast(o, d, out RaycastHit hit, 100));
            if (expected) Assert.Equal(t, hit.distance, 4);
        }
        // A changed mesh is cast against as it is now.
        mesh.Vertices = mesh.Vertices.Select(p => p + new Vector3(0, 10, 0)).ToArray();
        mesh.RecalculateBounds();
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5.5f, 20, 5.5f), -Vector3.UnitY, out RaycastHit moved, 100));
        Assert.True(moved.point.Y > 9.9f);
    }

    private static readonly Mesh s_cube = PrimitiveMeshes.Cube("cube");

    private static SceneObject Part(string name, Transform parent, Material material, Vector3 at)
    {
        var o = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.GetComponent<MeshFilter>()!.Mesh = s_cube;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        o.AddComponent<BoxCollider>();
        return o;
    }

    [Fact]
    public void Static_batching_merges_per_material_and_leaves_the_colliders()
    {
        var root = new SceneObject("houses");
        root.Transform.Position = new Vector3(10, 0, 0);
        var red = new Material(Shader.Find(Shader.StandardName)!) { Name = "red" };
        var blue = new Material(Shader.Find(Shader.StandardName)!) { Name = "blue" };
        SceneObject[] parts = [Part("a", root.Transform, red, Vector3.Zero), Part("b", root.Transform, red, new Vector3(3, 0, 0)), Part("c", root.Transform, blue, Vector3.One)];

        Assert.Equal(1, StaticBatching.Combine(root));
        Assert.False(parts[0].GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(parts[2].GetComponent<MeshRenderer>()!.Enabled);
        MeshFilter combined = root.GetComponentsInChildren<MeshFilter>().Single(f => f.SceneObject.Name == StaticBatching.CombinedPrefix + "red");
        Assert.Equal(2 * s_cube.VertexCount, combined.Mesh!.VertexCount);
        // Vertices in the root's space: the second cube sits 3 to the right.
        Assert.Equal(3.5f, combined.Mesh.Bounds.max.X, 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(13, 5, 0), -Vector3.UnitY, out _, 10));
    }

    [Fact]
    public void A_scene_load_replaces_what_is_not_kept_no_earlier_than_the_next_frame()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var old = new SceneObject("old");
        SceneLoadOperation op = SceneManager.LoadSceneAsync(SceneManager.LoadingSceneName);
        Assert.False(op.IsDone);
        Assert.True(old.IsAlive());
        Loop.Step(0.02f);
        Loop.Step(0.02f);
        Assert.True(op.IsDone && op.Succeeded);
        Assert.False(old.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal(SceneManager.LoadingSceneName, Scene.ActiveName);
        Assert.False(SceneManager.LoadScene("no such scene"));
        Assert.True(kept.IsAlive());
    }
}
