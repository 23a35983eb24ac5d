using Engine.Core;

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
