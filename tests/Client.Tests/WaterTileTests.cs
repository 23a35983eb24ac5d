using System.Numerics;
using Client.Host;
using Client.Render;
using Client.Scripting;
using Client.Update;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;
using Tests.Shared;

namespace Client.Tests;

/// <summary>
/// The town's water in the real game, headless: the pond mirrors the town into its material,
/// the crate floats on it, and the floor tagged for the player's reflection is switched on.
/// </summary>
public class WaterTileTests
{
    [Fact]
    public void In_the_town_the_pond_reflects_the_crate_floats_and_the_floor_mirrors()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "town");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            void Step()
            {
                clock.Advance(0.02);
                loop.Step();
            }
            bool Logged(string text) => roots.LogText.Contains(text, StringComparison.Ordinal);
            void StepUntil(string text, int frames = 600)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    Step();
                    if (wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }

            StepUntil("[lua] tick 5: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] water floor reflection on", 1500);
            Step();

            // The pond: on the water layer, its reflection bound to the material the tile draws with.
            SceneObject pond = SceneObject.Find("pond")!;
            Assert.Equal(CommonConst.WaterLayer, pond.Layer);
            PlanarReflection reflection = pond.GetComponent<PlanarReflection>()!;
            Material water = pond.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Same(water, reflection.sharedMaterial);
            Assert.True(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));
            RenderTexture mirror = reflection.ReflectionCamera!.TargetTexture!;
            Assert.Same(mirror, water.GetRenderTexture("_ReflectionTex"));
            Assert.Equal((640, 360), (mirror.Width, mirror.Height));
            int version = mirror.ContentVersion;
            Step();
            Assert.Equal(version + 1, mirror.ContentVersion);

            // The crate: eight voxels sharing its lift, then afloat with its top out of the water.
            SceneObject crate = SceneObject.Find("crate")!;
            Buoyancy buoyancy = crate.GetComponent<Buoyancy>()!;
            Assert.Equal(8, buoyancy.Voxels.Count);
            Assert.Equal(1226.25f, buoyancy.ForcePerVoxel, 2);
            var heights = new List<float>();
            // The crate drops in when the scene comes, which the loads' timing moves by some frames:
            // it is read once it had time to settle.
            for (int i = 0; i < 500; i++)
            {
                Step();
                if (i >= 300) heights.Add(crate.Transform.Position.Y);
            }
            float surface = pond.Transform.Position.Y;
            Assert.All(heights, y => Assert.InRange(y, surface - 0.5f, surface + 0.5f));
            Assert.True(heights.Max() - heights.Min() > 1e-4f, "the crate lies still");

            // The floor: the reflection added to the tagged object, the floor material registered and bound.
            PlaneReflection floor = PlaneReflection.GetPlaneReflection()!;
            Assert.Equal("zudang_floor", floor.SceneObject.Name);
            Material floorMaterial = floor.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Same(floorMaterial, Assert.Single(floor.Materials!).Value);
            Assert.Same(floor.ReflectionTexture, floorMaterial.GetRenderTexture(PlaneReflection.TextureProperty));
            Assert.Equal(512, floor.ReflectionTexture!.Width);
            Assert.Contains("[lua] water crate at ", roots.LogText);
        }
        finally
        {
            RenderSettings.Reset();
            Shader.DisableKeyword(PlanarReflection.KeywordName);
            foreach (RenderTexture t in ObjectRegistry.FindObjectsOfType<RenderTexture>()) EngineObject.DestroyImmediate(t);
            _ = new EngineLoop();
        }
    }
}
