using System.Numerics;
using Client.Host;
using Client.World;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Client.Tests;

public sealed class TerrainHelperTests : IDisposable
{
    private readonly ClientHost _host = ClientHost.ForTests();
    private readonly ClientLua _lua = new();

    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    /// <summary>A 4 x 4 quad terrain on the "Terrain" layer with the quad (1, 1) cut out, at height 2.</summary>
    private static void Terrain()
    {
        var mesh = new Mesh("ground");
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                if (x == 1 && z == 1) continue;
                int i = v.Count;
                v.AddRange([new(x, 2, z), new(x, 2, z + 1), new(x + 1, 2, z + 1), new(x + 1, 2, z)]);
                t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        }
        mesh.Vertices = [.. v];
        mesh.Triangles = [.. t];
        mesh.RecalculateBounds();
        var ground = new SceneObject("ground") { Layer = CommonConst.TerrainLayer };
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        // Not terrain: a box above the ground never answers a ground query.
        new SceneObject("roof", typeof(BoxCollider)).Transform.Position = new Vector3(0.5f, 10, 0.5f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 2f)]
    [InlineData(3.5f, 2.5f, 2f)]
    [InlineData(1.5f, 1.5f, -1f)]
    [InlineData(9f, 9f, -1f)]
    public void Ground_height_comes_from_terrain_colliders_only_and_a_hole_gives_minus_one(float x, float z, float height)
    {
        Terrain();
        TerrainHelper h = TerrainHelper.Instance;
        Assert.Equal(height, h.GetNowPosHeight(x, z), 4);
        Vector3 normal = h.GetNowPosNormal(x, z);
        Assert.Equal(height < 0 ? Vector3.Zero : Vector3.UnitY, normal);
    }

    [Fact]
    public void The_delay_flag_holds_while_loading_and_for_ten_whole_seconds_after_the_end()
    {
        TerrainHelper h = TerrainHelper.Instance;
        _lua.Clock.Advance(20.7);
        h.mIsLoadingScene = true;
        h.OnUpdate();
        Assert.True(h.GetChangingScenetimeDelayFlag());
        h.loadingEnd();
        Assert.Equal(20UL, h.mLoadingEndSeconds);
        _lua.Clock.Advance(9.2);
        h.OnUpdate();
        Assert.True(h.GetChangingScenetimeDelayFlag());
        _lua.Clock.Advance(0.2);
        h.OnUpdate();
        Assert.False(h.GetChangingScenetimeDelayFlag());
        // Downloaded shares move in steps of 1/128 MB.
        Assert.Equal((0f, 1f / 128, 3f), (TerrainHelper.MB(8191), TerrainHelper.MB(8192), TerrainHelper.MB(3L << 20)));
    }

    [Fact]
    public void Lua_sees_the_class_with_its_names_variables_and_argument_checks()
    {
        Terrain();
        object?[] r = _lua.Run("""
            local th = TerrainHelper.Instance
            th.checkType = 2.7
            th.current_load_tips = "tip"
            th:SetNeedCacheConfigFileSceneList({ "701", "702" })
            return th:GetSceneFileBundle("701"), th:GetSceneModelAssetFileBundle("701", "market"), th:GetSceneDataFileBundle("701"),
                th.checkType, th.current_load_tips, th:GetNowPosHeight(0.5, 0.5), th:IsLoadingScene(), th == TerrainHelper.GetInstance()
            """);
        Assert.Equal(["map/scene/701", "map/components/701_market", "map/data/701data"], r[..3]);
        Assert.Equal(CheckType.Two, TerrainHelper.Instance.checkType);
        Assert.Equal(2L, Convert.ToInt64(r[3]));
        Assert.Equal("tip", r[4]);
        Assert.Equal(2.0, Convert.ToDouble(r[5]), 4);
        Assert.Equal([false, true], r[6..]);
        Assert.Equal(["701", "702"], TerrainHelper.Instance.GetNeedCacheConfigFileSceneList());
        Assert.Contains("invalid arguments to method: TerrainHelper.ChangeScene", _lua.PcallError("TerrainHelper.Instance:ChangeScene('701', '701')"));
    }
}

public sealed class TerrainHelperLevelTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly ClientLua _lua = new();

    public TerrainHelperLevelTests()
    {
        Client.Update.ResService.Instance.OpenInfoDataBase();
        Client.Update.ClientInfo.SetRemoteLevel(3);
        Client.Update.ClientInfo.SetLocalLevel(3);
        _lua.Run("answers = {} function answer(level, ok) answers[#answers + 1] = tostring(level) .. ':' .. tostring(ok) end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _roots.Dispose();
    }

    private string Answers() => (string)_lua.Eval("table.concat(answers, ' ')")!;

    [Fact]
    public void Levels_start_from_the_database_and_a_level_that_cannot_download_is_answered_at_once_and_kept_back()
    {
        TerrainHelper h = TerrainHelper.Instance;
        // Not above the stored remote level: answered with success at once.
        h.SetResLevel(2, _lua.State.GetFunction("answer"));
        Assert.Equal(3, h.DownloadingLevel);
        // Above it, with no priority entries: nothing would ever report, so Lua hears false now.
        h.SetResLevel(5, _lua.State.GetFunction("answer"));
        Assert.Equal("3:true 3:false", Answers());
        Assert.Equal(3, h.DownloadingLevel);
        Assert.Equal(3, h.GetResLocalLevel());

        h.SetSceneResPriority("map/components/701_market", 4);
        h.SetSceneResPriority("map/components/701_market", 9);
        Assert.Equal(4, h.mSceneResPriority[Util.NormalizePath(Util.GetAssetPath("map/components/701_market"))]);
    }
}
