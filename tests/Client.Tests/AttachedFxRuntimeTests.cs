/*
 * Checks how an attached effect behaves frame by frame on a hero model: where each stick mode
 * places it, when it starts, when it times out and what goes back to the pools. Each test attaches
 * through AttachedFxFixture, steps frames of 1/30 s and reads the effect's parent, position or
 * lists. Effects named "slow" stay loading until FinishLoad supplies their template, which lets a
 * test act in between. Some tests drive the effect from Lua to check the script bindings.
 */
using System.Numerics;
using Client.Fx;
using Client.Model;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Runtime;

namespace Client.Tests;

public sealed class AttachedFxRuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own fixture and
    /// hero.
    /// </summary>
    private readonly AttachedFxFixture _a = new();

    public void Dispose() => _a.Dispose();

    private Transform Root => _a.Hero.GetRootPart().GetTransform()!;

    /// <summary>
    /// Compares by distance, since rotations and positions pass through float arithmetic.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void Mode_7_sits_above_the_root_by_the_collider_height_and_keeps_the_raised_offset()
    {
        AttachedFX fx = _a.Attach(7, offset: new Vector3(0f, 0.2f, 0f));
        Transform t = AttachedFxFixture.Of(fx);
        Assert.Same(Root, t.Parent);
        // The collider is 1.8 high and the offset adds 0.2, which gives 2.
        Near(new Vector3(0f, 2f, 0f), t.LocalPosition);
        // The raised value is stored in the effect's own offset, not only applied to the
        // transform.
        Near(new Vector3(0f, 2f, 0f), fx.Offset);
    }

    [Fact]
    public void A_missing_bone_puts_mode_2_under_the_root_as_mode_4_without_a_held_rotation()
    {
        // No bone has this name, so the effect logs the miss and falls back to the root.
        AttachedFX fx = _a.Attach(2, "nope");
        Assert.Contains("Not find stick bone, stickBone=nope, sceneKey=1, fxName=spark", _a.F.Log);
        Assert.Equal(AttachMode.Root, fx.GetStickMode().Mode);
        Transform t = AttachedFxFixture.Of(fx);
        Assert.Same(Root, t.Parent);
        Root.EulerAngles = new Vector3(0f, 90f, 0f);
        _a.Step(3);
        // The effect turned with the root to 90 degrees. A held rotation, as in true mode 2, would
        // have stayed at zero.
        Near(new Vector3(0f, 90f, 0f), t.EulerAngles);
    }

    [Fact]
    public void Mode_2_holds_its_world_rotation_on_the_moving_bone()
    {
        AttachedFX fx = _a.Attach(2, "ride");
        Transform t = AttachedFxFixture.Of(fx);
        Root.EulerAngles = new Vector3(0f, 90f, 0f);
        _a.Step();
        // The bone turned by 90 degrees with the root, but the effect keeps the world rotation it
        // started with.
        Near(Vector3.Zero, t.EulerAngles);
        // Despite its name, the value shows up as the angle about the y axis: 30 gives (0, 30, 0),
        // and a further turn of the root does not change it.
        fx.SetAbsoluteZ(30f);
        Root.EulerAngles = new Vector3(0f, 180f, 0f);
        _a.Step();
        Near(new Vector3(0f, 30f, 0f), t.EulerAngles);
        Assert.Equal("ride", t.Parent!.Name);
    }

    [Fact]
    public void Mode_6_rides_on_the_root_for_its_break_time_then_stays_where_it_stands()
    {
        AttachFxBuildInfo info = AttachedFxFixture.Request(6, offset: new Vector3(0f, 1f, 0f));
        // At 30 frames per second 2 s are 60 frames. After 58 the effect is still on the root,
        // after 62 it is free.
        info.BreakTime = 2f;
        AttachedFX fx = _a.Hero.AttachFx(info)!;
        Transform t = AttachedFxFixture.Of(fx);
        _a.Step(58);
        Assert.Same(Root, t.Parent);
        _a.Step(4);
        Assert.Null(t.Parent);
        // Once free, the effect's mode changes too, so later updates treat it as placed in the
        // world.
        Assert.Equal(AttachMode.WorldPos, fx.GetStickMode().Mode);
        Vector3 left = t.Position;
        // The hero moves away to show that the effect no longer follows.
        _a.Hero.SetPosition(new Vector3(10f, 0f, 10f));
        _a.Step(2);
        Near(left, t.Position);
    }

    [Fact]
    public void Mode_5_follows_the_model_position_but_not_its_turning()
    {
        AttachedFX fx = _a.Attach(5, offset: new Vector3(0f, 1f, 0f));
        _a.Step();
        Transform t = AttachedFxFixture.Of(fx);
        Assert.True(fx.IsPlaying);
        Vector3 startRotation = t.EulerAngles;
        _a.Hero.SetPosition(new Vector3(-2f, 0f, 1f));
        _a.Hero.SetRotateByEuler(new Vector3(0f, 120f, 0f));
        _a.Step();
        // The new model position (-2, 0, 1) plus the offset (0, 1, 0). The model's turn of 120
        // degrees moves neither the offset nor the effect's rotation.
        Near(new Vector3(-2f, 1f, 1f), t.Position);
        Near(startRotation, t.EulerAngles);
    }

    /// <summary>
    /// On a bone (mode 1) the object's scale stays 1; placed in the world (mode 0) it becomes 2.
    /// The particle size doubles in both.
    /// </summary>
    [Theory]
    [InlineData(1, "ride", 1f)]
    [InlineData(0, "", 2f)]
    public void SetScale_doubles_particle_sizes_and_only_world_placed_objects(int mode, string bone, float objectScale)
    {
        AttachedFX fx = _a.Attach(mode, bone);
        ParticleSystem ps = fx.GetGameobject()!.GetComponent<ParticleSystem>()!;
        // Read before scaling, as SetScale changes this same value.
        float size = ps.startSize;
        fx.SetScale(2f);
        Assert.Equal(new Vector3(objectScale), AttachedFxFixture.Of(fx).LocalScale);
        Assert.Equal(size * 2f, ps.startSize);
    }

    [Fact]
    public void A_half_second_delay_at_30_fps_plays_on_the_15th_or_16th_update_and_keeps_the_effect_stopped_meanwhile()
    {
        // 0.5 s at 30 frames per second is 15 updates; adding up the frame times in floats may
        // push the start to the 16th.
        AttachedFX fx = _a.Attach(4, type: 3, delay: 0.5f);
        SceneObject obj = fx.GetGameobject()!;
        int updates = 0;
        // The limit of 40 ends the loop if the effect never starts, and the range check below then
        // fails.
        while (!fx.IsPlaying && updates < 40)
        {
            // Something shows the effect early: the wait stops it again.
            obj.SetActive(true);
            _a.Step();
            updates++;
            if (!fx.IsPlaying) Assert.False(obj.ActiveSelf);
        }
        Assert.InRange(updates, 15, 16);
        Assert.True(obj.ActiveSelf);
        float timeOut = fx.mParticleInstance!.GetTimeOut();
        Assert.True(timeOut > 0f);
        // The end time is the start plus the instance's timeout. The 0.05 of slack is a little
        // more than one frame of 0.033 s.
        Assert.InRange(fx.EndTime - Time.GameTime, timeOut - 0.05f, timeOut + 1e-4f);
        Assert.Contains(fx, _a.Hero.GetPlayOnceFxList());
    }

    [Fact]
    public void A_play_once_effect_times_out_and_returns_itself_and_its_instance_to_the_pools()
    {
        AttachedFX fx = _a.Attach(1, "Bip_Spine1", type: 3);
        SceneObject obj = fx.GetGameobject()!;
        // Counted while the effect is in use, so its return shows as one more.
        int idle = AttachedFXPool.Instance.IdleCount;
        // After 30 frames, 1 s, the effect is still listed; after 75 frames, 2.5 s, it is gone.
        // The template emits for 1 s and its particles live for 1 s.
        _a.Step(30);
        Assert.Contains(fx, _a.Hero.GetPlayOnceFxList());
        _a.Step(45);
        Assert.Empty(_a.Hero.GetPlayOnceFxList());
        Assert.Null(fx.mParticleInstance);
        Assert.Equal(idle + 1, AttachedFXPool.Instance.IdleCount);
        // Taking an instance from the pool under the effect's key gives the very object that was
        // just released.
        Assert.Same(obj, AttachedFxFixture.Fx.GetFromInstancePool(AttachedFxFixture.Fx.GetInstanceKey("spark", 1)));
    }

    [Fact]
    public void A_placeholder_over_the_budget_times_out_once_its_delay_has_passed()
    {
        // With a budget of -1 even no effects at all are too many, so the instance is hidden for
        // performance. The setting is static; the fixture's constructor resets it for the next
        // test.
        Client.Render.HardWareQuality.mLowQuality = new Client.Render.HardWareQuality.QualityInfo { mParticleBalanceCount = -1 };
        AttachedFX fx = _a.Attach(4, type: 3, delay: 0.1f);
        Assert.True(fx.mParticleInstance!.IsFxHideByPerformance());
        // The delay of 0.1 s is 3 frames: after 2 the placeholder is still listed, after 4 it is
        // gone.
        _a.Step(2);
        Assert.Contains(fx, _a.Hero.GetPlayOnceFxList());
        _a.Step(2);
        Assert.Empty(_a.Hero.GetPlayOnceFxList());
        // The end time was never set, so the removal came from the placeholder's own rule and not
        // from a finished play.
        Assert.Equal(0f, fx.EndTime);
    }

    [Fact]
    public void A_loading_effect_never_times_out_and_plays_once_its_template_arrives()
    {
        AttachedFX fx = _a.Attach(1, "ride", name: "slow", type: 3);
        // 100 frames are 3.3 s, longer than a loaded "spark" lasts.
        _a.Step(100);
        Assert.Contains(fx, _a.Hero.GetPlayOnceFxList());
        Assert.False(fx.IsPlaying);
        _a.FinishLoad("slow");
        _a.Step();
        Assert.True(fx.IsPlaying);
        Assert.Equal("slow", fx.GetGameobject()!.Name);
        Assert.Equal("ride", AttachedFxFixture.Of(fx).Parent!.Name);
        // The timeout counts from the start of play and not from attaching, so the long load has
        // used up none of it.
        Assert.True(fx.EndTime > Time.GameTime);
    }

    [Fact]
    public void Script_starts_wait_for_the_load_instead_of_being_spent_on_the_placeholder()
    {
        AttachedFX fx = _a.Attach(4, name: "slow", type: 3);
        _a.F.Lua.State["fx"] = fx;
        for (int i = 0; i < 10; i++)
        {
            // Only the engine is stepped here, not the models, so the script's calls are the sole
            // attempts to start.
            _a.F.Lua.Step(1, AttachedFxFixture.Frame30);
            _a.F.Lua.Run("fx:TryStartPlay()");
        }
        // Ten attempts during the load neither started the effect nor used up its start.
        Assert.False(fx.IsPlaying);
        _a.FinishLoad("slow");
        _a.Step();
        Assert.True(fx.IsPlaying);
        Assert.True(fx.GetGameobject()!.ActiveSelf);
        Assert.Contains(fx, _a.Hero.GetPlayOnceFxList());
    }

    [Fact]
    public void A_success_delegate_of_an_effect_released_before_loading_is_not_run_for_its_next_use()
    {
        int calls = 0;
        AttachedFX first = _a.Attach(4, name: "slow", type: 3);
        first.mSuccCallBack = _ => calls++;
        // Removal gives the effect back to its pool with a delegate still set on it.
        Assert.True(_a.Hero.RemovePlayOnceFx(first));
        AttachedFX second = _a.Attach(4, type: 3);
        // The next attach gets the same object, so a delegate left on it would run for the wrong
        // effect.
        Assert.Same(first, second);
        // "spark" is loaded already, so a stale delegate would have had its chance in these two
        // frames.
        _a.Step(2);
        Assert.Equal(0, calls);
        // A delegate set after the load still runs, and only once: two frames give 10 and not 20.
        // The name check would add 100 for any other object.
        second.mSuccCallBack = fx => calls += fx.GetGameobject()!.Name == "spark" ? 10 : 100;
        _a.Step(2);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void The_lua_success_callback_runs_once_when_the_effect_is_first_seen_loaded()
    {
        _a.F.Lua.Run("loaded = 0 function onLoaded() loaded = loaded + 1 end");
        AttachFxBuildInfo info = AttachedFxFixture.Request(4, name: "slow");
        info.SucCallBack = _a.F.Lua.State.GetFunction("onLoaded");
        _a.Hero.AttachFx(info);
        // While the effect is loading the callback must not run.
        _a.Step(3);
        Assert.Equal(0.0, _a.F.Lua.Eval("loaded"));
        _a.FinishLoad("slow");
        // Three frames after the load, yet the count is 1: the callback is not repeated on each
        // update.
        _a.Step(3);
        Assert.Equal(1.0, _a.F.Lua.Eval("loaded"));
    }

    [Fact]
    public void Hiding_before_the_load_holds_the_start_until_shown()
    {
        AttachedFX fx = _a.Attach(4, name: "slow");
        fx.SetHideObject(true);
        _a.FinishLoad("slow");
        // Five frames are ample for a start, so it is the hiding that holds it back.
        _a.Step(5);
        Assert.False(fx.IsPlaying);
        fx.SetHideObject(false);
        _a.Step();
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Template_attachers_without_height_followers_adjust_again_after_their_delay()
    {
        FxSchemas.Register();
        SceneObject template = FxFixture.Effect("attached");
        // The second adjustment is due 0.1 s after this delay: 0.8 gives the 0.9 checked below.
        template.AddComponent<NcAttachPrefab>().m_fDelayTime = 0.8f;
        Assert.True(AttachedFxFixture.Fx.AddTemplate(template, true, ""));
        AttachedFX fx = _a.Attach(4, name: "attached");
        _a.Step();
        Assert.True(fx.IsPlaying);
        float played = Time.GameTime;
        // The clock is read after the frame in which play began, so the remaining time may be
        // short of 0.9 by up to about a frame.
        Assert.InRange(fx.AttachTime - played, 0.9f - 0.05f, 0.9f + 1e-4f);
        Assert.False(fx.AttachDone);
        int frames = 0;
        while (!fx.AttachDone && frames++ < 60) _a.Step();
        // Adjusted at the first update whose clock has passed the attach time.
        Assert.True(fx.AttachDone);
        // The lower bound is the smallest positive float, so the clock must be strictly past the
        // attach time; the upper bound is one frame.
        Assert.InRange(Time.GameTime - fx.AttachTime, float.Epsilon, (float)AttachedFxFixture.Frame30 + 1e-4f);
    }

    // Call, aimed at the hero's transform, target position, offset, styled (colour, width, segments, noise).
    public static TheoryData<string, bool, float[], float[], bool> LightningCalls => new()
    {
        { "fx:SetLightningEffect(Vector3.New(1, 2, 3))", false, [1f, 2f, 3f], [0f, 0f, 0f], false },
        { "fx:SetLightningEffect(hero:GetTransform(), Vector3.New(0, 1, 0))", true, [0f, 0f, 0f], [0f, 1f, 0f], false },
        { "fx:SetLightningEffect(Vector3.New(1, 2, 3), Color.New(1, 0, 0, 1), 0.3, 4, 0.5)", false, [1f, 2f, 3f], [0f, 0f, 0f], true },
        { "fx:SetLightningEffect(hero:GetTransform(), Vector3.New(0, 1, 0), Color.New(1, 0, 0, 1), 0.3, 4, 0.5)", true, [0f, 0f, 0f], [0f, 1f, 0f], true },
    };

    [Theory]
    [MemberData(nameof(LightningCalls))]
    public void SetLightningEffect_aims_one_chain_and_styles_it_only_in_the_long_forms(string call, bool atHero, float[] position, float[] offset, bool styled)
    {
        AttachedFX fx = _a.Attach(4);
        _a.F.Lua.State["fx"] = fx;
        _a.F.Lua.State["hero"] = _a.Hero;
        // The call is made twice on purpose, so anything added by each call would show up double.
        _a.F.Lua.Run(call);
        _a.F.Lua.Run(call);
        SceneObject effect = AttachedFxFixture.Of(fx).SceneObject;
        // A second call reuses the chain and its line.
        Client.Model.Render.ChainLightingFx chain = Assert.Single(effect.GetComponents<Client.Model.Render.ChainLightingFx>());
        Assert.Single(effect.GetComponents<Engine.Rendering.LineRenderer>());
        Assert.Equal(new Vector3(position[0], position[1], position[2]), chain.targetPos);
        Assert.Equal(new Vector3(offset[0], offset[1], offset[2]), chain.offsetPos);
        // A call with a plain position leaves no target transform; one with a transform keeps that
        // very object, and the vector becomes the offset.
        Assert.Same(atHero ? _a.Hero.GetTransform() : null, chain.targetTrans);
        // The short forms leave the chain's own blue bolt as it was.
        (Color, float, float, int, float) expected = styled
            ? (new Color(1f, 0f, 0f, 1f), 0.3f, 0.3f, 4, 0.5f)
            : (new Color(0f, 0f, 1f, 1f), 0.15f, 0.15f, 5, 0.1f);
        // The single width argument sets both ends of the bolt, so 0.3 is expected twice.
        Assert.Equal(expected, (chain.color, chain.startBoltWidth, chain.endBoltWidth, chain.segmentFactor, chain.noise));
    }

    /// <summary>
    /// Calls with 1, 2, 5 or 6 arguments are accepted, as the cases above show. Here are 0, 3 and
    /// 4, which must raise an error instead of dropping the style half given.
    /// </summary>
    [Theory]
    [InlineData("fx:SetLightningEffect()")]
    [InlineData("fx:SetLightningEffect(Vector3.New(1, 2, 3), Color.New(1, 0, 0, 1), 0.3)")]
    [InlineData("fx:SetLightningEffect(Vector3.New(1, 2, 3), Color.New(1, 0, 0, 1), 0.3, 4)")]
    public void SetLightningEffect_refuses_other_counts(string call)
    {
        _a.F.Lua.State["fx"] = _a.Attach(4);
        Assert.Contains("invalid arguments to method: AttachedFX.SetLightningEffect", _a.F.Lua.PcallError(call));
    }

    [Fact]
    public void The_success_delegate_type_is_known_to_the_delegate_factory_by_its_entry_name()
    {
        // The factory's table is filled first, because the lookup by name reads it.
        Client.Scripting.LuaLoader.Instance.InitDelegateFactory();
        Assert.Equal(typeof(AttachedFX.mSuccessCallBack), Lua.DelegateFactory.FindEntry("AttachedFX_mSuccessCallBack"));
    }
}
