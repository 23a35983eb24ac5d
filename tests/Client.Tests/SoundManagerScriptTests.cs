using Client.Platform;
using Client.LuaBindings;
using Engine.Audio;

namespace Client.Tests;

public sealed class SoundManagerScriptTests : IDisposable
{
    private readonly ScriptFixture _f;

    public SoundManagerScriptTests()
    {
        _f = new ScriptFixture();
        LuaBinder.Bind(_f.Lua);
        soundManager.DestroyInstance();
    }

    public void Dispose()
    {
        soundManager.DestroyInstance();
        AudioSystem.Reset();
        _f.Dispose();
    }

    [Theory]
    [InlineData("m:PlayUISound('ui/click')")]
    [InlineData("m:PlayUISound('ui/click', false, 1, 2)")]
    public void PlayUISound_takes_only_three_or_four_arguments(string call) =>
        Assert.StartsWith("invalid arguments to method: soundManager.PlayUISound", _f.PcallError("local m = soundManager.GetInstance() " + call));

    [Fact]
    public void Lua_drives_the_singleton_and_New_builds_another_tree_that_takes_the_music_source()
    {
        _f.Lua.DoString("""
            local m = soundManager.GetInstance()
            m:SetSoundVolume(0.25)
            m:SetBGMusicVolume(0.5)
            m:SwitchMusic(false)
            m:PlayUISound('', false, 2.7)
            m:Play3DSound('fire', Vector3.New(10, 3, 20), 30, 2)
            same = soundManager.GetInstance() == m
            other = soundManager.New() ~= m
            """);
        Assert.Equal(true, _f.Eval("same"));
        Assert.Equal(true, _f.Eval("other"));
        Assert.Equal(0.25f, soundManager.GetInstance().UISource(31).volume);
        Assert.Equal(1f, soundManager.BackgroundSource!.volume);
        Assert.Null(_f.Eval("soundManager.GetInstance().RootName"));
    }
}
