/*
 * Checks the projected character shadow end to end: a model is opened for shadowing, frames are
 * stepped, and the assertions read the shadow's own fields, the recorded device commands and the
 * log. ModelAidsFixture supplies the loop, renderer, shaders and main camera to the test class.
 * The usual path is Opened or Sized, then OpenShadow, then at least one Frame, because the camera,
 * projector and texture are read only after the start step has run. The shadow holders and quality
 * switches are static, so the fixture sets them on entry and clears the holders on exit.
 */
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Animation;

namespace Client.Tests;

/// <summary>
/// Models (<see cref="ModelFixture"/>) on a loop that renders through a recording headless device,
/// with every shipped shader in the shader manager and a main camera.
/// </summary>
internal sealed class ModelAidsFixture : IDisposable
{
    public readonly ModelFixture Models = new();
    public readonly HeadlessBackend Backend = new() { RecordCommands = true };
    public readonly Camera Main;

    /// <summary>
    /// Drops the shader manager an earlier fixture may have left, fills a new one from the game's
    /// shaders folder, then opens the device and gives it to the loop before the camera is made.
    /// The static shadow holders are nulled here as well as in Dispose, so a test does not start
    /// with a shadow object left by code that never used this fixture.
    /// </summary>
    public ModelAidsFixture(int width = 1280, int height = 720)
    {
        ShaderManager.DestroyInstance();
        string root = Path.Combine(LoginViewFixture.GameFolder(), "shaders");
        foreach (string file in Directory.GetFiles(root, "*.shader", SearchOption.AllDirectories))
        {
            string dir = Path.GetDirectoryName(file)!;
            // An include is looked up beside the shader that asks for it, then in the shaders
            // root; with neither, the loader is handed null. A file in a subfolder therefore wins
            // over a root file of the same name.
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file,
                name => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : File.Exists(Path.Combine(root, name)) ? File.ReadAllText(Path.Combine(root, name)) : null));
        }
        Backend.Open(width, height, "aids");
        Screen.SetMetrics(width, height, 96f);
        Models.Lua.Loop.Renderer = new FrameRenderer(Backend);
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Main = obj.AddComponent<Camera>();
        SystemInfo.SupportsImageEffects = true;
        HardWareQuality.supportImageEffects = true;
        HardWareQuality.supportRenderTexture = true;
        HardWareQuality.supportStencilBuffer = 1;
        CharacterShadow.ShadowObject = null;
        CharacterPlaneShadow.PlaneShadowObject = null;
        CharacterPlaneShadow.PlaneShadowCam = null;
        CharacterPlaneShadow.EnabledShadow = false;
        CharacterPlaneShadow.OpenHandlePostEffect = true;
    }

    public ClientLua Lua => Models.Lua;

    public void Frame(int frames = 1, double seconds = 1.0 / 60) => Models.Lua.Step(frames, seconds);

    /// <summary>
    /// Takes the current length of the command list as a bookmark. Since skips that many entries,
    /// so the pair works only while the list grows and is not cleared in between.
    /// </summary>
    public int Mark() => Backend.Commands.Count;

    public string[] Since(int mark) => Backend.Commands.Skip(mark).ToArray();

    public string Log => Models.Log;

    public void Dispose()
    {
        // The static references go before the models and their loop do, so the next fixture cannot
        // pick up a shadow object that belongs to a finished world.
        HardWareQuality.supportStencilBuffer = 1;
        CharacterShadow.ShadowObject = null;
        CharacterPlaneShadow.PlaneShadowObject = null;
        CharacterPlaneShadow.PlaneShadowCam = null;
        CharacterPlaneShadow.EnabledShadow = false;
        Models.Dispose();
    }
}

public sealed class CharacterShadowTests : IDisposable
{
    private readonly ModelAidsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens a shadow with a far clip of 10; an orthographic size of 0 lets the model's height
    /// decide. No frame is run here, so a caller has to step one before it reads the camera,
    /// projector or texture.
    /// </summary>
    private (CharacterShadow Shadow, ModelObject Model) Opened(float orthoSize = 0f, int textureSize = 512)
    {
        ModelObject model = _f.Models.Ready(1);
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        shadow.OpenShadow(model, 10f, textureSize, 0f, 0f, orthoSize);
        return (shadow, model);
    }

    [Fact]
    public void Creating_again_gives_the_same_component_on_one_holder_that_survives_scene_loads()
    {
        CharacterShadow? a = CharacterShadow.CreateProjectShadow(), b = CharacterShadow.CreateProjectShadow(), c = CharacterShadow.CreateProjectShadow();
        Assert.Same(a, b);
        Assert.Same(a, c);
        var roots = new List<SceneObject>();
        // The roots are searched by name because a stray second holder would not show in the
        // returned references.
        EngineLoop.Current.World.GetRoots(roots);
        Assert.Single(roots, o => o.Name == CharacterShadow.HolderName);
        Assert.True(a!.SceneObject.SurvivesSceneLoad);
    }

    /// <summary>A ready model whose skinned bounds have this size (height from x, aspect x over z).</summary>
    private ModelObject Sized(Vector3 size)
    {
        ModelObject model = _f.Models.Ready(1);
        // The bounds have to be set before OpenShadow, which works out the orthographic size from
        // them at once.
        model.GetRootPart().GetInstanceObject()!.GetComponentInChildren<SkinnedMeshRenderer>()!.LocalBounds = new Bounds(Vector3.Zero, size);
        return model;
    }

    /// <summary>
    /// An asked size of 0 or 0.05 is under 0.1 and gives way to the height: 10 becomes 11, while a
    /// height of 2 becomes 5. An asked size of 3 is used as it is, even though the model is 10
    /// high.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 5f)]
    [InlineData(10f, 0f, 11f)]
    [InlineData(10f, 0.05f, 11f)]
    [InlineData(10f, 3f, 3f)]
    public void An_orthographic_size_below_a_tenth_comes_from_the_models_height(float height, float asked, float expected)
    {
        ModelObject model = Sized(new Vector3(height, 1f, 1f));
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        shadow.OpenShadow(model, 10f, 512, 0f, 0f, asked);
        // The size is settled inside OpenShadow, before any frame; the camera and the projector
        // are checked for it after the first one.
        Assert.Equal(expected, shadow.mOrthoSize, 4);
        _f.Frame();
        Assert.Equal((expected, 0.1f, 10f), (shadow.mCamera!.OrthographicSize, shadow.mCamera.NearClipPlane, shadow.mCamera.FarClipPlane));
        Assert.Equal(expected, shadow.mProjector!.OrthographicSize, 4);
    }

    /// <summary>
    /// The asked size is the width, and the height is the width divided by the aspect with the
    /// fraction dropped: 512 / 0.6 = 853.3 gives 853. A model aspect of 0.3 is raised to 0.6, and
    /// 512 / 1000 = 0.5 is raised to a height of 4.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 512, 0.6f, 853)]
    [InlineData(1f, 512, 1f, 512)]
    [InlineData(2f, 256, 2f, 128)]
    [InlineData(1000f, 512, 1000f, 4)]
    public void The_render_texture_takes_the_projectors_aspect(float modelAspect, int size, float aspect, int height)
    {
        ModelObject model = Sized(new Vector3(modelAspect, 1f, 1f));
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        shadow.OpenShadow(model, 10f, size, 0f, 0f, 0f);
        _f.Frame();
        Assert.Equal(aspect, shadow.mProjector!.AspectRatio, 4);
        Assert.Equal(aspect, shadow.mCamera!.Aspect, 4);
        Assert.Equal((size, height), (shadow.mShadowTexture!.Width, shadow.mShadowTexture.Height));
        Assert.Same(shadow.mShadowTexture, shadow.mCamera.TargetTexture);
    }

    [Fact]
    public void The_camera_renders_every_second_frame_at_sixty_frames_a_second()
    {
        (CharacterShadow shadow, _) = Opened();
        _f.Frame();
        // Starts the one-second window exactly on the next frame, with no renders counted and the
        // last one far in the past. That makes the first of the twelve frames render, and the rest
        // alternate from there.
        shadow.mSecondStart = Time.GameTime + 1f / 60f;
        shadow.mLastRenderTime = -1f;
        shadow.mRendersThisSecond = 0;
        int mark = _f.Mark();
        var rendered = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            int before = _f.Backend.Commands.Count;
            _f.Frame();
            // A shadow render is recognised by the replacement command that names the raw model
            // shader, so other drawing in the same frame does not count.
            rendered.Add(_f.Backend.Commands.Skip(before).Any(c => c.Contains("replacement \"R9/ModelEffect/RawModel\"", StringComparison.Ordinal)));
        }
        Assert.Equal([true, false, true, false, true, false, true, false, true, false, true, false], rendered);
        Assert.Contains(_f.Since(mark), c => c.StartsWith("target ", StringComparison.Ordinal) && c.Contains("RGB565", StringComparison.Ordinal));
        Assert.Contains(CharacterShadowTexts.Rgb565, _f.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_render_that_fell_behind_in_its_second_is_caught_up()
    {
        (CharacterShadow shadow, _) = Opened();
        _f.Frame();
        // The last render was just now, but the window has room for three more than it had.
        float now = Time.GameTime + 1f / 60f;
        // Half a second into the window, 30 renders a second would have made about 15, and only 3
        // are counted. The frame therefore renders although the last render was a millisecond ago,
        // and the count goes to 4.
        shadow.mSecondStart = now - 0.5f;
        shadow.mLastRenderTime = now - 0.001f;
        shadow.mRendersThisSecond = 3;
        _f.Frame();
        Assert.Equal(4, shadow.mRendersThisSecond);
        // With 100 counted the shadow is far ahead of its rate, so the next frame skips the render
        // and leaves the count alone.
        shadow.mRendersThisSecond = 100;
        _f.Frame();
        Assert.Equal(100, shadow.mRendersThisSecond);
    }

    /// <summary>
    /// Values set before the first frame are kept and applied in it, though the getters read -1
    /// until then. ProjectIgnoreLayer is stored inverted and read back that way: setting 1 reads as
    /// ~1, which is -2, and setting 6 gives the projector ~6.
    /// </summary>
    [Fact]
    public void The_masks_read_minus_one_before_the_start_step_and_reach_the_camera_in_it()
    {
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        Assert.Equal(-1, shadow.ShadowCullingMask);
        Assert.Equal(-1, shadow.ProjectIgnoreLayer);
        shadow.ShadowCullingMask = 1 << 9;
        shadow.ProjectIgnoreLayer = 1;
        _f.Frame();
        Assert.Equal(1 << 9, shadow.mCamera!.CullingMask);
        Assert.Equal(-2, shadow.ProjectIgnoreLayer);
        shadow.ProjectIgnoreLayer = 6;
        Assert.Equal(~6, shadow.mProjector!.IgnoreLayers);
        // The camera component stays disabled even though the shadow is open for drawing, so its
        // renders have to be asked for rather than left to the camera's own turn.
        Assert.False(shadow.mCamera.Enabled);
        Assert.Equal(CharacterShadow.RawModelShader, shadow.mCamera.ReplacementShader!.Name);
    }

    /// <summary>
    /// Circle mode needs no render, so its camera object is inactive and no texture is taken.
    /// OpenShadow turns the object on at once, but the texture only appears with the next frame.
    /// Opening a circle for a null model leaves circle mode off.
    /// </summary>
    [Fact]
    public void Circle_then_projector_shadow_switches_the_camera_object_and_the_models_circle()
    {
        ModelObject model = _f.Models.Ready(1);
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        shadow.OpenCircleShadow(model);
        _f.Frame();
        Assert.False(shadow.mCameraObject!.ActiveSelf);
        Assert.Null(shadow.mShadowTexture);
        shadow.OpenShadow(model);
        Assert.True(shadow.mCameraObject.ActiveSelf);
        _f.Frame();
        Assert.NotNull(shadow.mShadowTexture);
        shadow.OpenCircleShadow(null);
        Assert.False(shadow.mCircleMode);
    }

    [Fact]
    public void After_closing_nothing_renders_until_enabled_and_the_new_texture_takes_the_current_size()
    {
        (CharacterShadow shadow, ModelObject model) = Opened();
        _f.Frame();
        // Counts the textures on loan from the temporary pool, so that the drop by one after
        // CloseShadow proves the texture was given back and not merely forgotten.
        int inUse = RenderTexture.TemporaryCounts.InUse;
        shadow.CloseShadow();
        Assert.Null(shadow.mShadowTexture);
        Assert.Equal(inUse - 1, RenderTexture.TemporaryCounts.InUse);
        Assert.False(shadow.mCameraObject!.ActiveSelf);
        // Reopening turns the camera object back on but not the component that CloseShadow
        // disabled, so three frames pass without a render. Setting Enabled is the caller's job,
        // and only then is a texture taken, at the new width of 256 and not the earlier 512.
        shadow.OpenShadow(model, 10f, 256, 0f, 0f, 0f);
        Assert.True(shadow.mCameraObject.ActiveSelf);
        int mark = _f.Mark();
        _f.Frame(3);
        Assert.DoesNotContain(_f.Since(mark), c => c.StartsWith("replacement", StringComparison.Ordinal));
        Assert.Null(shadow.mShadowTexture);
        shadow.Enabled = true;
        _f.Frame();
        Assert.Equal(256, shadow.mShadowTexture!.Width);
    }

    [Fact]
    public void Light_info_moves_the_camera_above_the_model_and_recolours_the_material()
    {
        (CharacterShadow shadow, ModelObject model) = Opened();
        _f.Frame();
        shadow.SetLightInfo(new Vector3(1f, 4f, -2f), new Color(0.2f, 0.3f, 0.4f, 1f));
        Vector3 target = model.GetTransform()!.Position;
        // The light offset is measured from the middle of the model, so half the bounds height is
        // added to y.
        Assert.Equal(target + new Vector3(1f, 4f + model.GetBoundsHeight() * 0.5f, -2f), shadow.mCameraTransform!.Position);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), shadow.GetProjectorMaterial().GetColor("_Color"));
        // The camera looks along its local +Z. A dot product above 0.999 allows it to miss the
        // model's middle by about 2.5 degrees.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, shadow.mCameraTransform.Rotation);
        Vector3 toTarget = Vector3.Normalize(target + new Vector3(0f, model.GetBoundsHeight() * 0.5f, 0f) - shadow.mCameraTransform.Position);
        Assert.True(Vector3.Dot(forward, toTarget) > 0.999f);
    }

    [Fact]
    public void The_shadow_starts_at_the_model_so_a_roof_between_it_and_the_light_takes_none()
    {
        (CharacterShadow shadow, ModelObject model) = Opened();
        _f.Frame();
        shadow.SetLightInfo(new Vector3(1f, 4f, -2f), new Color(0.2f, 0.3f, 0.4f, 1f));
        Matrix4x4 clip = shadow.mProjector!.WorldToClipMatrix;
        // Projects a world point as the projector does and maps the result from -1..1 to 0..1, the
        // scale that _ShadowStart is compared on. Depth grows away from the light.
        float Depth(Vector3 world)
        {
            Vector4 c = Vector4.Transform(new Vector4(world, 1f), clip);
            return c.Z / c.W * 0.5f + 0.5f;
        }
        Vector3 feet = model.GetTransform()!.Position, light = shadow.mCameraTransform!.Position;
        Vector3 centre = feet + new Vector3(0f, model.GetBoundsHeight() * 0.5f, 0f);
        float start = shadow.GetProjectorMaterial().GetFloat("_ShadowStart");
        // Halfway from the light to the model lies past nothing; the ground under its feet takes the shadow.
        Assert.InRange(start, Depth(Vector3.Lerp(light, centre, 0.5f)), Depth(feet));
    }

    [Fact]
    public void A_ground_with_only_a_collider_gets_a_renderer_on_the_terrain_layer()
    {
        // The tagged ground has to exist before Opened runs, since no frame follows in which it
        // could be found later.
        var ground = new SceneObject("ground") { Tag = CharacterShadow.GroundTag };
        var mesh = new Mesh("ground") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        Opened();
        Assert.Equal(Client.Host.CommonConst.TerrainLayer, ground.Layer);
        Assert.Same(mesh, ground.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(CharacterShadow.GroundShader, ground.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
    }

    /// <summary>
    /// The count includes self, so s:OpenShadow(model) passes two arguments and the longest
    /// accepted call seven; the refused one passes eight. Fractions are cut, not rounded: 300.7
    /// becomes 300 and 5.9 becomes 5.
    /// </summary>
    [Fact]
    public void Lua_opens_the_shadow_with_two_to_seven_arguments_and_refuses_others()
    {
        ModelObject model = _f.Models.Ready(1);
        _f.Lua.State.SetGlobal("model", model);
        object?[] r = _f.Lua.Run("""
            local s = CharacterShadow.CreateProjectShadow()
            s:OpenShadow(model)
            local a = s.m_targetForward
            s.m_targetForward = 3
            s:OpenShadow(model, 12, 300.7, 0.1, 0.2, 6)
            s.ShadowCullingMask = 5.9
            return a, s.m_targetForward, s == CharacterShadow.CreateProjectShadow()
            """);
        // Lua may hand whole numbers back as long or double, so longs are widened before
        // comparing. The 3 shows that m_targetForward outlives a second OpenShadow.
        Assert.Equal([0.0, 3.0, true], r.Select(v => v is long l ? (double)l : v));
        CharacterShadow shadow = CharacterShadow.CreateProjectShadow()!;
        Assert.Equal((12f, 300, 6f, 5), (shadow.mFarClip, shadow.mTextureSize, shadow.mOrthoSize, shadow.mCullingMask));
        Assert.Equal(new Vector2(0.1f, 0.2f), shadow.mOffset);
        Assert.Contains("CharacterShadow.OpenShadow", _f.Lua.PcallError("CharacterShadow.CreateProjectShadow():OpenShadow(model, 1, 2, 3, 4, 5, 6)"), StringComparison.Ordinal);
    }
}

internal static class CharacterShadowTexts
{
    public const string Rgb565 = "SystemInfo.SupportsRenderTextureFormat RGB565";
}
