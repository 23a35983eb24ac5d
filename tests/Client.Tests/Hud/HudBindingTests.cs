/*
 * Checks what Lua scripts can reach on UIFollowTarget, UIMeshText and HUDText: overloads chosen by
 * argument count, numbers cut to whole ones, and properties read back after a write. Scripts work
 * on scene objects handed over as globals, and the tests then look at the same components from C#.
 * The static state of these classes is reset before each test so that one cannot affect the next.
 */
using System.Numerics;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Rect = Engine.Math.Rect;

namespace Client.Tests.Hud;

/// <summary>The Lua faces of the follow target, the mesh text and the HUD text.</summary>
public sealed class HudBindingTests : IDisposable
{
    private readonly ClientLua _lua = new();

    public HudBindingTests()
    {
        UIFollowTarget.ResetShared();
        HUDText.ResetShared();
        UIMeshText.ResetCaches();
    }

    public void Dispose()
    {
        UIFollowTarget.ResetShared();
        HUDText.ResetShared();
        _lua.Dispose();
    }

    /// <summary>
    /// The range 2.7 is cut to 2, not rounded to 3. The second Create works on the component that
    /// the element already has: f, fetched before it, shows the changed screenMode. One argument
    /// fits no form of Create and raises a Lua error.
    /// </summary>
    [Fact]
    public void Follow_target_dispatches_create_by_count_and_truncates_the_range()
    {
        var element = new SceneObject("element");
        var target = new SceneObject("target");
        _lua.State.SetGlobal("element", element);
        _lua.State.SetGlobal("target", target);
        _lua.Run("UIFollowTarget.Create(element.Transform, target.Transform, true, 2.7)");
        UIFollowTarget f = element.GetComponent<UIFollowTarget>()!;
        Assert.Equal((true, 2), (f.screenMode, f.visibleRange));
        _lua.Run("UIFollowTarget.Create(element.Transform, target.Transform)");
        Assert.Equal((false, 2), (f.screenMode, f.visibleRange));
        _lua.Run("""
            local f = element:GetComponent(UIFollowTarget.GetClassType())
            f:SetVisible(true)
            f:clearTarget()
            UIFollowTarget.ChangeShowScaleSpeed(0.5, 0)
            """);
        Assert.True(f.updateSuspended);
        Assert.Null(f.target);
        Assert.Equal(0.5f, UIFollowTarget.showScaleSpeed);
        Assert.Contains("invalid arguments to method: UIFollowTarget.Create", _lua.PcallError("UIFollowTarget.Create(element.Transform)"), StringComparison.Ordinal);
    }

    /// <summary>
    /// With no atlas named the text is kept but nothing is drawn, so the width reads 0. Create puts
    /// a new child under the holder, and the sorting order 3.9 is cut to 3.
    /// </summary>
    [Fact]
    public void Mesh_text_variables_and_functions()
    {
        var parent = new SceneObject("holder");
        _lua.State.SetGlobal("holder", parent);
        object?[] r = _lua.Run("""
            local m = UIMeshText.Create(holder)
            m.TextLen = "2"
            m.Text = "ab"
            m:ChangeSorting("UITop", 3.9)
            return m.Text, m.TextLen, m.AtlasName, m:GetMeshOffetX(), m.Transform.Parent == holder.Transform
            """);
        Assert.Equal(["ab", "2", "", 0.0, true], r);
        UIMeshText mt = parent.Transform.GetChild(0).SceneObject.GetComponent<UIMeshText>()!;
        Assert.Equal(3, mt.sortingOrder);
    }

    [Fact]
    public void Mesh_text_written_by_scripts_and_host_rebuilds_only_on_a_new_value()
    {
        var sheet = new Texture2D(64, 32);
        UIMeshText.CacheAtlas("pair", new UIAtlasHolder("pair",
            [Sprite.Create(sheet, new Rect(0, 0, 10, 20), new Vector2(0.5f, 0.5f), 100f, default, "ab"),
             Sprite.Create(sheet, new Rect(10, 0, 3, 8), new Vector2(0.5f, 0.5f), 100f, default, "\u00e9")]));
        UIMeshText mt = UIMeshText.Create(null);
        mt.AtlasName = "pair";
        _lua.State.SetGlobal("m", mt);
        int version = -1;
        // Each row: a write, whether it rebuilds, then the width and the text both sides read.
        (string Write, bool Rebuilds, float Width, string Text)[] rows =
        [
            ("m.TextLen = '21' m.Text = 'a' .. 'b\\u{e9}'", true, 13f, "ab\u00e9"),
            ("m.Text = 'ab' .. '\\u{e9}'", false, 13f, "ab\u00e9"),
            ("host:ab\u00e9", false, 13f, "ab\u00e9"),
            ("m.TextLen = '2' m.Text = 'ab'", true, 10f, "ab"),
            ("host:abab", true, 10f, "abab"),
            ("m.TextLen = '12122' m.Text = string.rep('\\u{e9}ab', 2) .. 'ab'", true, 36f, "\u00e9ab\u00e9abab"),
            ("m.TextLen = '' m.Text = 12", true, 0f, "12"),
            ("m.Text = nil", true, 0f, ""),
        ];
        foreach ((string write, bool rebuilds, float width, string text) in rows)
        {
            if (write.StartsWith("host:", StringComparison.Ordinal)) mt.Text = write[5..];
            else _lua.Run(write);
            Mesh? mesh = mt.SceneObject.GetComponent<MeshFilter>()!.Mesh;
            int now = mesh?.Version ?? -1;
            // A missing mesh has the version -1. A new value must change the version or leave no
            // mesh at all, while writing an equal text, from Lua or from C#, must leave the
            // version as it was.
            Assert.True(rebuilds ? now != version || mesh is null : now == version, write);
            version = now;
            if (mesh is not null) Assert.Equal(width, mt.GetMeshOffetX());
            Assert.Equal(text, mt.Text);
            Assert.Equal(text, _lua.Eval("m.Text"));
        }
    }

    /// <summary>
    /// The values are set and read through the object that begin returns, which works for a text
    /// without a parent as well.
    /// </summary>
    [Fact]
    public void Hud_text_keeps_its_script_variables()
    {
        var obj = new SceneObject("text");
        _lua.State.SetGlobal("obj", obj);
        object?[] r = _lua.Run("""
            local h = HUDText.begin(obj, 2, nil, nil, nil, nil, nil)
            h.animationName = "hit"
            h.animationStartTime = 1.5
            return h.animationName, h.animationStartTime
            """);
        Assert.Equal(["hit", 1.5], r);
    }
}
