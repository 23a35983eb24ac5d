using System.Numerics;
using Client.Fx;
using Client.Scripting;
using Engine.Core;
using Engine.Input;
using Engine.Particles;

namespace Client.Tests;

/// <summary>
/// Rain rings on the town's pond in the real game, headless: key R brings the rain and the rings
/// spread flat over the water; the rain eased off (by key R or by itself) stops them and its end
/// releases them; a rain closed at once or a pond gone with its scene releases them too, and no
/// scene effect stays.
/// </summary>
public class RainRingsEndToEndTests
{
    private const string Rings = "rain_rings.prefab";

    [Fact]
    public void Rings_spread_on_the_pond_while_it_rains_and_go_with_the_rain_or_the_pond()
    {
        using var town = new TownRun("rings");
        SceneFx[] RingEffects() => FxManager.GetInstance().SceneEffects.Where(f => f.GetGameobject()?.Name == Rings).ToArray();

        town.StepUntil("[lua] tick 2: ");
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        town.StepUntil("[lua] water pond, crate and floor in");
        town.StepUntil("[lua] weather now clear");
        Assert.Empty(RingEffects());

        town.Key(KeyCode.R);
        town.StepUntil("[lua] weather rings on the pond");
        town.Step(60);
        SceneObject obj = Assert.Single(RingEffects()).GetGameobject()!;
        Transform pond = SceneObject.Find("701_water")!.Transform.Find("pond")!;
        ParticleSystem system = obj.GetComponent<ParticleSystem>()!;
        var positions = new Vector3[system.main.maxParticles];
        int n = system.GetParticlePositions(positions);
        Assert.InRange(n, 20, positions.Length);
        // Flat on the water, inside the pond's 7 by 3.6.
        Assert.All(positions.Take(n), p =>
        {
            Vector3 d = p - pond.Position;
            Assert.InRange(d.Y, 0.02f, 0.04f);
            Assert.InRange(MathF.Abs(d.X), 0f, 3.5f);
            Assert.InRange(MathF.Abs(d.Z), 0f, 1.8f);
        });

        // Key R eases the rain off, which stops the rings; the snow asked for at once then releases them.
        town.Key(KeyCode.R);
        town.StepUntil("[lua] weather now rain easing off");
        town.Step();
        Assert.False(system.enableEmission);
        Assert.Single(RingEffects());
        town.Key(KeyCode.R);
        town.StepUntil("[lua] weather rings released: closed at once");
        Assert.Empty(RingEffects());
        Assert.False(obj.ActiveSelf && system.particleCount > 0);

        // Clear, rain again: a rain that eases off by itself stops its rings, its end releases them.
        town.Key(KeyCode.R);
        town.Key(KeyCode.R);
        town.StepUntil("[lua] weather rings on the pond", times: 2);
        SceneFx again = Assert.Single(RingEffects());
        town.StepUntil("[lua] weather now rain easing off", times: 2, frames: 700, seconds: 0.1);
        town.Step();
        Assert.False(again.GetGameobject()!.GetComponent<ParticleSystem>()!.enableEmission);
        town.StepUntil("[lua] weather rings released: the rain is over", frames: 100, seconds: 0.1);
        Assert.Empty(RingEffects());

        // The next rain takes the eased-off rings from the pool, and they spread again whole.
        town.Key(KeyCode.R);
        town.Key(KeyCode.R);
        town.StepUntil("[lua] weather rings on the pond", times: 3);
        town.Step(60);
        ParticleSystem reused = Assert.Single(RingEffects()).GetGameobject()!.GetComponent<ParticleSystem>()!;
        Assert.Same(system, reused);
        Assert.True(reused.enableEmission, "the pooled rings play with their emission off");
        Assert.InRange(reused.particleCount, 20, positions.Length);

        // A pond gone with its scene takes the rings along.
        EngineObject.DestroyImmediate(SceneObject.Find("701_water")!);
        town.StepUntil("[lua] weather rings released: the pond is gone", frames: 60);
        Assert.Empty(RingEffects());
    }
}
