namespace Client.World;

/// <summary>
/// Grid hand-over onto the map instance while it has no grid operations of its own: keeps the
/// latest grids so cell queries answer from them. The map instance's own operations of the same
/// names take precedence once it has them.
/// </summary>
public static class MapGridHandoff
{
    private static byte[][]? s_zone;
    private static byte[][]? s_area;
    private static int s_width;
    private static int s_height;

    public static void CreateZoneInfo(this MapInstance map, byte[][]? grid, int width, int height)
    {
        _ = map;
        s_zone = grid;
        s_width = grid is null ? 0 : width;
        s_height = grid is null ? 0 : height;
    }

    public static void CreateAreaNoInfo(this MapInstance map, byte[][]? grid, int width, int height)
    {
        _ = map;
        _ = width;
        _ = height;
        s_area = grid;
    }

    /// <summary>Blocked: the block bit set, or outside the map.</summary>
    public static bool IsBlock(this MapInstance map, int x, int y)
    {
        _ = map;
        if (s_zone is null || x < 0 || y < 0 || x >= s_width || y >= s_height) return true;
        return (s_zone[x][y] & MapFileConst.FLAG_BLOCK) != 0;
    }

    public static int GetAreaNoOfPosition(this MapInstance map, int x, int y)
    {
        _ = map;
        if (s_area is null || x < 0 || y < 0 || x >= s_width || y >= s_height) return 0;
        return s_area[x][y];
    }
}
