/*
 * Checks the planar floor reflection at three levels: the mirror matrix alone, the render rate
 * limiter fed with hand-made times, and the whole switch run through a headless engine loop. The
 * loop tests build a tagged floor and a main camera, call Util.OpenPlaneReflection, then step one
 * frame, because the camera and texture are looked at only after a step. The plane's height is
 * static state, so the constructor puts it back to zero before a test runs.
 */
using System.Numerics;
using Client.Host;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The reflecting floor: its mirror, its rate cap and the switch scripts use.</summary>
public sealed class ReflectionPlaneTests : IDisposable
{
    /// <summary>
    /// Time moves only when a test advances this clock, so frame lengths are exact.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;

    public ReflectionPlaneTests()
    {
        _loop = new EngineLoop(_clock);
        PlaneReflection.SetTransformPosition(Vector3.Zero);
    }

    // Render targets outlive the scene objects that drew into them: free them for the next test.
    public void Dispose()
    {
        foreach (RenderTexture t in ObjectRegistry.FindObjectsOfType<RenderTexture>()) EngineObject.DestroyImmediate(t);
    }

    /// <summary>
    /// The mirrored height is 2 x plane - y: for plane 3 and y 5, 6 - 5 = 1. A point on the plane
    /// stays put, and x and z are unchanged although the followed position has its own (7 and -2).
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 1f)]
    [InlineData(3f, 3f, 3f)]
    [InlineData(0f, 2f, -2f)]
    [InlineData(-1f, 4f, -6f)]
    public void The_mirror_reflects_heights_in_the_plane_of_the_followed_position(float plane, float y, float mirrored)
    {
        PlaneReflection.SetTransformPosition(new Vector3(7f, plane, -2f));
        Assert.Equal(new Vector3(4f, mirrored, -9f), Vector3.Transform(new Vector3(4f, y, -9f), PlaneReflection.MirrorMatrix));
    }

    [Fact]
    public void At_sixty_frames_a_second_the_default_rate_renders_every_second_frame()
    {
        PlaneReflection floor = new SceneObject("floor").AddComponent<PlaneReflection>();
        var rendered = new List<int>();
        for (int frame = 0; frame < 240; frame++)
        {
            if (floor.TakeRenderTurn(frame / 60f)) rendered.Add(frame);
        }
        // 240 frames at 60 a second are 4 seconds, so every second frame makes about 120; the
        // range leaves two either way for window starts.
        Assert.InRange(rendered.Count, 118, 122);
        // Every second frame; two running only where a new one-second window starts.
        int[] gaps = rendered.Zip(rendered.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, gap => Assert.InRange(gap, 1, 2));
        // Four one-second windows fit in the run, hence at most four gaps of a single frame.
        Assert.InRange(gaps.Count(g => g == 1), 0, 4);
    }

    [Fact]
    public void A_lagging_window_catches_up_on_its_share()
    {
        PlaneReflection floor = new SceneObject("floor").AddComponent<PlaneReflection>();
        // Ten a second makes the step 0.1 s, the number the times below are measured against.
        floor.mReflectionMapRenderTargetFPS = 10;
        Assert.True(floor.TakeRenderTurn(0.05f));
        Assert.False(floor.TakeRenderTurn(0.1f));    // too soon after the last one, and the window's share is met
        Assert.True(floor.TakeRenderTurn(0.16f));    // a step after the last one
        Assert.True(floor.TakeRenderTurn(0.21f));    // too soon, but the window is behind: 0.21 > 0.1 x 2
        // Only 0.04 s after the last turn, and three renders already cover the window up to 0.3 s,
        // so neither rule grants a turn.
        Assert.False(floor.TakeRenderTurn(0.25f));
    }

    /// <summary>
    /// The tag and the name do different jobs: the tag marks the object that carries the
    /// PlaneReflection, the name passed to the switch picks the object whose material gets the
    /// texture.
    /// </summary>
    private static (SceneObject Floor, Material Material) TaggedFloor(string materialName = "floorMat", bool tagged = true)
    {
        var floor = new SceneObject("zudang_floor") { Tag = tagged ? PlaneReflection.PlaneTag : "Untagged" };
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = materialName };
        // The slot starts empty, so a texture found in it later was bound by the reflection.
        material.SetTexture(PlaneReflection.TextureProperty, (Texture2D?)null);
        floor.AddComponent<MeshRenderer>().SharedMaterial = material;
        return (floor, material);
    }

    /// <summary>
    /// The reflection camera takes its field of view, aspect and projection from this one, and its
    /// view is this one's mirrored.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0f, 6f, -8f);
        obj.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The clock moves before the step, so that the step sees 0.05 s of new time.
    /// </summary>
    private void Frame()
    {
        _clock.Advance(0.05);
        _loop.Step();
    }

    [Fact]
    public void Switching_on_registers_the_floor_and_renders_the_user_layer_mirrored_into_a_square_target()
    {
        Camera main = MainCamera();
        main.FieldOfView = 45f;
        (SceneObject floor, Material material) = TaggedFloor();
        // A height other than the constructor's zero, so the view matrix check below would notice
        // a plane that was not followed.
        PlaneReflection.SetTransformPosition(new Vector3(0f, 0.5f, 0f));

        Util.OpenPlaneReflection(true, 256, floor.Name);
        PlaneReflection reflection = floor.GetComponent<PlaneReflection>()!;
        Assert.True(reflection.Enabled);
        Frame();

        Camera camera = reflection.ReflectionCamera!;
        RenderTexture texture = reflection.ReflectionTexture!;
        Assert.Equal(PlaneReflection.CameraObjectName, camera.SceneObject.Name);
        Assert.False(camera.Enabled);
        Assert.Equal(LayerMask.MaskOf(CommonConst.UserLayer), camera.CullingMask);
        Assert.Equal((PlaneReflection.TextureName, 256, 256, 16, FilterMode.Point), (texture.Name, texture.Width, texture.Height, texture.depth, texture.filterMode));
        Assert.Same(texture, material.GetRenderTexture(PlaneReflection.TextureProperty));
        Assert.Same(texture, camera.TargetTexture);
        // The camera component is disabled, yet the target was drawn once in the one frame: the
        // reflection triggers the render itself.
        Assert.Equal(1, texture.ContentVersion);
        Assert.Equal(45f, camera.FieldOfView);
        // The main camera's aspect, not the square target's.
        Assert.NotEqual(1f, main.Aspect);
        Assert.Equal(main.Aspect, camera.Aspect);
        Assert.Equal(main.ProjectionMatrix, camera.ProjectionMatrix);
        // System.Numerics treats vectors as rows, so the left factor applies first: world points
        // are mirrored about height 0.5, then taken into the main camera's view.
        Assert.Equal(ReflectionMath.HorizontalMirror(0.5f) * main.WorldToCameraMatrix, camera.WorldToCameraMatrix);

        // A new size: the next step replaces the texture and binds the new one.
        reflection.ChangeTextureSize(128);
        // Zero is ignored: the 128 asked for just before still holds, as the new width shows.
        reflection.ChangeTextureSize(0);
        Frame();
        RenderTexture smaller = reflection.ReflectionTexture!;
        Assert.True(texture.IsDestroyed);
        Assert.Equal(128, smaller.Width);
        Assert.Same(smaller, material.GetRenderTexture(PlaneReflection.TextureProperty));

        // The same material again: the map keeps its one entry and the texture is bound again.
        material.SetTexture(PlaneReflection.TextureProperty, (Texture?)null);
        reflection.AddMaterial(floor.Name);
        Assert.Single(reflection.Materials!);
        Assert.Same(smaller, material.GetRenderTexture(PlaneReflection.TextureProperty));
    }

    [Fact]
    public void Switching_off_frees_everything_and_on_again_without_a_material_renders_nothing()
    {
        MainCamera();
        (SceneObject floor, _) = TaggedFloor();
        Util.OpenPlaneReflection(true, 64, floor.Name);
        Frame();
        PlaneReflection reflection = PlaneReflection.GetPlaneReflection()!;
        // Camera object and texture are held before switching off, so that their destruction can
        // be checked afterwards.
        SceneObject cameraObject = reflection.ReflectionCamera!.SceneObject;
        RenderTexture texture = reflection.ReflectionTexture!;

        Util.OpenPlaneReflection(false, 64, floor.Name);
        Assert.True(cameraObject.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.Null(reflection.Materials);

        // ChangeState only enables the component; unlike OpenPlaneReflection it is given no floor
        // name, so no material is registered and the frame creates neither camera nor texture.
        reflection.ChangeState(true);
        Frame();
        Assert.Null(reflection.ReflectionCamera);
        Assert.Null(reflection.ReflectionTexture);
    }

    [Fact]
    public void Missing_floor_object_renderer_or_material_leaves_nothing_registered()
    {
        (SceneObject untagged, _) = TaggedFloor(tagged: false);
        // With no tagged object in the scene the switch finds no carrier, and it does not add the
        // component to the named floor instead.
        Util.OpenPlaneReflection(true, 64, untagged.Name);
        Assert.Null(PlaneReflection.GetPlaneReflection());
        Assert.Null(untagged.GetComponent<PlaneReflection>());

        MainCamera();
        // Tagged but without a renderer: it carries the component in the cases below and is itself
        // one of the bad names.
        var floor = new SceneObject("bare") { Tag = PlaneReflection.PlaneTag };
        var noMaterial = new SceneObject("noMaterial");
        noMaterial.AddComponent<MeshRenderer>();
        // In order: no such object, an object without a renderer, a renderer without a material,
        // and no name at all.
        foreach (string? name in new[] { "nowhere", "bare", "noMaterial", null })
        {
            Util.OpenPlaneReflection(true, 64, name!);
            Assert.Null(floor.GetComponent<PlaneReflection>()!.Materials);
        }
        // A main camera exists here, so the missing reflection camera comes down to having no
        // materials.
        Frame();
        Assert.Null(floor.GetComponent<PlaneReflection>()!.ReflectionCamera);
    }
}
