using Engine.Core;

namespace Client.Tests;

public sealed class EngineInstantiateTests : IDisposable
{
    private readonly ClientLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void ScriptsCopyASceneObjectTreeUnderAParentAndGetNilForAnythingElse()
    {
        _lua.Run("""
            local original = Engine.GameObject.New("figure")
            Engine.GameObject.New("body").Transform:SetParent(original.Transform, false)
            local holder = Engine.GameObject.New("holder")
            copy = Engine.Object.Instantiate(original, holder.Transform)
            loose = Engine.Object.Instantiate(original)
            none = Engine.Object.Instantiate(nil)
            """);
        SceneObject holder = SceneObject.Find("holder")!;
        Assert.Equal(1, holder.Transform.ChildCount);
        SceneObject copy = holder.Transform.GetChild(0).SceneObject;
        Assert.NotNull(copy.Transform.Find("body"));
        Assert.Equal(true, _lua.Eval("copy ~= nil and loose ~= nil and none == nil"));
        Assert.Null(_lua.Eval("loose.Transform.Parent"));
        Assert.StartsWith("invalid arguments to method: Engine.Object.Instantiate", _lua.PcallError("Engine.Object.Instantiate()"));
    }
}
