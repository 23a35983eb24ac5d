using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace UI;

public partial class UIRichText
{
    private void RecycleChildren()
    {
        foreach (RichCacheElement e in textCache) e.isUse = false;
        foreach (RichCacheElement e in imageCache)
        {
            e.isUse = false;
            e.ResetCacheImage();
        }
        foreach (RichCacheElement e in lineCache) e.isUse = false;
        renderItems.Clear();
    }

    private void Render()
    {
        int widest = 0;
        foreach (List<RichRenderItem> runs in lines)
        {
            int width = 0;
            foreach (RichRenderItem r in runs)
            {
                if (r.type != RichElementType.Newline) width += r.width;
            }
            widest = System.Math.Max(widest, width);
        }
        realRectWidth = widest;
        rectTransform!.SizeDelta = new Vector2(rectWidth, realRectHeight);
    }

    private void SetLineAlignment(TextAnchor anchor)
    {
        _ = anchor;
    }
}
