using System.Numerics;
using Client.World;
using static Client.Tests.WorldAStarTests;

namespace Client.Tests;

/// <summary>A fresh map instance with its class members, over temporary roots.</summary>
internal sealed class MapFixture : IDisposable
{
    public readonly TestRoots Roots;
    private readonly bool mOwnsRoots;

    public MapFixture(TestRoots? roots = null)
    {
        mOwnsRoots = roots is null;
        Roots = roots ?? new TestRoots();
        MapInstance.DestroyInstance();
    }

    public MapInstance Map => MapInstance.Instance;

    public MapInstance Load(byte[][] grid)
    {
        MapInstance map = Map;
        map.CreateZoneInfo(grid, grid.Length, grid[0].Length);
        return map;
    }

    public string PicturePath(string name) => Path.Combine(Roots.Writable, "findWayPath", name);

    public void Dispose()
    {
        MapInstance.DestroyInstance();
        if (mOwnsRoots) Roots.Dispose();
    }
}

public class WorldMapInstanceTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void PointsAreTruncatedAndBlocksOffTheMapAreRefused()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(5, 5, (0, 3, 1)));
        Assert.True(map.IsBlock(V(-0.5f, 3)));
        Assert.False(map.IsBlock(V(-0.5f, 2.9f)));
        Assert.False(map.SetGearBlock(V(-0.5f, 3), true));
        Assert.False(map.SetGearBlock(V(5, 0), true));
        Assert.True(map.SetGearBlock(V(1.9f, 1.2f), true));
        Assert.True(map.IsBlock(1, 1));
        Assert.False(map.IsBlock(1, 1, true));
        Assert.True(map.SetBlock(V(1, 1), false));
        Assert.False(map.IsBlock(V(1, 1)));
        // A cell whose zone byte is exactly 1 keeps its dynamic block.
        map.SetGearBlock(V(0, 3), false);
        Assert.True(map.IsBlock(0, 3));
        Assert.True(map.IsBlock(-1, 0));
        Assert.False(map.IsSafeArea(-1, 0));
    }

    [Fact]
    public void FlagQueriesReadTheZoneBits()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(4, 1, (0, 0, MapFileConst.FLAG_SAFE | MapFileConst.FLAG_SHADOW), (1, 0, MapFileConst.FLAG_JUMP | MapFileConst.FLAG_SWIM),
            (2, 0, MapFileConst.FLAG_FLY)));
        Assert.Equal([true, true, false, false, false, false], new[] { map.IsSafeArea(0, 0), map.IsShadowArea(0, 0), map.IsJumpArea(0, 0), map.IsSwimArea(0, 0), map.IsFlyArea(0, 0), map.IsBlock(0, 0) });
        Assert.Equal([true, true, false], new[] { map.IsJumpArea(V(1, 0)), map.IsSwimArea(1, 0), map.IsFlyArea(1, 0) });
        Assert.True(map.IsSpecialArea(V(1, 0), MapFileConst.FLAG_SWIM));
        Assert.False(map.IsBlock(2, 0));
        map.SetObstructionAreaBlock(true);
        Assert.True(map.IsBlock(2, 0));
        Assert.True(map.IsObstructionArea(V(2, 0)));
        map.CreateZoneInfo(Grid(4, 1, (2, 0, MapFileConst.FLAG_FLY)), 4, 1);
        Assert.False(map.IsBlock(2, 0));
    }

    [Fact]
    public void SegmentsAndQuadrilateralsBlockTheirCells()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(8, 8));
        map.SetBlock(V(2.5f, 2.5f), V(2.5f, 2.5f), true);
        Assert.True(map.IsBlock(2, 2));
        map.SetBlock(V(0.5f, 0.5f), V(5.5f, 0.5f), true);
        Assert.All(Enumerable.Range(0, 6), x => Assert.True(map.IsBlock(x, 0)));
        Assert.False(map.IsBlock(6, 0));
        map.SetBlock(V(3, 4), V(6, 4), V(6, 7), V(3, 7), true);
        for (int x = 0; x < 8; x++)
            for (int y = 3; y < 8; y++) Assert.Equal(x >= 3 && x < 6 && y >= 4 && y < 7, map.IsBlock(x, y));
        // Parts off the map and points that are no numbers change nothing.
        map.SetBlock(V(float.NaN, 0), V(3, 3), true);
        map.SetBlock(V(-1e9f, -1e9f), V(-1e9f, 1e9f), true);
        map.SetBlock(V(1, 1), V(float.PositiveInfinity, 1), V(2, 2), V(1, 2), true);
        Assert.False(map.IsBlock(3, 3));
        Assert.False(map.IsBlock(1, 1));
    }

    [Fact]
    public void StraightWalksSampleEveryHalfCell()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(6, 6, (1, 0, 1), (0, 1, 1), (4, 4, MapFileConst.FLAG_JUMP)));
        Assert.True(map.IsStraightLine(V(0, 2), V(3, 2)));
        Assert.Equal(V(2, 2), map.FindStraightEnd(V(0, 2), V(1, 0), 3));
        Assert.Equal(V(0.7f, 3.2f), map.FindStraightEnd(V(0.7f, 3.2f), Vector2.Zero, 5));
        Assert.True(map.IsStraightLine(V(2, 2), V(2, 2)));
        // A diagonal between two blocked sides stops although the diagonal cell is free.
        Assert.False(map.IsStraightLine(V(0, 0), V(1.9f, 1.9f)));
        Assert.False(map.IsStraightLine(V(2, 4), V(5.5f, 4)));
        Assert.True(map.IsStraightLine(V(2, 4), V(5.5f, 4), true));
        Assert.Equal(V(3, 4), map.FindStraightEnd(V(2, 4), V(1, 0), 3));
    }

    [Fact]
    public void FindWayKeepsThePathAndAreaNumbersComeFromTheirGrid()
    {
        using var f = new MapFixture();
        MapInstance map = f.Map;
        Assert.Equal(0, map.GetAreaNoOfPosition(1, 1));
        map = f.Load(Grid(10, 10));
        map.CreateAreaNoInfo(Grid(10, 10, (9, 9, 7)), 10, 10);
        Assert.Equal(7, map.GetAreaNoOfPosition(9, 9));
        Assert.Equal(0, map.GetAreaNoOfPosition(400, 0));
        Assert.Contains("GetAreaNoOfPosition Error: mapid=701, xPos=400, yPos=0, error= ", f.Roots.LogText);
        Assert.True(map.FindWay(V(0.9f, 0.2f), V(6.7f, 2.1f), 0));
        Assert.Equal([new AStarPoint(6, 2), new AStarPoint(4, 0), new AStarPoint(0, 0)], map.resultPathList);
        Assert.False(map.FindWay(V(0, 0), V(10, 0), 0));
        Assert.Empty(map.resultPathList);
        var other = new MapInstance();
        Assert.Empty(other.resultPathList);
        Assert.True(other.IsStraightLine(V(0, 0), V(9, 9)));
        map.CreateAreaNoInfo(null, 10, 10);
        Assert.Null(map.m_area_no_info);
        map.CreateAreaNoInfo(Grid(10, 10), 10, 10);
        Assert.Contains("Engine (Error): mem_mask == null, set m_area_no_info = null", f.Roots.LogText);
        Assert.Contains("Engine (Error): m_area_no_info is null !", f.Roots.LogText);
    }

    [Fact]
    public void AGridSmallerThanItsSizeIsRefusedAndTheMapStays()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(4, 4, (2, 2, 1)));
        Assert.Throws<ArgumentException>(() => map.CreateZoneInfo(Grid(3, 3), 4, 4));
        Assert.True(map.IsBlock(2, 2));
        Assert.Equal(4, map.m_v_original!.Length);
    }

    [Fact]
    public void ThePictureGoesUnderTheWritableRootWithASafeName()
    {
        using var f = new MapFixture();
        MapInstance map = f.Load(Grid(5, 3, (2, 1, 1), (0, 2, MapFileConst.FLAG_SAFE)));
        map.setPrintMap(true);
        Assert.True(map.FindWay(V(0, 0), V(4, 0), 0));
        Assert.Equal(2, map.GetPathArray().Length);
        Assert.Equal("SRRRE\n  X  \nS    \n", File.ReadAllText(f.PicturePath("outPath_wub_original.txt")));

        map.setOutPutPathName(new AStarPoint(1, 2), new AStarPoint(3, 4), 9, "../../evil/name");
        map.GetPathArray();
        Assert.True(File.Exists(f.PicturePath("name_9_(1,2)_(3,4).txt")));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Roots.Writable, "findWayPath"), "*.tmp"));
        Assert.True(map.m_print_map);
    }

    [Fact]
    public void AFailedPictureIsLoggedAndThePathStillAnswered()
    {
        using var f = new MapFixture();
        Directory.CreateDirectory(f.Roots.Writable);
        File.WriteAllText(Path.Combine(f.Roots.Writable, "findWayPath"), "a file where the folder goes");
        MapInstance map = f.Load(Grid(5, 3));
        map.setPrintMap(true);
        map.FindWay(V(0, 0), V(4, 0), 0);
        Assert.Equal(2, map.GetPathArray().Length);
        Assert.Contains("Engine (Error): MapInstance DumpPath failed: ", f.Roots.LogText);
    }

    [Fact]
    public void ABigSearchGivesOnePictureThenTheSwitchGoesOff()
    {
        using var f = new MapFixture();
        // A wall with a gap at its far end: the whole left side is searched first.
        var wall = Enumerable.Range(0, 459).Select(y => (458, y, (byte)1)).ToArray();
        MapInstance map = f.Load(Grid(460, 460, wall));
        Assert.True(map.FindWay(V(0, 0), V(459, 0), 0));
        Assert.True(map.m_print_map);
        map.GetPathArray();
        string[] pictures = Directory.GetFiles(Path.Combine(f.Roots.Writable, "findWayPath"));
        string name = Assert.Single(pictures);
        Assert.Matches(@"outPath_wub_original_701_\d+_\(0,0\)_\(459,0\)\.txt$", name);
        Assert.False(map.m_print_map);
        File.Delete(name);
        map.GetPathArray();
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Roots.Writable, "findWayPath")));
    }
}
