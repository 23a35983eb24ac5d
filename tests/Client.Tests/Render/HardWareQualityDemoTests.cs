/*
 * Runs the game's own quality script against a hand-driven engine loop and checks which tier it
 * picks and what each tier sets. The constructor builds the loop, the Lua state and a main camera,
 * then loads the script into the global QualityDemo. Tests overwrite the static device facts, call
 * the script's functions and read the results from the camera, the shader limit and the quality
 * settings. Those values are static, so they are reset before and after each test.
 */
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Render;

/// <summary>The game's quality demo: the first tier from the device facts and the keys that switch tiers.</summary>
public class HardWareQualityDemoTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly ManualInputSource _keys = new();
    private readonly EngineLoop _loop;
    private readonly ScriptFixture _f;
    private readonly Camera _camera;

    public HardWareQualityDemoTests()
    {
        // Time and keys come from the manual objects, so nothing happens until a test advances the
        // clock or presses a key.
        _loop = new EngineLoop(_clock) { InputSource = _keys };
        _f = new ScriptFixture();
        LuaBinder.Bind(_f.Lua);
        HardWareQuality.Reset();
        ShaderManager.DestroyInstance();
        // The tag marks this as the main camera, the one whose far clip and cull distances the
        // tests read.
        _camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The panel its line goes to, as the game has it.
        string panel = File.ReadAllText(Path.Combine(TestGame.GameDir, "game", "logic", "info_panel.lua"));
        // An entry in package.preload answers the script's require without a file search, so it
        // must exist before the script is loaded. The line breaks keep a comment on the source's
        // last line from swallowing the closing "end".
        _f.Lua.DoString("package.preload['logic.info_panel'] = function()\n" + panel + "\nend");
        string script = File.ReadAllText(Path.Combine(TestGame.GameDir, "game", "logic", "quality_demo.lua"));
        // The script is wrapped in a function and called at once, so the table it returns becomes
        // the global the tests use.
        _f.Lua.DoString("QualityDemo = (function()\n" + script + "\nend)()");
    }

    public void Dispose()
    {
        HardWareQuality.Reset();
        ShaderManager.DestroyInstance();
        _f.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The top tier needs all three facts. Without image effects the same machine drops to 1, while
    /// 2 processors or a memory size of 2000 alone pull it down to 0, however good the other values
    /// are.
    /// </summary>
    [Theory]
    [InlineData(16000, 16, true, 2)]
    [InlineData(16000, 16, false, 1)]
    [InlineData(6000, 4, true, 1)]
    [InlineData(16000, 2, true, 0)]
    [InlineData(2000, 8, true, 0)]
    public void The_first_tier_comes_from_memory_processors_and_image_effects(int memory, int processors, bool imageEffects, int level)
    {
        HardWareQuality.systemMemorySize = memory;
        HardWareQuality.processorCount = processors;
        HardWareQuality.supportImageEffects = imageEffects;
        Assert.Equal((long)level, Convert.ToInt64(_f.Eval("QualityDemo.FirstLevel()")));
    }

    [Fact]
    public void The_keys_switch_far_clip_cull_distances_shader_lod_and_pixel_lights()
    {
        // Image effects are not set here, so the High tier also depends on the value left by the
        // reset.
        HardWareQuality.systemMemorySize = 16000;
        HardWareQuality.processorCount = 16;
        _f.Lua.DoString("QualityDemo.Start()");
        Assert.Equal(QualityLevel.High, HardWareQuality.GetFirstQualityLevel());
        Assert.Equal(QualityLevel.High, HardWareQuality.GetPlayerQualityLevel());
        Assert.Equal((160f, 300, 4), (_camera.FarClipPlane, Shader.GlobalMaximumLOD, QualitySettings.PixelLightCount));
        // Starting the demo adds exactly one point light to the world.
        Assert.Single(_loop.World.Lights, l => l.Type == LightType.Point);

        _keys.Press(KeyCode.Alpha1);
        _clock.Advance(0.02);
        // The loop has to step after the key press and before the script's update, because the
        // step is what makes the key visible to the script.
        _loop.Step();
        _f.Lua.DoString("QualityDemo.Update(0.02)");
        Assert.Equal(QualityLevel.Low, HardWareQuality.GetPlayerQualityLevel());
        Assert.Equal((50f, 150, 0), (_camera.FarClipPlane, Shader.GlobalMaximumLOD, QualitySettings.PixelLightCount));
        Assert.Equal(18f, _camera.LayerCullDistances[Client.Host.CommonConst.SceneObjSmall]);
        // Released before the next key goes down, so the second switch is caused by that key
        // alone.
        _keys.Release(KeyCode.Alpha1);

        _keys.Press(KeyCode.Alpha2);
        _clock.Advance(0.02);
        _loop.Step();
        _f.Lua.DoString("QualityDemo.Update(0.02)");
        Assert.Equal(QualityLevel.Medium, HardWareQuality.GetPlayerQualityLevel());
        // Medium shares the shader limit of 300 with High, so only the far clip and the light
        // count tell the two apart.
        Assert.Equal((90f, 300, 2), (_camera.FarClipPlane, Shader.GlobalMaximumLOD, QualitySettings.PixelLightCount));
        Assert.Contains("[lua] quality tier Medium: far 90, shader LOD 300", _f.Log);
    }
}
