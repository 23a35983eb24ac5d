/*
 * Runs whole frames through Loop.Step and checks how camera canvases, overlay canvases and
 * transparent renderers are ordered, culled and batched. The draw-order tests put a
 * HeadlessBackend with command recording behind Loop.Renderer before building the scene, step one
 * frame, then read back the recorded commands and draws. Textures and meshes carry distinct names,
 * and those names are what the expected lists compare. The steady-state test looks instead at the
 * batch counters of one canvas across several unchanged frames.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasDrawTests : EngineTest
{
    /// <summary>
    /// Builds a canvas root with one image child. The layer goes on the root alone, so a canvas
    /// that is culled is culled by its root. The texture's name identifies the canvas in the
    /// recorded draws, so it must differ between calls.
    /// </summary>
    private static Canvas CameraCanvas(Camera cam, string layer, string sortingLayer, int order, string texture)
    {
        var so = new SceneObject("canvas " + texture) { Layer = Layers.NameToLayer(layer) };
        Canvas c = so.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 10;
        c.sortingLayerName = sortingLayer;
        c.sortingOrder = order;
        var img = new SceneObject("img");
        img.AddComponent<RectTransform>().SetParent(so.Transform, false);
        img.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(4, 4, name: texture), new Rect(0, 0, 4, 4), Vector2.Zero);
        return c;
    }

    [Fact]
    public void A_camera_draws_its_own_canvases_by_sorting_layer_then_order_and_culls_by_the_roots_layer()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        Loop.Renderer = new FrameRenderer(backend);
        var camObject = new SceneObject("UICamera");
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = (1 << Layers.NameToLayer("UI")) | (1 << Layers.NameToLayer("UITop"));
        var other = new SceneObject("Main").AddComponent<Camera>();
        // The lower depth puts this camera's pass ahead of the UI camera's; the check below reads
        // the first recorded pass, up to its end-camera, and expects no UI there.
        other.Depth = -1;
        CameraCanvas(cam, "UI", "UITop", 5, "top");
        // Order 900 in the lowest sorting layer still draws before order 0 in UITop, because order
        // is compared within a sorting layer.
        CameraCanvas(cam, "UI", "UILowest", 900, "lowest");
        CameraCanvas(cam, "UITop", "UITop", 0, "top0");
        // The root's Default layer has no bit in cam's culling mask, so this name must be missing
        // from the draws.
        CameraCanvas(cam, "Default", "UITips", 0, "culled");
        var overlayObject = new SceneObject("overlay");
        overlayObject.AddComponent<Canvas>();
        var img = new SceneObject("img");
        img.AddComponent<RectTransform>().SetParent(overlayObject.Transform, false);
        img.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(4, 4, name: "overlay"), new Rect(0, 0, 4, 4), Vector2.Zero);

        Loop.Step(0.016f);

        Assert.Equal(["lowest", "top0", "top", "overlay"], backend.LastFrameUIRecords.Select(r => r.Texture!.Name));
        // Nothing of the UI in the other camera's pass; the overlay draws after both cameras.
        int firstCamera = backend.Commands.ToList().FindIndex(c => c.StartsWith("camera"));
        int firstUi = backend.Commands.ToList().FindIndex(c => c.StartsWith("ui"));
        Assert.True(backend.Commands.Skip(firstCamera).TakeWhile(c => c != "end-camera").All(c => !c.StartsWith("ui")));
        // FindIndex gives -1 when nothing matches, so this also fails if a camera pass was
        // recorded but no UI command.
        Assert.True(firstUi > firstCamera);
    }

    [Fact]
    public void Transparent_renderers_join_the_canvases_by_sorting_layer_then_order_with_their_own_values()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        Loop.Renderer = new FrameRenderer(backend);
        Camera cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        CameraCanvas(cam, "UI", "UIBottom", 100, "bottom");
        CameraCanvas(cam, "UI", "UILowest", 0, "lowest");
        CameraCanvas(cam, "UI", "UITop", 0, "top");
        var shared = new Material(new Shader("glass", RenderState.AlphaBlended, ShaderProgram.VertexColor)) { RenderQueue = 3000 };
        // Each renderer gets its own mesh name but the same material, so sorting layer and order
        // have to come from the renderer rather than from the material.
        MeshRenderer Glyphs(string name, string layer, int order)
        {
            var so = new SceneObject(name) { Layer = Layers.NameToLayer("UI") };
            so.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
            MeshRenderer r = so.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            return r;
        }
        Glyphs("over-bottom", "UIBottom", 101);
        MeshRenderer faded = Glyphs("tie-lowest", "UILowest", 0);
        // A sorting layer name that does not exist sorts as Default, which here lies below
        // UILowest.
        Glyphs("unknown-layer", "NoSuchLayer", 0);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.25f);
        faded.SetPropertyBlock(block);
        // Changing the block after SetPropertyBlock must not reach the renderer: the draw is
        // expected to hold 0.25, the value at the time of the call.
        block.SetFloat("_Alpha", 0.75f);

        Loop.Step(0.016f);

        // The second word of a command is the drawn name, so names in this test must not contain
        // spaces.
        List<string> order = backend.Commands.Where(c => c.StartsWith("ui ") || c.StartsWith("renderer ")).Select(c => c.Split(' ')[1]).ToList();
        // "Default" first; on a tie the renderer goes before the canvas.
        Assert.Equal(["unknown-layer", "tie-lowest", "lowest", "bottom", "over-bottom", "top"], order);
        RendererDraw draw = backend.LastFrameRendererDraws.Single(d => d.Mesh.Name == "tie-lowest");
        Assert.Equal(0.25f, draw.Block!.GetFloat("_Alpha"));
        // The sorting layer's value fills the high 32 bits and the order the low 32. Order 0 is
        // stored as 0x8000_0000, the middle of the unsigned range, which leaves room below it for
        // negative orders.
        Assert.Equal(((long)SortingLayer.GetLayerValueFromName("UILowest") << 32) | 0x8000_0000L, draw.SortKey);
        Assert.Same(shared, draw.Material);
        Assert.Contains(backend.Commands, c => c.StartsWith("renderer tie-lowest 0 \"glass\"", StringComparison.Ordinal) && c.EndsWith("_Alpha 0.25", StringComparison.Ordinal));
    }
}

public class CameraCanvasSteadyTests : EngineTest
{
    [Fact]
    public void A_camera_canvas_under_a_moved_root_is_not_batched_again_while_nothing_changes()
    {
        var root = new SceneObject("LoginView");
        // Camera and canvas both hang under this offset. Near 1000 neighbouring floats are about
        // 0.00006 apart, so a placement recomputed with different rounding would count as a change
        // and cause a new batch.
        root.Transform.Position = new System.Numerics.Vector3(1000, 1000, 0);
        var camObject = new SceneObject("UICamera");
        camObject.Transform.SetParent(root.Transform, false);
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        var canvasObject = new SceneObject("UICanvas");
        canvasObject.Transform.SetParent(root.Transform, false);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new System.Numerics.Vector2(1280, 720);
        var img = new SceneObject("img");
        img.AddComponent<RectTransform>().SetParent(canvasObject.Transform, false);
        img.AddComponent<Image>();
        // The first frames may build and patch the batch while layout settles, so the counters are
        // read after them; the five frames that follow must add nothing to either.
        for (int i = 0; i < 3; i++) Loop.Step(0.016f);
        int rebuilds = canvas.Batch.RebuildCount, patches = canvas.Batch.PatchCount;

        for (int i = 0; i < 5; i++) Loop.Step(0.016f);

        Assert.Equal((rebuilds, patches), (canvas.Batch.RebuildCount, canvas.Batch.PatchCount));
    }
}
