using System.Numerics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The water's mirror: its maths, one render per camera a frame, the keyword and the failure paths.</summary>
public sealed class PlanarReflectionTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public PlanarReflectionTests()
    {
        Shader.DisableKeyword(PlanarReflection.KeywordName);
        GL.invertCulling = false;
    }

    // Render targets outlive the scene objects that drew into them: free them for the next test.
    public void Dispose()
    {
        foreach (RenderTexture t in ObjectRegistry.FindObjectsOfType<RenderTexture>()) EngineObject.DestroyImmediate(t);
    }

    [Theory]
    // A water object at (0, 2, 0) facing up: the plane sits 0.07 higher.
    [InlineData(0f, 1f, 0f, -2.07f, 0f, 10f, 0f, 0f, -5.86f, 0f)]
    [InlineData(0f, 1f, 0f, -2.07f, 3f, 2.07f, -4f, 3f, 2.07f, -4f)]
    [InlineData(1f, 0f, 0f, -1f, 3f, 2f, 1f, -1f, 2f, 1f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 1f, 5f, 1f, 1f, -5f)]
    public void The_reflection_matrix_mirrors_points_in_the_plane(float nx, float ny, float nz, float d, float px, float py, float pz, float ex, float ey, float ez)
    {
        Vector3 mirrored = Vector3.Transform(new Vector3(px, py, pz), ReflectionMath.ReflectionMatrix(new Vector4(nx, ny, nz, d)));
        Assert.Equal(ex, mirrored.X, 4);
        Assert.Equal(ey, mirrored.Y, 4);
        Assert.Equal(ez, mirrored.Z, 4);
    }

    private static float NdcZ(Matrix4x4 projection, Vector3 cameraSpace)
    {
        Vector4 clip = Vector4.Transform(new Vector4(cameraSpace, 1f), projection);
        return clip.Z / clip.W;
    }

    [Theory]
    [InlineData(0f, 0.6f, 0.8f, -4f)]    // tilted, 5 in front
    [InlineData(0f, 0f, 1f, -2f)]        // facing the camera, 2 in front
    [InlineData(0.3f, -0.4f, 0.866f, -7f)]
    public void The_oblique_projection_puts_its_near_plane_on_the_clip_plane_and_keeps_the_far_side(float x, float y, float z, float w)
    {
        Matrix4x4 projection = Camera.PerspectiveProjection(60f, 16f / 9f, 0.3f, 1000f);
        var plane = new Vector4(Vector3.Normalize(new Vector3(x, y, z)), w);
        Matrix4x4 oblique = ReflectionMath.CalculateObliqueMatrix(projection, plane);

        // A point on the plane in front of the camera lands on the near plane.
        Vector3 n = new(plane.X, plane.Y, plane.Z);
        Vector3 onPlane = n * -plane.W;
        Assert.Equal(-1f, NdcZ(oblique, onPlane), 3);
        // Beyond the plane: inside the depth range; before it: clipped.
        Assert.InRange(NdcZ(oblique, onPlane + n * 1f), -1f, 1f);
        Assert.True(NdcZ(oblique, onPlane - n * 0.5f) < -1f);
        // x, y and w are the projection's own.
        Vector4 p = new(1f, 2f, 9f, 1f);
        Vector4 a = Vector4.Transform(p, projection), b = Vector4.Transform(p, oblique);
        Assert.Equal((a.X, a.Y, a.W), (b.X, b.Y, b.W));
    }

    [Fact]
    public void A_clip_plane_through_the_camera_leaves_the_oblique_element_zero()
    {
        Matrix4x4 projection = Camera.PerspectiveProjection(60f, 1f, 0.3f, 1000f);
        Vector4 plane = ReflectionMath.ClipPlaneInCameraSpace(Matrix4x4.Identity, Vector3.Zero, Vector3.UnitY, 1f);
        Assert.Equal(0f, ReflectionMath.CalculateObliqueMatrix(projection, plane).M43);
    }

    [Fact]
    public void The_clip_plane_in_camera_space_is_the_moved_plane_with_its_side()
    {
        Matrix4x4 view = Matrix4x4.CreateTranslation(0f, -10f, 0f);
        Assert.Equal(new Vector4(0f, 1f, 0f, 7.93f), Round(ReflectionMath.ClipPlaneInCameraSpace(view, new Vector3(0f, 2.07f, 0f), Vector3.UnitY, 1f)));
        Assert.Equal(new Vector4(0f, -1f, 0f, -7.93f), Round(ReflectionMath.ClipPlaneInCameraSpace(view, new Vector3(0f, 2.07f, 0f), Vector3.UnitY, -1f)));
    }

    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4), MathF.Round(v.W, 4));

    private static Camera MainCamera(Vector3 at, Vector3 euler)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    private static Material WaterMaterial(bool withSampler = true)
    {
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = "water" };
        if (withSampler) material.SetTexture("_ReflectionTex", (Texture2D?)null);
        return material;
    }

    private static PlanarReflection Pond(Material? material, int tiles = 1)
    {
        // Set up inactive, as a loaded template is, so the enable step sees the material.
        var pond = new SceneObject("pond");
        pond.SetActive(false);
        pond.Transform.Position = new Vector3(0f, 2f, 0f);
        PlanarReflection reflection = pond.AddComponent<PlanarReflection>();
        reflection.reflectionMask = -1;
        reflection.sharedMaterial = material;
        for (int i = 0; i < tiles; i++) pond.AddComponent<WaterTile>();
        pond.SetActive(true);
        return reflection;
    }

    [Fact]
    public void Two_tiles_get_one_mirrored_render_a_frame_into_a_half_size_target_bound_to_the_material()
    {
        Camera main = MainCamera(new Vector3(0f, 10f, 0f), new Vector3(60f, 0f, 0f));
        Material material = WaterMaterial();
        PlanarReflection reflection = Pond(material, tiles: 2);
        Assert.True(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));

        _loop.Step(0.02f);
        Camera mirror = reflection.ReflectionCamera!;
        RenderTexture target = mirror.TargetTexture!;
        Assert.Equal("pondReflectionMain Camera", mirror.SceneObject.Name);
        Assert.False(mirror.Enabled);
        Assert.Equal((Screen.Width / 2, Screen.Height / 2, 24), (target.Width, target.Height, target.depth));
        Assert.Equal(HideFlags.DontSave, target.hideFlags);
        Assert.Same(target, material.GetRenderTexture("_ReflectionTex"));
        Assert.Equal(1, target.ContentVersion);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), target.ClearColor);
        Assert.Equal(new Vector3(0f, 10f, 0f), reflection.RenderingCameraPosition);
        Assert.Equal(-5.86f, mirror.Transform.Position.Y, 4);
        Assert.Equal(60f, mirror.Transform.EulerAngles.X, 3);
        Assert.Equal(-1 & ~LayerMask.GetMask("Water"), mirror.CullingMask);
        Assert.False(GL.invertCulling);

        // The mirrored view sees a point above the water where its image below it would be.
        Vector3 above = new(0f, 4f, 6f), image = new(0f, 4.14f - 4f, 6f);
        Vector3 want = Vector3.Transform(image, main.WorldToCameraMatrix), got = Vector3.Transform(above, mirror.WorldToCameraMatrix);
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} vs {got}");

        _loop.Step(0.02f);
        Assert.Equal(2, target.ContentVersion);
        Assert.Same(target, reflection.ReflectionCamera!.TargetTexture);
    }

    [Fact]
    public void A_camera_in_the_shifted_plane_gets_no_reflection_and_culling_is_normal_after()
    {
        MainCamera(new Vector3(0f, 2.07f, -5f), Vector3.Zero);
        PlanarReflection reflection = Pond(WaterMaterial());
        _loop.Step(0.02f);
        Assert.Equal(0, reflection.ReflectionCamera!.TargetTexture!.ContentVersion);
        Assert.False(GL.invertCulling);
    }

    [Fact]
    public void A_material_without_the_sampler_gets_nothing_rendered_and_no_material_renders_unbound()
    {
        MainCamera(new Vector3(0f, 10f, 0f), new Vector3(60f, 0f, 0f));
        Material plain = WaterMaterial(withSampler: false);
        PlanarReflection without = Pond(plain);
        _loop.Step(0.02f);
        Assert.Equal(0, without.ReflectionCamera!.TargetTexture!.ContentVersion);

        Shader.DisableKeyword(PlanarReflection.KeywordName);
        without.SceneObject.SetActive(false);
        PlanarReflection bare = Pond(null);
        _loop.Step(0.02f);
        Assert.Equal(1, bare.ReflectionCamera!.TargetTexture!.ContentVersion);
        Assert.False(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));
    }

    [Fact]
    public void Disabling_switches_the_keyword_off_only_when_this_component_switched_it_on()
    {
        Shader.EnableKeyword(PlanarReflection.KeywordName);
        PlanarReflection bare = Pond(null);
        bare.Enabled = false;
        Assert.True(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));

        Shader.DisableKeyword(PlanarReflection.KeywordName);
        PlanarReflection water = Pond(WaterMaterial());
        Assert.True(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));
        water.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(PlanarReflection.KeywordName));
    }

    [Fact]
    public void A_tile_without_a_reflection_or_a_main_camera_does_nothing_and_the_helper_restores_culling()
    {
        var lone = new SceneObject("lone");
        WaterTile tile = lone.AddComponent<WaterTile>();
        PlanarReflection pond = Pond(WaterMaterial());
        _loop.Step(0.02f);
        Assert.Null(tile.reflection);
        Assert.Null(pond.ReflectionCamera);

        _loop.Renderer = new FrameRenderer(new Engine.Backend.HeadlessBackend());
        Camera cam = MainCamera(new Vector3(0f, 10f, 0f), new Vector3(60f, 0f, 0f));
        AvatarReflectionCamHelper helper = cam.SceneObject.AddComponent<AvatarReflectionCamHelper>();
        bool seen = false;
        cam.SceneObject.AddComponent<CullingProbe>().Seen = () => seen = GL.invertCulling;
        GL.invertCulling = false;
        cam.TargetTexture = new RenderTexture(8, 8, 0);
        cam.Render();
        Assert.True(seen);
        Assert.False(GL.invertCulling);
        Assert.True(helper.Enabled);
    }

    private sealed class CullingProbe : Behaviour
    {
        public Action? Seen;
        protected internal override void OnPreRender() => Seen?.Invoke();
    }
}

/// <summary>What scripts see of the water's mirror: its material, and nothing else.</summary>
public sealed class PlanarReflectionLuaTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ScriptFixture _f = new();

    public PlanarReflectionLuaTests() => Client.LuaBindings.LuaBinder.Bind(_f.Lua);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scripts_read_and_set_the_material_and_a_missing_reflection_says_so()
    {
        PlanarReflection reflection = new SceneObject("pond").AddComponent<PlanarReflection>();
        var material = new Material(Shader.Find(Shader.StandardName)!) { Name = "water" };
        _f.Lua.SetGlobal("reflection", reflection);
        _f.Lua.SetGlobal("material", material);
        object?[] r = _f.Lua.DoString("""
            local before = reflection.sharedMaterial
            reflection.sharedMaterial = material
            return before == nil, reflection.sharedMaterial == material, reflection.clipPlaneOffset, reflection.WaterTileBeingRendered
            """);
        Assert.Equal([true, true, null, null], r);
        Assert.Same(material, reflection.sharedMaterial);

        EngineObject.DestroyImmediate(reflection.SceneObject);
        var error = Assert.Throws<Lua.LuaException>(() => _f.Lua.DoString("return reflection.sharedMaterial"));
        Assert.Contains("attempt to index sharedMaterial on a nil value", error.Message);
    }
}
