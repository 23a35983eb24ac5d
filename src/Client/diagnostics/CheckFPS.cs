using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Client.Diagnostics;

/// <summary>Shows the frame rate, measured over slightly more than half a second, and the vertical-sync setting.</summary>
public sealed class CheckFPS : Behaviour
{
    private readonly float mFpsInterval = 0.5f;
    private double mIntervalStart;
    private int mIntervalFrames;
    private float mFps;

    public float Fps => mFps;

    protected override void Start()
    {
        mIntervalStart = EngineLoop.Current.Clock.Seconds;
        mIntervalFrames = 0;
    }

    protected override void Update()
    {
        mIntervalFrames++;
        double now = EngineLoop.Current.Clock.Seconds;
        if (!(now > mIntervalStart + mFpsInterval)) return;
        mFps = (float)(mIntervalFrames / (now - mIntervalStart));
        mIntervalFrames = 0;
        mIntervalStart = now;
    }

    protected override void OnGUI()
    {
        foreach (GuiLabel label in BuildLabels()) DiagnosticsGui.Label(label);
    }

    /// <summary>"FPS:" with two decimals and "vSync:" with the engine's setting.</summary>
    public List<GuiLabel> BuildLabels() =>
    [
        new(new Rect(0f, 0f, 200f, 200f), "FPS:" + mFps.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), null),
        new(new Rect(0f, 20f, 200f, 200f), "vSync:" + Engine.Rendering.QualitySettings.VSyncCount.ToString(System.Globalization.CultureInfo.InvariantCulture), null),
    ];
}
