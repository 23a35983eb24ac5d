/*
 * Checks the visual effects a model can switch on: blink, colour flash, highlight, wave fade,
 * motion and skill ghosts, bone lights, and the same calls made from Lua. A test takes a ready
 * model from the fixture, or a waiting one that has no instance yet, throws a switch, steps frames
 * where the effect needs time, then reads the component, the effect lists or the log. The log
 * matters because a refused switch does not throw; it writes a warning and leaves the model
 * unchanged.
 */
using System.Numerics;
using Client.Fx;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Client.Tests.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests;

public sealed class ModelEffectsTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, so the fixture already exists when the static
    /// highlighter factory is replaced. The replacement comes before the test body, hence before a
    /// model here asks for a highlighter.
    /// </summary>
    private readonly EffectsFixture _e = new();

    // The switches are checked on a highlighter that records what it is told.
    public ModelEffectsTests() => ModelHighlighters.Factory = static o => new RecordingHighlighter(o);

    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData(EffectsFixture.Lamp, true)]
    [InlineData(ModelFixture.Crate, false)]
    [InlineData(ModelFixture.Hero, true)]
    public void Blinks_run_on_skinned_models_and_one_mesh_props_only(string res, bool blinks)
    {
        // The lamp is the prop with one mesh renderer, the crate has two, and the hero is skinned.
        // The renderer count therefore decides the result, not whether the model is a prop.
        ModelObject model = _e.Ready(1, res);
        model.SetBlinkEffect(1f, 1f, 6f);
        _e.Frame(0.1, 3);
        if (blinks)
        {
            // The neutral intensity is 1, so a value above it after the frames shows the blink
            // reached the material; the log check guards against blinking and warning together.
            Assert.True(EffectsFixture.Intensity(model) > 1f);
            Assert.DoesNotContain("not support BlinkEffect", _e.Log);
        }
        else
        {
            Assert.Contains("Null object or multi meshrender, not support BlinkEffect!!!", _e.Log);
        }
        // The stop is silent either way and puts the neutral value back.
        model.StopBlinkEffect();
        if (blinks) Assert.Equal(1f, EffectsFixture.Intensity(model));
    }

    [Fact]
    public void A_one_mesh_prop_blinks_but_refuses_the_colour_flash()
    {
        ModelObject lamp = _e.Ready(1, EffectsFixture.Lamp);
        lamp.OpenFlashEffect(Color.white, Color.red, 2f);
        Assert.Contains("Null object or no SkinMeshRender, not support FlashEffect!!!", _e.Log);
        // The refusal has to come before the component is added; a warning with a FlashObject left
        // on the instance would fail here.
        Assert.Null(lamp.GetInstanceObj()!.GetComponent<FlashObject>());
    }

    [Fact]
    public void One_highlighter_is_added_and_re_enabled_across_switches_then_disposed_with_the_model()
    {
        ModelObject hero = _e.Ready(1);
        hero.ConstantHighLightOn(Color.red);
        // Kept as a reference so that later calls can be checked for identity: switching colour,
        // switching off and changing to flashing must go on using this one object.
        var first = (RecordingHighlighter)hero.GetHighlighter()!;
        hero.ConstantHighLightOn(Color.green);
        Assert.Same(first, hero.GetHighlighter());
        Assert.Equal(Color.green, first.ColorAt(0f));

        hero.ConstantHighLightOff();
        Assert.False(first.Enabled);
        hero.FlashHighLightOn(Color.red, Color.blue, 1f);
        Assert.Same(first, hero.GetHighlighter());
        Assert.True(first.Enabled && first.IsFlashing);
        // The second ConstantOn is recorded although the light was already on, because a new
        // colour has to be passed down. Switching off disables the highlighter but does not
        // dispose it, which is why flashing can enable it again.
        Assert.Equal(["ConstantOn", "ConstantOn", "ConstantOff", "FlashingOn"], first.Calls);

        hero.Destroy();
        Assert.True(first.IsDisposed);
        Assert.False(first.Enabled);
    }

    [Fact]
    public void A_highlight_before_the_instance_is_ready_only_warns()
    {
        // Created but not stepped, so the model has no instance to carry a highlighter.
        ModelObject waiting = _e.F.Create(9);
        waiting.FlashHighLightOn(Color.red, Color.blue, 1f);
        Assert.Contains("LazyAddHightLightComponent: Invalid InstanceObj, sceneKey = 9", _e.Log);
        Assert.Null(waiting.GetHighlighter());
        // Switching off with no highlighter present must simply return; an exception would fail
        // the test.
        waiting.FlashHighLightOff();
    }

    [Fact]
    public void A_model_from_the_pool_reuses_the_wave_fade_its_instance_still_carries()
    {
        ModelObject first = _e.Ready(1);
        first.SetWaveFadeEffect(1f, 2f, 0.5f, null);
        // Instance and component are captured before Destroy, since the model no longer gives out
        // its instance afterwards.
        SceneObject instance = first.GetInstanceObj()!;
        WaveFadeObject wave = instance.GetComponent<WaveFadeObject>()!;
        first.Destroy();

        ModelObject second = _e.Ready(2);
        // This identity is the premise of the test: the second model received the pooled instance,
        // with the first one's wave fade component still on it.
        Assert.Same(instance, second.GetInstanceObj());
        second.SetWaveFadeEffect(1f, 2f, 0.5f, null);
        // Adding blindly would leave two WaveFadeObjects on the instance. The single one found is
        // the captured component, enabled and applied again.
        Assert.Single(instance.GetComponents<WaveFadeObject>());
        Assert.True(wave.Enabled && wave.IsApplied);
    }

    [Theory]
    [InlineData("OpenMotionGhost")]
    [InlineData("OpenSkillGhost")]
    [InlineData("OpenGenGuSystem")]
    public void Ghosts_and_bone_lights_need_the_instance_and_say_so(string operation)
    {
        ModelObject waiting = _e.F.Create(5);
        switch (operation)
        {
            case "OpenMotionGhost": waiting.OpenMotionGhost(false, Color.white, 0.03f, 3f, 1.5f); break;
            case "OpenSkillGhost": waiting.OpenSkillGhost(0.75f, 3, 2f, 1f, 0.2f, 5f); break;
            default: waiting.OpenGenGuSystem("Bip_Spine1", "u", "l", "h", "b", "line", 0.5f, 0, 3); break;
        }
        // The skill ghost reports itself with the motion ghost's text.
        string text = operation == "OpenGenGuSystem" ? "OpenGenGuSystem" : "OpenMotionGhost";
        Assert.Contains(text + ": Invalid InstanceObj, sceneKey = 5", _e.Log);
    }

    [Fact]
    public void A_closed_bone_light_ignores_levels_and_the_next_open_builds_a_new_one()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenGenGuSystem("Bip_Spine1#ride", "u", "l", "h", "b", "line", 0.5f, 0, 3);
        GenGuLightFx first = hero.GetGenGuLightFx()!;
        hero.CloseGenGuSystem();
        // Closing drops the light from the model and from the static effect list at once, with no
        // frame in between.
        Assert.Null(hero.GetGenGuLightFx());
        Assert.Empty(hero.GetStaticFxList());
        hero.LightenByLevel(2);
        // A level change normally could leave a play-once effect; with the light closed the list
        // must stay empty.
        Assert.Empty(hero.GetPlayOnceFxList());

        // One frame passes before reopening, and the old light must then be dead instead of being
        // handed out again.
        _e.Frame();
        hero.OpenGenGuSystem("Bip_Spine1#ride", "u", "l", "h", "b", "line", 0.5f, 0, 3);
        Assert.NotSame(first, hero.GetGenGuLightFx());
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void Reset_destroys_the_held_components_and_clears_the_plain_helpers()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenFlashEffect(Color.white, Color.red, 2f);
        hero.OpenMotionGhost(false, Color.white, 0.03f, 3f, 1.5f);
        hero.OpenSkillGhost(0.75f, 3, 2f, 1f, 0.2f, 5f);
        SceneObject instance = hero.GetInstanceObj()!;
        hero.Destroy();
        // The frame lets deferred destruction finish before the components are looked up. The
        // instance was captured earlier because the model has let go of it.
        _e.Frame();
        Assert.Null(instance.GetComponent<FlashObject>());
        Assert.Null(instance.GetComponent<MotionGhost2>());
        Assert.Null(instance.GetComponent<SkillGhost>());
    }

    [Fact]
    public void The_switches_are_reachable_from_lua_with_colours_vectors_and_functions()
    {
        ModelObject hero = _e.Ready(1);
        _e.F.Lua.State["hero"] = hero;
        _e.F.Lua.Run("""
            done = 0
            hero:SetBlinkEffect(0.3, 1, 6)
            hero:ConstantHighLightOn(Color.New(1, 0, 0, 1))
            hero:FlashHighLightOn(Color.New(1, 0, 0, 1), Color.New(0, 0, 1, 1), 2)
            hero:OpenMotionGhost(false, Color.New(1, 1, 1, 1), 0.03, 3, 1.5)
            hero:CloseMotionGhost()
            hero:OpenSkillGhost(0.75, 3, 2, 1, 0.2, 5)
            hero:OpenGenGuSystem("Bip_Spine1#ride", "u", "l", "h", "b", "line", 0.5, 0, 3)
            hero:LightenByLevel(1)
            hero:CloseGenGuSystem()
            hero:SetDynamicDissloveEffect(0.5, 0, 1, Vector4.New(0, 1, 0, 0), "misc/dissolve", function() done = done + 1 end)
            """);
        // The script ends with flashing after a constant light, so the flashing state shows the
        // later call took over on the same highlighter.
        Assert.True(((RecordingHighlighter)hero.GetHighlighter()!).IsFlashing);
        Assert.NotNull(hero.GetSkillGhost());
        // The dissolve is started from the script with a Lua function as its end callback. After
        // four short frames the counter must be exactly 1, so a callback that is lost or repeated
        // fails.
        _e.Frame(0.02, 4);
        Assert.Equal(1, Convert.ToInt32(_e.F.Lua.Eval("done")));
    }
}
