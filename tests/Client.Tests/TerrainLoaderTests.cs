using System.Buffers.Binary;
using Client.Diagnostics;
using Client.Host;
using Client.World;
using Pack;

namespace Client.Tests;

public class TerrainLoaderTests
{
    private static byte[][] Cells(int w, int h, int seed)
    {
        byte[][] g = MapFileWriter.Grid(w, h);
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) g[x][y] = (byte)(seed + x * 16 + y);
        return g;
    }

    private static (TerrainLoader Loader, List<string> Lines) Parse(byte[] file)
    {
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void Capture(string m) { if (Environment.CurrentManagedThreadId == thread) lines.Add(m); }
        VuskLog.MessageLogged += Capture;
        var loader = new TerrainLoader();
        try
        {
            loader.AnalyseFileToMgr(file);
        }
        finally
        {
            VuskLog.MessageLogged -= Capture;
        }
        return (loader, lines.Where(l => l.Contains("map", StringComparison.OrdinalIgnoreCase) || l.StartsWith("m_area_no") || l.Contains("Terrain") || l.Contains("Terrian")).ToList());
    }

    private static void Set(byte[] body, int field, int value) => BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan((field - 1) * 4), value);

    [Fact]
    public void A_file_gives_both_grids_indexed_by_x_then_y_past_the_skipped_records()
    {
        // One record D (16 bytes) and one record E with an absent string (52 bytes) to step over.
        byte[] records = new byte[16 + 52];
        byte[] body = MapFileWriter.Body(128, 96, Cells(4, 3, 1), Cells(4, 3, 100), records);
        Set(body, 12, 1);
        Set(body, 8, 1);
        (TerrainLoader loader, List<string> lines) = Parse(MapFileWriter.Wrap(body));

        Assert.Empty(lines);
        Assert.Equal((4, 3), (loader.m_width, loader.m_height));
        Assert.Equal(Cells(4, 3, 1), loader.m_zone);
        Assert.Equal(Cells(4, 3, 100), loader.m_area_no);
    }

    [Theory]
    [InlineData(33, 2)]
    [InlineData(32, 1)]
    [InlineData(0, 0)]
    public void Width_is_rounded_up_to_whole_cells(int width, int cells)
    {
        byte[] body = MapFileWriter.Body(width, 32, Cells(cells, 1, 0), Cells(cells, 1, 0));
        TerrainLoader loader = Parse(MapFileWriter.Wrap(body)).Loader;
        Assert.Equal((cells, 1), (loader.m_width, loader.m_height));
        Assert.Equal(cells, loader.m_zone!.Length);
        Assert.NotNull(loader.m_area_no);
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "magic", "TerrianFile Format Error!" },
        { "version10", "TerrianFile Need Update!" },
        { "version12", "TerrianFile Need Update!" },
        { "short", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "inflate", "TerrainLoader inflate failed" },
        { "toolong", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "cut", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "string", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "count", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "huge", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
        { "negative", "TerrainLoader AnalyseFileToMgr Error ! Please check the map file! " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_leaves_no_grids_and_says_why(string kind, string line)
    {
        byte[] body = MapFileWriter.Body(64, 64, Cells(2, 2, 0), Cells(2, 2, 0));
        byte[] file = MapFileWriter.Wrap(body);
        switch (kind)
        {
            case "magic": file = MapFileWriter.Wrap(body, magic: 0x50414D53); break;
            case "version10": file = MapFileWriter.Wrap(body, version: 10); break;
            case "version12": file = MapFileWriter.Wrap(body, version: 12); break;
            case "short": file = file[..11]; break;
            case "inflate": file[^1] ^= 0x55; break;
            // A declared body above the 64 MiB setting is refused before anything is allocated.
            case "toolong": file = MapFileWriter.Wrap(body, length: TerrainLoader.DesignedMaxBodyBytes + 1u); break;
            case "cut": file = MapFileWriter.Wrap(body[..30]); break;
            case "string": Set(body, 2, -5); file = MapFileWriter.Wrap(body); break;
            case "count": Set(body, 8, 100_000_000); file = MapFileWriter.Wrap(body); break;
            case "huge": Set(body, 3, int.MaxValue); Set(body, 4, int.MaxValue); file = MapFileWriter.Wrap(body); break;
            case "negative": Set(body, 4, -100); file = MapFileWriter.Wrap(body); break;
        }
        (TerrainLoader loader, List<string> lines) = Parse(file);
        Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal((0, 0), (loader.m_width, loader.m_height));
        Assert.Null(loader.m_zone);
        Assert.Null(loader.m_area_no);
    }

    [Fact]
    public void The_body_limit_is_a_setting()
    {
        byte[] file = MapFileWriter.Wrap(MapFileWriter.Body(64, 64, Cells(2, 2, 0), null));
        ClientSettings.Override(TerrainLoader.MaxBodyBytesKey, "10");
        try
        {
            Assert.Null(Parse(file).Loader.m_zone);
        }
        finally
        {
            ClientSettings.ClearOverrides();
        }
        Assert.NotNull(Parse(file).Loader.m_zone);
    }

    [Theory]
    [InlineData("none", 0)]
    [InlineData("extra", 0)]
    [InlineData("cutzone", 3)]
    public void Without_exactly_one_area_grid_the_zone_stays_and_area_is_null(string kind, int missing)
    {
        byte[][] zone = Cells(2, 2, 7);
        byte[] body = kind switch
        {
            "extra" => [.. MapFileWriter.Body(64, 64, zone, Cells(2, 2, 0)), 9],
            _ => MapFileWriter.Body(64, 64, zone, null),
        };
        body = body[..^missing];
        (TerrainLoader loader, List<string> lines) = Parse(MapFileWriter.Wrap(body));
        Assert.Equal(["m_area_no = null"], lines);
        Assert.Null(loader.m_area_no);
        if (missing > 0) zone = [[7, 0], [0, 0]];
        Assert.Equal(zone, loader.m_zone);
    }

    [Fact]
    public void Empty_input_is_no_map_file()
    {
        (TerrainLoader loader, List<string> lines) = Parse([]);
        Assert.Equal(["No map file set!"], lines);
        Assert.Null(loader.m_zone);
    }

    [Fact]
    public void The_writer_maps_legend_characters_and_area_digits_per_row()
    {
        const string source = "legend . free\nlegend # block\nlegend ~ swim+safe\nzone\n.#~\n~..\narea\n01z\n23a\n";
        TerrainLoader loader = Parse(MapFileWriter.FromSource(source, "t")).Loader;
        Assert.Equal((3, 2), (loader.m_width, loader.m_height));
        Assert.Equal([[0, 36], [1, 0], [36, 0]], loader.m_zone);
        Assert.Equal([[0, 2], [1, 3], [35, 10]], loader.m_area_no);
    }

    [Theory]
    [InlineData("legend . free\nzone\n...\n..\n")]
    [InlineData("legend . free\nzone\n..x\n")]
    [InlineData("legend . free\nzone\n..\narea\n0\n")]
    [InlineData("legend . nowhere\nzone\n..\n")]
    public void A_bad_source_row_is_an_error(string source)
    {
        Assert.Throws<InvalidDataException>(() => MapFileWriter.FromSource(source, "t"));
    }
}
