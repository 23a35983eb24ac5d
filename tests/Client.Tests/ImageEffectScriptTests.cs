/*
 * Tests two UI effects: ScreenEffectBase, which runs Lua functions from its component steps and
 * shows a quad in front of the UI camera, and PostUIDissolveMaterial, which puts a shared material
 * on UI images. The script tests give Create a table and seven functions that write their name and
 * the table's id to a Lua list, so the order of calls can be read back as one string.
 * UIManager.Init has to run before Create, because without a UI camera Create returns nil.
 * UIManager and the effects keep static state, so the UI manager is reset before and after each
 * test.
 */
using System.Numerics;
using Client.Render;
using Client.UI.Framework;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using UI;

namespace Client.Tests;

/// <summary>The scripted screen effect on the UI camera, and the UI dissolve material.</summary>
public sealed class ImageEffectScriptTests : IDisposable
{
    private readonly ImageEffectFixture _f = new();

    public ImageEffectScriptTests()
    {
        // The fixture field is set before this body runs, so the Lua state already exists when the
        // calls list is made.
        UIManager.ResetInstance();
        _f.Lua.Run("calls = {}");
    }

    public void Dispose()
    {
        // The UI is reset first, while the Lua state is still open.
        UIManager.ResetInstance();
        _f.Dispose();
    }

    /// <summary>
    /// The helper is a Lua local and exists only in its own chunk, so it is put in front of each
    /// script that uses it. The blank line ends the text with a line break, which keeps it apart
    /// from the script that follows.
    /// </summary>
    private const string Functions = """
        local function note(name) return function(t) calls[#calls + 1] = name .. ':' .. t.id end end

        """;

    /// <summary>
    /// Joins the entries in the order they were made, for example "init:1,update:1".
    /// </summary>
    private string Calls() => _f.Lua.Eval("table.concat(calls, ',')") as string ?? "";

    [Fact]
    public void Without_a_ui_camera_create_gives_nil_and_makes_nothing()
    {
        Assert.Null(_f.Lua.Eval("ScreenEffectBase.Create({}, nil, nil, nil, nil, nil, nil, nil)"));
        Assert.Null(ScreenEffectBase.Quad);
    }

    [Fact]
    public void The_quad_covers_the_screen_one_unit_in_front_of_the_ui_camera_with_uvs_from_the_lower_left()
    {
        UIManager.Instance.Init();
        Camera ui = UIManager.Instance.GetUICamera()!;
        Assert.NotNull(_f.Lua.Eval("ScreenEffectBase.Create({}, nil, nil, nil, nil, nil, nil, nil)"));
        Mesh mesh = ScreenEffectBase.mesh!;
        // Two triangles with six separate corners, so the lower left and upper right appear twice.
        // X and Y are pixels and Z is the distance from the camera.
        Vector3[] corners = [new(0f, 0f, 1f), new(0f, 720f, 1f), new(1280f, 720f, 1f), new(1280f, 720f, 1f), new(1280f, 0f, 1f), new(0f, 0f, 1f)];
        for (int i = 0; i < 6; i++)
        {
            // Projecting the vertices back to the screen checks their position without repeating
            // the arithmetic that placed them.
            Vector3 back = ui.WorldToScreenPoint(mesh.Vertices[i]);
            Assert.Equal(corners[i].X, back.X, 1);
            Assert.Equal(corners[i].Y, back.Y, 1);
            Assert.Equal(1f, back.Z, 3);
        }
        Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)], mesh.GetUVs(0).Select(v => new Vector2(v.X, v.Y)));
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Triangles);
        SceneObject quad = ScreenEffectBase.Quad!;
        Assert.Equal((ScreenEffectBase.QuadName, LayerMask.NameToLayer("UI"), true), (quad.Name, quad.Layer, quad.ActiveSelf));
        Assert.Same(quad.GetComponent<MeshRenderer>(), ScreenEffectBase.render);
    }

    [Fact]
    public void The_script_functions_run_from_the_component_steps_with_the_table_and_a_second_create_replaces_them()
    {
        UIManager.Instance.Init();
        _f.Lua.Run(Functions + """
            first = ScreenEffectBase.Create({ id = 1 }, note('before'), note('init'), note('disable'), note('destroy'), note('after'), note('update'), note('late'))
            """);
        // The init function runs inside Create, before any frame.
        Assert.Equal("init:1", Calls());
        _f.Frame();
        // Within a frame the update steps come before the render steps, although Create takes the
        // before function first and late last.
        Assert.Equal("init:1,update:1,late:1,before:1,after:1", Calls());

        ScreenEffectBase first = UIManager.Instance.GetUICameraRoot()!.GetComponent<ScreenEffectBase>()!;
        // Collects the Lua references from the private fields by type. The count of 8, one table
        // and seven functions, makes sure that the later check on them is not made on an empty
        // list.
        Lua.LuaRef[] replaced = [.. typeof(ScreenEffectBase).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .Select(f => f.GetValue(first)).OfType<Lua.LuaRef>()];
        Assert.Equal(8, replaced.Length);
        _f.Lua.Run(Functions + """
            calls = {}
            second = ScreenEffectBase.Create({ id = 2 }, nil, note('init'), note('disable'), nil, nil, note('update'), nil)
            """);
        Assert.Equal(true, _f.Lua.Eval("first == second"));
        // The table and the seven functions it replaced are let go.
        Assert.All(replaced, r => Assert.False(r.IsAlive));
        SceneObject quad = ScreenEffectBase.Quad!;
        _f.Frame();
        // Slots given as nil are skipped, so late, before and after no longer appear. The list was
        // emptied before the second Create, so this also shows that replacing calls neither the
        // old disable nor the old destroy function.
        Assert.Equal("init:2,update:2", Calls());
        Assert.Single(UIManager.Instance.GetUICameraRoot()!.GetComponents<ScreenEffectBase>());

        ScreenEffectBase effect = UIManager.Instance.GetUICameraRoot()!.GetComponent<ScreenEffectBase>()!;
        effect.Enabled = false;
        // The quad is hidden together with the component; otherwise it would stay in front of the
        // UI camera.
        Assert.False(quad.ActiveSelf);
        Assert.EndsWith("disable:2", Calls());
        // Another Create switches the disabled component's quad on again and reuses it.
        _f.Lua.Run("ScreenEffectBase.Create({ id = 3 }, nil, nil, nil, nil, nil, nil, nil)");
        Assert.Same(quad, ScreenEffectBase.Quad);
        Assert.True(quad.ActiveSelf);
    }

    [Fact]
    public void After_clear_nothing_is_called_even_when_the_component_is_destroyed()
    {
        UIManager.Instance.Init();
        _f.Lua.Run(Functions + "e = ScreenEffectBase.Create({ id = 1 }, nil, nil, note('disable'), note('destroy'), nil, note('update'), nil) ScreenEffectBase.Clear(e)");
        ScreenEffectBase effect = UIManager.Instance.GetUICameraRoot()!.GetComponent<ScreenEffectBase>()!;
        _f.Frame();
        // Immediate destruction makes the disable and destroy steps happen before the list is
        // read.
        EngineObject.DestroyImmediate(effect);
        Assert.Equal("", Calls());
        // The quad stays for the next effect.
        Assert.NotNull(ScreenEffectBase.Quad);
    }

    /// <summary>
    /// Gives each image a canvas of its own, so sharing between two panels cannot come from a
    /// common parent.
    /// </summary>
    private Image Panel(string name)
    {
        var canvas = new SceneObject("canvas" + name);
        canvas.AddComponent<Canvas>();
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        return so.AddComponent<Image>();
    }

    [Fact]
    public void Dissolve_panels_share_one_material_made_with_full_colour_and_a_setter_on_one_shows_on_both()
    {
        Image a = Panel("a"), b = Panel("b");
        PostUIDissolveMaterial da = a.SceneObject.AddComponent<PostUIDissolveMaterial>();
        b.SceneObject.AddComponent<PostUIDissolveMaterial>();
        // No frame has run, so the material is already in place once the component is added.
        Material shared = a.material;
        Assert.Same(shared, b.material);
        Assert.Equal(("R9/ModelEffect/ModelBurn", 3000, 1f, HideFlags.DontSave), (shared.Shader.Name, shared.RenderQueue, shared.GetFloat("_ColorFactor"), shared.hideFlags));
        // Only the first panel's component is called, while the values are read through the second
        // panel's image.
        da.SetDissolveValue(0.5f);
        da.SetColorFactor(2f);
        Assert.Equal((0.5f, 2f), (b.material.GetFloat("_DissolveThreshold"), b.material.GetFloat("_ColorFactor")));
    }

    [Fact]
    public void A_missing_dissolve_map_logs_the_folder_and_name_joined_and_keeps_the_previous_map()
    {
        Image a = Panel("a");
        PostUIDissolveMaterial d = a.SceneObject.AddComponent<PostUIDissolveMaterial>();
        // A known texture is set first so that an overwrite, even with null, would be noticed.
        var kept = new Texture2D(2, 2) { Name = "kept" };
        a.material.SetTexture("_DissolveMap", kept);
        d.SetDissolveMap("ui/tex", "noise");
        // Folder and name are joined without a separator: "ui/tex" and "noise" give "ui/texnoise".
        Assert.Contains("Texture Not Found！ui/texnoise", _f.Roots.LogText);
        Assert.Same(kept, a.material.GetTexture("_DissolveMap"));
    }

    [Fact]
    public void Dissolve_setters_do_nothing_before_the_material_exists()
    {
        // Without an Image on the object no material is made.
        var bare = new SceneObject("bare");
        PostUIDissolveMaterial d = bare.AddComponent<PostUIDissolveMaterial>();
        d.SetDissolveValue(0.7f);
        d.SetDissolveMap("ui/tex", "noise");
        Assert.Null(PostUIDissolveMaterial.CurrentMaterial);
        // The missing message shows that the map setter returns before it looks for the texture.
        Assert.DoesNotContain("Texture Not Found", _f.Roots.LogText);
    }
}
