using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Render;

/// <summary>Fades the whole image to black in step with time from the moment it is enabled.</summary>
public class ScreenFadeOut : Behaviour
{
    public const string ShaderName = "R9/FX/ScreenFadeOut";
    internal const string NoCamera = "You must attach this script to a camera!";

    internal float currentValue;
    internal float speed = 0.5f;
    internal float startTime;
    internal Material? material;

    protected override void Awake()
    {
        if (!SceneObject.GetComponent<Camera>().IsAlive()) Application.ReportLog(NoCamera, "", LogType.Error);
        Shader? shader = ImageEffectBase.Find(ShaderName);
        if (shader.IsAlive()) material = new Material(shader!);
    }

    /// <summary>Sets the rise per second; enabling, not this, restarts the fade.</summary>
    public void Init(float speed) => this.speed = speed;

    protected override void OnEnable() => startTime = Time.GameTime;

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(ScreenFadeOut), source, destination)) return;
        currentValue = System.Math.Min((Time.GameTime - startTime) * speed, 1f);
        material?.SetFloat("_colorFloat", currentValue);
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>Darkens the borders of a camera's image over a fixed width; placed by scene content.</summary>
public class CameraFadeout : Behaviour
{
    public const string ShaderName = "Hidden/FadeBorder";

    public float fadeoutWidth = 100f;
    internal Material? material;

    protected override void Awake()
    {
        if (!SceneObject.GetComponent<Camera>().IsAlive()) Application.ReportLog(ScreenFadeOut.NoCamera, "", LogType.Error);
        Shader? shader = ImageEffectBase.Find(ShaderName);
        if (shader.IsAlive()) material = new Material(shader!);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(CameraFadeout), source, destination)) return;
        material?.SetFloat("_borderWidth", fadeoutWidth);
        Graphics.Blit(source, destination, material);
    }
}
