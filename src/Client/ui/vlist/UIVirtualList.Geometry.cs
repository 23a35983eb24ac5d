using System.Numerics;
using Engine.Core;
using Engine.UI;
using Lua;

namespace UI;

// Geometry: cell sizes, positions, the content size and the line position of the scroll offset.
// Line extents along the scroll axis are summed once into prefix sums (in the order the plain
// line-by-line sums add them, so the floats agree) and rebuilt when anything they depend on changes.
public partial class UIVirtualList
{
    private float[] lineExtent = [];
    // forwardSums[k] = extent(0) + ... + extent(k-1), added from line 0 up.
    private float[] forwardSums = [];
    // backwardSums[k] = extent(L-1) + ... + extent(k), added from the last line down (the order of the upward walk).
    private float[] backwardSums = [];
    private bool extentsMonotone;
    private bool sumsValid;
    private int linesSummed;
    private SumsKey sumsKey;

    /// <summary>What the sums were made from; the size function by identity (a new assignment is a new reference).</summary>
    private readonly struct SumsKey(int cellCount, int perLine, Arrangement arrangement, float cellWidth, float cellHeight,
        float widthSpace, float heightSpace, LuaFunction? sizeFunction)
    {
        private readonly int cellCount = cellCount, perLine = perLine;
        private readonly Arrangement arrangement = arrangement;
        private readonly float cellWidth = cellWidth, cellHeight = cellHeight, widthSpace = widthSpace, heightSpace = heightSpace;
        private readonly LuaFunction? sizeFunction = sizeFunction;

        public bool Same(in SumsKey o) => cellCount == o.cellCount && perLine == o.perLine && arrangement == o.arrangement
            && cellWidth.Equals(o.cellWidth) && cellHeight.Equals(o.cellHeight) && widthSpace.Equals(o.widthSpace)
            && heightSpace.Equals(o.heightSpace) && ReferenceEquals(sizeFunction, o.sizeFunction);
    }

    private SumsKey CurrentSumsKey => new(cellCount, PerLine, arrangement, cellWidth, cellHeight, cellWidthSpace, cellHeightSpace, onGetCellSize);

    /// <summary>Cells per line; a value below 1 lays out as 1.</summary>
    internal int PerLine => maxPerLine < 1 ? 1 : maxPerLine;

    internal int LineOf(int index) => index / PerLine;

    internal int ColumnOf(int index) => index % PerLine;

    /// <summary>Lines holding cells, a partial last line included.</summary>
    internal int LineCount => (int)MathF.Ceiling((float)cellCount / PerLine);

    /// <summary>Full lines only.</summary>
    internal int FullLineCount => cellCount / PerLine;

    /// <summary>Drops the line sums; the next geometry question sums again.</summary>
    internal void InvalidateLineSums() => sumsValid = false;

    /// <summary>
    /// The size of a cell: asked of Lua when onGetCellSize is set. A number counts as it is, a
    /// string is parsed in the invariant culture; a missing or unreadable value (or a failing
    /// call) gives the fixed size on that axis.
    /// </summary>
    [LuaIgnore]
    public Vector2 GetCellSize(int index)
    {
        var size = new Vector2(cellWidth, cellHeight);
        if (onGetCellSize is not { IsAlive: true } fn) return size;
        try
        {
            fn.BeginPCall();
            fn.Push(index);
            fn.PCall();
            if (fn.TryGetNumberResult(0, out double w)) size.X = (float)w;
            if (fn.TryGetNumberResult(1, out double h)) size.Y = (float)h;
            fn.EndPCall();
        }
        catch (LuaException ex)
        {
            ReportCallbackError(nameof(onGetCellSize), ex);
        }
        return size;
    }

    /// <summary>The scroll-axis extent of line <paramref name="line"/> with its gap, from the size of its first cell.</summary>
    private float ExtentOf(int line)
    {
        Vector2 size = GetCellSize(line * PerLine);
        return arrangement == Arrangement.Horizontal ? size.X + cellWidthSpace : size.Y + cellHeightSpace;
    }

    private void EnsureLineSums()
    {
        SumsKey key = CurrentSumsKey;
        // While a count change adds or deletes cells one by one, the old sums serve (only parked items ask).
        if (sumsValid && (key.Same(sumsKey) || batchingCount)) return;
        // Fixed while summing: a size callback that changes the list cannot leave half-built sums behind.
        sumsKey = key;
        sumsValid = true;
        int lines = arrangement is Arrangement.Horizontal or Arrangement.Vertical ? System.Math.Max(0, LineCount) : 0;
        if (lineExtent.Length < lines) lineExtent = new float[System.Math.Max(lines, lineExtent.Length * 2)];
        if (forwardSums.Length < lines + 1)
        {
            forwardSums = new float[System.Math.Max(lines + 1, forwardSums.Length * 2)];
            backwardSums = new float[forwardSums.Length];
        }
        bool monotone = true;
        float s = 0f;
        forwardSums[0] = 0f;
        for (int l = 0; l < lines; l++)
        {
            float e = ExtentOf(l);
            lineExtent[l] = e;
            if (!(e >= 0f)) monotone = false;
            s += e;
            forwardSums[l + 1] = s;
        }
        float t = 0f;
        backwardSums[lines] = 0f;
        for (int l = lines - 1; l >= 0; l--)
        {
            t += lineExtent[l];
            backwardSums[l] = t;
        }
        extentsMonotone = monotone;
        linesSummed = lines;
    }

    /// <summary>Σ extent(r) for r = 0 … line-1; lines past the cell count are asked one by one, as the plain sum would.</summary>
    private float SumBefore(int line)
    {
        EnsureLineSums();
        if (line <= 0) return 0f;
        if (line <= linesSummed) return forwardSums[line];
        float s = forwardSums[linesSummed];
        // Past the cells, at most a list's worth of lines more is asked.
        int to = (int)System.Math.Min(line, (long)linesSummed + MaxCells);
        for (int r = linesSummed; r < to; r++) s += ExtentOf(r);
        return s;
    }

    /// <summary>Σ extent(r) for r = line+1 … L-1, added from the last line down.</summary>
    private float SumAfter(int line)
    {
        EnsureLineSums();
        int from = line + 1;
        if (from >= linesSummed) return 0f;
        if (from >= 0) return backwardSums[from];
        float s = backwardSums[0];
        for (int r = -1, to = System.Math.Max(from, -MaxCells); r >= to; r--) s += ExtentOf(r);
        return s;
    }

    /// <summary>Sets the content's anchors to its top-left corner and its length along the scroll axis.</summary>
    internal void RecalcContentSize()
    {
        if (!content.IsAlive()) return;
        content!.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        switch (arrangement)
        {
            case Arrangement.Horizontal:
                float width = cellCount >= displayLine ? SumBefore(LineCount) - cellWidthSpace : 0f;
                content.SizeDelta = new Vector2(width, content.Size.Y);
                break;
            case Arrangement.Vertical:
                float height = SumBefore(LineCount) - cellHeightSpace;
                content.SizeDelta = new Vector2(content.Size.X, height);
                break;
        }
    }

    /// <summary>Where the content's scroll offset stands, in lines.</summary>
    internal float GetLinePosition()
    {
        if (!content.IsAlive()) return 0f;
        Vector2 p = content!.AnchoredPosition;
        switch (arrangement)
        {
            case Arrangement.Horizontal:
                if (p.X > 0f) return 0f;
                return ForwardWalk(-p.X);
            case Arrangement.Vertical when !isVerticalUp:
                if (p.Y < 0f) return 0f;
                return ForwardWalk(p.Y);
            case Arrangement.Vertical:
                if (p.Y < 0f) return FullLineCount;
                return BackwardWalk(p.Y);
            default:
                return 0f;
        }
    }

    /// <summary>The first full line l whose end lies past <paramref name="offset"/>, with the fraction into it; F when none.</summary>
    private float ForwardWalk(float offset)
    {
        EnsureLineSums();
        int full = System.Math.Min(FullLineCount, linesSummed);
        int found = -1;
        if (extentsMonotone)
        {
            int lo = 0, hi = full;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (offset < forwardSums[mid + 1]) hi = mid;
                else lo = mid + 1;
            }
            if (lo < full) found = lo;
        }
        else
        {
            for (int l = 0; l < full; l++)
            {
                if (offset < forwardSums[l + 1])
                {
                    found = l;
                    break;
                }
            }
        }
        if (found < 0) return FullLineCount;
        float s = forwardSums[found + 1], e = lineExtent[found];
        return found + (offset - (s - e)) / e;
    }

    /// <summary>Walking from the last line down, the first line n whose upper sum passes <paramref name="offset"/>; 0 when none.</summary>
    private float BackwardWalk(float offset)
    {
        EnsureLineSums();
        int lines = linesSummed;
        int found = -1;
        if (extentsMonotone)
        {
            // backwardSums grows as n falls: find the largest n with offset < backwardSums[n].
            int lo = 0, hi = lines;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (offset < backwardSums[mid]) lo = mid + 1;
                else hi = mid;
            }
            if (lo > 0) found = lo - 1;
        }
        else
        {
            for (int n = lines - 1; n >= 0; n--)
            {
                if (offset < backwardSums[n])
                {
                    found = n;
                    break;
                }
            }
        }
        if (found < 0) return 0f;
        return found - 1 + (backwardSums[found] - offset) / lineExtent[found];
    }
}
