using System.Numerics;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Diagnostics;

/// <summary>
/// A scrolling frame-rate graph over the main camera's picture, on the main camera's object.
/// The statistics helper's "enableFpsPanel" switches it; the graph points are the run's, so a
/// panel made after a scene change continues the same graph. A rate f is plotted at (f + 20) %
/// of the screen height, the newest segment ending at two thirds of the width.
/// </summary>
public sealed class StaticPanel : Behaviour
{
    /// <summary>More points than this and the two oldest leave before drawing.</summary>
    public const int MaxPointsBeforeTrim = 30;

    private DiagnosticsLineMaterial? mLineMaterial;
    private readonly Color mAxisColor = new(0.5f, 0.5f, 0.5f, 1f);
    private Vector3 pos1;
    private Vector3 pos2;
    private float f_Fps;
    private readonly float mFpsInterval = 0.5f;
    private double mIntervalStart;
    private int mIntervalFrames;
    private float mDeltaSum;

    /// <summary>Adds a panel to the main camera's object when it has none; returns the last panel made (possibly null or destroyed).</summary>
    public static StaticPanel? CreateInstance()
    {
        StaticPanelRun run = Singleton<StaticPanelRun>.Instance;
        Camera? main = Camera.Main;
        if (main is not null && main.GetComponent<StaticPanel>() is null) run.Panel = main.SceneObject.AddComponent<StaticPanel>();
        return run.Panel;
    }

    public static StaticPanel? Instance() => CreateInstance();

    /// <summary>Destroys the live panel at once; the points stay.</summary>
    public static void Destroy()
    {
        if (Singleton<StaticPanelRun>.GetInstance(0)?.Panel is { } panel && panel.IsAlive()) DestroyImmediate(panel);
    }

    /// <summary>The graph's points, oldest first, in pairs (start and end of a segment).</summary>
    public static IReadOnlyList<Vector3> Points => mPoints;

    private static List<Vector3> mPoints => Singleton<StaticPanelRun>.Instance.Points;

    /// <summary>The last measured frames per second.</summary>
    public float Fps => f_Fps;

    public DiagnosticsLineMaterial? LineMaterial => mLineMaterial;

    protected override void Start()
    {
        CreateLineMaterial();
        pos2 = new Vector3(2 * Screen.Width / 3, 80 * Screen.Height / 100, 0f);
        mIntervalStart = EngineLoop.Current.Clock.Seconds;
    }

    /// <summary>The red line material from inline shader source, made once.</summary>
    public void CreateLineMaterial()
    {
        if (mLineMaterial is not null) return;
        mLineMaterial = new DiagnosticsLineMaterial { Color = Color.red };
    }

    protected override void Update()
    {
        mIntervalFrames++;
        mDeltaSum += Time.DeltaTime;
        double now = EngineLoop.Current.Clock.Seconds;
        if (now < mIntervalStart + mFpsInterval) return;
        f_Fps = (float)(mIntervalFrames / (now - mIntervalStart));
        mIntervalFrames = 0;
        mIntervalStart = now;
        if (mDeltaSum > 0.5f)
        {
            pos1 = new Vector3(pos2.X - 10f, pos2.Y, pos2.Z);
            pos2 = new Vector3(2 * Screen.Width / 3, (f_Fps + 20f) * Screen.Height / 100f, 0f);
            mPoints.Add(pos1);
            mPoints.Add(pos2);
            mDeltaSum = 0f;
        }
    }

    protected override void OnPostRender()
    {
        StatHelper? helper = StatHelper.mInstance;
        if (helper is null || !helper.enableFpsPanel) return;
        if (mPoints.Count > MaxPointsBeforeTrim) mPoints.RemoveRange(0, 2);
        CreateLineMaterial();
        DiagnosticsGui.DrawLines(mLineMaterial!, BuildGraphLines());
    }

    /// <summary>
    /// The five axis and reference lines (60, 45, 30 and 15 frames per second), each its own
    /// batch, then the graph in the material's colour: each segment shifted 10 pixels further
    /// left per step of age, in normalised screen coordinates.
    /// </summary>
    public List<GuiLineBatch> BuildGraphLines()
    {
        var batches = new List<GuiLineBatch>
        {
            new(mAxisColor, [new GuiLine(new Vector3(0.2f, 0.2f, 0f), new Vector3(0.2f, 0.9f, 0f))]),
        };
        foreach (float y in (ReadOnlySpan<float>)[0.8f, 0.65f, 0.5f, 0.35f])
            batches.Add(new GuiLineBatch(mAxisColor, [new GuiLine(new Vector3(0.2f, y, 0f), new Vector3(0.8f, y, 0f))]));

        var graph = new List<GuiLine>();
        int count = mPoints.Count;
        float w = Screen.Width, h = Screen.Height;
        for (int i = 0; i < count - 1; i++)
        {
            float offset = 10f * (count - 1 - i);
            Vector3 a = mPoints[i], b = mPoints[i + 1];
            graph.Add(new GuiLine(new Vector3((a.X - offset) / w, a.Y / h, a.Z), new Vector3((b.X - offset) / w, b.Y / h, b.Z)));
        }
        batches.Add(new GuiLineBatch(mLineMaterial?.Color ?? Color.red, graph));
        return batches;
    }
}

/// <summary>The run's frame-rate graph: the last panel made and the points every panel continues.</summary>
internal sealed class StaticPanelRun
{
    public StaticPanel? Panel;
    public readonly List<Vector3> Points = [];
}
