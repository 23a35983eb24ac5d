using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;
using Lua;
using Client.UI.Effects;
using UILibFitter = Client.UI.Widgets.ContentSizeFitter;
using UILibHorizontal = Client.UI.Widgets.HorizontalLayoutGroup;
using UILibImage = Client.UI.Widgets.Image;
using UILibLayoutElement = Client.UI.Widgets.LayoutElement;
using UILibOutline = Client.UI.Effects.Outline;
using UILibShadow = Client.UI.Effects.Shadow;
using UILibText = Client.UI.Widgets.Text;

namespace UI;

public partial class UIRichText
{
    internal readonly List<UILibImage> frameImages = [];
    // Whether the frame lists may hold anything: a render and a frame step of a text without
    // animated images read this field alone, not the lists.
    private bool framesHeld;

    // Entries of each pool handed out by this render: a render takes them in pool order, so the
    // ones from the count on are free (and parked once it is done).
    private int textTaken, imageTaken, lineTaken;

    /// <summary>
    /// Hands every pooled child back. A child the render takes again goes straight to its new
    /// place; the rest are parked (deactivated under the component, images reset) once the render
    /// is done, so a reused child is not switched off and on again.
    /// </summary>
    private void RecycleChildren()
    {
        textTaken = imageTaken = lineTaken = 0;
        if (!framesHeld) return;
        frameImages.Clear();
        frameLoads.Clear();
        framesHeld = false;
    }

    // Where the warming reads go: kept, so the reads are made.
    private static int s_warmed;

    /// <summary>
    /// Reads the spare elements and pooled children a render of this text is about to take: by
    /// the time a text is filled again they are usually out of the cache, and reads that do not
    /// wait on each other let their loads overlap instead of each render step waiting on the next.
    /// </summary>
    private void WarmChildren()
    {
        int seen = 0;
        foreach (RichTextElement t in spareTexts) seen += t.size;
        foreach (RichImageElement im in spareImages) seen += im.width;
        foreach (RichCacheElement e in textCache)
        {
            if (e.scenelet?.Transform is RectTransform rect) seen += (int)(rect.Pivot.X + rect.SizeDelta.X);
            if (e.text is { } text) seen += text.fontSize;
            // The text last given to the child: setting the next one compares with it.
            if (e.shown is { } shown) seen += shown.Length;
            if (e.fitter is { } fitter) seen += (int)fitter.horizontalFit;
            if (e.listener is { onClick: not null }) seen++;
        }
        foreach (RichCacheElement e in lineCache)
        {
            if (e.scenelet?.Transform is RectTransform rect) seen += (int)rect.SizeDelta.X;
            if (e.group is { childControlWidth: true }) seen++;
        }
        foreach (RichCacheElement e in imageCache)
        {
            if (e.scenelet?.Transform is RectTransform rect) seen += (int)rect.SizeDelta.X;
            if (e.image is { raycastTarget: true }) seen++;
            if (e.layout is { ignoreLayout: true }) seen++;
        }
        if (verticalLayout is { childControlWidth: true }) seen++;
        // The last render's units and runs: this one writes over them.
        RichUnit[] all = units;
        for (int k = 0; k < unitCount && k < all.Length; k += 2) seen += all[k].width;
        foreach (List<RichRenderItem> runs in lines)
        {
            foreach (ref readonly RichRenderItem r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs)) seen += r.width;
        }
        s_warmed = seen;
    }

    private void ParkUnused()
    {
        RectTransform rect = rectTransform!;
        for (int i = textTaken; i < textCache.Count; i++)
        {
            RichCacheElement e = textCache[i];
            e.isUse = false;
            Park(e.scenelet, rect);
        }
        for (int i = imageTaken; i < imageCache.Count; i++)
        {
            RichCacheElement e = imageCache[i];
            e.isUse = false;
            e.ResetCacheImage();
            Park(e.scenelet, rect);
        }
        for (int i = lineTaken; i < lineCache.Count; i++)
        {
            RichCacheElement e = lineCache[i];
            e.isUse = false;
            if (e.scenelet.IsAlive()) e.scenelet!.SetActive(false);
        }
    }

    private static void Park(SceneObject? go, RectTransform rect)
    {
        if (!go.IsAlive()) return;
        go!.SetActive(false);
        go.Transform.SetParent(rect, false);
    }

    /// <summary>Puts a child under its parent at the given sibling index, active.</summary>
    private static void Place(SceneObject child, Transform parent, int index)
    {
        Transform t = child.Transform;
        t.SetParent(parent, false);
        if (index >= parent.ChildCount || parent.GetChild(index) != t) t.SetSiblingIndex(index);
        child.SetActive(true);
    }

    /// <summary>What one placing of lines gathers; shared by all rich texts, taken for a placing and given back after it.</summary>
    private sealed class LinePlacing
    {
        internal readonly List<RectTransform> underlines = [];
        internal readonly List<UILibHorizontal> lineGroups = [];
        internal readonly List<Vector2> lineSizes = [];

        internal void Clear()
        {
            underlines.Clear();
            lineGroups.Clear();
            lineSizes.Clear();
        }
    }

    private static LinePlacing? s_placing;

    private void RenderLines()
    {
        realRectWidth = 0;
        RectTransform rect = rectTransform!;
        // The rich text knows every rectangle it makes: where nothing else joins in the
        // layout under it, it lays the lines out itself, in the layout pass's order, once.
        bool self = CanLayOutItself();
        RectTransform? previous = self ? LayoutRebuilder.BeginSelfLayout(rect) : null;
        bool laidOut = false;
        // A placing inside another (a child's callback rendering a text) gets lists of its own.
        LinePlacing placing = s_placing ?? new LinePlacing();
        s_placing = null;
        try
        {
            PlaceLines(rect, self, placing);
            if (self)
            {
                laidOut = LayOutItself(rect, placing);
                if (!laidOut) LayOutLinesAlone(placing);
            }
        }
        finally
        {
            placing.Clear();
            s_placing = placing;
            if (self) LayoutRebuilder.EndSelfLayout(rect, previous, laidOut);
        }
    }

    /// <summary>Where the layout pass is to run after all: each line as a render leaves it for the pass.</summary>
    private static void LayOutLinesAlone(LinePlacing placing)
    {
        List<UILibHorizontal> lineGroups = placing.lineGroups;
        List<Vector2> lineSizes = placing.lineSizes;
        for (int k = 0; k < lineGroups.Count; k++)
        {
            UILibHorizontal group = lineGroups[k];
            group.rectTransform.SizeDelta = lineSizes[k];
            group.CalculateLayoutInputHorizontal();
            group.SetLayoutHorizontal();
        }
    }

    private void PlaceLines(RectTransform rect, bool self, LinePlacing placing)
    {
        (List<RectTransform> underlines, List<UILibHorizontal> lineGroups, List<Vector2> lineSizes) = (placing.underlines, placing.lineGroups, placing.lineSizes);
        float scale = self ? CanvasScale() : float.NaN;
        // A vertical group sizing both axes of its lines overwrites whatever size they had.
        Client.UI.Widgets.VerticalLayoutGroup? stack = verticalLayout;
        bool linesSized = self && stack!.childControlWidth && stack.childControlHeight;
        foreach (List<RichRenderItem> runs in lines)
        {
            RichCacheElement lineEntry = GetLineEntry();
            SceneObject line = lineEntry.scenelet!;
            line.SetActive(true);
            line.Transform.SetParent(rect, false);
            int width = 0, height = lineHeight, placed = 0;
            foreach (ref RichRenderItem run in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runs))
            {
                if (run.type == RichElementType.Newline) continue;
                if (run.type == RichElementType.Text)
                {
                    RichCacheElement entry = GetTextEntry(EffectSet(run));
                    RectTransform? bar = ApplyTextRun(entry, run);
                    if (bar is not null) underlines.Add(bar);
                    Place(entry.scenelet!, line.Transform, placed++);
                    FitWidth(entry, run, scale);
                }
                else
                {
                    RichCacheElement entry = GetImageEntry(false);
                    ApplyImageRun(entry, run);
                    Place(entry.scenelet!, line.Transform, placed++);
                }
                width += run.width;
                height = System.Math.Max(height, run.height);
            }
            var lineRect = (RectTransform)line.Transform;
            UILibHorizontal group = Live(ref lineEntry.group, line)!;
            if (!linesSized) lineRect.SizeDelta = new Vector2(width, height);
            if (self)
            {
                lineGroups.Add(group);
                lineSizes.Add(new Vector2(width, height));
            }
            else
            {
                group.CalculateLayoutInputHorizontal();
                group.SetLayoutHorizontal();
            }
            realRectWidth = System.Math.Max(realRectWidth, width);
        }
        rect.SizeDelta = new Vector2(rectWidth, realRectHeight);
        foreach (RectTransform bar in underlines)
        {
            bar.SizeDelta = new Vector2(0f, 1f);
            bar.AnchorMin = new Vector2(0f, 0f);
            bar.AnchorMax = new Vector2(1f, 0f);
            bar.Pivot = new Vector2(0.5f, 0.5f);
            if (bar.AnchoredPosition != new Vector2(0f, 0.5f)) bar.AnchoredPosition = new Vector2(0f, 0.5f);
        }
        ParkUnused();
    }

    /// <summary>
    /// The text child's width as its fitter gives it. A plain run drawn at scale 1 with the font
    /// it was measured with is as wide as its units' advances added up, which measuring already
    /// read; any other run asks the fitter.
    /// </summary>
    private static void FitWidth(RichCacheElement entry, in RichRenderItem run, float scale)
    {
        SceneObject child = entry.scenelet!;
        UILibFitter? fitter = Live(ref entry.fitter, child);
        if (fitter is null) return;
        if (scale == 1f && run.plain && fitter.horizontalFit == Engine.UI.ContentSizeFitter.FitMode.PreferredSize
            && fitter.IsActiveAndEnabled && Live(ref entry.text, child) is { } text && ReferenceEquals(text.EffectiveFont, run.font))
        {
            var rect = (RectTransform)child.Transform;
            if (rect.Size.X != run.advance) rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, run.advance);
            return;
        }
        fitter.SetLayoutHorizontal();
    }

    /// <summary>The pooled child's component, looked up again only when the one held is gone.</summary>
    private static T? Live<T>(ref T? held, SceneObject go) where T : Component
    {
        if (held is not null && !held.IsDestroyed) return held;
        return held = go.GetComponent<T>();
    }

    /// <summary>Screen pixels per unit the children's texts are made at (their root canvas's scale, as they read it).</summary>
    private float CanvasScale()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c.rootCanvas.scaleFactor;
        }
        return 1f;
    }

    /// <summary>Only the component's own vertical group controls the layout at its object.</summary>
    private bool CanLayOutItself()
    {
        Client.UI.Widgets.VerticalLayoutGroup? stack = verticalLayout;
        if (stack is null || !stack.IsAlive() || !stack.IsActiveAndEnabled) return false;
        return LayoutUtility.IsOnlyController(rectTransform!, stack);
    }

    /// <summary>
    /// What the layout pass does to this subtree, without its walk: line inputs, the vertical
    /// group, the lines' groups, widths then heights. The text children's widths are in place
    /// already. False when an object of someone else's is laid out here too.
    /// </summary>
    private bool LayOutItself(RectTransform rect, LinePlacing placing)
    {
        List<UILibHorizontal> lineGroups = placing.lineGroups;
        int active = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i).SceneObject.ActiveSelf) active++;
        }
        if (active != lineGroups.Count) return false;
        foreach (UILibHorizontal g in lineGroups)
        {
            if (!g.IsActiveAndEnabled) return false;
        }
        Client.UI.Widgets.VerticalLayoutGroup stack = verticalLayout!;
        foreach (UILibHorizontal g in lineGroups) g.CalculateLayoutInputHorizontal();
        stack.CalculateLayoutInputHorizontal();
        stack.SetLayoutHorizontal();
        foreach (UILibHorizontal g in lineGroups) g.SetLayoutHorizontal();
        foreach (UILibHorizontal g in lineGroups) g.CalculateLayoutInputVertical();
        stack.CalculateLayoutInputVertical();
        stack.SetLayoutVertical();
        foreach (UILibHorizontal g in lineGroups) g.SetLayoutVertical();
        return true;
    }

    private RectTransform? ApplyTextRun(RichCacheElement entry, in RichRenderItem run)
    {
        SceneObject child = entry.scenelet!;
        var rect = (RectTransform)child.Transform;
        // The fitter sets the width right after: a reused child keeps its own until then, so an
        // unchanged run changes no rectangle.
        bool fitted = Live(ref entry.fitter, child) is { horizontalFit: Engine.UI.ContentSizeFitter.FitMode.PreferredSize, IsActiveAndEnabled: true };
        rect.SizeDelta = new Vector2(fitted ? rect.SizeDelta.X : run.width, run.height);
        UILibText text = Live(ref entry.text, child)!;
        if (run.font is Font f) text.font = f;
        text.text = entry.shown = run.txt ?? "";
        text.fontSize = run.size;
        text.fontStyle = run.i ? FontStyle.Italic : FontStyle.Normal;
        text.supportRichText = false;
        text.color = run.color;
        text.lineSpacing = 0f;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = BindClick(entry, run.onClick);
        ApplyEffects(entry, text, run);
        if (!run.underline) return null;
        RichCacheElement barEntry = GetImageEntry(true);
        SceneObject barObject = barEntry.scenelet!;
        UILibImage bar = Live(ref barEntry.image, barObject)!;
        bar.sprite = UILibImage.DefaultWhiteSprite;
        bar.raycastTarget = false;
        bar.color = run.color;
        Place(barObject, child.Transform, 0);
        // A transform written with what it holds still counts as moved (the batcher walks again).
        if (barObject.Transform.LocalScale != Vector3.One) barObject.Transform.LocalScale = Vector3.One;
        return (RectTransform)barObject.Transform;
    }

    /// <summary>
    /// Brings the child's effects in line with the run: each wanted one added when missing and
    /// given the run's settings, each unwanted one destroyed. Changed settings of an effect that
    /// stays mark the text for new vertices (adding or removing one does so itself).
    /// </summary>
    private static void ApplyEffects(RichCacheElement entry, UILibText text, in RichRenderItem run)
    {
        int wanted = EffectSet(run);
        // Effects on a pooled child come only from here: one that never had any has none to drop.
        if (wanted == 0 && entry.effects == 0) return;
        entry.effects = wanted;
        SceneObject child = entry.scenelet!;
        bool changed = false;
        if (Want<GraphicColorGradientEffect>(child, run.gradient) is { } gradient)
        {
            changed |= gradient.startColor != run.gColorTop || gradient.endColor != run.gColorBottom;
            gradient.startColor = run.gColorTop;
            gradient.endColor = run.gColorBottom;
        }
        Want<TextBoldEffect>(child, run.b);
        if (Want<UILibOutline>(child, run.outline) is { } outline)
        {
            var distance = new Vector2(run.oWidth, run.oWidth);
            changed |= outline.effectColor != run.oColor || outline.effectDistance != distance;
            outline.effectColor = run.oColor;
            outline.effectDistance = distance;
        }
        if (Want<UILibShadow>(child, run.shadow) is { } shadow)
        {
            var distance = new Vector2(run.sX, run.sY);
            changed |= shadow.effectColor != run.sColor || shadow.effectDistance != distance;
            shadow.effectColor = run.sColor;
            shadow.effectDistance = distance;
        }
        if (changed) text.SetVerticesDirty();
    }

    /// <summary>The effects a text run wants, one bit each: gradient, bold, outline, shadow.</summary>
    internal static int EffectSet(in RichRenderItem run) =>
        (run.gradient ? 1 : 0) | (run.b ? 2 : 0) | (run.outline ? 4 : 0) | (run.shadow ? 8 : 0);

    private static T? Want<T>(SceneObject child, bool wanted) where T : Component
    {
        T? effect = child.GetComponent<T>();
        if (wanted) return effect ?? child.AddComponent<T>();
        if (effect is not null) EngineObject.DestroyImmediate(effect);
        return null;
    }

    /// <summary>
    /// A run with a callback binds it and is a raycast target; a reused child without one gets the
    /// callback an earlier run bound cleared, so plain text never fires an earlier link. The
    /// listener holds a use of its own of what is bound there (it gives it back when destroyed),
    /// so the element and the listener never give back the same use.
    /// </summary>
    private bool BindClick(RichCacheElement entry, LuaFunction? callback)
    {
        ClickLuaListener? held = entry.listener is { IsDestroyed: false } live ? live : null;
        // A destroyed listener gave back what it held.
        if (held is null) entry.bound = null;
        if (callback is not null)
        {
            held ??= entry.listener = ClickLuaListener.Get(entry.scenelet!);
            if (!ReferenceEquals(held.onClick, callback) || !ReferenceEquals(entry.bound, callback))
            {
                Unbind(entry, held);
                callback.AddRef();
                held.onClick = entry.bound = callback;
            }
            return true;
        }
        // Only a listener this component bound can hold one of its links.
        if (held is not null)
        {
            Unbind(entry, held);
            held.onClick = null;
        }
        return globalRaycastTarget;
    }

    /// <summary>The listener's use of what this component bound goes back; a callback others put there is only dropped.</summary>
    private static void Unbind(RichCacheElement entry, ClickLuaListener listener)
    {
        if (entry.bound is { } mine && ReferenceEquals(listener.onClick, mine)) LuaRefs.DisposeLive(mine);
        entry.bound = null;
    }

    private void ApplyImageRun(RichCacheElement entry, in RichRenderItem run)
    {
        SceneObject child = entry.scenelet!;
        var rect = (RectTransform)child.Transform;
        rect.SizeDelta = new Vector2(run.width, run.height);
        UILibImage image = Live(ref entry.image, child)!;
        if (run.sprites is { Length: > 1 })
        {
            image.spriteList = run.sprites;
            if (!frameImages.Contains(image)) frameImages.Add(image);
            framesHeld = true;
        }
        image.color = Color.white;
        image.atlas = run.atlas;
        image.sprite = run.sprite;
        image.curSpriteIndex = 1;
        image.raycastTarget = BindClick(entry, run.onClick);
    }

    private RichCacheElement GetLineEntry()
    {
        RichCacheElement? entry = TakeFree(lineCache, ref lineTaken);
        if (entry is not null) return entry;
        var go = new SceneObject("Line");
        RectTransform rect = go.AddComponent<RectTransform>();
        // Top-left pivot: the vertical group's placement reads as the line's offset from the top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        UILibHorizontal group = go.AddComponent<UILibHorizontal>();
        group.childAlignment = GetChildAlignType((int)m_hAlignType, (int)m_vAlignType);
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        group.childControlWidth = group.childControlHeight = false;
        entry = Store(lineCache, go, ref lineTaken);
        entry.group = group;
        return entry;
    }

    // The most text runs one render of this component has had: it keeps at most twice as many text children.
    private int mostTextRuns;

    /// <summary>
    /// A text child for a run wanting <paramref name="effects"/> (any free one when negative).
    /// Spares are kept by their effects: a spare that has the run's is taken first, and while the
    /// pool is small a run whose effects no spare has gets a new child rather than one whose
    /// effects would be destroyed and others added, so a component showing the same kinds of runs
    /// again adds and destroys nothing.
    /// </summary>
    private RichCacheElement GetTextEntry(int effects = -1)
    {
        List<RichCacheElement> pool = textCache;
        int free = -1, match = -1, dead = -1;
        for (int j = textTaken; j < pool.Count && match < 0; j++)
        {
            RichCacheElement e = pool[j];
            if (!e.scenelet.IsAlive())
            {
                if (dead < 0) dead = j;
                continue;
            }
            if (free < 0) free = j;
            if (effects < 0 || e.effects == effects) match = j;
        }
        // Runs taken so far, this one included; the pool counts every child.
        mostTextRuns = System.Math.Max(mostTextRuns, textTaken + 1);
        int at = match >= 0 ? match : free >= 0 && pool.Count >= 2 * mostTextRuns ? free : -1;
        RichCacheElement entry;
        if (at < 0)
        {
            var go = new SceneObject("Text");
            go.AddComponent<RectTransform>();
            UILibText text = go.AddComponent<UILibText>();
            UILibFitter fitter = go.AddComponent<UILibFitter>();
            fitter.horizontalFit = Engine.UI.ContentSizeFitter.FitMode.PreferredSize;
            // A dead entry's slot serves the new object.
            if (dead >= 0)
            {
                pool[dead].Reset(go);
                at = dead;
            }
            else
            {
                pool.Add(new RichCacheElement(go));
                at = pool.Count - 1;
            }
            (pool[at].text, pool[at].fitter) = (text, fitter);
        }
        // The entries a render took stay at the front, in the order it took them.
        (pool[textTaken], pool[at]) = (pool[at], pool[textTaken]);
        entry = pool[textTaken++];
        entry.isUse = true;
        var rect = (RectTransform)entry.scenelet!.Transform;
        rect.Pivot = ChildPivot();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        return entry;
    }

    private RichCacheElement GetImageEntry(bool ignoreLayout)
    {
        RichCacheElement? entry = TakeFree(imageCache, ref imageTaken);
        if (entry is null)
        {
            var go = new SceneObject("Image") { Layer = System.Math.Max(0, LayerMask.NameToLayer("UI")) };
            go.AddComponent<RectTransform>();
            UILibImage image = go.AddComponent<UILibImage>();
            UILibLayoutElement layout = go.AddComponent<UILibLayoutElement>();
            entry = Store(imageCache, go, ref imageTaken);
            (entry.image, entry.layout) = (image, layout);
        }
        SceneObject so = entry.scenelet!;
        Live(ref entry.layout, so)!.ignoreLayout = ignoreLayout;
        // An underline bar gets its whole rectangle when the bars are placed; the child pivot and
        // anchors in between would only change it twice and redraw it.
        if (ignoreLayout) return entry;
        var rect = (RectTransform)so.Transform;
        rect.Pivot = ChildPivot();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        return entry;
    }

    internal SceneObject GetLineObject() => GetLineEntry().scenelet!;

    internal SceneObject GetTextObject() => GetTextEntry().scenelet!;

    internal SceneObject GetImageObject(bool ignoreLayout) => GetImageEntry(ignoreLayout).scenelet!;

    private Vector2 ChildPivot() => m_vAlignType switch
    {
        RichVAlignType.Top => new Vector2(0f, 1f),
        RichVAlignType.Bottom => new Vector2(0f, 0f),
        _ => new Vector2(0f, 0.5f),
    };

    /// <summary>The next free entry with a live object; a dead one gets its new object in place.</summary>
    private static RichCacheElement? TakeFree(List<RichCacheElement> pool, ref int taken)
    {
        while (taken < pool.Count)
        {
            RichCacheElement e = pool[taken++];
            if (!e.scenelet.IsAlive())
            {
                e.scenelet = null;
                e.isUse = false;
                continue;
            }
            e.isUse = true;
            return e;
        }
        return null;
    }

    /// <summary>A new object's entry: a dead one's slot when there is one (all were looked at), else a new one.</summary>
    private static RichCacheElement Store(List<RichCacheElement> pool, SceneObject go, ref int taken)
    {
        foreach (RichCacheElement e in pool)
        {
            if (e.scenelet is null && !e.isUse)
            {
                e.Reset(go);
                e.isUse = true;
                return e;
            }
        }
        var made = new RichCacheElement(go) { isUse = true };
        pool.Add(made);
        taken = pool.Count;
        return made;
    }

    private void SetLineAlignment(TextAnchor anchor)
    {
        foreach (RichCacheElement e in lineCache)
        {
            if (!e.scenelet.IsAlive()) continue;
            if (e.scenelet!.GetComponent<UILibHorizontal>() is { } group) group.childAlignment = anchor;
        }
    }

    protected override void Update() => StepFrames();

    /// <summary>One frame of the frame animation: all animated images step together.</summary>
    internal void StepFrames()
    {
        if (!framesHeld || frameImages.Count == 0) return;
        float now = Client.UI.Pooling.UIRealTime.Now();
        if (now - lastFrameTime <= frameInterval) return;
        foreach (UILibImage image in frameImages)
        {
            if (!image.IsAlive()) continue;
            string? name = image.GetNextFrameSpriteName();
            if (name is null) continue;
            if (!USE_ASYNC_LOAD_SPRITE)
            {
                image.sprite = GetOrLoadSprite(image.atlas, name);
                image.ToNextSpriteIndex();
                continue;
            }
            StepFrameAsync(image, name);
        }
        lastFrameTime = now;
    }

    // One load callback per animated image and render: steps served from the table make none.
    private readonly Dictionary<UILibImage, (int Version, Action<RichSpriteLoad> Loaded)> frameLoads = [];

    // Apart from the loop: the callback's captures would otherwise be made for every image, sync or not.
    private void StepFrameAsync(UILibImage image, string name)
    {
        if (!IsSafeAtlasName(image.atlas)) return;
        if (!frameLoads.TryGetValue(image, out (int Version, Action<RichSpriteLoad> Loaded) load) || load.Version != renderVersion)
        {
            int version = renderVersion;
            load = (version, info =>
            {
                // Only for the render that asked: a pooled image may serve another one by now.
                if (info.atlas is null || !image.IsAlive() || version != renderVersion) return;
                image.sprite = info.atlas.GetSprite(info.spriteName);
                image.ToNextSpriteIndex();
            });
            frameLoads[image] = load;
        }
        Sprite? at = Resources.GetOrLoadSpriteAsync(image.atlas!, name, load.Loaded, out string? heldName);
        if (heldName is not null) AddAssetName(heldName);
        if (at is not null)
        {
            image.sprite = at;
            image.ToNextSpriteIndex();
        }
        else
        {
            image.sprite = GetOrLoadSprite(DEFAULT_IMAGE_ATLAS, DEFAULT_IMAGE_SPRITE);
        }
    }
}
