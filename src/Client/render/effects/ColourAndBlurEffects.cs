/*
 * Holds screen effects that recolour, blur or twist the rendered picture. The grey and red effects
 * run for a limited time, advancing in Update and switching themselves off, while the twirl keeps
 * swinging. ColourScreenEffect works outside the image step: it sends the camera into a borrowed
 * target before rendering and blits that target to the screen afterwards. RapidBlurEffect keeps
 * its settings in static fields that each instance copies back in Update. ImageEffectHelper
 * uploads the values and draws for the twirl and the red overlay.
 */
using System.Numerics;
using Client.Assets;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Render;

/// <summary>A grey wash; <see cref="FadeGrayScreen"/> pulses it in and out once.</summary>
public class GrayScreenEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/GrayScreen_Effect_Shader";

    internal float phaseSpeed;
    internal float elapsed;
    internal float duration;
    internal float intensity = 1f;
    internal bool fading;

    protected override void Start() => shader = Find(ShaderName);

    /// <summary>Enables the effect and starts a fade of that length: the grey rises to full at half of it and falls back.</summary>
    public void FadeGrayScreen(float duration, float intensity)
    {
        Enabled = true;
        fading = true;
        elapsed = 0f;
        // One over the length, so elapsed * phaseSpeed runs from 0 to 1 during the fade; two
        // seconds give 0.5. A duration of 0 gives infinity, but Update then takes the ending
        // branch and does not use it.
        phaseSpeed = 1f / duration;
        this.duration = duration;
        this.intensity = intensity;
    }

    protected override void Update()
    {
        // Until FadeGrayScreen has been called, enabling the component only blits through the
        // material and sends it no grey amount or intensity.
        if (!fading) return;
        elapsed += Time.DeltaTime;
        Material? m = material;
        if (elapsed >= duration)
        {
            // The end is written as an exact 0, because the last frame before it rarely falls
            // where the sine is zero and would leave some grey behind.
            m?.SetFloat(ShaderManager.GrayPercentId, 0f);
            Enabled = false;
        }
        else
        {
            // Half a sine wave over the fade: with a duration of 2, the grey is about 0.71 at 0.5
            // seconds, 1 at one second and 0.71 again at 1.5.
            m?.SetFloat(ShaderManager.GrayPercentId, MathF.Sin(elapsed * phaseSpeed * 3.1415927f));
        }
        m?.SetFloat(ShaderManager.IntensityId, intensity);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(GrayScreenEffect), source, destination)) return;
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>A red overlay that pulses for a while, fades and switches itself off.</summary>
public class RedScreenEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/RedScreen_Effect_Shader";

    /// <summary>
    /// The rate of the pulse in radians per second of game time. The absolute cosine peaks every pi
    /// / factor seconds, about 0.63 seconds at 5.
    /// </summary>
    public float factor = 5f;
    internal float speed;
    /// <summary>
    /// Holds the seconds of pulsing left, not a fixed total: Update counts it down in place.
    /// </summary>
    public float splashTime = 1.35f;

    protected override void Start() => shader = Find(ShaderName);

    protected override void Update()
    {
        splashTime -= Time.DeltaTime;
        if (splashTime > 0f)
        {
            // The absolute cosine lies between 0 and 1, so the pulse moves between 0.3 and 0.8 and
            // does not vanish while it lasts.
            speed = MathF.Abs(MathF.Cos(Time.GameTime * factor)) * 0.5f + 0.3f;
            return;
        }
        // The fade starts from the last pulse value and loses 0.5 a second, so it takes about 0.6
        // seconds from 0.3 and about 1.6 seconds from 0.8.
        speed -= Time.DeltaTime * 0.5f;
        if (speed > 0f) return;
        speed = 0f;
        Enabled = false;
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination) =>
        ImageEffectHelper.RenderRedScreen(material, source, destination, speed);
}

/// <summary>A one-pass blur.</summary>
public class BlurScreenEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/BlurScreen_Effect_Shader";

    protected override void Start() => shader = Find(ShaderName);

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(BlurScreenEffect), source, destination)) return;
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>A twirl around a centre whose angle swings with time.</summary>
public class TwirlEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/Twirt_Effect_Shader";

    public Vector2 radius = new(0.3f, 0.3f);
    public float factor = 1f;
    internal float angle;
    public Vector2 center = new(0.5f, 0.5f);

    protected override void Start() => shader = Find(ShaderName);

    /// <summary>
    /// Swings between -1.3 and 1.3, which RenderTwirl reads as degrees. At a factor of 1, one full
    /// swing takes about 6.28 seconds of game time.
    /// </summary>
    protected override void Update() => angle = MathF.Sin(Time.GameTime * factor) * 1.3f;

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(TwirlEffect), source, destination)) return;
        ImageEffectHelper.RenderTwirl(material, source, destination, angle, center.X, center.Y, radius.X, radius.Y);
    }
}

/// <summary>The draw steps of the twirl and the red overlay.</summary>
public static class ImageEffectHelper
{
    public const string RedScreenTexture = "textures/RedScreen.png";
    public const string FallbackTexture = "textures/default.png";

    /// <summary>
    /// Our targets are stored bottom row first, so their texel height is never negative and the
    /// centre is never mirrored; <paramref name="upsideDown"/> is for sources that are.
    /// </summary>
    public static void RenderTwirl(Material? material, RenderTexture? source, RenderTexture? destination, float angle, float centerX, float centerY, float radiusX, float radiusY, bool upsideDown = false)
    {
        // Without a material the picture is copied unchanged, so the destination still gets an
        // image.
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // A vertical mirror moves a centre of 0.3 to 0.7 and also reverses the sense of rotation,
        // so both values have to change together.
        if (upsideDown)
        {
            centerY = 1f - centerY;
            angle = -angle;
        }
        // The matrix and _Angle carry the same angle in radians, so they must be changed together;
        // 90 degrees becomes about 1.571 in both.
        material.SetMatrix("_RotationMatrix", Matrix4x4.CreateRotationZ(angle * Mathf.Deg2Rad));
        material.SetVector("_CenterRadius", new Vector4(centerX, centerY, radiusX, radiusY));
        material.SetFloat("_Angle", angle * 0.017453292f);
        Graphics.Blit(source, destination, material);
    }

    public static void RenderRedScreen(Material? material, RenderTexture? source, RenderTexture? destination, float speed)
    {
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetTexture("_RedScreen", SyncResLoader.LoadTexture(RedScreenTexture, false, FallbackTexture));
        material.SetFloat("_Speed", speed);
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>A colour grade drawn around the camera's own rendering: the camera draws into a pooled target, graded onto the screen.</summary>
public class ColourScreenEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/Colour_ScreenEffect_Shader";

    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");
    private static readonly int ValueId = Shader.PropertyToID("_Value");
    private static readonly int ContrastId = Shader.PropertyToID("_Contrast");
    private static readonly int AddColorId = Shader.PropertyToID("_AddColor");
    private static readonly int AddColorValueId = Shader.PropertyToID("_AddColorValue");

    public float saturation = 1f;
    public float value = 1f;
    public float contrast = 1f;
    public Color addColor = new(0f, 0f, 0f, 1f);
    public float addColorValue;

    private Camera? m_Camera;
    /// <summary>
    /// Set by OnPreRender and cleared by OnPostRender or OnDisable, whichever comes first. A null
    /// value tells both of them that the camera was not redirected and there is nothing to give
    /// back.
    /// </summary>
    private RenderTexture? m_FrameTarget;

    protected override void Awake()
    {
        shader = Find(ShaderName);
        m_Camera = SceneObject.GetComponent<Camera>();
    }

    protected override void OnPreRender()
    {
        // Without image effects (the start check failed and someone enabled it again) the camera draws as usual.
        if (!m_Camera.IsAlive() || !SystemInfo.SupportsImageEffects) return;
        // In a normal frame the field is already null here, since OnPostRender clears it; the
        // release covers a frame that ended without that step.
        RenderTexture.ReleaseTemporary(m_FrameTarget);
        // The camera renders straight into this target, so it has the size of the screen and asks
        // for a depth buffer, unlike the blur targets, which are only blitted to.
        m_FrameTarget = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 16);
        m_Camera!.TargetTexture = m_FrameTarget;
    }

    protected override void OnPostRender()
    {
        RenderTexture? frame = m_FrameTarget;
        if (frame is null) return;
        // The field is cleared while the local variable keeps the target, so a later OnDisable
        // cannot release the same target a second time.
        m_FrameTarget = null;
        // The camera has to let go of the target before it is released below, or it would go on
        // pointing at a target that others may borrow.
        if (m_Camera.IsAlive()) m_Camera!.TargetTexture = null;
        Material? m = material;
        if (m is not null)
        {
            m.SetFloat(SaturationId, saturation);
            m.SetFloat(ValueId, value);
            m.SetFloat(ContrastId, contrast);
            m.SetColor(AddColorId, addColor);
            m.SetFloat(AddColorValueId, addColorValue);
        }
        // A null destination is the screen. The material may be null at this point; its values are
        // then skipped, but the frame is still passed on to be drawn.
        Graphics.Blit(frame, null, m, 0);
        RenderTexture.ReleaseTemporary(frame);
    }

    protected override void OnDisable()
    {
        if (m_FrameTarget is null) return;
        // The camera is reset only if it still points at this target, so a redirect made by
        // someone else in the meantime stays in force.
        if (m_Camera.IsAlive() && ReferenceEquals(m_Camera!.TargetTexture, m_FrameTarget)) m_Camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(m_FrameTarget);
        m_FrameTarget = null;
    }
}

/// <summary>An iterated blur of a down-sampled copy; its values are shared by every instance.</summary>
public class RapidBlurEffect : Behaviour
{
    public const string DefaultShaderName = "R9/ScreenEffect/Rapid_Blur_Effect";
    private const string SourceText = "RapidBlurEffect OnRenderImage sourceTexture width or height <= 0";
    private const string DestinationText = "RapidBlurEffect OnRenderImage destTexture width or height <= 0";

    /// <summary>
    /// The three shared values stand for the down-sampling, the spread and the iterations, in that
    /// order. Update copies them over the instance fields on each frame, so a change made to an
    /// instance field alone lasts only until the next Update.
    /// </summary>
    public static int ChangeValue;
    public static float ChangeValue2;
    public static int ChangeValue3;

    private readonly string m_ShaderName = DefaultShaderName;
    public Shader? CurShader;
    private Material? m_Material;
    public int DownSampleNum = 1;
    public float BlurSpreadSize = 1f;
    public int BlurIterations = 2;

    internal Material? material
    {
        get
        {
            // The material is built on first use and rebuilt if it has been destroyed, as long as
            // the shader is alive. Callers get null instead of a destroyed object, so a plain null
            // check is enough for them.
            if (!m_Material.IsAlive() && CurShader.IsAlive()) m_Material = new Material(CurShader!) { hideFlags = HideFlags.HideAndDontSave };
            return m_Material.IsAlive() ? m_Material : null;
        }
    }

    /// <summary>Sets this instance and the shared copies, so the values outlast the next frame step.</summary>
    public void setArgs(float blurSpread, int downSample, int iterations)
    {
        ChangeValue2 = BlurSpreadSize = blurSpread;
        // The limited value goes into both copies: a negative down-sampling is stored as 0 and one
        // above MaxDownSample as that maximum.
        ChangeValue = DownSampleNum = System.Math.Clamp(downSample, 0, ImageEffectSteps.MaxDownSample);
        ChangeValue3 = BlurIterations = ImageEffectSteps.BlurIterations(iterations);
    }

    protected override void Start()
    {
        // Publishes this instance's values to all the others, so the instance that starts last
        // decides the shared settings until setArgs is called.
        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
        CurShader = ImageEffectBase.Find(m_ShaderName);
        if (!SystemInfo.SupportsImageEffects) Enabled = false;
    }

    protected override void Update()
    {
        DownSampleNum = ChangeValue;
        BlurSpreadSize = ChangeValue2;
        BlurIterations = ChangeValue3;
    }

    protected override void OnDisable()
    {
        if (!m_Material.IsAlive()) return;
        DestroyImmediate(m_Material!);
        // Cleared after the destroy, so the material property builds a new one when the effect is
        // enabled again.
        m_Material = null;
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(SourceText, DestinationText, source, destination)) return;
        // The shader is tested as well, because the property would still return an existing
        // material after its shader has gone.
        Material? m = CurShader.IsAlive() ? material : null;
        if (m is null || source is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int shift = System.Math.Max(DownSampleNum, 0);
        // The spread shrinks with the picture: a shift of 2 gives a scale of 0.25, so a spread of
        // 3 is sent as 0.75.
        float scale = 1f / MathF.Pow(2f, shift);
        m.SetFloat("_DownSampleValue", BlurSpreadSize * scale);
        source.filterMode = FilterMode.Bilinear;
        // C# uses only the low five bits of an int's shift count, so a shift of 32 would give back
        // the full width; from 31 up the size is therefore set to 0. A shift of 2 turns 1920 x
        // 1080 into 480 x 270.
        int w = shift >= 31 ? 0 : source.Width >> shift, h = shift >= 31 ? 0 : source.Height >> shift;
        if (w < 1 || h < 1)
        {
            // Nothing left to blur at that size: the image goes on unblurred.
            Graphics.Blit(source, destination);
            return;
        }
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0, source.format);
        Graphics.Blit(source, a, m, 0);
        // Limited again here, because the public and shared fields can be written without going
        // through setArgs.
        int iterations = ImageEffectSteps.BlurIterations(BlurIterations);
        for (int i = 0; i < iterations; i++)
        {
            // Each round reaches one unit further: a spread of 1 at a shift of 1 sends 0.5, then
            // 1.5.
            m.SetFloat("_DownSampleValue", BlurSpreadSize * scale + i);
            RenderTexture b = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(a, b, m, 1);
            // The old a is released only after pass 1 has read it. A fresh one then takes the
            // result of pass 2, so the loop always leaves the latest picture in a.
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(b, a, m, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }
}
