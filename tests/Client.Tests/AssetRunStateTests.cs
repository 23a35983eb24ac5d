/*
 * Runs two hosts one after the other, each inside its own TestRoots, and compares the managers and
 * static configuration they see. Disposing the first TestRoots ends its run, and whatever the
 * second one reads must be new or back at its default.
 */
using Client.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using UI;

namespace Client.Tests;

/// <summary>The asset managers and the bundle configuration belong to one run: the next host starts from none of them.</summary>
public class AssetRunStateTests
{
    /// <summary>
    /// Reading the accessors is what makes the managers. UIResManager stays last because the test
    /// picks it out with first[^1].
    /// </summary>
    private static EngineObject[] Managers() =>
        [BatchManager.instance, ModelResourceManager.instance, TemplateFactoryManager.Instance, PoolMonitor.GetInstance(), UIResManager.Instance!];

    [Fact]
    public void A_second_host_makes_its_own_managers_and_keeps_nothing_the_first_read_or_held()
    {
        EngineObject[] first;
        // Both textures are made before the run starts, yet the run unloads them once its manager
        // holds them.
        var common = new Texture2D(2, 2);
        var cached = new Texture2D(2, 2);
        using (new TestRoots(openLog: false))
        {
            var loop = new EngineLoop();
            first = Managers();
            // Within one run a second read gives the same objects.
            Assert.Equal(first, Managers());
            ModelResourceManager.instance.AddCommTexture2D("common", common);
            ModelResourceManager.instance.SetResCache(cached, ResType.Texture2D, "cached", 0);
            AssetBundleConfig.SetMappedPath("/ui/a", "bundles/1");
            AssetBundleConfig.offset = 64;
            AssetBundleConfig.EncryptSeed = 7;
            loop.Step();
        }
        // The run's tables are unloaded and its UI manager is on its way out, so no later frame sweeps it.
        Assert.False(common.IsAlive() || cached.IsAlive());
        // The UI manager goes only with the next step, so the loop runs once before the check.
        EngineLoop.Current.Step();
        Assert.False(first[^1].IsAlive());

        using (new TestRoots(openLog: false))
        {
            EngineObject[] second = Managers();
            Assert.All(second.Zip(first), pair => Assert.NotSame(pair.First, pair.Second));
            Assert.Equal((0ul, 0u, 0, "/ui/a"), (AssetBundleConfig.offset, AssetBundleConfig.EncryptSeed, AssetBundleConfig.NameMapCount, AssetBundleConfig.GetMappedPath("/ui/a")));
            Assert.Null(ModelResourceManager.instance.GetCommTexture2D("common"));
        }
    }

    [Fact]
    public void A_destroyed_ui_manager_is_not_made_again_in_its_run_but_the_next_run_makes_one()
    {
        using (new TestRoots(openLog: false))
        {
            _ = new EngineLoop();
            // Destroying the scene object takes the manager with it, and Instance then gives null
            // instead of making another.
            EngineObject.DestroyImmediate(UIResManager.Instance!.SceneObject);
            Assert.Null(UIResManager.Instance);
        }
        using (new TestRoots(openLog: false))
        {
            // A new TestRoots is enough for Instance to make a manager again.
            Assert.True(UIResManager.Instance.IsAlive());
        }
    }
}
