using System.Numerics;
using Client.Host;
using Client.Model;
using Client.Model.Render;
using Engine.Runtime;

namespace Client.Tests;

public sealed class AvatarManagerTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public AvatarManagerTests() => AvatarManager.DestroyInstance();

    public void Dispose()
    {
        SystemInfo.SupportsRenderTextures = SystemInfo.SupportsARGB32RenderTextures = true;
        AvatarManager.DestroyInstance();
        _f.Dispose();
    }

    [Fact]
    public void Avatars_take_heights_60_apart_and_move_their_model_onto_the_avatar_layer()
    {
        var manager = new AvatarManager();
        ModelObject hero = _f.Ready(1), crate = _f.Ready(2, res: ModelFixture.Crate);
        MyAvatar first = manager.CreateAvatar(hero, 300, 300, 60f, false)!;
        MyAvatar second = manager.CreateAvatar(crate, 300, 300, 60f, false)!;

        Assert.Equal((new Vector3(0, -2060, 0), new Vector3(0, -2120, 0)), (first.Position, second.Position));
        Assert.Equal(new Vector3(0, -2060, 0), hero.GetInstanceObj()!.Transform.Position);
        Assert.Equal(CommonConst.AvatarLayer, hero.GetInstanceObj()!.Layer);
        Assert.Same(hero.GetInstanceObj(), first.ModelObj);
        Assert.Equal([first, second], manager.Avatars);
        // A destroyed avatar does not give its height back.
        manager.DestroyAvatar(first);
        Assert.Equal(-2180f, manager.CreateAvatar(hero, 300, 300, 60f, false)!.Position.Y);
    }

    [Theory]
    [InlineData(-199940f, -200000f, -2000f)]
    [InlineData(-199960f, -2000f, -2060f)]
    public void Past_the_lowest_height_the_count_starts_again_at_the_top(float start, float placed, float next)
    {
        var manager = new AvatarManager { NextPosition = new Vector3(0, start, 0) };
        ModelObject hero = _f.Ready(1);
        Assert.Equal(placed, manager.CreateAvatar(hero, 300, 300, 60f, false)!.Position.Y);
        Assert.Equal(next, manager.CreateAvatar(hero, 300, 300, 60f, false)!.Position.Y);
    }

    [Fact]
    public void Failed_creates_return_null_leave_the_height_alone_and_warn_only_for_the_device()
    {
        var manager = new AvatarManager();
        ModelObject spawning = _f.Create(1);
        Assert.Null(manager.CreateAvatar(spawning, 300, 300, 60f, false));
        Assert.Null(manager.CreateAvatar(null, 300, 300, 60f, false));
        ModelObject hero = _f.Ready(2);
        SystemInfo.SupportsARGB32RenderTextures = false;
        Assert.Null(manager.CreateAvatar(hero, 300, 300, 60f, false));
        SystemInfo.SupportsRenderTextures = false;
        Assert.Null(manager.CreateAvatar(hero, 300, 300, 60f, false));

        Assert.Equal(-2000f, manager.NextPosition.Y);
        Assert.Empty(manager.Avatars);
        Assert.Contains("AvatarManager : RenderTextureFormat.ARGB32 is not supported on this platform! Not support Create Avatar.", _f.Log);
        Assert.Contains("AvatarManager : RenderTextures is not supported on this platform! Not support Create Avatar.", _f.Log);
    }

    [Fact]
    public void Only_the_manager_that_made_an_avatar_destroys_it()
    {
        var mine = new AvatarManager();
        var other = new AvatarManager();
        ModelObject hero = _f.Ready(1);
        MyAvatar a = mine.CreateAvatar(hero, 300, 300, 60f, false)!, b = mine.CreateAvatar(hero, 300, 300, 60f, false)!;

        other.DestroyAvatar(a);
        other.DestroyAvatar(null);
        Assert.NotNull(a.ModelObj);
        Assert.Equal([a, b], mine.Avatars);

        mine.DestroyAvatar(a);
        Assert.Null(a.ModelObj);
        Assert.Equal([b], mine.Avatars);
        mine.Clear();
        Assert.Null(b.ModelObj);
        Assert.Empty(mine.Avatars);
        Assert.Equal(-2120f, mine.NextPosition.Y);
        // The model itself stays where the avatar put it.
        Assert.Equal(-2120f, hero.GetInstanceObj()!.Transform.Position.Y);
    }

    [Fact]
    public void Lua_creates_with_six_to_eight_arguments_and_destroys_through_the_manager()
    {
        _f.Lua.State["hero"] = _f.Ready(1);
        _f.Lua.Run("""
            mgr = AvatarManager.GetInstance()
            a = mgr:CreateAvatar(hero, 300.7, 200, 45, false)
            b = mgr:CreateAvatar(hero, 300, 200, 45, false, false)
            c = mgr:CreateAvatar(hero, 300, 200, 45, false, true, true)
            """);
        IReadOnlyList<MyAvatar> avatars = AvatarManager.Instance.Avatars;
        Assert.Equal(3, avatars.Count);
        Assert.Equal((0f, false), (avatars[0].BackgroundColor.a, avatars[0].NeedClip));
        Assert.Equal(1f, avatars[1].BackgroundColor.a);
        Assert.True(avatars[2].NeedClip);
        Assert.Contains("AvatarManager.CreateAvatar", _f.Lua.PcallError("mgr:CreateAvatar(hero, 300, 200, 45)"));
        Assert.Contains("AvatarManager.CreateAvatar", _f.Lua.PcallError("mgr:CreateAvatar(hero, 300, 200, 45, false, true, true, 1)"));

        _f.Lua.Run("b:DestroyFromMgr() mgr:DestroyAvatar(a)");
        Assert.Single(AvatarManager.Instance.Avatars);
        Assert.Equal(true, _f.Lua.Eval("Singleton_AvatarManager.GetInstance(0) == mgr and AvatarManager.New() ~= mgr"));
        _f.Lua.Run("mgr:Clear()");
        Assert.Empty(AvatarManager.Instance.Avatars);

        // Made directly, an avatar belongs to no manager.
        _f.Lua.Run("direct = MyAvatar.New(hero, Vector3.New(0, -5, 0), 300, 300, 60, false, true) direct:DestroyFromMgr()");
        Assert.Equal(-5f, ((ModelObject)_f.Lua.Eval("hero")!).GetInstanceObj()!.Transform.Position.Y);
        Assert.Contains("invalid arguments to ctor method: MyAvatar.New", _f.Lua.PcallError("MyAvatar.New(hero, Vector3.New(0, 0, 0), 300, 300, 60, false)"));
    }
}
