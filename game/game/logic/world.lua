-- The map and the area of interest out of the box, first on a small map of our own: 40 x 20
-- cells with a blocked river at x = 20 and one jump across it. A walk and a route across the
-- river are logged once; a marker walks and five figures wander around it, and the area of
-- interest logs when each comes near the marker and goes away again. In the town the jumps are
-- the town's and the watcher follows the town's marker.
local World = {}

local WIDTH, HEIGHT, RIVER = 40, 20, 20
local FIGURE = 2
local marker
local figures = {}
local time = 0

-- A grid as the map takes it: one byte string per column.
local function grid(cell)
    local columns = {}
    for x = 0, WIDTH - 1 do
        local bytes = {}
        for y = 0, HEIGHT - 1 do bytes[#bytes + 1] = string.char(cell(x, y)) end
        columns[#columns + 1] = table.concat(bytes)
    end
    return columns
end

local function walk(map, from, to)
    if not map:FindWay(from, to, 0) then return "none" end
    local path, n = map:getPath()
    local points = {}
    for i = n - 1, 0, -1 do points[#points + 1] = string.format("(%d,%d)", path[i].x, path[i].y) end
    return table.concat(points, " ")
end

function World.Start()
    local map = MapInstance.GetInstance()
    map:CreateZoneInfo(grid(function(x) return x == RIVER and 1 or 0 end), WIDTH, HEIGHT)
    map:CreateAreaNoInfo(grid(function(x) return x < RIVER and 1 or 2 end), WIDTH, HEIGHT)
    local jumps = { { IsSpecialJump = false, StartPoint = Vector3.New(18, 0, 10), EndPoint = Vector3.New(22, 0, 10), ContinuesPoint = {} } }
    local weights = { [1] = { [2] = { weight = 4, path_list = {
        { start_point = { x = 18, z = 10 }, end_point = { x = 22, z = 10 }, move_type = 2, way_config = 1 } } } } }
    local areas = { [1] = { [2] = { { sindex = 1, eindex = 1, weight = 4 } } } }
    map:InitSceneJumps(jumps, weights, areas)

    VuskLog.Log("[lua] world walk {0}", walk(map, Vector2.New(2, 2), Vector2.New(15, 12)))
    map:FindPathListAsync(Vector2.New(5, 10), Vector2.New(35, 10), 0, function(ok, path, n)
        local segments = {}
        for i = 0, n - 1 do segments[#segments + 1] = path[i]:ToString() end
        VuskLog.Log("[lua] world route {0}: {1}", tostring(ok), table.concat(segments, " "))
    end)

    local aoi = Aoi.GetInstance()
    aoi:SetEnable(true)
    aoi:RegisterEnterCallBack(FIGURE, function(_, id) VuskLog.Log("[lua] aoi enter figure {0}", id) end)
    aoi:RegisterLeaveCallBack(FIGURE, function(_, id) VuskLog.Log("[lua] aoi leave figure {0}", id) end)
    marker = aoi:AddEntity(true, 1, 1, Vector2.New(0, 0))
    for i = 1, 5 do
        figures[i] = { key = aoi:AddEntity(false, FIGURE, i, Vector2.New(90, 0)), phase = i * 1.3, angle = i * 1.25 }
    end
end

-- The town's jumps over its river, one each way between the north bank (area 0) and the south
-- bank (area 1); given to the map after every change to the town.
function World.EnterTown()
    local jumps = {
        { IsSpecialJump = false, StartPoint = Vector3.New(4, 0, 10), EndPoint = Vector3.New(4, 0, 13), ContinuesPoint = {} },
        { IsSpecialJump = false, StartPoint = Vector3.New(19, 0, 13), EndPoint = Vector3.New(19, 0, 10), ContinuesPoint = {} },
    }
    local function leap(from, to)
        return { weight = 3, path_list = { { start_point = { x = from[1], z = from[2] }, end_point = { x = to[1], z = to[2] }, move_type = 2, way_config = 1 } } }
    end
    local weights = { [1] = { [3] = leap({ 4, 10 }, { 4, 13 }) }, [2] = { [4] = leap({ 19, 13 }, { 19, 10 }) } }
    local areas = { [0] = { [1] = { { sindex = 1, eindex = 1, weight = 3 } } }, [1] = { [0] = { { sindex = 2, eindex = 2, weight = 3 } } } }
    MapInstance.GetInstance():InitSceneJumps(jumps, weights, areas)
end

-- The area of interest's watcher follows this ground point (x, z) once set; until then it swings.
local follow

function World.Follow(x, z)
    follow = Vector2.New(x, z)
end

-- In the town each figure is shown by an object that make(i) gives, standing on the ground.
function World.ShowFigures(make)
    for i, f in ipairs(figures) do f.shown = make(i) end
end

-- Each figure circles the marker at a distance swinging between 10 and 90 every few seconds;
-- round the town's marker between 10 and 50, so they pass in and out of its area nearby.
function World.Update(delta)
    if marker == nil then return end
    time = time + delta
    local aoi = Aoi.GetInstance()
    local centre = follow or Vector2.New(30 * math.sin(time * 0.7), 0)
    aoi:EntityUpdate(marker, centre)
    local middle, swing = 50, 40
    if follow ~= nil then middle, swing = 30, 20 end
    for _, f in ipairs(figures) do
        local r = middle + swing * math.sin(time * 2.1 + f.phase)
        local a = f.angle + time * 0.4
        local x, z = centre.x + r * math.cos(a), centre.y + r * math.sin(a)
        aoi:EntityUpdate(f.key, Vector2.New(x, z))
        if f.shown ~= nil then
            -- Past the town's edge a figure would stand in the void: it waits at the edge until its round comes back.
            local ground = TerrainHelper.Instance:GetNowPosHeight(x, z)
            if ground >= 0 then f.shown.Transform.Position = Vector3.New(x, ground, z) end
        end
    end
end

return World
