using Client.Model.Render;
using Client.Scripting;
using Engine.Core;

namespace Client.Tests;

/// <summary>The player's projected shadow in the real town, headless: it falls on the ground, not only on the houses.</summary>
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
        Engine.Rendering.Projector projector = shadow.mProjector!;
        Assert.Equal(0, projector.IgnoreLayers & (1 << Layers.NameToLayer("Terrain")));
        Assert.Contains(projector.Receivers, r => r.SceneObject.Name == "ground");
    }
}
