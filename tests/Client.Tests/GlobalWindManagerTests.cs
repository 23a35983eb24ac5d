/*
 * Checks the wind values that GlobalWindManager publishes as global shader properties. FrameAt
 * moves a manual clock to an absolute time and runs one engine frame, after which VertexWind and
 * UvWind read the globals back. The manager is a single shared object, reached from C# or, through
 * the bound Lua class, from scripts.
 */
using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The wind's global shader values on real time, its switches and its Lua class.</summary>
public sealed class GlobalWindManagerTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ScriptFixture _f = new();

    public GlobalWindManagerTests()
    {
        _loop = new EngineLoop(_clock);
        LuaBinder.Bind(_f.Lua);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes seconds since the start, not a step, so calls within a test have to use rising times.
    /// </summary>
    private void FrameAt(double seconds)
    {
        _clock.Advance(seconds - _clock.Seconds);
        _loop.Step();
    }

    private static Vector4 VertexWind => Shader.GetGlobalVector("_Wind_VertexColor");
    private static Vector4 UvWind => Shader.GetGlobalVector("_Wind_UV");

    [Fact]
    public void Start_publishes_the_base_and_amplitudes_then_every_frame_sways_on_real_time_keeping_w()
    {
        GlobalWindManager wind = GlobalWindManager.CreateGlobalWindManager()!;
        wind.SetArg(0.5f, 2f, 0.3f, new Vector4(1f, 2f, 3f, 0.7f));
        Assert.Same(wind, GlobalWindManager.CreateGlobalWindManager());
        Assert.True(wind.SceneObject.SurvivesSceneLoad);
        Assert.Equal(GlobalWindManager.ObjectName, wind.SceneObject.Name);

        // With game time frozen, the sway can only come from real time.
        Time.TimeScale = 0f;
        foreach (double t in new[] { 1.0, 2.5 })
        {
            FrameAt(t);
            // The vertex wind uses frequency 0.5 and scales one sine by x, y and z while w passes
            // through. At t = 1, sin(0.5) is about 0.479, giving roughly (0.479, 0.959, 1.438,
            // 0.7). The UV wind uses frequency 2 and amplitude 0.3, with Z a quarter turn ahead of
            // X.
            float s = MathF.Sin((float)t * 0.5f);
            Assert.Equal(new Vector4(s, 2f * s, 3f * s, 0.7f), VertexWind);
            Assert.Equal(new Vector4(MathF.Sin((float)t * 2f) * 0.3f, 0f, MathF.Sin((float)t * 2f + MathF.PI / 2f) * 0.3f, 0f), UvWind);
        }
        // These are the starting amplitudes, published although no call has set them. The setter
        // below takes effect without a frame.
        Assert.Equal((0.13f, 0.3f), (Shader.GetGlobalFloat("_Detail_Amp"), Shader.GetGlobalFloat("_Branch_Amp")));
        wind.SetVectorColorWindArg(0.4f, 0.9f);
        Assert.Equal((0.4f, 0.9f), (Shader.GetGlobalFloat("_Detail_Amp"), Shader.GetGlobalFloat("_Branch_Amp")));
        // The time scale is static, so it is put back for later tests.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Direct_values_last_one_frame_while_the_wind_blows_and_stay_while_it_is_off()
    {
        GlobalWindManager wind = GlobalWindManager.CreateGlobalWindManager()!;
        FrameAt(1.0);
        var direct = new Vector4(9f, 9f, 9f, 9f);
        wind.SetShaderWindDirectly(direct, direct);
        Assert.Equal(direct, VertexWind);
        FrameAt(1.5);
        Assert.NotEqual(direct, VertexWind);

        // Switched off, the manager no longer writes each frame, so direct values stay until it is
        // opened again.
        wind.OpenGlobalWind(false);
        wind.SetShaderWindDirectly(direct, direct);
        FrameAt(2.0);
        Assert.Equal((direct, direct, false), (VertexWind, UvWind, wind.Enabled));
        wind.OpenGlobalWind(true);
        FrameAt(2.5);
        Assert.NotEqual(direct, UvWind);
    }

    [Fact]
    public void Lua_creates_and_tunes_the_wind()
    {
        object?[] r = _f.Lua.DoString("""
            local w = GlobalWindManager.CreateGlobalWindManager()
            w:SetArg(1, 2, 0.5, Vector4.New(1, 1, 1, 0.25))
            w:SetVectorColorWindArg(0.2, 0.6)
            w:OpenGlobalWind(false)
            return w == GlobalWindManager.CreateGlobalWindManager(), w.OpenWind
            """);
        // The nil result shows that OpenWind is not visible to scripts, which switch the wind
        // through OpenGlobalWind.
        Assert.Equal([true, null], r);
        Assert.Equal(0.6f, Shader.GetGlobalFloat("_Branch_Amp"));
    }
}
