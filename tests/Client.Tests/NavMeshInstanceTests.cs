/*
 * Checks path finding, obstacles, links and straight walks of NavMeshInstance on a small baked
 * grid. The constructor builds ground to match the text map, loads the map, bakes the grid and
 * then calls Init, an order the tests rely on. Path results come back through a Lua callback,
 * which Find wraps into a tuple. The grid and the log event are static, so Dispose clears the one
 * and leaves the other.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.World;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Lua;
using Pack;

namespace Client.Tests;

public sealed class NavMeshInstanceTests : IDisposable
{
    // 8 x 8 cells; a wall at x = 4 from y = 0 to 6 leaves a gap at y = 7. Map cell (x, y) is world (x, -y).
    private const string Map = "legend . free\nlegend # block\nzone\n" +
        "....#...\n....#...\n....#...\n....#...\n....#...\n....#...\n....#...\n........\n";

    private readonly ClientHost _host = ClientHost.ForTests();
    private readonly ClientLua _lua = new();
    private readonly NavMeshInstance _nav = new();
    private readonly List<string> _log = [];

    public NavMeshInstanceTests()
    {
        // Flat ground at height 1 over the map, with the cell (7, 0) cut out.
        var mesh = new Mesh("ground");
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                // The map has this cell as free but no ground lies under it, which lets tests tell
                // missing ground from a wall.
                if (x == 7 && y == 0) continue;
                int i = v.Count;
                // The cell's lower edge: map row y covers z from -y - 1 to -y, so row 7 runs from
                // -8 to -7.
                float z = -y - 1;
                v.AddRange([new(x, 1, z), new(x, 1, z + 1), new(x + 1, 1, z + 1), new(x + 1, 1, z)]);
                // Two triangles share the diagonal of the quad. Their corners run so that the
                // cross product of the first two edges points up.
                t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        }
        mesh.Vertices = [.. v];
        mesh.Triangles = [.. t];
        mesh.RecalculateBounds();
        // The layer matters: the mesh has to count as terrain when heights are looked up.
        new SceneObject("ground") { Layer = CommonConst.TerrainLayer }.AddComponent<MeshCollider>().SharedMesh = mesh;
        var loader = new TerrainLoader();
        loader.AnalyseFileToMgr(MapFileWriter.FromSource(Map, "t"));
        TerrainHelper.BakeNavigation(loader);
        _nav.Init(16);
        // Subscribed last, so messages from the setup stay out of _log and the tests can go by its
        // last entry.
        VuskLog.MessageLogged += _log.Add;
    }

    public void Dispose()
    {
        // Two delegates made from the same list and method are equal, so this removes the handler
        // added in the constructor.
        VuskLog.MessageLogged -= _log.Add;
        NavMesh.ClearGrid();
        _host.Dispose();
        _lua.Dispose();
    }

    private (bool Ok, NavMeshPathStatus Status, Vector3[] Corners) Find(Vector3 start, Vector3 end)
    {
        // Clearing got first keeps a callback that never ran from passing off an earlier answer as
        // the new one.
        _lua.Run("got = nil function take(ok, status, corners, n) got = { ok, status, corners, n } end");
        _nav.FindPathList(start, end, _lua.State.GetFunction("take"));
        // Read straight after the call, so the callback has to run before FindPathList returns.
        var got = (LuaTable)_lua.State["got"]!;
        var corners = (Vector3[])got[3]!;
        int n = Convert.ToInt32(got[4]);
        Assert.Same(_nav.mCorners, corners);
        // The buffer is shared between searches and may be longer than the path, so n marks its
        // valid part. The range makes a new array, which a later search can't overwrite.
        return ((bool)got[1]!, (NavMeshPathStatus)Convert.ToInt32(got[2]), corners[..n]);
    }

    [Fact]
    public void A_path_goes_round_the_wall_through_the_gap_into_the_shared_buffer()
    {
        (bool ok, NavMeshPathStatus status, Vector3[] corners) = Find(new Vector3(1.5f, 1, -1.5f), new Vector3(6.5f, 1, -1.5f));
        Assert.True(ok);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(new Vector3(1.5f, 1, -1.5f), corners[0]);
        Assert.Equal(new Vector3(6.5f, 1, -1.5f), corners[^1]);
        // Every leg is walkable and some corner lies at the gap's row.
        Assert.Contains(corners, c => c.Z < -7f);
        for (int i = 1; i < corners.Length; i++) Assert.False(NavMesh.Raycast(corners[i - 1], corners[i], out _, NavMesh.AllAreas));

        // Off the grid: invalid, still reported.
        (ok, status, _) = Find(new Vector3(-5, 1, 5), new Vector3(1.5f, 1, -1.5f));
        Assert.False(ok);
        Assert.Equal(NavMeshPathStatus.PathInvalid, status);
    }

    [Fact]
    public void Obstacles_carve_skip_and_destroy_and_a_target_inside_one_moves_to_its_corner()
    {
        _nav.CreateNavMeshObstacle(new Vector3(1.5f, 9, -4.5f), new Vector3(1, 1, 1), true);
        _nav.CreateNavMeshObstacle(new Vector3(1.5f, 9, -4.5f), new Vector3(1, 1, 1), true);
        Assert.Single(_nav.mObstacles!);
        // The second word of each message tells the outcome, with its comma trimmed: the second
        // identical box is skipped instead of stacked.
        Assert.Equal(["create", "skip"], _log.Where(l => l.StartsWith("CreateNavMeshObstacle")).Select(l => l.Split(' ')[1].TrimEnd(',')));
        // The height of 9 passed in is replaced by that of the ground below.
        Assert.Equal(1f, _nav.mObstacles![0].position.Y);
        // The box fills x from 1 to 2 and z from -5 to -4, right across this line at x = 1.5.
        Assert.False(_nav.IsStraightLine(new Vector3(1.5f, 0, -1.5f), new Vector3(1.5f, 0, -6.5f)));

        (bool ok, _, Vector3[] corners) = Find(new Vector3(0.5f, 1, -0.5f), new Vector3(1.6f, 1, -4.4f));
        Assert.True(ok);
        // The target (1.6, -4.4) lies inside the box. The path ends half a unit diagonally outside
        // its corner (1, -5), which gives (0.5, -5.5).
        Assert.Equal(new Vector3(0.5f, 1, -5.5f), corners[^1]);

        // An obstacle whose object died is dropped where met: the same box is created again.
        EngineObject.DestroyImmediate(_nav.mObstacles[0].obstacleObject);
        _nav.CreateNavMeshObstacle(new Vector3(1.5f, 0, -4.5f), new Vector3(1, 1, 1), true);
        // Index 0 shows that the dead entry left the list before the new one was added.
        Assert.EndsWith("index: 0", _log[^1]);
        Assert.StartsWith("CreateNavMeshObstacle create", _log[^1]);
        // The same box with false removes the obstacle, and the line it blocked is open again.
        _nav.CreateNavMeshObstacle(new Vector3(1.5f, 0, -4.5f), new Vector3(1, 1, 1), false);
        Assert.Empty(_nav.mObstacles);
        Assert.True(_nav.IsStraightLine(new Vector3(1.5f, 0, -1.5f), new Vector3(1.5f, 0, -6.5f)));

        // No ground under the place: nothing is made.
        _nav.CreateNavMeshObstacle(new Vector3(7.5f, 0, -0.5f), Vector3.One, true);
        Assert.StartsWith("CreateNavMeshObstacle fail", _log[^1]);
    }

    [Fact]
    public void Links_count_from_zero_and_a_new_init_removes_the_tracked_ones()
    {
        // The link jumps the wall, which fills x from 4 to 5 in this row; its far end must then
        // turn up among the corners of the path.
        int id = _nav.CreateNavMeshLink(new Vector3(3.5f, 1, -0.5f), new Vector3(5.5f, 1, -0.5f), true, 1, 1);
        Assert.Equal(0, id);
        NavMeshLinkInstance link = _nav.mLinks![0];
        (_, NavMeshPathStatus status, Vector3[] corners) = Find(new Vector3(3.5f, 1, -0.5f), new Vector3(6.5f, 1, -0.5f));
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Contains(new Vector3(5.5f, 1, -0.5f), corners);
        // This start lies inside the wall, so no link is made and -1 comes back in place of an id.
        Assert.Equal(-1, _nav.CreateNavMeshLink(new Vector3(4.5f, 1, -0.5f), new Vector3(5.5f, 1, -0.5f), true, 1, 1));
        Assert.False(_nav.RemoveNavMeshLink(7));

        _nav.Init(16);
        // The link was fetched before Init, so its own state can show that it was really removed
        // and not just forgotten by the list.
        Assert.False(link.valid);
        Assert.Equal(0, _nav.CreateNavMeshLink(new Vector3(3.5f, 1, -0.5f), new Vector3(5.5f, 1, -0.5f), false, 1, 1));
        _nav.RemoveAllNavMeshLink();
        Assert.Equal("RemoveAllNavMeshLink done", _log[^1]);
    }

    [Fact]
    public void Straight_walks_stop_a_step_behind_and_points_without_ground_block()
    {
        Vector3 end = _nav.FindStraightEnd(new Vector3(0.5f, 1, -3.5f), new Vector3(1, 0, 0), 1.2f);
        // A length of 1.2 would reach x = 1.7, but the walk ends at 1.5, one whole unit from its
        // start.
        Assert.Equal(1.5f, end.X, 4);
        // Blocked by the wall at x = 4: the point a step behind the last reached.
        end = _nav.FindStraightEnd(new Vector3(0.5f, 1, -3.5f), new Vector3(1, 0, 0), 10f);
        Assert.Equal(3.5f, end.X, 4);
        // The three points are the cell without ground, a free cell and a wall cell.
        Assert.True(_nav.IsBlock(7.5f, -0.5f));
        Assert.False(_nav.IsBlock(0.5f, -0.5f));
        Assert.True(_nav.IsBlock(4.5f, -0.5f));
    }

    [Fact]
    public void Lua_checks_the_argument_counts_of_init_and_is_block()
    {
        Assert.Contains("invalid arguments to method: NavMeshInstance.Init", _lua.PcallError("NavMeshInstance.GetInstance():Init(1, 2)"));
        Assert.Contains("invalid arguments to method: NavMeshInstance.IsBlock", _lua.PcallError("NavMeshInstance.GetInstance():IsBlock(1)"));
        // The script's instance was never given an Init here, yet it reports the cell without
        // ground as blocked.
        Assert.Equal(true, _lua.Eval("NavMeshInstance.GetInstance():IsBlock(7.5, -0.5)"));
    }
}
