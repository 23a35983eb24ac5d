using System.Collections;
using System.Numerics;
using Client.Host;
using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>
/// Turns a scroll view into a recycling list of any length: only the items of the visible window
/// (the shown lines plus <see cref="cacheLine"/> spare lines) exist; items that scroll out are
/// parked and handed to the next cell that scrolls in, and Lua fills an item each time it is given
/// a cell. Cells are laid out in lines of <see cref="maxPerLine"/> along the scroll axis.
/// </summary>
[LuaBind(Module = "UI", Base = typeof(Behaviour))]
public partial class UIVirtualList : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public delegate void OnViodDelegate();

    public delegate void OnBoolDelegate(bool value);

    internal enum Page { Left = 0, Right = 1 }

    internal const float DockVelocityLimit = 100f;

    internal const string ListName = "UIWarpContent";
    internal const string MissingTemplateError = "异常。UIWarpContent addChild(goPrefab = null  || parent = null)";
    internal const float JumpDuration = 0.35f;

    public LuaFunction? onInitializeItem;
    public LuaFunction? onDisposeItem;
    public LuaFunction? onClickItem;
    public LuaFunction? onGetCellSize;
    public LuaFunction? onMoveCallback;
    public LuaFunction? onMoveEndCallback;
    public LuaFunction? onResetCellCallback;
    public LuaFunction? onDestroyCellCallback;
    public bool isUpdate = true;
    public bool isUseCoroutineForInit;
    public bool isCoroutineCreatingItems;
    public bool autoDock;
    public float autoDockDuration = 0.05f;
    public bool isVerticalUp;
    public float lineOffset;
    public float lineInterval;
    public float lineIntervalFactor;
    [LuaEnumObject]
    public Arrangement arrangement = Arrangement.Horizontal;
    public int maxPerLine = 1;
    public int displayLine = -1;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public float cellWidthSpace;
    public float cellHeightSpace;
    public int cacheLine = 1;
    public Client.UI.Widgets.ScrollRect? scrollRect;
    internal RectTransform? ownRect;
    public RectTransform? content;
    public SceneObject? goItemPrefab;
    internal int cellCount;
    internal float currentLinePosition = -1f;
    internal List<UIVirtualLisItem>? activeItems;
    internal Queue<UIVirtualLisItem>? itemPool;
    public SceneObject? pre_click_go;
    public int pre_click_index;
    internal int pendingJumpIndex = -1;
    internal int creatingIndex = -1;
    internal bool reportBounds;
    internal Vector2 startPosition;
    internal Vector2 scrollRange;
    internal Vector2 viewSize;
    internal bool isMoving;
    public OnBoolDelegate? onMoveToMinPos;
    public OnBoolDelegate? onMoveToMaxPos;
    public OnViodDelegate? onMoveEnd;
    internal bool needRecalcSize;

    private Action<Vector2>? valueChangedHandler;
    private Client.UI.Widgets.ScrollRect? subscribedScroll;
    private Coroutine? creationTask;

    /// <summary>Starts the item-creation task; the host's task runner unless a test puts its own.</summary>
    internal static Func<IEnumerator, Coroutine?> StartTask = static routine => wubClientProxy.StartCoroutineFunc(routine);

    internal static Action<Coroutine> StopTask = static handle => wubClientProxy.StopCoroutineFunc(handle);

    /// <summary>Cells in the list.</summary>
    [LuaIgnore]
    public int CellCount => cellCount;

    // ---- Lua-visible operations --------------------------------------------------------------

    /// <summary>Destroys every child object of <paramref name="parent"/> (removed at the end of the frame).</summary>
    public void RemoveAllChild(Transform parent)
    {
        if (!parent.IsAlive()) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).SceneObject);
    }

    /// <summary>Destroys every child of the content and forgets all items; the cell count becomes 0.</summary>
    public void Clean()
    {
        StopCreationTask();
        cellCount = 0;
        if (content.IsAlive())
        {
            content!.LocalPosition = Vector3.Zero;
            RemoveAllChild(content);
        }
        Unsubscribe();
        itemPool?.Clear();
        activeItems?.Clear();
    }

    /// <summary>Prepares the list for <paramref name="count"/> cells and shows the window at the current scroll offset.</summary>
    /// <summary>Most cells a list holds: each may be sized by Lua and the sums are kept per line.</summary>
    public const int MaxCells = 100_000;

    /// <summary>Most cells shown (with items made) at once.</summary>
    public const int MaxWindowCells = 1000;

    public void Init(int count)
    {
        ownRect = Transform as RectTransform;
        activeItems = [];
        itemPool = new Queue<UIVirtualLisItem>();
        if (scrollRect.IsAlive())
        {
            scrollRect!.horizontal = arrangement == Arrangement.Horizontal;
            scrollRect.vertical = arrangement == Arrangement.Vertical;
        }
        if (!scrollRect.IsAlive() || !content.IsAlive() || !goItemPrefab.IsAlive())
        {
            Application.ReportLog("异常:请检测<" + Name + ">对象上UIWarpContent对应ScrollRect、Content、GoItemPrefab 是否存在值...."
                + TextOf(scrollRect) + " _" + TextOf(content) + "_" + TextOf(goItemPrefab), "", LogType.Error);
            return;
        }
        if (count < 0) return;
        count = System.Math.Min(count, MaxCells);
        Clean();
        // New data: sizes are asked again even when the count comes back the same.
        InvalidateLineSums();
        cellCount = count;
        // The content size follows the count in every case, an empty list included.
        RecalcContentSize();
        if (isUpdate) Subscribe();
        RefreshItems(GetLinePosition(), false);
        InitMoveData();
        if (reportBounds) Tell(onMoveToMinPos, true, nameof(onMoveToMinPos));
        ApplyPendingRecalc();
    }

    /// <summary>Changes the cell count and re-initialises the items of the window.</summary>
    public void ResetCellNum(int count)
    {
        if (count < 0) return;
        count = System.Math.Min(count, MaxCells);
        CallLua(onResetCellCallback, nameof(onResetCellCallback));
        SetCellCount(count);
        RefreshItems(GetLinePosition(), true);
        ApplyPendingRecalc();
    }

    /// <summary>Requests a size recalculation, made by the next pending-recalculation step or scroll change.</summary>
    public void ReCalVirtualListSize()
    {
        needRecalcSize = true;
        InvalidateLineSums();
    }

    /// <summary>The scroll-change step; the position argument is not used.</summary>
    public void onValueChanged(Vector2 position)
    {
        _ = position;
        OnScrollChanged();
    }

    /// <summary>Re-initialises the item of one cell.</summary>
    public void UpdateCellIndex(int index)
    {
        if (activeItems is not null)
        {
            for (int i = 0; i < activeItems.Count; i++)
            {
                if (activeItems[i].Index == index) activeItems[i].Index = index;
            }
        }
        ApplyPendingRecalc();
    }

    /// <summary>Scrolls so that the line of <paramref name="index"/> starts the view.</summary>
    public void TargetJump(int index, bool immediate = false)
    {
        pendingJumpIndex = index;
        if (!content.IsAlive() || isMoving) return;
        Vector2 p = content!.AnchoredPosition;
        int line = LineOf(index);
        switch (arrangement)
        {
            case Arrangement.Horizontal:
                p.X = -SumBefore(line);
                break;
            case Arrangement.Vertical:
                p.Y = isVerticalUp ? SumAfter(line) : SumBefore(line);
                break;
        }
        jumpUnderway = true;
        MoveTo(p.X, p.Y, immediate, JumpDuration);
    }

    /// <summary>Places every active item, from the last to the first.</summary>
    public void UpdateItemPosition()
    {
        if (activeItems is null) return;
        float p = currentLinePosition;
        for (int i = activeItems.Count - 1; i >= 0; i--)
        {
            UIVirtualLisItem item = activeItems[i];
            int index = item.Index;
            Vector3 pos = GetLocalPositionByIndex(index);
            if (lineInterval != 0f || lineOffset != 0f)
            {
                float d = LineOf(index) - p;
                int col = ColumnOf(index);
                if (lineInterval != 0f && col != 0) pos.X += d * lineIntervalFactor * lineInterval * col;
                // With one shown line the fade has no span: the term is left out.
                if (lineOffset != 0f && displayLine != 1) pos.X += (displayLine - d) * (lineOffset / (displayLine - 1));
            }
            item.SetItemPosition(pos);
        }
    }

    /// <summary>Inserts one cell before <paramref name="index"/> (or appends at the cell count).</summary>
    public void AddItem(int index, bool refresh = true)
    {
        if (index < 0 || index > cellCount || cellCount >= MaxCells) return;
        bool lastShown = false;
        if (activeItems is not null)
        {
            for (int i = activeItems.Count - 1; i >= 0; i--)
            {
                if (activeItems[i].Index >= cellCount - 1)
                {
                    lastShown = true;
                    break;
                }
            }
        }
        cellCount++;
        if (!batchingCount) RecalcContentSize();
        if (activeItems is null) return;
        if (lastShown)
        {
            for (int i = 0; i < activeItems.Count; i++)
            {
                UIVirtualLisItem item = activeItems[i];
                if (item.Index >= index) item.Index = item.Index + 1;
            }
            if (refresh) RefreshItems(GetLinePosition(), false);
        }
        else
        {
            for (int i = 0; i < activeItems.Count; i++)
            {
                UIVirtualLisItem item = activeItems[i];
                if (item.Index >= index) item.Index = item.Index;
            }
        }
    }

    /// <summary>Deletes one cell.</summary>
    public void DelItem(int index, bool refresh = true)
    {
        if (index < 0 || index >= cellCount) return;
        int n = activeItems?.Count ?? 0, c = cellCount;
        cellCount = c - 1;
        if (!batchingCount) RecalcContentSize();
        if (activeItems is null) return;
        for (int i = activeItems.Count - 1; i >= 0; i--)
        {
            if (i >= activeItems.Count) continue;
            UIVirtualLisItem item = activeItems[i];
            int j = item.Index;
            if (j == index)
            {
                activeItems.RemoveAt(i);
                if (n < c)
                {
                    item.Index = -1;
                    itemPool?.Enqueue(item);
                }
                else
                {
                    if (SceneObject.IsAlive()) CallLua(onDestroyCellCallback, item.SceneObject, index, nameof(onDestroyCellCallback));
                    if (item.IsAlive()) EngineObject.Destroy(item.SceneObject);
                }
            }
            else if (j > index)
            {
                item.Index = j - 1;
            }
        }
        if (refresh) RefreshItems(GetLinePosition(), false);
    }

    /// <summary>Re-initialises every active item.</summary>
    public void UpdateCurrentItem()
    {
        if (activeItems is not null)
        {
            for (int i = 0; i < activeItems.Count; i++) activeItems[i].Index = activeItems[i].Index;
        }
        ApplyPendingRecalc();
    }

    /// <summary>The local position of a cell inside the content; z is always 0.</summary>
    public Vector3 GetLocalPositionByIndex(int index)
    {
        int line = LineOf(index), col = ColumnOf(index);
        switch (arrangement)
        {
            case Arrangement.Vertical:
                float x = (cellWidth + cellWidthSpace) * col;
                return new Vector3(x, -(isVerticalUp ? SumAfter(line) : SumBefore(line)), 0f);
            case Arrangement.Horizontal:
                return new Vector3(SumBefore(line), -(cellHeight + cellHeightSpace) * col, 0f);
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>From now on every scroll change ends with the start and end reports.</summary>
    public void InitMove() => reportBounds = true;

    /// <summary>Takes the view size, the scroll range and the start position.</summary>
    public void InitMoveData()
    {
        if (ownRect.IsAlive())
        {
            viewSize = ownRect!.Size;
            startPosition = ownRect.AnchoredPosition;
        }
        scrollRange = (content.IsAlive() ? content!.Size : Vector2.Zero) - viewSize;
        if (arrangement == Arrangement.Vertical && isVerticalUp && content.IsAlive())
        {
            float viewHeight = scrollRect.IsAlive() ? scrollRect!.rectTransform.Size.Y : 0f;
            content!.AnchoredPosition = new Vector2(content.AnchoredPosition.X, content.Size.Y - viewHeight);
            OnScrollChanged();
        }
    }

    public void OnLeftClick() => PageStep(Page.Left);

    public void OnRightClick() => PageStep(Page.Right);

    // ---- the window ------------------------------------------------------------------------

    /// <summary>Fits the active items to the window of line position <paramref name="p"/>.</summary>
    internal void RefreshItems(float p, bool updateExistData)
    {
        if (p < 0f || activeItems is null) return;
        // Items parked here and handed straight to an entering cell are never switched off and on.
        refreshDepth++;
        try
        {
            RefreshWindow(p, updateExistData);
        }
        finally
        {
            if (--refreshDepth == 0) HidePending();
        }
    }

    private void RefreshWindow(float p, bool updateExistData)
    {
        currentLinePosition = p;
        long m = PerLine;
        long lo, hi;
        if (arrangement == Arrangement.Vertical && isVerticalUp)
        {
            long c = (long)MathF.Ceiling(p);
            lo = (c - displayLine) * m;
            hi = (c + cacheLine) * m;
        }
        else
        {
            long f = (long)MathF.Floor(p);
            lo = f * m;
            hi = (f + displayLine + cacheLine) * m;
        }
        // Only cells that exist are shown, at most a window's worth, whatever the script's line counts.
        int first = (int)System.Math.Clamp(lo, 0, cellCount);
        int end = (int)System.Math.Clamp(hi, first, System.Math.Min(cellCount, (long)first + MaxWindowCells));
        for (int i = activeItems!.Count - 1; i >= 0; i--)
        {
            if (i >= activeItems.Count) continue;
            UIVirtualLisItem item = activeItems[i];
            if (item.Index >= first && item.Index < end) continue;
            item.Index = -1;
            // A dispose callback may have changed the list; park only what is still listed.
            int at = activeItems.IndexOf(item);
            if (at < 0) continue;
            activeItems.RemoveAt(at);
            itemPool!.Enqueue(item);
        }
        if (isUseCoroutineForInit)
        {
            // One creation task at a time: the newest window wins.
            StopCreationTask();
            creationTask = StartTask(new CreateItemsTask(this, first, end, updateExistData));
            return;
        }
        for (int i = first; i < end; i++)
        {
            if (i < 0 || i >= cellCount) continue;
            if (!HasItem(i, updateExistData)) CreateItem(i);
        }
        UpdateItemPosition();
    }

    private int refreshDepth;
    private readonly List<UIVirtualLisItem> pendingHides = [];

    /// <summary>Hides a parked item: at once, or at the end of the running refresh unless a cell takes it first.</summary>
    internal void HideParked(UIVirtualLisItem item)
    {
        if (refreshDepth == 0)
        {
            Client.UI.Framework.UIObjUtil.SetActive(item.SceneObject, false);
            return;
        }
        if (!pendingHides.Contains(item)) pendingHides.Add(item);
    }

    /// <summary>A parked item shown again by its new cell needs no hiding.</summary>
    internal void KeepShown(UIVirtualLisItem item) => pendingHides.Remove(item);

    private void HidePending()
    {
        for (int i = 0; i < pendingHides.Count; i++)
        {
            UIVirtualLisItem item = pendingHides[i];
            if (item.IsAlive() && item.SceneObject.IsAlive()) Client.UI.Framework.UIObjUtil.SetActive(item.SceneObject, false);
        }
        pendingHides.Clear();
    }

    internal bool HasItem(int index, bool updateExistData)
    {
        if (activeItems is null || activeItems.Count == 0) return false;
        for (int i = 0; i < activeItems.Count; i++)
        {
            UIVirtualLisItem item = activeItems[i];
            if (item.Index != index) continue;
            if (updateExistData) item.Index = index;
            return true;
        }
        return false;
    }

    internal void CreateItem(int index)
    {
        if (index == creatingIndex) return;
        creatingIndex = index;
        try
        {
            UIVirtualLisItem? item = null;
            while (item is null && itemPool is { Count: > 0 })
            {
                UIVirtualLisItem parked = itemPool.Dequeue();
                // An item destroyed from outside while parked is dropped, not reused.
                if (parked.IsAlive()) item = parked;
            }
            if (item is null)
            {
                SceneObject? copy = InstantiateItem(goItemPrefab, content);
                if (copy is null) return;
                item = copy.AddComponent<UIVirtualLisItem>();
                if (onClickItem is { IsAlive: true }) copy.AddComponent<Client.UI.Widgets.EmptyGraphic>();
            }
            item.WarpContent = this;
            item.Index = index;
            if (item.IsAlive() && activeItems is not null) activeItems.Add(item);
        }
        finally
        {
            creatingIndex = -1;
        }
    }

    internal static SceneObject? InstantiateItem(SceneObject? template, RectTransform? parent)
    {
        if (!template.IsAlive() || !parent.IsAlive())
        {
            Application.ReportLog(MissingTemplateError, "", LogType.Error);
            return null;
        }
        SceneObject copy = Engine.Assets.Instantiation.Instantiate(template!, parent);
        copy.Layer = parent!.SceneObject.Layer;
        return copy;
    }

    private void StopCreationTask()
    {
        if (creationTask is null) return;
        Coroutine running = creationTask;
        creationTask = null;
        isCoroutineCreatingItems = false;
        StopTask(running);
    }

    /// <summary>Creates the missing items of a window one per frame, the first at once.</summary>
    private sealed class CreateItemsTask(UIVirtualList owner, int startDataIndex, int endDataIndex, bool updateExistData) : IEnumerator
    {
        private int state;
        private int dataIndex;

        public object? Current => false;

        public bool MoveNext()
        {
            if (!owner.IsAlive() || !owner.SceneObject.IsAlive())
            {
                if (owner is not null) owner.isCoroutineCreatingItems = false;
                return false;
            }
            if (state == 0)
            {
                state = 1;
                dataIndex = startDataIndex;
            }
            else
            {
                dataIndex++;
            }
            for (; dataIndex < endDataIndex; dataIndex++)
            {
                if (dataIndex < 0 || dataIndex >= owner.cellCount) continue;
                if (owner.HasItem(dataIndex, updateExistData)) continue;
                owner.isCoroutineCreatingItems = true;
                owner.CreateItem(dataIndex);
                owner.UpdateItemPosition();
                return true;
            }
            owner.isCoroutineCreatingItems = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // ---- scroll changes, moves and pages --------------------------------------------------

    private void Subscribe()
    {
        if (!scrollRect.IsAlive()) return;
        Unsubscribe();
        valueChangedHandler ??= onValueChanged;
        scrollRect!.onValueChanged.AddListener(valueChangedHandler);
        subscribedScroll = scrollRect;
    }

    private void Unsubscribe()
    {
        if (subscribedScroll is not null && valueChangedHandler is not null) subscribedScroll.onValueChanged.RemoveListener(valueChangedHandler);
        subscribedScroll = null;
    }

    private void OnScrollChanged()
    {
        RefreshItems(GetLinePosition(), false);
        if (content.IsAlive() && onMoveCallback is { IsAlive: true })
        {
            Vector2 a = content!.AnchoredPosition;
            CallLua(onMoveCallback, a.X, a.Y, nameof(onMoveCallback));
        }
        if (autoDock && scrollRect.IsAlive() && !scrollRect!.IsDraging)
        {
            Vector2 v = scrollRect.velocity;
            if (MathF.Abs(v.X) < DockVelocityLimit && MathF.Abs(v.Y) < DockVelocityLimit && v != Vector2.Zero)
            {
                int k = (int)MathF.Floor(GetLinePosition() + 0.5f);
                Vector3 target = GetLocalPositionByIndex(k * PerLine);
                MoveTo(-target.X, -target.Y, false, autoDockDuration);
            }
        }
        ApplyPendingRecalc();
        if (reportBounds) ReportBounds();
    }

    internal void ApplyPendingRecalc()
    {
        if (!needRecalcSize) return;
        RecalcContentSize();
        UpdateItemPosition();
        needRecalcSize = false;
        // Cleared when the jump's move ends; a jump dropped while moving stays recorded.
        if (pendingJumpIndex != -1) TargetJump(pendingJumpIndex, true);
    }

    // A jump's own move is under way: its end clears pendingJumpIndex.
    private bool jumpUnderway;

    internal void MoveTo(float x, float y, bool immediate, float duration)
    {
        if (isMoving) return;
        isMoving = true;
        RectTransform? view = scrollRect.IsAlive() ? scrollRect!.rectTransform : null;
        Vector2 viewSizeNow = view is not null ? view.Size : Vector2.Zero;
        Vector2 contentSize = content.IsAlive() ? content!.Size : Vector2.Zero;
        if (arrangement == Arrangement.Horizontal) x = MathF.Min(MathF.Max(x, viewSizeNow.X - contentSize.X), 0f);
        else if (arrangement == Arrangement.Vertical) y = MathF.Max(MathF.Min(y, contentSize.Y - viewSizeNow.Y), 0f);
        if (immediate || !content.IsAlive())
        {
            if (content.IsAlive()) content!.AnchoredPosition = new Vector2(x, y);
            EndMove();
            OnScrollChanged();
            return;
        }
        // The content's snapped local move: one tween, played again by every later jump once it has died.
        movedContent = content!;
        var end = new Vector3(x, y, 0f);
        if (moveTween is { IsActive: false }) moveTween.Rearm(end, duration).SetTarget(movedContent);
        else
        {
            moveTween = Tweens.To(() => movedContent!.LocalPosition, v => movedContent!.LocalPosition = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)),
                end, duration);
            moveTween.SetTarget(movedContent).OnComplete(EndMove);
        }
    }

    private RectTransform? movedContent;
    private Tweener<Vector3>? moveTween;

    internal void EndMove()
    {
        if (scrollRect.IsAlive()) scrollRect!.StopMovement();
        CallLua(onMoveEndCallback, (int)MathF.Floor(GetLinePosition() + 0.5f), nameof(onMoveEndCallback));
        isMoving = false;
        // The target is reached: a later recalculation does not jump back to it.
        if (jumpUnderway) pendingJumpIndex = -1;
        jumpUnderway = false;
        ApplyPendingRecalc();
    }

    /// <summary>Adds or deletes cells at the end.</summary>
    internal void SetCellCount(int count)
    {
        int n = cellCount;
        // The content size is summed once, at the end, not once per added or deleted cell.
        batchingCount = true;
        try
        {
            if (count <= n)
            {
                for (int i = n - 1; i >= count; i--) DelItem(i, false);
            }
            else
            {
                for (int i = n; i < count; i++) AddItem(i, false);
            }
        }
        finally
        {
            batchingCount = false;
        }
        cellCount = count;
        // New data: sizes are asked again even when the count stays.
        InvalidateLineSums();
        RecalcContentSize();
    }

    private bool batchingCount;

    /// <summary>The start and end reports, along the x axis only.</summary>
    internal void ReportBounds()
    {
        if (!content.IsAlive()) return;
        float x = content!.AnchoredPosition.X;
        if (x >= startPosition.X) Tell(onMoveToMinPos, true, nameof(onMoveToMinPos));
        else if (x <= -scrollRange.X) Tell(onMoveToMaxPos, true, nameof(onMoveToMaxPos));
        else
        {
            Tell(onMoveToMinPos, false, nameof(onMoveToMinPos));
            Tell(onMoveToMaxPos, false, nameof(onMoveToMaxPos));
        }
    }

    internal void PageStep(Page direction)
    {
        if (isMoving) return;
        Vector3 target = GetPageTargetPosition(direction);
        if (direction == Page.Right)
        {
            if (target.X >= scrollRange.X) Tell(onMoveToMaxPos, true, nameof(onMoveToMaxPos));
            else
            {
                Tell(onMoveToMinPos, false, nameof(onMoveToMinPos));
                Tell(onMoveToMaxPos, false, nameof(onMoveToMaxPos));
            }
        }
        else
        {
            if (startPosition.X <= -target.X) Tell(onMoveToMinPos, true, nameof(onMoveToMinPos));
            else
            {
                Tell(onMoveToMinPos, false, nameof(onMoveToMinPos));
                Tell(onMoveToMaxPos, false, nameof(onMoveToMaxPos));
            }
        }
        if (scrollRect.IsAlive()) scrollRect!.StopMovement();
        OnScrollChanged();
        // The step moves to its page (clamped like a jump); the move's end clears isMoving.
        MoveTo(-target.X, -target.Y, false, JumpDuration);
    }

    internal Vector3 GetPageTargetPosition(Page direction)
    {
        float p = GetLinePosition();
        int t = direction switch
        {
            Page.Right => (int)MathF.Floor(p + 0.15f) + 1,
            Page.Left => (int)MathF.Ceiling(p - 0.15f) - 1,
            _ => 0,
        };
        // t counts lines: the target is the line's first cell.
        return GetLocalPositionByIndex(t * PerLine);
    }

    // ---- Lua calls -----------------------------------------------------------------------

    internal static void ReportCallbackError(string what, LuaException ex) =>
        Application.ReportLog(ListName + ": " + what + " failed: " + ex.Message, "", LogType.Error);

    private static void CallLua(LuaFunction? fn, string what)
    {
        if (fn is not { IsAlive: true }) return;
        try
        {
            fn.Invoke();
        }
        catch (LuaException ex)
        {
            ReportCallbackError(what, ex);
        }
    }

    internal static void CallLua(LuaFunction? fn, int value, string what)
    {
        if (fn is not { IsAlive: true }) return;
        try
        {
            fn.Invoke(value);
        }
        catch (LuaException ex)
        {
            ReportCallbackError(what, ex);
        }
    }

    private static void CallLua(LuaFunction? fn, float a, float b, string what)
    {
        if (fn is not { IsAlive: true }) return;
        try
        {
            fn.Invoke(a, b);
        }
        catch (LuaException ex)
        {
            ReportCallbackError(what, ex);
        }
    }

    internal static void CallLua(LuaFunction? fn, SceneObject obj, int index, string what)
    {
        if (fn is not { IsAlive: true }) return;
        try
        {
            nint L = fn.BeginPCall();
            LuaStack.PushObject(L, obj);
            LuaStack.Push(L, index);
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException ex)
        {
            ReportCallbackError(what, ex);
        }
    }

    /// <summary>Calls a start or end report; a failing Lua delegate is logged and the step goes on.</summary>
    private static void Tell(OnBoolDelegate? report, bool value, string what)
    {
        if (report is null) return;
        try
        {
            report(value);
        }
        catch (LuaException ex)
        {
            ReportCallbackError(what, ex);
        }
    }

    private static string TextOf(EngineObject? o) => o.IsAlive() ? o!.ToString() ?? "" : "";

    protected override void OnDestroy()
    {
        StopCreationTask();
        Unsubscribe();
        scrollRect = null;
        content = null;
        goItemPrefab = null;
        Release(ref onInitializeItem);
        Release(ref onDisposeItem);
        Release(ref onClickItem);
        Release(ref onGetCellSize);
        Release(ref onMoveCallback);
        Release(ref onMoveEndCallback);
        Release(ref onResetCellCallback);
        Release(ref onDestroyCellCallback);
        activeItems = null;
        itemPool = null;
    }

    private static void Release(ref LuaFunction? fn)
    {
        if (fn is { IsAlive: true }) fn.Dispose();
        fn = null;
    }
}
