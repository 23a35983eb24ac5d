using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "cube", "sphere", "plane", "quad" };

    private static Mesh Make(string shape) => shape switch
    {
        "cube" => PrimitiveMeshes.Cube(),
        "sphere" => PrimitiveMeshes.Sphere(),
        "plane" => PrimitiveMeshes.Plane(),
        _ => PrimitiveMeshes.Quad(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_clockwise_around_their_outward_normals(string shape)
    {
        Mesh mesh = Make(shape);
        int[] tris = mesh.Triangles;
        Assert.NotEmpty(tris);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[tris[i]], b = mesh.Vertices[tris[i + 1]], c = mesh.Vertices[tris[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles of the sphere
            Vector3 normal = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {i / 3} winds the wrong way");
        }
    }

    [Fact]
    public void Changes_bump_the_version_and_bounds_follow_the_vertices()
    {
        Mesh mesh = PrimitiveMeshes.Cube();
        int before = mesh.Version;
        mesh.Vertices = [new(-2, 0, 0), new(3, 1, 0), new(0, 0, 4)];
        Assert.True(mesh.Version > before);
        Assert.Equal(new Vector3(-2, 0, 0), mesh.Bounds.min);
        Assert.Equal(new Vector3(3, 1, 4), mesh.Bounds.max);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
    }
}
