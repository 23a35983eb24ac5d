using System.Globalization;
using System.Numerics;
using Client.Host;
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
/// The change to the town in the real game, headless, against the update fixture: the market's
/// bundle comes from the file server on the way; then taps on the town's ground.
/// </summary>
public class TownEndToEndTests
{
    [Fact]
    public void TapsInTheTownWalkAroundHousesAndJumpTheRiver()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        // The market is not packaged: only the remote lists name it and the fixture serves it, outside its diff.
        const string market = "/assetbundle/android/map/components/701_market";
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);
        Assert.DoesNotContain(market, File.ReadAllText(Path.Combine(roots.Packaged, UpdateFilesWriter.LocalResList)));
        Assert.Contains(market, File.ReadAllText(Path.Combine(roots.Packaged, UpdateFilesWriter.RemoteList)));
        Assert.False(File.Exists(Path.Combine(roots.Packaged, market[1..])));
        Assert.True(File.Exists(Path.Combine(fixture, "files", market[1..])));
        Assert.Contains(market, File.ReadAllText(Path.Combine(fixture, "files", UpdateFilesWriter.RemoteList)));
        Assert.DoesNotContain(market, File.ReadAllText(Path.Combine(fixture, DevServer.UpdateServer.FixtureFile)));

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
            string[] Log() => roots.LogText.Split('\n');
            bool Logged(string text) => Log().Any(l => l.Contains(text, StringComparison.Ordinal));
            void StepUntil(string text, int frames = 600)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    Step();
                    // The update server and the route worker answer from their own threads.
                    if (wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }

            StepUntil("[lua] tick 5: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            // The loading line shows the stage and the tip while the change runs, and goes at its end.
            StepUntil("[lua] loading tip isDownLoadingRes");
            SceneObject? loadingLine = SceneObject.Find("loading line");
            Assert.NotNull(loadingLine);
            // "stage   tip", the download's share and megabytes while the market comes.
            Assert.Matches(@"^(isDownLoadingRes \d+%   [\d.]+ / [\d.]+ MB|DownloadSceneResComplete   scene_loading_finish|\w+   \w+)$",
                loadingLine.GetComponent<Engine.UI.Text>()!.text);
            StepUntil("[lua] loading stage TerrainLoadSuccess");
            Step();
            Assert.False(loadingLine.IsAlive());
            Assert.Contains(server.Files.Requests, r => r.Path == market && r.Status == 200);
            Assert.True(File.Exists(Util.GetWritablePath(market)));
            Assert.True(Index(Log(), "[lua] loading tip terrain_download_res") < Index(Log(), "DownloadSceneResComplete True"));
            StepUntil("[lua] loading resources true");
            // The fetched market's stalls stand in the town, which took the scene's light and fog.
            StepUntil("[lua] loading market 3 stalls");
            Transform stalls = SceneObject.Find("701")!.Transform.Find("701_market")!;
            Assert.Equal(3, stalls.ChildCount);
            Assert.NotNull(stalls.Find("stall_1/counter")?.SceneObject.GetComponent<MeshFilter>());
            Assert.True(RenderSettings.Fog);
            Assert.Equal((FogMode.Linear, 24f, 75f), (RenderSettings.FogMode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
            Assert.Equal(0.8f, RenderSettings.LightIntensity);
            Assert.Equal(RenderSettings.FogColor, Camera.Main!.BackgroundColor);
            Step();
            Assert.Equal(RenderSettings.Current, backend.LastFrameLighting);

            void Tap(float x, float z)
            {
                Vector3 screen = Camera.Main!.WorldToScreenPoint(new Vector3(x, 0, z));
                LuaScriptMgr.Instance.Lua.DoString(string.Format(CultureInfo.InvariantCulture,
                    "require('logic.scene_demo').Tap(Vector2.New({0}, {1}))", screen.X, screen.Y));
            }

            // Free ground: the map's path from the marker's cell.
            Tap(10.5f, -2.5f);
            StepUntil("[lua] town marker at (10,2)");
            // The middle house's cell is blocked: the walk ends on the nearest free cell toward the marker.
            Tap(15.5f, -5.5f);
            StepUntil("[lua] town tap blocked (15,5), nearest free ");
            string free = Log().First(l => l.Contains("nearest free ", StringComparison.Ordinal)).Split("nearest free ")[1].Trim();
            Assert.False(MapInstance.Instance.IsBlock(int.Parse(free[1..free.IndexOf(',')], CultureInfo.InvariantCulture),
                int.Parse(free[(free.IndexOf(',') + 1)..^1], CultureInfo.InvariantCulture)));
            StepUntil("[lua] town marker at " + free);
            // Across the river: walk to the jump, jump, walk on.
            Tap(8.5f, -18.5f);
            StepUntil("[lua] town route true: ");
            StepUntil("[lua] town marker at (8,18)");

            string[] log = Log();
            int arrived = Index(log, "[lua] loading stage TerrainLoadSuccess");
            int walk = Index(log, "[lua] town walk (3,3) ");
            int route = Index(log, "[lua] town route true: [");
            Assert.Contains("... 4,10 ... Walk] [4,10 ... 4,13 ... Jump] [4,13 ... ", log[route], StringComparison.Ordinal);
            Assert.True(arrived < walk && walk < route);
            // The marker comes from the town's prefab bundle and stands on the ground.
            Index(log, "[lua] loading figures from the prefab bundle");
            SceneObject marker = SceneObject.Find("marker")!;
            Assert.NotNull(marker.Transform.Find("body")?.SceneObject.GetComponent<MeshRenderer>());
            Assert.Null(SceneObject.Find("701_prefab"));
            Assert.Equal(TerrainHelper.Instance.GetNowPosHeight(marker.Transform.Position.X, marker.Transform.Position.Z), marker.Transform.Position.Y, 3);
            // The area of interest watches the town's marker: its five figures, shown as walkers near it, keep coming and going,
            // and never step off the town's ground into the void.
            for (int i = 1; i <= 5; i++)
            {
                SceneObject figure = SceneObject.Find("figure " + i)!;
                Assert.NotNull(figure.Transform.Find("body"));
                Vector3 at = figure.Transform.Position, d = at - marker.Transform.Position;
                Assert.InRange(new Vector2(d.X, d.Z).Length(), 0f, 51f);
                float ground = TerrainHelper.Instance.GetNowPosHeight(at.X, at.Z);
                Assert.True(ground >= 0, $"figure {i} stands at {at}, off the ground");
                Assert.Equal(ground, at.Y, 3);
            }
            int enter = Array.FindIndex(log, arrived, l => l.Contains("[lua] aoi enter figure ", StringComparison.Ordinal));
            Assert.True(enter > arrived, roots.LogText);
            Assert.DoesNotContain(log, l => l.Contains("Engine (Error)", StringComparison.Ordinal));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }

    private static int Index(string[] log, string text)
    {
        int at = Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(at >= 0, "missing: " + text + "\n" + string.Join("\n", log));
        return at;
    }
}
