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

    /// <summary>
    /// Hands every pooled child back. A child the render takes again goes straight to its new
    /// place; the rest are parked (deactivated under the component, images reset) once the render
    /// is done, so a reused child is not switched off and on again.
    /// </summary>
    private void RecycleChildren()
    {
        foreach (RichCacheElement e in textCache) e.isUse = false;
        foreach (RichCacheElement e in imageCache) e.isUse = false;
        foreach (RichCacheElement e in lineCache) e.isUse = false;
        renderItems.Clear();
        frameImages.Clear();
    }

    private void ParkUnused()
    {
        RectTransform rect = rectTransform!;
        foreach (RichCacheElement e in textCache)
        {
            if (!e.isUse) Park(e.scenelet, rect);
        }
        foreach (RichCacheElement e in imageCache)
        {
            if (e.isUse) continue;
            e.ResetCacheImage();
            Park(e.scenelet, rect);
        }
        foreach (RichCacheElement e in lineCache)
        {
            if (!e.isUse && e.scenelet.IsAlive()) e.scenelet!.SetActive(false);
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
        child.Transform.SetParent(parent, false);
        if (child.Transform.GetSiblingIndex() != index) child.Transform.SetSiblingIndex(index);
        child.SetActive(true);
    }

    private readonly List<RectTransform> underlines = [];

    private void RenderLines()
    {
        realRectWidth = 0;
        RectTransform rect = rectTransform!;
        underlines.Clear();
        foreach (List<RichRenderItem> runs in lines)
        {
            SceneObject line = GetLineObject();
            line.SetActive(true);
            line.Transform.SetParent(rect, false);
            int width = 0, height = lineHeight, placed = 0;
            foreach (RichRenderItem run in runs)
            {
                if (run.type == RichElementType.Newline) continue;
                SceneObject child;
                if (run.type == RichElementType.Text)
                {
                    child = GetTextObject();
                    RectTransform? bar = ApplyTextRun(child, run);
                    if (bar is not null) underlines.Add(bar);
                }
                else
                {
                    child = GetImageObject(false);
                    ApplyImageRun(child, run);
                }
                Place(child, line.Transform, placed++);
                child.GetComponent<UILibFitter>()?.SetLayoutHorizontal();
                width += run.width;
                height = System.Math.Max(height, run.height);
            }
            var lineRect = (RectTransform)line.Transform;
            lineRect.SizeDelta = new Vector2(width, height);
            UILibHorizontal group = line.GetComponent<UILibHorizontal>()!;
            group.CalculateLayoutInputHorizontal();
            group.SetLayoutHorizontal();
            realRectWidth = System.Math.Max(realRectWidth, width);
        }
        rect.SizeDelta = new Vector2(rectWidth, realRectHeight);
        foreach (RectTransform bar in underlines)
        {
            bar.SizeDelta = new Vector2(0f, 1f);
            bar.AnchorMin = new Vector2(0f, 0f);
            bar.AnchorMax = new Vector2(1f, 0f);
            bar.Pivot = new Vector2(0.5f, 0.5f);
            bar.AnchoredPosition = new Vector2(0f, 0.5f);
        }
        ParkUnused();
    }

    private RectTransform? ApplyTextRun(SceneObject child, in RichRenderItem run)
    {
        var rect = (RectTransform)child.Transform;
        // The fitter sets the width right after: a reused child keeps its own until then, so an
        // unchanged run changes no rectangle.
        bool fitted = child.GetComponent<UILibFitter>() is { horizontalFit: Engine.UI.ContentSizeFitter.FitMode.PreferredSize, IsActiveAndEnabled: true };
        rect.SizeDelta = new Vector2(fitted ? rect.SizeDelta.X : run.width, run.height);
        UILibText text = child.GetComponent<UILibText>()!;
        if (run.font is Font f) text.font = f;
        text.text = run.txt ?? "";
        text.fontSize = run.size;
        text.fontStyle = run.i ? FontStyle.Italic : FontStyle.Normal;
        text.supportRichText = false;
        text.color = run.color;
        text.lineSpacing = 0f;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = BindClick(child, run.onClick);
        ApplyEffects(child, text, run);
        if (!run.underline) return null;
        SceneObject barObject = GetImageObject(true);
        UILibImage bar = barObject.GetComponent<UILibImage>()!;
        bar.sprite = UILibImage.DefaultWhiteSprite;
        bar.raycastTarget = false;
        bar.color = run.color;
        Place(barObject, child.Transform, 0);
        barObject.Transform.LocalScale = Vector3.One;
        return (RectTransform)barObject.Transform;
    }

    /// <summary>
    /// Brings the child's effects in line with the run: each wanted one added when missing and
    /// given the run's settings, each unwanted one destroyed. Changed settings of an effect that
    /// stays mark the text for new vertices (adding or removing one does so itself).
    /// </summary>
    private static void ApplyEffects(SceneObject child, UILibText text, in RichRenderItem run)
    {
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

    private static T? Want<T>(SceneObject child, bool wanted) where T : Component
    {
        T? effect = child.GetComponent<T>();
        if (wanted) return effect ?? child.AddComponent<T>();
        if (effect is not null) EngineObject.DestroyImmediate(effect);
        return null;
    }

    /// <summary>
    /// A run with a callback binds it and is a raycast target; a reused child without one gets its
    /// listener's callback cleared, so plain text never fires an earlier link.
    /// </summary>
    private bool BindClick(SceneObject child, LuaFunction? callback)
    {
        if (callback is not null)
        {
            ClickLuaListener.Get(child).onClick = callback;
            return true;
        }
        ClickLuaListener? listener = child.GetComponent<ClickLuaListener>();
        if (listener is not null) listener.onClick = null;
        return globalRaycastTarget;
    }

    private void ApplyImageRun(SceneObject child, in RichRenderItem run)
    {
        var rect = (RectTransform)child.Transform;
        rect.SizeDelta = new Vector2(run.width, run.height);
        UILibImage image = child.GetComponent<UILibImage>()!;
        if (run.sprites is { Length: > 1 })
        {
            image.spriteList = run.sprites;
            if (!frameImages.Contains(image)) frameImages.Add(image);
        }
        image.color = Color.white;
        image.atlas = run.atlas;
        image.sprite = run.sprite;
        image.curSpriteIndex = 1;
        image.raycastTarget = BindClick(child, run.onClick);
    }

    private SceneObject GetLineObject()
    {
        SceneObject? go = TakeFree(lineCache);
        if (go is not null) return go;
        go = new SceneObject("Line");
        RectTransform rect = go.AddComponent<RectTransform>();
        // Top-left pivot: the vertical group's placement reads as the line's offset from the top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        UILibHorizontal group = go.AddComponent<UILibHorizontal>();
        group.childAlignment = GetChildAlignType((int)m_hAlignType, (int)m_vAlignType);
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        group.childControlWidth = group.childControlHeight = false;
        return Store(lineCache, go);
    }

    private SceneObject GetTextObject()
    {
        SceneObject? go = TakeFree(textCache);
        if (go is null)
        {
            go = new SceneObject("Text");
            go.AddComponent<RectTransform>();
            go.AddComponent<UILibText>();
            go.AddComponent<UILibFitter>().horizontalFit = Engine.UI.ContentSizeFitter.FitMode.PreferredSize;
            Store(textCache, go);
        }
        var rect = (RectTransform)go.Transform;
        rect.Pivot = ChildPivot();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        return go;
    }

    private SceneObject GetImageObject(bool ignoreLayout)
    {
        SceneObject? go = TakeFree(imageCache);
        if (go is null)
        {
            go = new SceneObject("Image") { Layer = System.Math.Max(0, LayerMask.NameToLayer("UI")) };
            go.AddComponent<RectTransform>();
            go.AddComponent<UILibImage>();
            go.AddComponent<UILibLayoutElement>();
            Store(imageCache, go);
        }
        go.GetComponent<UILibLayoutElement>()!.ignoreLayout = ignoreLayout;
        var rect = (RectTransform)go.Transform;
        rect.Pivot = ChildPivot();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        return go;
    }

    private Vector2 ChildPivot() => m_vAlignType switch
    {
        RichVAlignType.Top => new Vector2(0f, 1f),
        RichVAlignType.Bottom => new Vector2(0f, 0f),
        _ => new Vector2(0f, 0.5f),
    };

    /// <summary>The first free entry with a live object; a dead one gets its new object in place.</summary>
    private static SceneObject? TakeFree(List<RichCacheElement> pool)
    {
        foreach (RichCacheElement e in pool)
        {
            if (e.isUse) continue;
            if (!e.scenelet.IsAlive())
            {
                e.scenelet = null;
                continue;
            }
            e.isUse = true;
            return e.scenelet;
        }
        return null;
    }

    private static SceneObject Store(List<RichCacheElement> pool, SceneObject go)
    {
        foreach (RichCacheElement e in pool)
        {
            if (e.scenelet is null && !e.isUse)
            {
                e.scenelet = go;
                e.isUse = true;
                return go;
            }
        }
        pool.Add(new RichCacheElement(go) { isUse = true });
        return go;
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
        if (frameImages.Count == 0) return;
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

    // Apart from the loop: the callback's captures would otherwise be made for every image, sync or not.
    private void StepFrameAsync(UILibImage image, string name)
    {
        if (!IsSafeAtlasName(image.atlas)) return;
        int version = renderVersion;
        Sprite? at = Resources.GetOrLoadSpriteAsync(image.atlas!, name, info =>
        {
            // Only for the render that asked: a pooled image may serve another one by now.
            if (info.atlas is null || !image.IsAlive() || version != renderVersion) return;
            image.sprite = info.atlas.GetSprite(info.spriteName);
            image.ToNextSpriteIndex();
        }, out _);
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
