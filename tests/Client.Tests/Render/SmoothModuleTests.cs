using Client.LuaBindings;
using Client.Render;
using Client.World;

namespace Client.Tests.Render;

public class SmoothModuleTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private float _now;
    private readonly SmoothModule _module;

    public SmoothModuleTests()
    {
        HardWareQuality.Reset();
        TerrainHelper.changingScenetimeDelayFlag = false;
        _module = new SmoothModule { Clock = () => _now };
    }

    public void Dispose()
    {
        HardWareQuality.Reset();
        TerrainHelper.changingScenetimeDelayFlag = false;
        _roots.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One sampled second of that many frames: all but the last inside it, the last just past it.</summary>
    private void Second(int frames)
    {
        for (int i = 1; i < frames; i++)
        {
            _now += 0.01f;
            _module.OnUpdate();
            _now -= 0.01f;
        }
        _now += 1.01f;
        _module.OnUpdate();
    }

    private void Seconds(int count, int frames)
    {
        for (int i = 0; i < count; i++) Second(frames);
    }

    private int PlayerLevelLines => _roots.LogText.Split('\n').Count(l => l.Contains("PlayerQualityLevel: ", StringComparison.Ordinal));

    [Fact]
    public void A_second_completes_only_past_a_whole_million_microseconds()
    {
        _now = 1f;
        _module.OnUpdate();
        Assert.Equal(0, _module.LastSecondFrames);
        _now = 1.5f;
        _module.OnUpdate();
        Assert.Equal(2, _module.LastSecondFrames);
    }

    [Theory]
    // The slowest second does not count: fourteen seconds of 40 and one of 10 average 40.
    [InlineData(45, 39, 40, 10, 1)]
    [InlineData(25, 15, 25, 25, 1)]
    [InlineData(25, 15, 15, 15, 2)]
    [InlineData(25, 15, 26, 26, 0)]
    [InlineData(0, 0, 5, 5, 0)]
    [InlineData(5, 3, 2, 2, 2)]
    public void The_fifteen_second_average_above_the_thresholds_gives_the_level(int high, int low, int rate, int slowest, int level)
    {
        _module.SetSmoothFpsConfig(high, low);
        Seconds(14, rate);
        Assert.Equal(0, _module.GetSmoothLevel());
        Second(slowest);
        Assert.Equal(level, _module.GetSmoothLevel());
        Assert.Equal(level != 0, _roots.LogText.Contains("---------SmoothLevel->ave_fps : ", StringComparison.Ordinal));
    }

    [Fact]
    public void Later_averages_lower_the_level_only_when_they_moved_by_four_or_more()
    {
        _module.SetSmoothFpsConfig(27, 20);
        Seconds(15, 30);
        Assert.Equal(0, _module.GetSmoothLevel());
        // 27 would be level 1, but it is only 3 below the last average.
        Seconds(16, 27);
        Assert.Equal(0, _module.GetSmoothLevel());
        Seconds(16, 25);
        Assert.Equal(1, _module.GetSmoothLevel());
        Seconds(16, 23);
        Assert.Equal(1, _module.GetSmoothLevel());
        Seconds(16, 17);
        Assert.Equal(2, _module.GetSmoothLevel());
    }

    [Fact]
    public void A_lowered_level_comes_back_only_after_a_minute_above_its_threshold_by_half_again()
    {
        _module.SetSmoothFpsConfig(25, 15);
        Seconds(15, 17);
        Assert.Equal(1, _module.GetSmoothLevel());
        // The lower level frees the rate to 32: above 25, but not by half again; it stays lowered.
        Seconds(120, 32);
        Assert.Equal(1, _module.GetSmoothLevel());
        // 40 is: a dip below the margin starts the minute again, then the level comes back after it.
        Seconds(40, 40);
        Seconds(15, 30);
        Seconds(50, 40);
        Assert.Equal(1, _module.GetSmoothLevel());
        Seconds(11, 40);
        Assert.Equal(0, _module.GetSmoothLevel());
    }

    [Fact]
    public void Seconds_during_a_scene_change_are_dropped_and_the_wait_starts_again_after_it()
    {
        _module.SetSmoothFpsConfig(20, 5);
        TerrainHelper.changingScenetimeDelayFlag = true;
        Seconds(20, 60);
        TerrainHelper.changingScenetimeDelayFlag = false;
        Seconds(14, 10);
        Assert.Equal(0, _module.GetSmoothLevel());
        Second(10);
        // Only the seconds after the change are in the window.
        Assert.Equal(1, _module.GetSmoothLevel());
    }

    [Theory]
    [InlineData(QualityLevel.High, 0, QualityLevel.High)]
    [InlineData(QualityLevel.High, 1, QualityLevel.Medium)]
    [InlineData(QualityLevel.High, 2, null)]
    [InlineData(QualityLevel.Medium, 0, null)]
    [InlineData(QualityLevel.Medium, 1, QualityLevel.Medium)]
    [InlineData(QualityLevel.Medium, 2, QualityLevel.Low)]
    [InlineData(QualityLevel.Low, 0, null)]
    [InlineData(QualityLevel.Low, 1, null)]
    [InlineData(QualityLevel.Low, 2, null)]
    public void A_smooth_level_moves_the_player_level_relative_to_the_first_level(QualityLevel first, int smooth, QualityLevel? player)
    {
        HardWareQuality.SetFirstQualityLevel((int)first);
        _module.SetPlayerQualityLevel(smooth);
        Assert.Equal(player is null ? 0 : 1, PlayerLevelLines);
        Assert.Equal(player ?? QualityLevel.Low, HardWareQuality.GetPlayerQualityLevel());
    }

    [Fact]
    public void Lua_reads_the_singletons_level_and_makes_separate_modules()
    {
        using var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        SmoothModule.DestroyInstance();
        SmoothModule.Instance.Level = 2;
        Assert.Equal(2L, Convert.ToInt64(f.Eval("SmoothModule.GetInstance():GetSmoothLevel()")));
        Assert.Equal(0L, Convert.ToInt64(f.Eval("SmoothModule.New():GetSmoothLevel()")));
        f.Lua.DoString("SmoothModule.GetInstance():SetSmoothFpsConfig(30.9, 20.2)");
        Assert.Null(f.Eval("SmoothModule.OnUpdate"));
        Assert.Contains("no overload for method takes '2' argument", f.PcallError("SmoothModule.GetInstance():SetSmoothFpsConfig(30)"));
        SmoothModule.DestroyInstance();
    }
}
