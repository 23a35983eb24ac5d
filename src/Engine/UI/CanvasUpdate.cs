using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Runtime;

namespace Engine.UI;

public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something the canvas update rebuilds: a layout root or a graphic.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    bool IsDestroyed();
}

/// <summary>
/// The two rebuild queues the canvas update drains once a frame, after the destroy flush:
/// layout first (sizes of texts and images, content size fitters), then graphics; then every
/// root canvas re-batches what changed.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_layout = [];
    private static readonly List<ICanvasElement> s_graphics = [];
    private static readonly HashSet<ICanvasElement> s_layoutSet = [];
    private static readonly HashSet<ICanvasElement> s_graphicSet = [];
    private static readonly List<ICanvasElement> s_work = [];
    private static readonly List<Canvas> s_roots = [];
    private static bool s_inLayout;

    public static IReadOnlyList<ICanvasElement> LayoutQueue => s_layout;
    public static IReadOnlyList<ICanvasElement> GraphicQueue => s_graphics;

    public static bool IsRebuildingLayout => s_inLayout;

    public static bool RegisterLayout(ICanvasElement element)
    {
        if (s_inLayout || !s_layoutSet.Add(element)) return false;
        s_layout.Add(element);
        return true;
    }

    public static bool RegisterGraphic(ICanvasElement element)
    {
        // Marked while the graphics rebuild (an atlas grew): rebuilt again in this update.
        // A graphic carries its own mark; other elements are kept in the set.
        if (element is Graphic g)
        {
            if (g.QueuedForRebuild) return false;
            g.QueuedForRebuild = true;
        }
        else if (!s_graphicSet.Add(element))
        {
            return false;
        }
        // Through a span: a store into the list's array would check the element against the
        // interface type at each of the many graphics marked a frame.
        int at = s_graphics.Count;
        UILists.SetCount(s_graphics, at + 1);
        CollectionsMarshal.AsSpan(s_graphics)[at] = element;
        return true;
    }

    public static void UnregisterGraphic(ICanvasElement element)
    {
        if (element is Graphic g)
        {
            if (!g.QueuedForRebuild) return;
            g.QueuedForRebuild = false;
        }
        else if (!s_graphicSet.Remove(element))
        {
            return;
        }
        s_graphics.Remove(element);
    }

    /// <summary>Empties the graphic queue into <paramref name="into"/>, the marks taken off.</summary>
    private static void TakeGraphics(List<ICanvasElement>? into)
    {
        foreach (ICanvasElement e in s_graphics)
        {
            if (e is Graphic g) g.QueuedForRebuild = false;
        }
        into?.AddRange(s_graphics);
        s_graphics.Clear();
        s_graphicSet.Clear();
    }

    /// <summary>The canvas phase: layout, then graphics, then batching.</summary>
    public static void PerformUpdate()
    {
        s_roots.Clear();
        Canvas.Registered.RemoveAll(static c => !c.IsAlive());
        IReadOnlyList<Canvas> canvases = Canvas.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsAlive() && c.IsActiveAndEnabled && c.isRootCanvas) s_roots.Add(c);
        }
        foreach (Canvas c in s_roots)
        {
            try { c.DriveRootTransform(); }
            catch (Exception ex) { EngineLoop.ReportException(ex); }
        }

        s_work.Clear();
        s_work.AddRange(s_layout);
        s_layout.Clear();
        s_layoutSet.Clear();
        // Parents before children, so a fitter above sizes what its children read.
        s_work.Sort(static (a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
        s_inLayout = true;
        try
        {
            foreach (CanvasUpdate stage in (ReadOnlySpan<CanvasUpdate>)[CanvasUpdate.Prelayout, CanvasUpdate.Layout, CanvasUpdate.PostLayout])
            {
                foreach (ICanvasElement e in s_work)
                {
                    if (e.IsDestroyed()) continue;
                    try { e.Rebuild(stage); }
                    catch (Exception ex) { EngineLoop.ReportException(ex); }
                }
            }
        }
        finally
        {
            s_inLayout = false;
        }

        try
        {
            for (int round = 0; round < 3 && s_graphics.Count > 0; round++)
            {
                s_work.Clear();
                TakeGraphics(s_work);
                foreach (ICanvasElement e in s_work)
                {
                    // Most are graphics: asked directly, not through the interface.
                    if (e is Graphic g ? g.IsDestroyed : e.IsDestroyed()) continue;
                    try { e.Rebuild(CanvasUpdate.PreRender); }
                    catch (Exception ex) { EngineLoop.ReportException(ex); }
                }
            }
        }
        finally
        {
            s_work.Clear();
        }

        foreach (Canvas c in s_roots)
        {
            try { c.Batch.Update(); }
            catch (Exception ex) { EngineLoop.ReportException(ex); }
        }
    }

    /// <summary>Marks every text under the canvas (its glyphs depend on the scale factor).</summary>
    internal static void MarkAllTextsDirty(Canvas canvas)
    {
        if (canvas.OwnerOrNull is null) return;
        foreach (Text t in canvas.SceneObject.GetComponentsInChildren<Text>())
        {
            t.SetVerticesDirty();
            t.SetLayoutDirty();
        }
    }

    /// <summary>Drops every queued element (a new loop starts).</summary>
    internal static void Reset()
    {
        s_layout.Clear();
        TakeGraphics(null);
        s_layoutSet.Clear();
        s_inLayout = false;
        LayoutRebuilder.Reset();
        UITextures.ResetDefault();
        Canvas.ResetAll();
        EventSystem.ResetAll();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
