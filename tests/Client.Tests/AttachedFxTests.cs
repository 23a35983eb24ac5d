/*
 * Provides the hero fixture shared by the attached-effect tests and checks the request object that
 * describes an attachment. A test fills the shared request through Request or Attach, the hero
 * turns it into an effect, and Step then runs the engine and the models together. The request
 * tests cover its defaults, its use from Lua, what is copied and what is shared, and the requests
 * that attach nothing.
 */
using System.Numerics;
using Client.Fx;
using Client.Host;
using Client.Model;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Physics;

namespace Client.Tests;

/// <summary>
/// The hero model of <see cref="ModelFixture"/> (bones "Bip_Spine1", "ride", "Bip_R_Hand") with a
/// box collider of height 1.8 on its root, standing at (3, 0, 4), and the effect template "spark"
/// (one particle system, 1 s of particles over a 1 s emission) in the effect manager. Frames run
/// at 30 per second; bundle loads never start, so an unknown effect stays loading until a test
/// registers its template.
/// </summary>
internal sealed class AttachedFxFixture : IDisposable
{
    public const double Frame30 = 1.0 / 30.0;
    public readonly ModelFixture F = new();
    public readonly ModelObject Hero;

    public AttachedFxFixture()
    {
        // Quality settings are static and a test may have changed them, so each fixture starts
        // from the defaults.
        HardWareQuality.Reset();
        // Set before any effect is requested, so no load can begin and finish by itself.
        Client.Assets.BatchManager.instance.mMaxParallelLoad = 0;
        AddTemplate("spark");
        Hero = F.Ready(1);
        Hero.SetPosition(new Vector3(3f, 0f, 4f));
        // Takes the collider the root part already has and adds one only if there is none; its
        // size is then set either way, so the height is 1.8.
        BoxCollider box = Hero.GetRootPart().GetBoxCollider() ?? Hero.GetInstanceObj()!.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1.8f, 1f);
        // In the effect table but never loaded until a test says so.
        Fx.Effects.m_info["slow"] = [];
    }

    public static FxManager Fx => FxManager.GetInstance();

    /// <summary>
    /// Fails the test at once if the manager refuses the template, instead of leaving a later
    /// attach to wait for it.
    /// </summary>
    public SceneObject AddTemplate(string name)
    {
        SceneObject template = FxFixture.Effect(name);
        Assert.True(Fx.AddTemplate(template, true, ""));
        return template;
    }

    /// <summary>Registers a loading effect's template and hands its waiting instances their objects.</summary>
    public void FinishLoad(string name)
    {
        // The template has to be registered first: the waiting instances get their objects from
        // it.
        AddTemplate(name);
        Fx.ServeWaitingInstances(name);
    }

    /// <summary>
    /// Returns the one shared request after resetting it, so a second call overwrites what the
    /// first returned. Attach it before asking for another.
    /// </summary>
    public static AttachFxBuildInfo Request(int mode, string bone = "", Vector3 offset = default, string name = "spark", int type = 0)
    {
        AttachFxBuildInfo info = AttachedFX.mStaticBuildInfo;
        info.Reset();
        info.PSName = name;
        info.FxType = (AttachFxType)type;
        info.StickMode.Set(mode, bone, offset);
        return info;
    }

    /// <summary>
    /// For requests that are expected to attach: the null that a refused request gives is not
    /// checked here.
    /// </summary>
    public AttachedFX Attach(int mode, string bone = "", Vector3 offset = default, string name = "spark", int type = 0, float delay = 0f)
    {
        AttachFxBuildInfo info = Request(mode, bone, offset, name, type);
        // Set after Request, whose reset would put the delay back to zero.
        info.PlayDelay = delay;
        return Hero.AttachFx(info)!;
    }

    public void Step(int frames = 1, double seconds = Frame30)
    {
        // Frames run one at a time so the models are updated after each engine step, not once
        // after all of them.
        for (int i = 0; i < frames; i++)
        {
            F.Lua.Step(1, seconds);
            F.Models.UpdateAllModels();
        }
    }

    /// <summary>
    /// Needs an effect that has its scene object.
    /// </summary>
    public static Transform Of(AttachedFX fx) => fx.GetGameobject()!.Transform;

    public void Dispose() => F.Dispose();
}

public sealed class AttachedFxBuildInfoTests : IDisposable
{
    private readonly AttachedFxFixture _a = new();

    public void Dispose() => _a.Dispose();

    [Fact]
    public void A_new_request_has_zeros_and_reset_gives_the_defaults_keeping_its_stick_record()
    {
        // Constructing and resetting give different values: a new request has each enumeration at
        // zero and no bone name, a reset one has the working defaults and an empty bone name.
        var info = new AttachFxBuildInfo();
        FxStickMode stick = info.StickMode;
        Assert.Equal((AttachFxType.Anim, FxWeight.Persistent, FxHideStrategy.HideHighLevel, FxLoadPriority.Level0, 0, AttachMode.WorldPos, null),
            (info.FxType, info.FxWeight, info.HideFxStrategy, info.pri, info.LayerType, stick.Mode, stick.BoneName));
        // These fields are changed first so that the reset has something to undo.
        info.PlayDelay = 1f;
        info.BreakTime = 2f;
        info.ForceCreate = true;
        stick.Set(2, "ride", Vector3.One);
        info.Reset();
        // The reset clears the stick record in place, so a reference taken earlier stays valid and
        // sees the cleared values.
        Assert.Same(stick, info.StickMode);
        Assert.Equal((AttachFxType.Static, FxWeight.Normal, FxHideStrategy.HideHighAndMidLevel, FxLoadPriority.Level5, CommonConst.DefaultLayer),
            (info.FxType, info.FxWeight, info.HideFxStrategy, info.pri, info.LayerType));
        // After a reset the mode is None, so a request must be given a mode before it attaches
        // anything.
        Assert.Equal((AttachMode.None, "", Vector3.Zero), (stick.Mode, stick.BoneName, stick.Offset));
        Assert.Equal((0f, 0f, false, ""), (info.PlayDelay, info.BreakTime, info.ForceCreate, info.PSName));
    }

    [Fact]
    public void Scripts_set_enumerations_as_numbers_copy_vectors_and_share_an_assigned_stick_record()
    {
        // The script changes the bone name after assigning the record and changes a vector after
        // reading it, to tell sharing from copying.
        object?[] r = _a.F.Lua.Run("""
            local info = AttachFxBuildInfo.New()
            info.FxType = 3
            info.pri = 7.9
            info.HideFxStrategy = 2
            local stick = FxStickMode.New()
            stick:Set(1, "ride", Vector3.New(0, 1, 0))
            info.StickMode = stick
            stick.BoneName = "Bip_Spine1"
            local offset = stick.Offset
            offset.y = 5
            kept = info
            return info.StickMode.BoneName, stick.Offset.y, info.FxType, stick.Mode
            """);
        // The bone name shows the later change, as the record is shared. Offset y is still 1 and
        // not 5, as reading it gave a copy.
        Assert.Equal(["Bip_Spine1", 1.0, AttachFxType.PlayOnce, AttachMode.Bone], r);
        var info = (AttachFxBuildInfo)_a.F.Lua.State["kept"]!;
        // The priority 7.9 was cut to 7, not rounded to 8.
        Assert.Equal((AttachFxType.PlayOnce, FxLoadPriority.Level7, FxHideStrategy.ShowAllLevels), (info.FxType, info.pri, info.HideFxStrategy));
    }

    [Theory]
    [InlineData("AttachFxBuildInfo.New(1)", "invalid arguments to ctor method: AttachFxBuildInfo.New")]
    [InlineData("FxStickMode.New('a')", "invalid arguments to ctor method: FxStickMode.New")]
    public void Constructors_take_no_arguments(string call, string error)
    {
        Assert.Contains(error, _a.F.Lua.PcallError(call));
    }

    [Fact]
    public void The_shared_request_is_never_none_and_scripts_cannot_make_effects()
    {
        // Assigning nil must leave a request in place, and AttachedFX has no New, so effects come
        // only from attaching.
        object?[] r = _a.F.Lua.Run("""
            local mine = AttachFxBuildInfo.New()
            AttachedFX.mStaticBuildInfo = mine
            local same = AttachedFX.mStaticBuildInfo == mine
            AttachedFX.mStaticBuildInfo = nil
            return same, AttachedFX.mStaticBuildInfo ~= nil, AttachedFX.New == nil
            """);
        Assert.Equal([true, true, true], r);
        // The request is shared by the whole process, so it is left with its defaults.
        AttachedFX.mStaticBuildInfo.Reset();
    }

    [Fact]
    public void Clone_copies_values_so_the_source_can_change_afterwards()
    {
        var source = new FxStickMode();
        source.Set(10, "ride", new Vector3(1f, 2f, 3f));
        var copy = new FxStickMode();
        copy.Clone(source);
        // All three values of the source are changed, so a copy that kept a link to it would show
        // in the check.
        source.Set(4, "", Vector3.Zero);
        Assert.Equal((AttachMode.BoneKeepScale, "ride", new Vector3(1f, 2f, 3f)), (copy.Mode, copy.BoneName, copy.Offset));
    }

    [Fact]
    public void The_shared_request_can_be_refilled_once_the_effect_is_attached()
    {
        AttachedFX fx = _a.Attach(1, "ride", new Vector3(0f, 0.5f, 0f));
        // Refills the same object with mode 4; the effect attached before must keep mode 1 and its
        // bone.
        AttachedFxFixture.Request(4);
        Assert.Equal((AttachMode.Bone, "ride"), (fx.GetStickMode().Mode, fx.GetStickMode().BoneName));
        Assert.Equal("ride", AttachedFxFixture.Of(fx).Parent!.Name);
    }

    [Fact]
    public void Mode_13_attaches_nothing_and_gives_the_pooled_effect_back()
    {
        // Both counts are taken before the attempt, so an effect taken and not given back would
        // show.
        int idle = AttachedFXPool.Instance.IdleCount;
        int registered = AttachedFxFixture.Fx.RegisteredCount;
        AttachFxBuildInfo info = AttachedFX.mStaticBuildInfo;
        // The reset alone leaves the mode at None, which is the case under test; only the effect
        // name is filled in.
        info.Reset();
        info.PSName = "spark";
        // The hero answers with null and does not throw.
        Assert.Null(_a.Hero.AttachFx(info));
        Assert.Equal(idle, AttachedFXPool.Instance.IdleCount);
        Assert.Equal(registered, AttachedFxFixture.Fx.RegisteredCount);
        Assert.Empty(_a.Hero.GetAnimFxList());
    }

    /// <summary>
    /// Each case is a layer name and whether the effect keeps that layer. The other two end up on
    /// the attach-effect layer, so "Default" is replaced.
    /// </summary>
    public static TheoryData<string, bool> Layers => new()
    {
        { "Default", false },
        { "AttachEffect", false },
        { "FightingHideEffect", true },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Only_the_fighting_hide_layer_is_taken_as_given(string layerName, bool given)
    {
        int layer = LayerMask.NameToLayer(layerName);
        AttachFxBuildInfo info = AttachedFxFixture.Request(4);
        // Set after Request, which resets the layer to the default.
        info.LayerType = layer;
        AttachedFX fx = _a.Hero.AttachFx(info)!;
        Assert.Equal(given ? CommonConst.FightingHideEffectLayer : CommonConst.AttachEffectLayer, fx.GetGameobject()!.Layer);
    }
}
