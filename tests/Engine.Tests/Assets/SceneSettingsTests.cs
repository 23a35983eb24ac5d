/*
 * Scene files carry lighting, fog and background settings, and these tests follow them from JSON
 * text to the static RenderSettings, the main camera and the headless device. SceneBundle wraps a
 * scene in an in-memory bundle, AssetBundle.LoadFromMemory opens it, and SceneManager.LoadScene
 * then finds the scene by its listed name. RenderSettings is shared by the whole process, so it is
 * reset before and after each test. The remaining tests cover settings that must be refused and
 * the exponential fog curves.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class SceneSettingsTests : EngineTest
{
    /// <summary>
    /// The light direction has length 2 on purpose of the first test, which expects a unit vector
    /// back.
    /// </summary>
    private const string Town = """
        { "version": 1,
          "settings": { "background": [0.6, 0.7, 0.8], "ambient": [0.3, 0.3, 0.4],
            "light": { "direction": [0, -2, 0], "color": [1, 0.9, 0.8], "intensity": 0.7 },
            "fog": { "mode": "Linear", "color": [0.6, 0.7, 0.8], "start": 20, "end": 60 } },
          "root": { "id": 1, "name": "town", "children": [ { "id": 2, "name": "house" } ] } }
        """;

    /// <summary>
    /// The manifest lists the scene as "town", the name LoadScene looks up; the bundle's own name
    /// plays no part in that lookup. The doubled dollar sign keeps single braces as JSON and makes
    /// only the doubled ones holes.
    /// </summary>
    private static byte[] SceneBundle(string scene, string name = "map/scene/town") => AssetBundleTests.Zip(
        AssetBundleTests.Json(AssetBundle.ManifestEntry,
            $$"""{ "version": 1, "name": "{{name}}", "assets": [], "scenes": [ { "name": "town", "type": "Template", "entry": "town.scene.json" } ] }"""),
        AssetBundleTests.Json("town.scene.json", scene));

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and clears settings
    /// left by tests of other classes.
    /// </summary>
    public SceneSettingsTests() => RenderSettings.Reset();

    public override void Dispose()
    {
        RenderSettings.Reset();
        base.Dispose();
    }

    [Fact]
    public void A_listed_scene_brings_its_settings_and_the_next_scene_without_any_puts_the_defaults_back()
    {
        SceneLighting defaults = RenderSettings.Current;
        Camera camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Without this the camera would go away with the old scene, and its clear flags could not
        // be checked after the load.
        EngineObject.DontDestroyOnLoad(camera.SceneObject);
        // Starting from Depth means the SolidColor seen later must have come from the scene's
        // background setting.
        camera.ClearFlags = CameraClearFlags.Depth;
        Assert.NotNull(AssetBundle.LoadFromMemory(SceneBundle(Town)));

        Assert.True(SceneManager.Exists("town"));
        Assert.True(SceneManager.LoadScene("town"));

        Assert.NotNull(SceneObject.Find("town")!.Transform.Find("house"));
        SceneLighting lit = RenderSettings.Current;
        // The file's (0, -2, 0) is divided by its length 2.
        Assert.Equal(new Vector3(0, -1, 0), lit.LightDirection);
        Assert.Equal((new Color(1, 0.9f, 0.8f), 0.7f, new Color(0.3f, 0.3f, 0.4f)), (lit.LightColor, lit.LightIntensity, lit.Ambient));
        Assert.Equal((true, FogMode.Linear, 20f, 60f), (lit.Fog, lit.FogMode, lit.FogStart, lit.FogEnd));
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0.6f, 0.7f, 0.8f)), (camera.ClearFlags, camera.BackgroundColor));
        // Half way through the linear fog half the surface colour is left.
        Assert.Equal((1f, 0.5f, 0f), (lit.FogFactor(10), lit.FogFactor(40), lit.FogFactor(90)));

        Assert.True(SceneManager.LoadScene(SceneManager.LoadingSceneName));
        Assert.Equal(defaults, RenderSettings.Current);
        Assert.Null(SceneObject.Find("town"));
    }

    [Fact]
    public void The_headless_device_notes_the_light_and_fog_each_frame_draws_with()
    {
        var backend = new HeadlessBackend();
        backend.Open(64, 32, "t");
        Loop.Renderer = new FrameRenderer(backend);
        Loop.Step(0.02f);
        // No camera has been added yet, and the step leaves no lighting noted.
        Assert.Null(backend.LastFrameLighting);

        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        EngineObject.DontDestroyOnLoad(cam);
        AssetBundle.LoadFromMemory(SceneBundle(Town));
        SceneManager.LoadScene("town");
        Loop.Step(0.02f);
        Assert.Equal(RenderSettings.Current, backend.LastFrameLighting);
        Assert.True(backend.LastFrameLighting!.Value.Fog);

        // The overdraw view turns fog off for the frames after.
        RenderSettings.Fog = false;
        Loop.Step(0.02f);
        Assert.False(backend.LastFrameLighting!.Value.Fog);
    }

    /// <summary>
    /// Each row is one JSON member to splice into a scene, with part of the message it must cause.
    /// The modes "2" and "Linear, Exponential" are there because Enum.TryParse accepts numbers and
    /// comma lists, so a reader that relied on it alone would let them through.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { """ "settings": [] """, "\"settings\" is not an object" },
        { """ "settings": { "sky": [1, 1, 1] } """, "the setting \"sky\" is unknown" },
        { """ "settings": { "ambient": [1, 1] } """, "the ambient needs 3 or 4 numbers" },
        { """ "settings": { "background": [1, -1, 1] } """, "the background has a negative channel" },
        { """ "settings": { "light": { "color": [1, 1, 1] } } """, "the light needs a \"direction\"" },
        { """ "settings": { "light": { "direction": [0, 0, 0] } } """, "the light direction is a zero vector" },
        { """ "settings": { "light": { "direction": [0, -1, 0], "intensity": -1 } } """, "the light intensity needs a number of at least 0" },
        { """ "settings": { "fog": { "mode": "Thick", "density": 1 } } """, "the fog mode is not one of Linear, Exponential, ExponentialSquared" },
        { """ "settings": { "fog": { "mode": "2", "density": 1 } } """, "the fog mode is not one of" },
        { """ "settings": { "fog": { "mode": "Linear, Exponential", "density": 1 } } """, "the fog mode is not one of" },
        { """ "settings": { "fog": { "mode": "Linear", "start": 10 } } """, "linear fog needs \"start\" and \"end\"" },
        { """ "settings": { "fog": { "mode": "Linear", "start": 10, "end": 5 } } """, "the fog ends (5) before it starts (10)" },
        { """ "settings": { "fog": { "mode": "Exponential" } } """, "Exponential fog needs \"density\"" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Broken_settings_name_what_is_wrong_and_the_scene_does_not_load(string settings, string expected)
    {
        string json = $$"""{ "version": 1, {{settings}}, "root": { "id": 1, "name": "town" } }""";
        // ThrowsAny also accepts exceptions derived from FormatException, unlike Throws.
        var ex = Assert.ThrowsAny<FormatException>(() => SceneReader.Parse(System.Text.Encoding.UTF8.GetBytes(json), "town"));
        Assert.Contains(expected, ex.Message);

        // A load that cleared the old scene before reading the new one would destroy this object.
        var kept = new SceneObject("kept");
        AssetBundle.LoadFromMemory(SceneBundle(json));
        // Through the manager the same error becomes a false result and an error log entry instead
        // of an exception.
        Assert.False(SceneManager.LoadScene("town"));
        Assert.True(kept.IsAlive());
        Assert.Contains(LogsOf(Engine.Runtime.LogType.Error), m => m.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// With density times distance x, the modes leave exp(-x) and exp(-x²). At x = 0.05 * 20 = 1
    /// both give 0.36788, so the last row tells them apart: x = 0.5 gives exp(-0.25) = 0.7788,
    /// where the plain mode would give 0.6065.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Exponential, 0.05f, 20f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.05f, 20f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 0.05f, 10f, 0.77880f)]
    public void Exponential_fog_thins_the_colour_by_its_density(FogMode mode, float density, float distance, float left)
    {
        var lighting = RenderSettings.Current with { Fog = true, FogMode = mode, FogDensity = density };
        Assert.Equal(left, lighting.FogFactor(distance), 4);
        Assert.Equal(1f, (lighting with { Fog = false }).FogFactor(distance));
    }
}
