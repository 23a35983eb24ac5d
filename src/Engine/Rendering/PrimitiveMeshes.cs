using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builders for the basic shapes (unit size, centred on the origin).</summary>
public static class PrimitiveMeshes
{
    public static Mesh Cube(string name = "Cube")
    {
        // Per face: normal and the two in-plane axes; four vertices per face so normals stay flat.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var tris = new int[36];
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            int o = f * 4;
            vertices[o] = (n - u - v) * 0.5f;
            vertices[o + 1] = (n - u + v) * 0.5f;
            vertices[o + 2] = (n + u + v) * 0.5f;
            vertices[o + 3] = (n + u - v) * 0.5f;
            uvs[o] = new(0, 0); uvs[o + 1] = new(0, 1); uvs[o + 2] = new(1, 1); uvs[o + 3] = new(1, 0);
            for (int k = 0; k < 4; k++) normals[o + k] = n;
            int t = f * 6;
            // Clockwise seen from outside: the front-face winding of a left-handed world.
            tris[t] = o; tris[t + 1] = o + 2; tris[t + 2] = o + 1;
            tris[t + 3] = o; tris[t + 4] = o + 3; tris[t + 5] = o + 2;
        }
        return Build(name, vertices, normals, uvs, tris);
    }

    /// <summary>UV sphere of radius 0.5.</summary>
    public static Mesh Sphere(int longitude = 24, int latitude = 16, string name = "Sphere")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int lat = 0; lat <= latitude; lat++)
        {
            float theta = MathF.PI * lat / latitude;
            for (int lon = 0; lon <= longitude; lon++)
            {
                float phi = 2f * MathF.PI * lon / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)lon / longitude, 1f - (float)lat / latitude));
            }
        }
        var tris = new List<int>(latitude * longitude * 6);
        int row = longitude + 1;
        for (int lat = 0; lat < latitude; lat++)
        {
            for (int lon = 0; lon < longitude; lon++)
            {
                // One by one: adding a range copies through generic code compiled at run time, on the start's thread.
                int a = lat * row + lon, b = a + row;
                tris.Add(a);
                tris.Add(a + 1);
                tris.Add(b);
                tris.Add(a + 1);
                tris.Add(b + 1);
                tris.Add(b);
            }
        }
        return Build(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    /// <summary>Flat square in the XZ plane facing +Y, side <paramref name="size"/>.</summary>
    public static Mesh Plane(float size = 10f, string name = "Plane")
    {
        float h = size * 0.5f;
        Vector3[] vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return Build(name, vertices, normals, uvs, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>Unit quad in the XY plane facing -Z (towards a default camera).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        Vector3[] vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return Build(name, vertices, normals, uvs, [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Build(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] tris)
    {
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals };
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }
}
