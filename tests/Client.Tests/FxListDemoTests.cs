/*
 * Runs the game headless through one long scenario on a manual clock, with packed content and a
 * local update server. Lua code opens and closes the demo panel, and log lines tell the test when
 * each asynchronous step has finished; the scene objects are then read directly. The stages build
 * on each other: open, scroll, resize, close, open again, with the renderers and effect objects
 * collected early and checked again after the close. The helpers read the list's world rectangle
 * and gather the rows' renderers, so each stage can compare the clip area in the materials with
 * where the list really is.
 */
using System.Numerics;
using Client.Fx;
using Client.Host;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Pack;

namespace Client.Tests;

/// <summary>
/// The demo panel's scroll list in the real game, headless: twenty rows each get a UI effect from
/// the effect manager, drawn just over the panel and clipped to the list, clipped again as the list
/// scrolls and as a resize moves it, and given back to the pools with their own shaders on close.
/// </summary>
public class FxListDemoTests
{
    private const string Effect = "fx_ui_row_glow.prefab";
    private static readonly int AreaId = Shader.PropertyToID("_Area");

    /// <summary>The list's rectangle in the world as the clip shaders read it: min x, min y, max x, max y.</summary>
    private static Vector4 WorldArea(RectTransform list)
    {
        // Corners 0 and 2 are diagonal opposites, so together they give the minimum and the
        // maximum of the rectangle.
        var corners = new Vector3[4];
        list.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// Compares with one tolerance over the four components together, since the area comes out of
    /// floating-point layout and scaling.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"area {actual}, expected {expected}");
    }

    /// <summary>
    /// Goes row by row through the list's content and fails if a slot does not hold exactly one
    /// effect object. Call it after the log has reported the rows' effects, because a row still
    /// waiting for its effect fails the count.
    /// </summary>
    private static List<ParticleSystemRenderer> RowRenderers(SceneObject view)
    {
        var found = new List<ParticleSystemRenderer>();
        Transform content = view.Transform.Find("Panel/List/Content")!;
        for (int i = 0; i < content.ChildCount; i++)
        {
            Transform slot = content.GetChild(i).Find("Slot")!;
            Assert.Equal(1, slot.ChildCount);
            found.AddRange(slot.GetChild(0).SceneObject.GetComponentsInChildren<ParticleSystemRenderer>());
        }
        return found;
    }

    [Fact]
    public void Rows_get_effects_over_the_panel_clipped_to_the_list_as_it_scrolls_and_resizes_and_released_on_close()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        // The packer's own output becomes the failure message when its exit code is not zero.
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "fx list");
        Screen.SetMetrics(1280, 720, 0);
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer();
        try
        {
            TestGame.BuildStartScene();
            string Log() => roots.LogText;
            // Counts matching lines in the whole log since the start of the test. Earlier stages
            // stay in the count, so later waits must compare with a number taken before or with a
            // running total.
            int Count(string text) => Log().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
            // Steps the game for at most the given number of frames, then checks the condition
            // once more, so a timeout fails with the missing step and the full log.
            void StepUntil(Func<bool> done, string what, int frames = 1500)
            {
                TestGame.StepGame(loop, clock, frames, done);
                Assert.True(done(), "missing: " + what + "\n" + Log());
            }
            void Lua(string code) => LuaScriptMgr.Instance.Lua.DoString(code);

            StepUntil(() => Log().Contains("[lua] tick 2: ", StringComparison.Ordinal), "tick");
            Lua("FxListDemo_ = require('logic.fx_list_demo'); FxListDemo_.Open()");
            StepUntil(() => Log().Contains("[lua] fx list rows 20 with effects", StringComparison.Ordinal), "the rows' effects");
            Assert.Contains("[lua] fx list opened: 20 rows", Log());
            TestGame.StepGame(loop, clock, 3);

            SceneObject view = SceneObject.Find("FxListDemoView")!;
            var list = (RectTransform)view.Transform.Find("Panel/List")!;
            Canvas canvas = view.GetComponent<Canvas>()!;
            List<ParticleSystemRenderer> renderers = RowRenderers(view);
            // Twenty rows with two renderers each give 40.
            Assert.Equal(40, renderers.Count);
            foreach (ParticleSystemRenderer r in renderers)
            {
                // While shown in the list an effect draws with the clipping shader; line for line
                // the same renderers must be back on the plain one after the close. A material of
                // its own lets the area be written without touching other users of the shared one.
                Assert.Equal("R9/Particles/AlphaBlendedClip", r.DrawnMaterial!.Shader.Name);
                Assert.True(r.HasOwnMaterial);
                Near(WorldArea(list), r.DrawnMaterial.GetVector(AreaId));
                // Over the panel's own canvas, in its sorting layer.
                Assert.Equal((canvas.sortingLayerName, canvas.sortingOrder + 1), (r.sortingLayerName, r.sortingOrder));
                Assert.True(r.IsActiveAndEnabled);
            }
            // One emitting system is enough here; the others may not have spawned a particle yet.
            Assert.Contains(renderers, r => r.SceneObject.GetComponent<ParticleSystem>()!.particleCount > 0);

            // A scroll hands the list's rectangle to every clipper again.
            foreach (ParticleSystemRenderer r in renderers) r.DrawnMaterial!.SetVector(AreaId, Vector4.Zero);
            // Taken before the scroll, so that clip lines already logged cannot end the wait.
            int settled = Count("[lua] fx list clipped 20 at ");
            var scroll = (Engine.UI.ScrollRect)view.Transform.Find("Panel/List")!.SceneObject.GetComponent<Client.UI.Widgets.ScrollRect>()!;
            scroll.verticalNormalizedPosition = 0.5f;
            StepUntil(() => Count("[lua] fx list clipped 20 at ") > settled, "the clip after the scroll", 20);
            // The log line alone would not show that the content really moved.
            Assert.True(((RectTransform)view.Transform.Find("Panel/List/Content")!).AnchoredPosition.Y > 100f);
            foreach (ParticleSystemRenderer r in renderers) Near(WorldArea(list), r.DrawnMaterial!.GetVector(AreaId));

            // A smaller window rescales the canvas: the list moves in the world and the area follows.
            Vector4 before = WorldArea(list);
            backend.Resize(1024, 600);
            Screen.SetMetrics(1024, 600, 0);
            StepUntil(() => Log().Contains("[lua] fx list clipped 20 after the list moved on screen", StringComparison.Ordinal), "the clip after the resize", 20);
            Assert.NotEqual(before, WorldArea(list));
            foreach (ParticleSystemRenderer r in renderers) Near(WorldArea(list), r.DrawnMaterial!.GetVector(AreaId));

            // Closing gives every effect back to the pools on its own shaders.
            var objects = renderers.Select(r => r.SceneObject.Transform.Parent!.SceneObject).Distinct().ToList();
            Lua("FxListDemo_.Close()");
            TestGame.StepGame(loop, clock, 3);
            Assert.Contains("[lua] fx list closed, 20 effects released", Log());
            Assert.Null(SceneObject.Find("FxListDemoView"));
            FxManager fx = FxManager.GetInstance();
            foreach (SceneObject obj in objects)
            {
                // The view is gone by now, so an effect survives only because it was moved out of
                // its row to the manager's instance root first.
                Assert.True(obj.IsAlive());
                Assert.Same(fx.InstanceRoot, obj.Transform.Parent);
            }
            foreach (ParticleSystemRenderer r in renderers) Assert.Equal("R9/Particles/AlphaBlended", r.DrawnMaterial!.Shader.Name);

            // Opened again, the rows take the pooled objects and clip them anew.
            Lua("FxListDemo_.Open()");
            // The first opening logged this line once, so the second one brings the total to two.
            StepUntil(() => Count("[lua] fx list rows 20 with effects") == 2, "the rows' effects again");
            view = SceneObject.Find("FxListDemoView")!;
            list = (RectTransform)view.Transform.Find("Panel/List")!;
            List<ParticleSystemRenderer> again = RowRenderers(view);
            // One object from the first opening is enough to prove reuse; the other rows may hold
            // different copies.
            Assert.Contains(again, r => objects.Contains(r.SceneObject.Transform.Parent!.SceneObject));
            foreach (ParticleSystemRenderer r in again)
            {
                Assert.Equal("R9/Particles/AlphaBlendedClip", r.DrawnMaterial!.Shader.Name);
                Near(WorldArea(list), r.DrawnMaterial.GetVector(AreaId));
            }
            Lua("FxListDemo_.Close()");
            // The log has grown since the start, so these two checks cover the whole scenario.
            Assert.DoesNotContain("Load effect failed", Log());
            Assert.DoesNotContain("cann't find", Log());
        }
        finally
        {
            // Runs after a failed assertion too, so the render settings and engine state changed
            // here do not reach later tests. The new loop is discarded: it is made just for what
            // its constructor does.
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
