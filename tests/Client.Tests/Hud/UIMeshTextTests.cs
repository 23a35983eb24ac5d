/*
 * Checks how a mesh text cuts its string into glyph names, looks them up in an atlas and builds
 * one quad for each. The constructor puts small atlases with known rectangles into the static
 * atlas cache, so positions and UVs can be worked out by hand. Make sets the atlas, lengths and
 * text in turn, and MeshOf reads the result straight away: the meshes are built by the property
 * setters, and the loop is never stepped. Log lines about refused or bad glyphs are gathered in a
 * list for the tests of failing input.
 */
using System.Numerics;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Rect = Engine.Math.Rect;

namespace Client.Tests.Hud;

/// <summary>The game's glyph shader, read from its source and made known to the shader manager.</summary>
internal static class GlyphShader
{
    public static void Register()
    {
        string file = Path.Combine(TestGame.GameDir, "shaders", "unlit_transparent_colored_alpha.shader");
        Client.Render.ShaderManager.Instance.AddShader(ShaderFormat.Load(File.ReadAllText(file), file));
    }
}

/// <summary>Mesh texts over a 64 x 32 atlas of glyphs of known sizes.</summary>
public sealed class UIMeshTextTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly List<string> _log = [];

    /// <summary>
    /// The caches are emptied before the atlases go in, and the log handler is attached last so
    /// that setup adds nothing to the list. Glyph names may be several letters long: "abcd" is one
    /// 10 x 20 glyph. The "gap" atlas has a name whose sprite slot is null.
    /// </summary>
    public UIMeshTextTests()
    {
        UIMeshText.ResetCaches();
        GlyphShader.Register();
        UIMeshText.CacheAtlas("digits", Atlas("digits", ("abcd", new Rect(0, 0, 10, 20)), ("efgh", new Rect(10, 0, 12, 30)), ("a", new Rect(30, 4, 3, 8))));
        UIMeshText.CacheAtlas("other", Atlas("other", ("a", new Rect(0, 0, 5, 5))));
        UIMeshText.CacheAtlas("gap", new UIAtlasHolder("gap") { uiAtlas = new Texture2D(8, 8), spriteArray = [null], nameArray = ["hole"] });
        Client.Diagnostics.VuskLog.MessageLogged += OnLog;
        _ = _loop;
    }

    /// <summary>
    /// Both the log event and the atlas cache are static and outlive the test.
    /// </summary>
    public void Dispose()
    {
        Client.Diagnostics.VuskLog.MessageLogged -= OnLog;
        UIMeshText.ResetCaches();
    }

    /// <summary>
    /// Keeps only lines from the two classes concerned, so an unrelated message cannot satisfy a
    /// check that something was logged.
    /// </summary>
    private void OnLog(string line)
    {
        if (line.StartsWith("UIMeshText:", StringComparison.Ordinal) || line.StartsWith("[UIAtlasHolder]", StringComparison.Ordinal)) _log.Add(line);
    }

    private static UIAtlasHolder Atlas(string name, params (string Name, Rect Rect)[] glyphs)
    {
        var sheet = new Texture2D(64, 32) { Name = name + "_atlas" };
        var holder = new UIAtlasHolder(name, glyphs.Select(g => Sprite.Create(sheet, g.Rect, new Vector2(0.5f, 0.5f), 100f, default, g.Name)).ToList());
        return holder;
    }

    /// <summary>
    /// The text comes last because setting it triggers the build, while a new length string alone
    /// does not; by then the atlas and lengths are in place.
    /// </summary>
    private static UIMeshText Make(string atlas, string textLen, string text)
    {
        UIMeshText mt = UIMeshText.Create(null);
        mt.AtlasName = atlas;
        mt.TextLen = textLen;
        mt.Text = text;
        return mt;
    }

    /// <summary>
    /// Null means that the last build failed or had no atlas; an empty text still has a mesh, with
    /// no vertices.
    /// </summary>
    private static Mesh? MeshOf(UIMeshText mt) => mt.SceneObject.GetComponent<MeshFilter>()!.Mesh;

    /// <summary>
    /// Each digit is the number of letters in the next glyph's name. "44" cuts "abcdefgh" into
    /// "abcd" and "efgh", so the width is 10 + 12 = 22 and the height is the taller 30. "1" takes
    /// just "a" and ignores the rest. A glyph costs four vertices and six indices.
    /// </summary>
    [Theory]
    [InlineData("44", "abcdefgh", 22f, 30f, 2)]
    [InlineData("1", "abc", 3f, 8f, 1)]
    [InlineData("", "abc", 0f, 0f, 0)]
    public void Text_is_cut_by_the_length_digits(string textLen, string text, float width, float height, int glyphs)
    {
        UIMeshText mt = Make("digits", textLen, text);
        Assert.Equal(width, mt.GetMeshOffetX());
        Assert.Equal(height, mt.GetMeshOffetY());
        Assert.Equal(4 * glyphs, MeshOf(mt)!.VertexCount);
        Assert.Equal(6 * glyphs, MeshOf(mt)!.Triangles.Length);
    }

    [Fact]
    public void Glyphs_are_centred_on_the_tallest_with_their_atlas_uvs()
    {
        UIMeshText mt = Make("digits", "44", "abcdefgh");
        // Each quad lists top left, bottom left, top right, bottom right, and the second quad's
        // indices are the first's plus 4. UVs are the glyph's pixel edges over the 64 x 32 sheet:
        // uv[6] is the top right of "efgh", at (10 + 12) / 64 and 30 / 32.
        Mesh mesh = MeshOf(mt)!;
        // The 20-high glyph sits 5 above the base of the 30-high one.
        Assert.Equal([new(0, 25, 0), new(0, 5, 0), new(10, 25, 0), new(10, 5, 0), new(10, 30, 0), new(10, 0, 0), new(22, 30, 0), new(22, 0, 0)], mesh.Vertices);
        Assert.Equal([0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7], mesh.Triangles);
        Vector4[] uv = mesh.GetUVs(0);
        Assert.Equal(new Vector4(0f, 20f / 32f, 0f, 0f), uv[0]);
        Assert.Equal(new Vector4(10f / 64f, 0f, 0f, 0f), uv[3]);
        Assert.Equal(new Vector4(22f / 64f, 30f / 32f, 0f, 0f), uv[6]);
    }

    [Fact]
    public void A_changed_text_of_as_many_glyphs_and_then_of_fewer_is_drawn_as_itself()
    {
        UIMeshText mt = Make("digits", "44", "abcdefgh");
        int version = MeshOf(mt)!.Version;
        mt.Text = "efghabcd";
        Mesh mesh = MeshOf(mt)!;
        // The glyph count is unchanged, so comparing sizes alone would miss the new content; the
        // higher version shows that the mesh was written again.
        Assert.True(mesh.Version > version);
        Assert.Equal([new(0, 30, 0), new(0, 0, 0), new(12, 30, 0), new(12, 0, 0), new(12, 25, 0), new(12, 5, 0), new(22, 25, 0), new(22, 5, 0)], mesh.Vertices);
        Assert.Equal(new Vector4(10f / 64f, 30f / 32f, 0f, 0f), mesh.GetUVs(0)[0]);
        Assert.Equal([0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7], mesh.Triangles);

        mt.TextLen = "1";
        mt.Text = "a";
        // With one glyph fewer, the vertices, UVs and indices must all shrink together, or an
        // index would point at a corner of the old second quad.
        Assert.Equal([new(0, 8, 0), new(0, 0, 0), new(3, 8, 0), new(3, 0, 0)], MeshOf(mt)!.Vertices);
        Assert.Equal(4, MeshOf(mt)!.GetUVs(0).Length);
        Assert.Equal([0, 3, 1, 0, 2, 3], MeshOf(mt)!.Triangles);
    }

    /// <summary>
    /// The character "/" comes just before "0", so its length works out as -1. Each row must end in
    /// a detached mesh and a log line, not an exception, and the same object must recover once its
    /// input is good.
    /// </summary>
    [Theory]
    [InlineData("digits", "/", "abc")]   // a length below "0"
    [InlineData("digits", "5", "abc")]   // past the end of the text
    [InlineData("digits", "2", "zz")]    // a name the atlas lacks
    [InlineData("gap", "4", "hole")]     // a name whose slot holds no sprite
    public void A_bad_glyph_leaves_the_mesh_detached_and_is_logged(string atlas, string textLen, string text)
    {
        UIMeshText mt = Make(atlas, textLen, text);
        Assert.Null(MeshOf(mt));
        Assert.NotEmpty(_log);
        // A later good build shows again.
        mt.AtlasName = "digits";
        mt.TextLen = "1";
        mt.Text = "abcd";
        Assert.NotNull(MeshOf(mt));
    }

    [Fact]
    public void Same_text_does_not_rebuild_but_a_new_atlas_does()
    {
        UIMeshText mt = UIMeshText.Create(null);
        mt.TextLen = "4";
        mt.Text = "abcd";
        Assert.Null(MeshOf(mt));
        // Setting the atlas after the text shows it at once.
        mt.AtlasName = "digits";
        Assert.Equal(10f, mt.GetMeshOffetX());
        // "44" would need eight letters and fail on "abcd". The width stays at 10 because the text
        // is equal to the one already set, so no build runs.
        mt.TextLen = "44";
        mt.Text = "abcd";
        Assert.Equal(10f, mt.GetMeshOffetX());
    }

    [Fact]
    public void Each_atlas_draws_with_its_own_texture()
    {
        UIMeshText a = Make("digits", "1", "a");
        UIMeshText b = Make("other", "1", "a");
        Material? ma = a.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        Material? mb = b.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.Equal("digits_atlas", ma!.MainTexture!.Name);
        Assert.Equal("other_atlas", mb!.MainTexture!.Name);
        // Texts on the same atlas share one material instance, while the two atlases keep separate
        // ones for their own textures.
        Assert.Same(ma, Make("digits", "1", "a").SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("Unlit/Transparent Colored_Alpha", ma.Shader.Name);
    }

    /// <summary>
    /// The setter takes such a name without throwing; the lookup then yields null and the refusal
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    public void Atlas_names_that_leave_the_atlas_folder_are_refused(string name)
    {
        UIMeshText mt = UIMeshText.Create(null);
        mt.AtlasName = name;
        Assert.Null(UIMeshText.GetAtlas(name));
        Assert.Contains(_log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Alpha goes into the renderer's own property block because the material is shared by the
    /// texts of an atlas, and changing it there would fade them all. A second call replaces the
    /// first value.
    /// </summary>
    [Fact]
    public void Alpha_and_sorting_go_to_the_renderer()
    {
        UIMeshText mt = Make("digits", "1", "a");
        MeshRenderer r = mt.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("UILowest", r.sortingLayerName);
        mt.ChangeAlpha(0.25f);
        mt.ChangeAlpha(0.5f);
        Assert.Equal(0.5f, r.PropertyBlock!.GetFloat("_Alpha"));
        mt.ChangeSorting("UITop", 7);
        Assert.Equal(("UITop", 7), (r.sortingLayerName, r.sortingOrder));
    }

    /// <summary>
    /// The child takes its parent's layer and keeps a local scale of one, so it is drawn at the
    /// parent's doubled size. Without a parent it becomes a root object on layer 0.
    /// </summary>
    [Fact]
    public void Create_places_the_object_under_its_parent_with_its_layer()
    {
        var parent = new SceneObject("holder") { Layer = 5 };
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        UIMeshText child = UIMeshText.Create(parent);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(5, child.SceneObject.Layer);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        UIMeshText top = UIMeshText.Create(null);
        Assert.Null(top.Transform.Parent);
        Assert.Equal(0, top.SceneObject.Layer);
        Assert.Equal("meshtext", top.SceneObject.Name);
    }
}
