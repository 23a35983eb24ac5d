/*
 * Checks that a material packs a texture's scale and offset into one vector, named after the
 * property plus _ST, with scale in x and y and offset in z and w.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureScaleOffsetTests
{
    [Fact]
    public void Scale_and_offset_live_in_the_properties_st_vector_and_survive_a_copy()
    {
        var material = new Material(new Shader(ShaderFormat.Parse("shader Test/St\nglsl\n", "st.shader")));
        // Before anything is set, the pair reads as scale 1 and offset 0.
        Assert.Equal((Vector2.One, Vector2.Zero), (material.GetTextureScale("_MainTex"), material.GetTextureOffset("_MainTex")));
        material.SetTextureScale("_MainTex", new Vector2(0.25f, 1f));
        material.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        Assert.Equal(new Vector4(0.25f, 1f, 0.5f, 0f), material.GetVector("_MainTex_ST"));
        Material copy = material.Copy();
        // Only the offset changes, so the scale must have come over with the copy.
        copy.SetTextureOffset("_MainTex", new Vector2(0.75f, 0.1f));
        Assert.Equal((new Vector2(0.25f, 1f), new Vector2(0.75f, 0.1f)), (copy.GetTextureScale("_MainTex"), copy.GetTextureOffset("_MainTex")));
        Assert.Equal(new Vector2(0.5f, 0f), material.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, material.GetTextureScale("_Normal"));
    }
}
