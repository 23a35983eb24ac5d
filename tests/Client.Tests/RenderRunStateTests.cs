using System.Numerics;
using Client.Host;
using Client.Model.Render;
using Client.Render;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>What the screen effects, the weather and the scene-change helper keep belongs to one run.</summary>
public sealed class RenderRunStateTests
{
    [Fact]
    public void The_next_host_starts_without_what_the_last_one_kept_and_the_last_ones_helper_is_gone()
    {
        _ = new EngineLoop(new ManualClock());
        Func<SceneObject, IModelHighlighter> standard;
        Mesh grid;
        RainManager rain;
        SnowManager snow;
        TerrainHelper helper;
        using (ClientHost.ForTests())
        {
            standard = ModelHighlighters.Factory;
            ModelHighlighters.Factory = static _ => throw new InvalidOperationException();
            ScreenEffectManager.ChangeSceneInfo([2, 0, 0, 0, 0, 2, 0, 0, 0, 0, 2, 0]);
            grid = ImageEffectManager.PolygonMesh;
            rain = RainManager.GetInstance()!;
            snow = SnowManager.GetInstance()!;
            helper = TerrainHelper.Instance;
            TerrainHelper.changingScenetimeDelayFlag = true;
        }
        Assert.False(helper.IsAlive());

        using ClientHost next = ClientHost.ForTests();
        Assert.Same(standard, ModelHighlighters.Factory);
        Assert.Equal(Matrix4x4.Identity, ScreenEffectManager.SceneShadowMatrix);
        Assert.NotSame(grid, ImageEffectManager.PolygonMesh);
        Assert.NotSame(rain, RainManager.GetInstance());
        Assert.NotSame(snow, SnowManager.GetInstance());
        Assert.False(TerrainHelper.changingScenetimeDelayFlag);
        Assert.NotSame(helper, TerrainHelper.Instance);
    }
}
