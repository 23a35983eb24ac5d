using Engine.Rendering;

namespace Engine.Backend.Raylib;

/// <summary>Line strips: the CPU-built camera-facing triangles go through the particles' dynamic vertex array.</summary>
public sealed partial class RaylibBackend
{
    public void DrawLineStrip(in LineStripDraw draw)
    {
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawLineStrip outside a camera pass");
        DrawWorldTriangles(draw.Material, draw.Pass, draw.Span);
    }
}
