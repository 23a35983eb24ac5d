using System.Numerics;
using Client.LuaBindings;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Tests;

/// <summary>A started Lua state with the client's bindings on a fresh headless loop.</summary>
internal sealed class ClientLua : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly LuaState State;

    public ClientLua()
    {
        Loop = new EngineLoop(Clock);
        State = new LuaState();
        State.Start();
        LuaBinder.Bind(State);
    }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public object? Eval(string expression) => Run("return " + expression) is { Length: > 0 } r ? r[0] : null;

    public string PcallError(string chunk)
    {
        object?[] r = Run("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    public void Step(int frames = 1, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Loop.Step();
        }
    }

    public void Dispose() => State.Dispose();
}

public sealed class EngineBindingTests : IDisposable
{
    private readonly ClientLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AScriptBuildsAndMovesAHierarchy()
    {
        object?[] r = _lua.Run("""
            local GameObject = Engine.GameObject
            local hero = GameObject.New("hero")
            hero.Layer = 5
            hero.Tag = "MainCamera"
            local weapon = GameObject.New("weapon")
            weapon.Transform:SetParent(hero.Transform, false)
            hero.Transform.Position = Vector3.New(1, 2, 3)
            weapon.Transform.LocalPosition = Vector3.New(0, 1, 0)
            weapon:SetActive(false)
            local cam = hero:AddComponent(Engine.Camera.GetClassType())
            cam.Depth = 3
            local p = weapon.Transform.Position
            local found = hero.Transform:Find("weapon")
            return p.x, p.y, p.z, found.SceneObject == weapon, GameObject.Find("hero") == hero,
                hero.Transform.ChildCount, weapon.Transform.Parent.Name, weapon.ActiveSelf,
                hero:GetComponent(Engine.Camera.GetClassType()) == cam, GameObject.FindWithTag("MainCamera").Name
            """);
        Assert.Equal([1.0, 3.0, 3.0, true, true, 1.0, "hero", false, true, "hero"], r);

        SceneObject hero = SceneObject.Find("hero")!;
        Assert.Equal(5, hero.Layer);
        Assert.Equal(3f, hero.GetComponent<Camera>()!.Depth);
        Assert.Equal(new Vector3(1, 3, 3), hero.Transform.GetChild(0).Position);
    }

    [Fact]
    public void DestroyReleasesTheLuaIdAndTheObjectReadsAsNil()
    {
        _lua.Run("""
            a = Engine.GameObject.New("a")
            b = Engine.GameObject.New("b")
            c = Engine.GameObject.New("c")
            Engine.Object.Destroy(a)
            Engine.GameObject.DestroyImmediate(b)
            Engine.GameObject.Destroy(c, 1.0)
            Engine.Object.Destroy(nil)
            """);
        ObjectTranslator t = _lua.State.Translator;
        SceneObject a = SceneObject.Find("a")!;
        Assert.False(t.TryGetObjectId(a, out _));
        Assert.Equal(true, _lua.Eval("Engine.Object.__eq(b, nil)"));
        Assert.Null(SceneObject.Find("b"));

        _lua.Step();
        Assert.True(a.IsDestroyed);
        Assert.Equal(true, _lua.Eval("Engine.Object.__eq(a, nil)"));

        SceneObject c = SceneObject.Find("c")!;
        Assert.Single(t.DelayedReleases);
        _lua.Step(2, 0.4);
        Assert.False(c.IsDestroyed);
        _lua.Step(1, 0.4);
        Assert.True(c.IsDestroyed);
        Assert.Equal(true, _lua.Eval("Engine.Object.__eq(c, nil)"));
    }

    [Theory]
    [InlineData("Engine.Object.Destroy()", "invalid arguments to method: Engine.Object.Destroy")]
    [InlineData("Engine.Object.Destroy(1, 2, 3)", "invalid arguments to method: Engine.Object.Destroy")]
    [InlineData("Engine.Object.DestroyImmediate()", "invalid arguments to method: Engine.Object.DestroyImmediate")]
    public void DestroyWithoutAMatchingFormRaises(string call, string text)
    {
        Assert.StartsWith(text, _lua.PcallError(call));
    }

    [Fact]
    public void TexturesAndMeshesCrossAsObjects()
    {
        _lua.State.SetGlobal("png", new Engine.Rendering.Texture2D(3, 2).EncodeToPNG());
        object?[] r = _lua.Run("""
            local t = Engine.Texture2D.New(1, 1)
            local ok = t:LoadImage(png)
            local m = Engine.Mesh.New("quad")
            return ok, t.Width, t.Height, m.Name, tostring(m)
            """);
        Assert.Equal([true, 3.0, 2.0, "quad", "quad (Mesh)"], r);
    }
}
