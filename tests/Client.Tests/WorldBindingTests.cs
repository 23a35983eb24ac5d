using Client.LuaBindings;
using Client.World;

namespace Client.Tests;

/// <summary>The map, its points and routes, and the area of interest as the scripts see them.</summary>
public sealed class WorldBindingTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly MapFixture mMap;

    public WorldBindingTests()
    {
        LuaBinder.Bind(f.Lua);
        mMap = new MapFixture(f.Roots);
    }

    public void Dispose()
    {
        mMap.Dispose();
        f.Dispose();
    }

    private object? Run(string chunk) => f.Lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void PointsAreValuesWhoseFieldsWriteBack()
    {
        Assert.Equal("0 0 2 -3 5 -3", Run(@"
            local a, b = AStarPoint.New(), AStarPoint.New(2.7, -3.9)
            local s = a.x .. ' ' .. a.y .. ' ' .. b.x .. ' ' .. b.y
            b.x = 5.9
            return s .. ' ' .. b.x .. ' ' .. b.y"));
        Assert.Contains("invalid arguments to ctor method: AStarPoint.New", f.PcallError("AStarPoint.New(1)"));
    }

    [Fact]
    public void ScriptsLoadAMapQueryItAndReadPaths()
    {
        Assert.Equal("true 2 5 0 0 0 2 2 true false true", Run(@"
            local m = MapInstance.GetInstance()
            local z = string.rep('\0', 6)
            local grid = { z, z, z, z, z, z, z, z, z, z }
            m:SetMaxMapSize(10, 6)
            m:CreateZoneInfo(grid, 10, 6)
            m:SetBlock(Vector2.New(3, 3), Vector2.New(3, 5), true)
            local found = m:FindWay(Vector2.New(0, 0), Vector2.New(5.5, 0.2), 0)
            local path, n = m:getPath()
            local list = m.resultPathList
            return table.concat({ tostring(found), n, path[0].x, path[0].y, path[1].x, path[1].y, list.Count, path.Length,
                tostring(m:IsBlock(3, 4)), tostring(m:IsBlock(Vector2.New(3, 4), true)), tostring(m:SetBlock(Vector2.New(1, 1), true)) }, ' ')"));
        // The kept grid goes back in as it came out, rows reading as byte strings.
        Assert.Equal(6.0, Run("local m = MapInstance.GetInstance() m:CreateZoneInfo(m.m_v_original, 10, 6) return #m.m_v_original[9]"));
        Assert.Equal(0.0, Run("local p, n = MapInstance.GetInstance():getPath() MapInstance.GetInstance():FindWay(Vector2.New(0, 0), Vector2.New(0, 0), 0) local q, k = MapInstance.GetInstance():getPath() return k"));
        Assert.Contains("invalid arguments to method: MapInstance.IsBlock", f.PcallError("MapInstance.GetInstance():IsBlock('x', {})"));
        Assert.Contains("map grid holds fewer than 20 columns", f.PcallError("MapInstance.GetInstance():CreateZoneInfo({ 'ab' }, 20, 2)"));
        Run("MapInstance.GetInstance():setDisableFindPathOverOptimize(true)");
        Assert.Contains("Engine (Info): MapInstance::setDisableFindPathOverOptimize True", f.Log);
        Assert.Equal(true, Run("return MapInstance.GetInstance():isDisableFindPathOverOptimize()"));
        Assert.Contains("resultPathList is nil", f.PcallError("local m = MapInstance.GetInstance() m.resultPathList = nil m:FindWay(Vector2.New(0, 0), Vector2.New(2, 0), 0)"));
    }

    [Fact]
    public void MovementsPrintTheirSegmentAndTakeTheTypeAsANumber()
    {
        Assert.Equal("[0,0 ... 0,0 ... Walk] 0 [1.5,2 ... 3,4 ... SpecialJump] 3 7", Run(@"
            local m = FWMovement.New()
            local a = tostring(m) .. ' ' .. m.type
            m.start_point = Vector2.New(1.5, 2) m.end_point = Vector2.New(3, 4) m.type = 3 m.way_config = 7.9
            return a .. ' ' .. m:ToString() .. ' ' .. m.type .. ' ' .. m.way_config"));
        Assert.Contains("invalid arguments to ctor method: FWMovement.New", f.PcallError("FWMovement.New(1)"));
    }

    [Fact]
    public void ScriptsPlanRoutesAcrossTheJumpsAndGetThemInTheirCallback()
    {
        var river = Enumerable.Range(0, 20).Select(y => (20, y, (byte)1)).ToArray();
        mMap.Load(WorldAStarTests.Grid(40, 20, river));
        byte[][] area = WorldAStarTests.Grid(40, 20);
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 20; y++) area[x][y] = (byte)(x < 20 ? 1 : 2);
        mMap.Map.CreateAreaNoInfo(area, 40, 20);
        Run(RiverFixture.Jumps + @"
            areas = { [1] = { [2] = { { sindex = 2, eindex = 2, weight = 4 } } } }
            local m = MapInstance.GetInstance()
            m:InitSceneJumps(jumps, weights, areas)
            m:FindPathListAsync(Vector2.New(5, 10), Vector2.New(35, 10), 0, function(ok, path, n, pos)
                local parts = { tostring(ok), n, pos.x, pos.y }
                for i = 0, path.Length - 1 do parts[#parts + 1] = path[i]:ToString() end
                answer = table.concat(parts, ' ')
            end)");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (MapInstance.Worker!.ResultCount == 0) Assert.True(DateTime.UtcNow < deadline);
        MapInstance.Instance.DispatchFindPathResult();
        Assert.Equal("true 3 0.0 0.0 [5,10 ... 18,10 ... Walk] [18,10 ... 22,10 ... Jump] [22,10 ... 35,10 ... Walk]", Run("return answer"));
    }

    [Fact]
    public void ScriptsWatchEntitiesThroughFunctionsAndDelegates()
    {
        Assert.Equal("10000002 enter 1 2; self 1 2; enter 2 7; enter 1 2; plain 1 2; leave 1 2", Run(@"
            local aoi = Aoi.GetInstance()
            local log = {}
            local owner = { name = 'self' }
            aoi:SetEnable(true)
            aoi:RegisterEnterCallBack(1, function(t, id) log[#log + 1] = 'enter ' .. t .. ' ' .. id end)
            aoi:RegisterEnterCallBack(2, function(t, id) log[#log + 1] = 'enter ' .. t .. ' ' .. id error('broken') end)
            aoi:RegisterLeaveCallBack(1, function(t, id) log[#log + 1] = 'leave ' .. t .. ' ' .. id end)
            aoi:RegisterEnterCallBackDelegate(1, Aoi.aoiDelegate(function(self, t, id) log[#log + 1] = self.name .. ' ' .. t .. ' ' .. id end, owner))
            aoi:RegisterEnterCallBackDelegate(2, nil)
            aoi:AddEntity(true, 3, 1, Vector2.New(0, 0))
            local key = aoi:AddEntity(false, 1, 2, Vector2.New(10, 0))
            aoi:AddEntity(false, 2, 7, Vector2.New(5, 0))
            aoi:OnUpdate()
            aoi:RegisterEnterCallBackDelegate(1, function(t, id) log[#log + 1] = 'plain ' .. t .. ' ' .. id end)
            aoi:DelEntity(1, 2)
            aoi:AddEntity(false, 1, 2, Vector2.New(10, 0))
            aoi:OnUpdate()
            aoi:RegisterEnterCallBackDelegate(1, nil)
            aoi:EntityUpdate(key, Vector2.New(100, 0))
            aoi:SetRadis(3, 39, 45)
            aoi:OnUpdate()
            return key .. ' ' .. table.concat(log, '; ')"));
        // The failing function is reported; the update went on with the later calls.
        Assert.Contains("Engine (Error): broken", f.Log);
        Assert.Contains("invalid arguments to ctor method: Aoi.New", f.PcallError("Aoi.New(1)"));
        Assert.Contains("the entity type has no radius slot", f.PcallError("Aoi.GetInstance():SetRadis(24, 1, 2)"));
        Assert.Equal(true, Run("return Singleton_Aoi.GetInstance(0) == Aoi.GetInstance()"));
    }
}
