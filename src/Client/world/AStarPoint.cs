using Lua;

namespace Client.World;

/// <summary>A cell of the map grid: x is the grid's first index, y its second.</summary>
[LuaBind]
public struct AStarPoint(int x, int y) : IEquatable<AStarPoint>
{
    public int x = x;
    public int y = y;

    [LuaIgnore]
    public readonly bool Equals(AStarPoint other) => x == other.x && y == other.y;

    [LuaIgnore]
    public override readonly bool Equals(object? obj) => obj is AStarPoint p && Equals(p);

    [LuaIgnore]
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(AStarPoint a, AStarPoint b) => a.Equals(b);

    public static bool operator !=(AStarPoint a, AStarPoint b) => !a.Equals(b);
}

/// <summary>An open-list entry: a cell and its estimated total cost, ordered by the cost alone.</summary>
public struct OpenListEntry(int x, int y, long f) : IComparable<OpenListEntry>
{
    public int x = x;
    public int y = y;

    // 64 bits: step costs of a large map's long route would wrap 32.
    public long f = f;

    public readonly int CompareTo(OpenListEntry other) => f < other.f ? -1 : f > other.f ? 1 : 0;
}

/// <summary>Integer step costs of the grid search. The octile heuristic is built from the two step costs.</summary>
public readonly record struct AStarCosts(int Straight, int Diagonal, int TurnPenalty)
{
    /// <summary>10000 per orthogonal step, 14142 per diagonal step, 5001 per change of direction.</summary>
    public static readonly AStarCosts Default = new(AStar.StraightCost, AStar.DiagonalCost, AStar.TurnPenalty);
}
