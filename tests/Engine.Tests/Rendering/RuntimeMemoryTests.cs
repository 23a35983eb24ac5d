using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class RuntimeMemoryTests
{
    [Theory]
    [InlineData(256, 256, TextureFormat.RGBA32, false, 262_144)]
    [InlineData(256, 256, TextureFormat.RGB24, false, 196_608)]
    [InlineData(100, 3, TextureFormat.Alpha8, false, 300)]
    // 4x2, 2x1, 1x1
    [InlineData(4, 2, TextureFormat.RGBA32, true, 44)]
    public void Textures_report_their_image_bytes(int width, int height, TextureFormat format, bool mips, long bytes)
    {
        var texture = new Texture2D(width, height, format, mips);
        Assert.Equal(bytes, ObjectRegistry.GetRuntimeMemorySize(texture));
        texture.Apply(makeNoLongerReadable: true);
        Assert.Equal(bytes, ObjectRegistry.GetRuntimeMemorySize(texture));
    }

    [Fact]
    public void Meshes_and_shaders_report_what_they_keep()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Colors = [default, default, default],
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetUVs(1, [Vector2.Zero, Vector2.One, Vector2.UnitX]);
        Assert.Equal(3 * 12 + 3 * 4 + 3 * 16 + 3 * 4, ObjectRegistry.GetRuntimeMemorySize(mesh));

        var custom = new Shader("custom", RenderState.Opaque, ShaderProgram.Custom, "abcd", "efghij");
        Assert.Equal(20, ObjectRegistry.GetRuntimeMemorySize(custom));
    }

    [SkippableFact]
    public void Fonts_report_their_file_and_their_glyph_atlas()
    {
        string? path = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" }.FirstOrDefault(File.Exists);
        Skip.If(path is null, "no TrueType font on this machine");
        byte[] file = File.ReadAllBytes(path!);
        Font font = Font.FromBytes(file, "f");
        TextLayout.Measure(font, "hello", 20);
        Assert.True(font.Atlas.Pixels.Length > 0);
        Assert.Equal(file.Length + font.Atlas.Pixels.Length, ObjectRegistry.GetRuntimeMemorySize(font));
    }
}
