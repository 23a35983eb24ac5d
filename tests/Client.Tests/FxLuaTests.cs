/*
 * Checks the effect classes from the script side and through the interfaces that effect parts
 * implement. Lua expressions and calls go through the fixture's Lua state, and their results or
 * binding errors are compared as text or through the manager's state. The remaining tests build
 * effect objects in code, attach a stub attacher where needed, and read back delays, hide modes
 * and logged statistics. Each test gets a new fixture, which is disposed after it.
 */
using System.Numerics;
using Client.Fx;
using Engine.Core;

namespace Client.Tests;

/// <summary>A template attacher with a fixed delay.</summary>
internal sealed class DelayedAttacher : Behaviour, IEffectTemplateAttacher
{
    public float m_fDelayTime { get; set; }
    public bool IsDealyCreate => true;
    /// <summary>
    /// Starts at a value that neither hiding strategy sets in the test below, so an attacher that
    /// was never reached stands out.
    /// </summary>
    public int HideMode = -1;
    public void SetHideMode(int mode) => HideMode = mode;
    public bool IsPlayAnimationByAttach(string name) => false;
}

/// <summary>What the scripts see of the effect classes, and the instance parts found through the effect interfaces.</summary>
public sealed class FxLuaTests : IDisposable
{
    private readonly FxFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("FxManager.GetInstance().FakeGameObjectName", "_tempFxObj")]
    [InlineData("FxManager.GetInstance().HighLevelEffectPoolName .. FxManager.GetInstance().MidLevelEffectPoolName", "_gjpool_zjpool")]
    [InlineData("FxManager.GetInstance().UISpecialEffectPostFixName", "_spcl")]
    [InlineData("tostring(FxManager.mIsOnlyChangeSceneRelease)", "false")]
    [InlineData("tostring(Singleton_FxManager.GetInstance() == FxManager.GetInstance())", "true")]
    [InlineData("tostring(FxManager.ShareTexture.New(nil, 3).loadingRef)", "3")]
    public void TheScriptsReadTheManagersNames(string expression, string expected)
    {
        Assert.Equal(expected, _f.Lua.Eval(expression));
    }

    /// <summary>
    /// The constructor is called here with one argument, while the passing case above gives it two.
    /// </summary>
    [Theory]
    [InlineData("FxManager.ShareTexture.New(nil)", "invalid arguments to ctor method: FxManager.ShareTexture.New")]
    [InlineData("FxManager.GetInstance():PreLoadFxTemplate('x')", "invalid arguments to method: FxManager.PreLoadFxTemplate")]
    [InlineData("FxManager.GetInstance():PreInstanceMainRoleFx('x', nil)", "invalid arguments to method: FxManager.PreInstanceMainRoleFx")]
    public void WrongCallsGiveTheBindingErrors(string chunk, string error)
    {
        Assert.Contains(error, _f.Lua.PcallError(chunk));
    }

    /// <summary>
    /// The argument after the weight decides: a number is taken as a strategy, so 0 gives the key
    /// fire_gjpool, while a boolean there leaves the plain name, with or without a further number.
    /// </summary>
    [Theory]
    [InlineData("1, 0, 6", "fire_gjpool")]
    [InlineData("1, true, false", "fire")]
    [InlineData("1, true, false, 4", "fire")]
    public void MainRolePreloadsPickTheKeyByTheirArguments(string args, string key)
    {
        // An empty dependency list makes the name known to the manager, so the preload can begin.
        _f.Fx.Effects.m_info["fire"] = [];
        Assert.Equal(true, _f.Lua.Eval($"FxManager.GetInstance():PreInstanceMainRoleFx('fire', nil, {args})"));
        // Registering the template ends the preload and fills the slot. The key must match the one
        // the preload used, so the strategy is derived from the expected key: 0 for a pool suffix,
        // 2 for the plain name.
        _f.Fx.AddTemplate(FxFixture.Effect("fire"), true, _f.Fx.GetInstanceKey("fire", key.EndsWith("pool", StringComparison.Ordinal) ? 0 : 2));
        Assert.NotNull(_f.Fx.MainRoleSlot(key));
    }

    [Fact]
    public void SettingTheReleaseSwitchFromLuaStopsTheTimedRelease()
    {
        _f.Template("fire");
        _f.Fx.RequestTemplate("fire", null, 1, "", 6);
        _f.Lua.Run("FxManager.mIsOnlyChangeSceneRelease = true");
        // Five passes 31 seconds apart let 155 seconds go by, with the pools updated after each
        // jump.
        for (int i = 0; i < 5; i++)
        {
            _f.Now += 31f;
            _f.Fx.UpdatePools();
        }
        Assert.True(_f.Fx.HasTemplate("fire"));
    }

    [Fact]
    public void AttachDelaysTakeTheLongestPositiveDelayPlusATenth()
    {
        SceneObject obj = FxFixture.Effect("fx");
        // Child 3 is "core", the last part that FxFixture.Effect adds; the three attachers share
        // that one object.
        foreach (float delay in new[] { 0f, 0.3f, 1.2f }) obj.Transform.ChildList[3].SceneObject.AddComponent<DelayedAttacher>().m_fDelayTime = delay;
        var p = new ParticleInstance();
        p.SetInstance(obj, false);
        // The longest of 0, 0.3 and 1.2 is 1.2, and the added tenth gives 1.3.
        Assert.Equal(1.3f, p.GetAttachDelay(), 4);
        var none = new ParticleInstance();
        none.SetInstance(FxFixture.Effect("plain"), false);
        // With no attacher the tenth is not added either.
        Assert.Equal(0f, none.GetAttachDelay());
    }

    [Fact]
    public void HidingStrategiesReachDelayedAttachers()
    {
        SceneObject obj = FxFixture.Effect("fx");
        DelayedAttacher attacher = obj.AddComponent<DelayedAttacher>();
        ParticleInstance.HideLeveledChildren(obj);
        Assert.Equal(1, attacher.HideMode);
        ParticleInstance.HideHighLevelChildren(obj);
        Assert.Equal(0, attacher.HideMode);
    }

    [Fact]
    public void StatisticsNameTheSceneEffectsAndTheirCounts()
    {
        _f.Template("burst");
        SceneFx fx = CSceneFxManager.GetInstance().CreateSceneFx();
        SceneFxBuildInfo info = SceneFx.mSceneBuildInfo;
        // The build info is one static object shared by its users, so it is reset before it is
        // filled.
        info.Reset();
        info.fxName = "burst";
        info.fxType = SceneFxType.Loop;
        info.spawnPos = new Vector3(0, 0, 0);
        fx.Create(info);
        _f.Step(3);
        _f.Fx.LogFxStats();
        Assert.Contains("SceneFx num 1", _f.Log);
        Assert.Contains("SceneFx burst False", _f.Log);
        Assert.Matches(@"\] Engine \(Info\): \d+ 1 1 1 1 ", _f.Log);
    }
}
