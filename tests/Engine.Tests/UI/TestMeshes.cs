using System.Numerics;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small meshes for the mesh-effect tests of both test projects.</summary>
public static class TestMeshes
{
    /// <summary>The quad of a simple image over 0..10 x 0..20: bottom-left round to bottom-right.</summary>
    public static VertexHelper Quad(byte alpha = 255)
    {
        var vh = new VertexHelper();
        var c = new Color32(255, 255, 255, alpha);
        vh.AddVert(new Vector3(0, 0, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(0, 20, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(10, 20, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(10, 0, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        return vh;
    }
}
