using System.Numerics;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Time = Engine.Runtime.Time;

namespace Client.Render;

/// <summary>
/// One lightning flash on the main camera: brightens the picture along one of two intensity curves
/// and shows the rain's bolt quad during the falling parts. Enabled for one flash at a time; its
/// image step runs after the effects before it, so it brightens their result.
/// </summary>
public sealed class RainLightScreenEffect : ImageEffectBase
{
    public const string FlashShader = "R9/ScreenEffect/FlashScreen_Effect_Shader";
    public const string BoltName = "light";
    private static readonly int s_addColorId = Shader.PropertyToID("_AddColorValue");
    private static readonly float[] s_curveBValues = [0f, 0.8f, 0.3f, 1f, 0f];
    private static readonly float[] s_curveBTimes = [0f, 0.2f, 0.45f, 0.65f, 1f];
    private static readonly float[] s_curveAValues = [0f, 0.7f, 0.3f, 1f, 0.5f, 0.75f, 0f];
    private static readonly float[] s_curveATimes = [0f, 0.1f, 0.2f, 0.5f, 0.6f, 0.75f, 1f];

    internal float intensity;
    internal float elapsed;
    internal float duration = 1f;
    internal float intensityScale = 1f;
    internal bool boltShownOnce;
    internal int keyIndex;
    public Renderer? light_renderer;
    internal int atlasFrames = 4;
    internal float[]? curveValues;
    internal float[]? curveTimes;

    internal bool UsesCurveA => ReferenceEquals(curveValues, s_curveAValues);

    protected override void Awake()
    {
        shader = Find(FlashShader);
        light_renderer = FindBolt();
    }

    /// <summary>Starts a flash; a strike during a flash restarts it with a new curve.</summary>
    public void LightScreen(float duration, float intensityScale, int atlasFrames)
    {
        Enabled = true;
        elapsed = 0f;
        this.duration = duration;
        this.intensityScale = intensityScale;
        boltShownOnce = false;
        keyIndex = 0;
        this.atlasFrames = atlasFrames;
        if (SeedRandom.Value > 0.5f)
        {
            curveValues = s_curveAValues;
            curveTimes = s_curveATimes;
        }
        else
        {
            curveValues = s_curveBValues;
            curveTimes = s_curveBTimes;
            this.duration = duration * 2f / 3f;
        }
    }

    protected override void Update()
    {
        if (curveValues is not { } values || curveTimes is not { } times)
        {
            Enabled = false;
            return;
        }
        // The rain makes a new bolt quad at each open: find it again once the old one is gone.
        if (!light_renderer.IsAlive()) light_renderer = FindBolt();
        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            ShowBolt(false);
            intensity = 1f;
            Publish();
            Enabled = false;
            return;
        }
        float t = elapsed / duration;
        while (keyIndex + 2 < times.Length && t >= times[keyIndex + 1]) keyIndex++;
        int k = keyIndex;
        float fraction = Math.Clamp((t - times[k]) / (times[k + 1] - times[k]), 0f, 1f);
        float from = 1f + values[k] * intensityScale;
        float to = 1f + values[k + 1] * intensityScale;
        intensity = from + (to - from) * fraction;
        if (values[k] > values[k + 1])
        {
            if (light_renderer.IsAlive() && !light_renderer!.Enabled)
            {
                ShowBolt(true);
                int frame = SeedRandom.Range(0, atlasFrames - 1);
                light_renderer.SharedMaterial?.SetTextureOffset("_MainTex", new Vector2((float)frame / atlasFrames, 0f));
            }
        }
        else
        {
            ShowBolt(false);
        }
        if (t > 0.2f && !boltShownOnce)
        {
            ShowBolt(true);
            boltShownOnce = true;
        }
        Publish();
    }

    /// <summary>
    /// The flash's values go to the material at each step, so a frame drawn before the first step
    /// of a new flash keeps the material's neutral values instead of the intensity of none.
    /// </summary>
    private void Publish()
    {
        if (material is not { } m) return;
        m.SetFloat(ShaderManager.IntensityId, intensity);
        m.SetFloat(s_addColorId, (intensity - 1f) * 0.1f);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(RainLightScreenEffect), source, destination)) return;
        // The planar shadows go into the picture first, so the flash lights them with it.
        if (source is not null) CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(source);
        Graphics.Blit(source, destination, material, 0);
    }

    // The shadows render by themselves again once the flash is over.
    protected override void OnDisable() => CharacterPlaneShadow.ReturnPlaneShadowCamFromPostEffect();

    private void ShowBolt(bool on)
    {
        if (light_renderer.IsAlive()) light_renderer!.Enabled = on;
    }

    private Renderer? FindBolt() => Transform.Find(BoltName)?.SceneObject.GetComponent<Renderer>();
}
