using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace UI;

/// <summary>The saved fields of the virtual list, for templates.</summary>
public static class VirtualListSchemas
{
    public static void Register() => ComponentSchemas.Register<UIVirtualList>("UI.UIVirtualList", f => f
        .Bool("isUpdate", c => c.isUpdate, (c, v) => c.isUpdate = v)
        .Bool("isUseCoroutineForInit", c => c.isUseCoroutineForInit, (c, v) => c.isUseCoroutineForInit = v)
        .Bool("autoDock", c => c.autoDock, (c, v) => c.autoDock = v)
        .Float("autoDockDuration", c => c.autoDockDuration, (c, v) => c.autoDockDuration = v)
        .Bool("isVerticalUp", c => c.isVerticalUp, (c, v) => c.isVerticalUp = v)
        .Float("lineOffset", c => c.lineOffset, (c, v) => c.lineOffset = v)
        .Float("lineInterval", c => c.lineInterval, (c, v) => c.lineInterval = v)
        .Float("lineIntervalFactor", c => c.lineIntervalFactor, (c, v) => c.lineIntervalFactor = v)
        .Enum<UIVirtualList.Arrangement>("arrangement", c => c.arrangement, (c, v) => c.arrangement = v)
        .Int("maxPerLine", c => c.maxPerLine, (c, v) => c.maxPerLine = v)
        .Int("displayLine", c => c.displayLine, (c, v) => c.displayLine = v)
        .Float("cellWidth", c => c.cellWidth, (c, v) => c.cellWidth = v)
        .Float("cellHeight", c => c.cellHeight, (c, v) => c.cellHeight = v)
        .Float("cellWidthSpace", c => c.cellWidthSpace, (c, v) => c.cellWidthSpace = v)
        .Float("cellHeightSpace", c => c.cellHeightSpace, (c, v) => c.cellHeightSpace = v)
        .Int("cacheLine", c => c.cacheLine, (c, v) => c.cacheLine = v)
        .Object<Client.UI.Widgets.ScrollRect>("scrollRect", c => c.scrollRect, (c, v) => c.scrollRect = v)
        .Object<RectTransform>("content", c => c.content, (c, v) => c.content = v)
        .Object<SceneObject>("goItemPrefab", c => c.goItemPrefab, (c, v) => c.goItemPrefab = v));
}
