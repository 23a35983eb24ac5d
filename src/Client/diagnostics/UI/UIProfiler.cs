using Engine.Core;
using Engine.Runtime;

namespace Client.Diagnostics.UI;

/// <summary>
/// Logs every frame, to the engine's own console, which UI elements wait for a layout or a
/// graphic rebuild and on which canvas: "{element}引起{canvas}网格重建".
/// </summary>
public sealed class UIProfiler : Behaviour
{
    public const string LineFormat = "{0}引起{1}网格重建";

    private IReadOnlyList<object?>? mLayoutRebuildQueue;
    private IReadOnlyList<object?>? mGraphicRebuildQueue;

    protected override void Awake()
    {
        (IReadOnlyList<object?> Layout, IReadOnlyList<object?> Graphic)? queues = DiagnosticsGui.CanvasRebuildQueues();
        mLayoutRebuildQueue = queues?.Layout;
        mGraphicRebuildQueue = queues?.Graphic;
    }

    protected override void Update()
    {
        foreach (string line in BuildLines()) Application.ReportLog(line, "", LogType.Log);
    }

    /// <summary>The lines of this frame: the layout queue first, then the graphic queue; dead elements skipped.</summary>
    public List<string> BuildLines()
    {
        var lines = new List<string>();
        AddLines(mLayoutRebuildQueue, lines);
        AddLines(mGraphicRebuildQueue, lines);
        return lines;
    }

    private static void AddLines(IReadOnlyList<object?>? queue, List<string> lines)
    {
        if (queue is null) return;
        for (int i = 0; i < queue.Count; i++)
        {
            object? element = queue[i];
            if (!IsValidElement(element)) continue;
            (string transformName, string? canvasName) = DiagnosticsGui.DescribeCanvasElement(element!);
            lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, LineFormat, transformName, canvasName ?? ""));
        }
    }

    /// <summary>Not null and, for an engine object, not destroyed.</summary>
    public static bool IsValidElement(object? element) => element is not null && (element is not EngineObject obj || !obj.IsDestroyed);
}
