using Client.Model.Render;
using Client.Scripting;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests;

/// <summary>
/// The town's model visuals in the real game, headless: the player's projected shadow falls on the
/// ground, not only on the houses, and the monster's flashing outline stops while it burns away.
/// </summary>
public class TownShadowsEndToEndTests
{
    [Fact]
    public void The_players_projected_shadow_falls_on_the_towns_ground()
    {
        using var town = new TownRun("shadows");
        town.StepUntil("[lua] tick 2: ");
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        town.StepUntil("[lua] model aids projector shadow on the player");
        town.Step(30);
        CharacterShadow shadow = CharacterShadow.ShadowObject!.GetComponent<CharacterShadow>()!;
        Projector projector = shadow.mProjector!;
        Assert.Equal(0, projector.IgnoreLayers & (1 << Layers.NameToLayer("Terrain")));
        Assert.Contains(projector.Receivers, r => r.SceneObject.Name == "ground");
    }

    [Fact]
    public void The_post_chain_takes_the_planar_shadows_into_its_picture_and_gives_their_camera_back_when_it_ends()
    {
        using var town = new TownRun("plane shadows");
        town.StepUntil("[lua] tick 2: ");
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        town.StepUntil("[lua] model aids plane shadow true");
        town.Step(5);
        Camera plane = CharacterPlaneShadow.PlaneShadowCam!;
        var post = Camera.Main!.SceneObject.GetComponent<Client.Render.PostRenderEffect>()!;
        // Drawn into the chain's source, with the scene's depth, not over the finished picture.
        Assert.True(post.Enabled);
        Assert.False(plane.Enabled);
        post.Enabled = false;
        Assert.True(plane.Enabled);
    }

    [Fact]
    public void The_monsters_outline_stops_flashing_when_it_burns_away()
    {
        using var town = new TownRun("burn");
        town.StepUntil("[lua] tick 2: ");
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        town.StepUntil("[lua] effects monster outline flashes");
        Client.Model.ModelObject Monster() => Client.Model.ModelObjectManager.Instance.GetModelMap().Values.Single(m => m.GetSceneKey() == 1005);
        Highlighter Outline() => Monster().GetInstanceObj()!.GetComponent<Highlighter>()!;
        Assert.True(Outline().FlashingEnabled);
        town.StepUntil("[lua] visuals monster burns over 2 s");
        Assert.False(Outline().FlashingEnabled);
    }
}
