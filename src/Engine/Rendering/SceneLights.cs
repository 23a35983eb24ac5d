using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// What a camera's draws are lit with, published before the camera draws as global shader values:
/// "_LightDir" (the direction the light shines in), "_LightColor" (colour times intensity),
/// "_AmbientColor", "_FogColor", "_FogParams" (density, start, end, mode 0 off / 1 linear /
/// 2 exponential / 3 exponential squared), "_CameraPos", and up to <see cref="MaxPointLights"/>
/// point lights nearest the camera (no more than the pixel light count): "_PointLightCount",
/// "_PointLightPos" (xyz, range in w) and "_PointLightColor" (colour times intensity).
/// </summary>
public static class SceneLights
{
    public const int MaxPointLights = 4;

    public static readonly int LightDirId = Shader.PropertyToID("_LightDir");
    public static readonly int LightColorId = Shader.PropertyToID("_LightColor");
    public static readonly int AmbientColorId = Shader.PropertyToID("_AmbientColor");
    public static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    public static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    public static readonly int CameraPosId = Shader.PropertyToID("_CameraPos");
    public static readonly int PointLightCountId = Shader.PropertyToID("_PointLightCount");
    public static readonly int PointLightPosId = Shader.PropertyToID("_PointLightPos");
    public static readonly int PointLightColorId = Shader.PropertyToID("_PointLightColor");

    private static readonly List<(float Distance, Light Light)> s_points = [];
    private static readonly Vector4[] s_positions = new Vector4[MaxPointLights];
    private static readonly Vector4[] s_colors = new Vector4[MaxPointLights];

    /// <summary>The scene's light as the render settings give it, with the first enabled directional light in its place.</summary>
    public static SceneLighting Current
    {
        get
        {
            SceneLighting l = RenderSettings.Current;
            // The list itself, not the read-only view: its enumerator would be boxed for every camera drawn.
            foreach (Light light in Runtime.EngineLoop.Current.World.Lights)
            {
                if (!light.IsAlive() || !light.IsActiveAndEnabled || light.Type != LightType.Directional) continue;
                Vector3 f = light.Forward;
                return l with { LightDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : l.LightDirection, LightColor = light.Color, LightIntensity = light.Intensity };
            }
            return l;
        }
    }

    /// <summary>The point lights the camera at <paramref name="eye"/> uses, nearest first, ties in enable order.</summary>
    public static int CollectPointLights(Vector3 eye, List<Light> into)
    {
        into.Clear();
        s_points.Clear();
        foreach (Light light in Runtime.EngineLoop.Current.World.Lights)
        {
            if (!light.IsAlive() || !light.IsActiveAndEnabled || light.Type != LightType.Point || light.Intensity <= 0f || light.Range <= 0f) continue;
            s_points.Add((Vector3.DistanceSquared(eye, light.Transform.Position), light));
        }
        // Stable: equal distances keep the enable order.
        for (int i = 1; i < s_points.Count; i++)
        {
            var p = s_points[i];
            int j = i - 1;
            while (j >= 0 && s_points[j].Distance > p.Distance)
            {
                s_points[j + 1] = s_points[j];
                j--;
            }
            s_points[j + 1] = p;
        }
        int count = System.Math.Min(System.Math.Min(QualitySettings.PixelLightCount, MaxPointLights), s_points.Count);
        for (int i = 0; i < count; i++) into.Add(s_points[i].Light);
        s_points.Clear();
        return count;
    }

    private static readonly List<Light> s_used = [];

    /// <summary>Publishes the lighting of one camera's pass; returns what the device's built-in programs take.</summary>
    public static SceneLighting Publish(Camera camera)
    {
        SceneLighting l = Current;
        Vector3 eye = camera.Transform.Position;
        Shader.SetGlobalVector(LightDirId, new Vector4(l.LightDirection, 0f));
        Shader.SetGlobalVector(LightColorId, new Vector4(l.LightColor.r * l.LightIntensity, l.LightColor.g * l.LightIntensity, l.LightColor.b * l.LightIntensity, 1f));
        Shader.SetGlobalVector(AmbientColorId, new Vector4(l.Ambient.r, l.Ambient.g, l.Ambient.b, 1f));
        Shader.SetGlobalVector(FogColorId, new Vector4(l.FogColor.r, l.FogColor.g, l.FogColor.b, 1f));
        Shader.SetGlobalVector(FogParamsId, new Vector4(l.FogDensity, l.FogStart, l.FogEnd, l.Fog ? (int)l.FogMode : 0));
        Shader.SetGlobalVector(CameraPosId, new Vector4(eye, 1f));
        int count = CollectPointLights(eye, s_used);
        Array.Clear(s_positions);
        Array.Clear(s_colors);
        for (int i = 0; i < count; i++)
        {
            Light p = s_used[i];
            s_positions[i] = new Vector4(p.Transform.Position, p.Range);
            s_colors[i] = new Vector4(p.Color.r * p.Intensity, p.Color.g * p.Intensity, p.Color.b * p.Intensity, 1f);
        }
        s_used.Clear();
        Shader.SetGlobalFloat(PointLightCountId, count);
        Shader.SetGlobalVectorArray(PointLightPosId, s_positions);
        Shader.SetGlobalVectorArray(PointLightColorId, s_colors);
        return l;
    }
}
