using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LightsTests : EngineTest
{
    public LightsTests()
    {
        Shader.ResetGlobals();
        RenderSettings.Reset();
    }

    public override void Dispose()
    {
        Shader.ResetGlobals();
        QualitySettings.ResetLevels();
        RenderSettings.Reset();
        base.Dispose();
    }

    private static Light AddLight(string name, LightType type, Vector3 at, float intensity = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        Light light = obj.AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        return light;
    }

    private static Camera AddCamera(Vector3 at)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = at;
        return cam;
    }

    [Fact]
    public void The_first_enabled_directional_light_takes_the_render_settings_place()
    {
        Assert.Equal(RenderSettings.LightDirection, SceneLights.Current.LightDirection);
        Light sun = AddLight("sun", LightType.Directional, Vector3.Zero, 0.8f);
        sun.Transform.Rotation = Rotation.Euler(90, 0, 0);
        sun.Color = Color.red;
        AddLight("second", LightType.Directional, Vector3.Zero);
        SceneLighting l = SceneLights.Current;
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), l.LightDirection) < 1e-4f, l.LightDirection.ToString());
        Assert.Equal((Color.red, 0.8f), (l.LightColor, l.LightIntensity));
        sun.Enabled = false;
        Assert.Equal(Vector3.UnitZ, SceneLights.Current.LightDirection);
    }

    [Theory]
    [InlineData(4, new[] { "near", "mid", "far" })]
    [InlineData(2, new[] { "near", "mid" })]
    [InlineData(0, new string[0])]
    public void A_camera_takes_the_nearest_point_lights_up_to_the_pixel_light_count(int pixelLights, string[] expected)
    {
        QualitySettings.PixelLightCount = pixelLights;
        AddLight("far", LightType.Point, new Vector3(0, 0, 30));
        AddLight("near", LightType.Point, new Vector3(0, 0, 2));
        AddLight("off", LightType.Point, new Vector3(0, 0, 1), intensity: 0f);
        AddLight("mid", LightType.Point, new Vector3(0, 0, 10));
        AddLight("sun", LightType.Directional, new Vector3(0, 0, 1));
        var used = new List<Light>();
        Assert.Equal(expected.Length, SceneLights.CollectPointLights(Vector3.Zero, used));
        Assert.Equal(expected, used.Select(l => l.SceneObject.Name));
    }

    [Fact]
    public void At_most_four_point_lights_reach_the_shaders()
    {
        QualitySettings.PixelLightCount = 8;
        for (int i = 0; i < 6; i++) AddLight("p" + i, LightType.Point, new Vector3(i, 0, 0));
        Assert.Equal(SceneLights.MaxPointLights, SceneLights.CollectPointLights(Vector3.Zero, []));
    }

    [Fact]
    public void A_camera_pass_publishes_its_lights_as_global_values_before_it_draws()
    {
        var backend = new HeadlessBackend();
        backend.Open(64, 32, "t");
        Loop.Renderer = new FrameRenderer(backend);
        AddCamera(new Vector3(1, 2, 3));
        Light lamp = AddLight("lamp", LightType.Point, new Vector3(4, 5, 6), intensity: 2f);
        lamp.Range = 7f;
        lamp.Color = new Color(1f, 0.5f, 0.25f, 1f);
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 50f;
        Loop.Step();

        Assert.Equal(1f, Shader.GetGlobalFloat("_PointLightCount"));
        Assert.Equal(new Vector4(1, 2, 3, 1), Shader.GetGlobalVector("_CameraPos"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalVector("_AmbientColor"));
        Assert.Equal(new Vector4(0.01f, 5f, 50f, 1f), Shader.GetGlobalVector("_FogParams"));
        var shader = ShaderFormat.Load("shader T/P\nproperty _PointLightPos vectorarray 4\nproperty _PointLightColor vectorarray 4\nglsl\n", "p.shader");
        var positions = new Vector4[4];
        var colors = new Vector4[4];
        var material = new Material(shader);
        MaterialValues.VectorArray(shader.Properties[0], material, null, positions);
        MaterialValues.VectorArray(shader.Properties[1], material, null, colors);
        Assert.Equal([new Vector4(4, 5, 6, 7), Vector4.Zero, Vector4.Zero, Vector4.Zero], positions);
        Assert.Equal(new Vector4(2f, 1f, 0.5f, 1f), colors[0]);
    }

    [Fact]
    public void A_global_array_keeps_its_own_copy_and_takes_each_new_value_and_length()
    {
        int id = Shader.PropertyToID("_TestArray");
        var source = new List<Vector4> { new(1, 0, 0, 0), new(2, 0, 0, 0) };
        Shader.SetGlobalVectorArray(id, source);
        source[0] = new Vector4(9, 9, 9, 9);
        var shader = ShaderFormat.Load("shader T/A\nproperty _TestArray vectorarray 3\nglsl\n", "a.shader");
        var material = new Material(shader);
        var read = new Vector4[3];
        MaterialValues.VectorArray(shader.Properties[0], material, null, read);
        Assert.Equal([new Vector4(1, 0, 0, 0), new Vector4(2, 0, 0, 0), Vector4.Zero], read);

        Shader.SetGlobalVectorArray(id, source);
        MaterialValues.VectorArray(shader.Properties[0], material, null, read);
        Assert.Equal(new Vector4(9, 9, 9, 9), read[0]);
        Shader.SetGlobalVectorArray(id, [new Vector4(5, 0, 0, 0)]);
        MaterialValues.VectorArray(shader.Properties[0], material, null, read);
        Assert.Equal([new Vector4(5, 0, 0, 0), Vector4.Zero, Vector4.Zero], read);
    }
}
