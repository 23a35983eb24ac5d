using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The canvas records one camera draws, in the transparent order: sorting layer, then sorting
/// order, then the canvases' enable order and each canvas's own record order.
/// </summary>
public sealed class UICanvasDrawList
{
    private readonly List<(UIDrawRecord Record, int Canvas, int Index)> _sorted = [];
    private readonly List<UIDrawRecord> _records = [];

    private readonly List<RendererDraw> _renderers = [];

    public IReadOnlyList<UIDrawRecord> Records => _records;

    /// <summary>The camera's transparent renderers, by sort key (stable: equal keys keep their draw order).</summary>
    public IReadOnlyList<RendererDraw> Renderers => _renderers;

    public void ClearRenderers() => _renderers.Clear();

    /// <summary>Adds a renderer in sort-key order after those of the same key.</summary>
    public void AddRenderer(in RendererDraw draw)
    {
        int i = _renderers.Count;
        while (i > 0 && _renderers[i - 1].SortKey > draw.SortKey) i--;
        _renderers.Insert(i, draw);
    }

    /// <summary>Takes the root canvases drawn by <paramref name="camera"/> (null: those without a drawing camera).</summary>
    public void Collect(Camera? camera, int cullingMask)
    {
        _sorted.Clear();
        _records.Clear();
        IReadOnlyList<Canvas> canvases = Canvas.AllCanvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            if (!canvas.IsAlive() || !canvas.IsActiveAndEnabled || !canvas.isRootCanvas) continue;
            if (canvas.renderMode == RenderMode.WorldSpace) continue;
            if (canvas.DrawingCamera != camera) continue;
            if ((cullingMask & (1 << (canvas.SceneObject.Layer & 31))) == 0) continue;
            IReadOnlyList<UIDrawRecord> records = canvas.DrawRecords;
            for (int i = 0; i < records.Count; i++) _sorted.Add((records[i], c, i));
        }
        _sorted.Sort(static (a, b) =>
        {
            int k = a.Record.SortKey.CompareTo(b.Record.SortKey);
            if (k != 0) return k;
            k = a.Canvas.CompareTo(b.Canvas);
            return k != 0 ? k : a.Index.CompareTo(b.Index);
        });
        foreach ((UIDrawRecord r, _, _) in _sorted) _records.Add(r);
    }
}
