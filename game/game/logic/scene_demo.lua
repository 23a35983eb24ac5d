-- The scene change out of the box: after the login button the client passes through the empty scene
-- "Loading" into the town "701", logging each stage and tip as a loading line. Once there, a
-- marker stands on the ground, a walker follows the navigation corners round a carved obstacle,
-- and the line of sight from the camera to the marker is kept clear. A tap on the ground walks
-- the marker there along the map's path; a tap on a blocked cell walks to the nearest free one;
-- a tap across the river takes the route over a jump.
local SceneDemo = {}
local World = require("logic.world")
local HudDemo = require("logic.hud_demo")
local LoginView = require("logic.login_view")
local ChatView = require("logic.chat_view")
local DemoMenu = require("logic.demo_menu")
local ModelsDemo = require("logic.models_demo")
local WaterDemo = require("logic.water_demo")
local ModelAidsDemo = require("logic.model_aids_demo")
local ModelVisualsDemo = require("logic.model_visuals_demo")
local QualityDemo = require("logic.quality_demo")
local PostDemo = require("logic.post_demo")
local ModelEffectsDemo = require("logic.model_effects_demo")
local ScreenEffectsDemo = require("logic.screen_effects_demo")
local EffectsDemo = require("logic.effects_demo")
local WeatherDemo = require("logic.weather_demo")

local helper
local marker, walker
local corners, cornerCount, nextCorner = nil, 0, 1
local started, arrived = false, false
-- The marker's way: world points (x, z) still to reach, and what to log on arrival.
local way, wayAt = {}, 1
local MARKER_SPEED = 6

local function line(text, ...)
    VuskLog.Log("[lua] loading " .. text, ...)
end

-- The loading line at the bottom of the screen, on the loading layer: the stage, then the tip.
local LOADING_LAYER = 7
local loadingText, stageText, tipText = nil, "", ""

local function showLoading()
    if loadingText == nil then
        local node = UI.UIManager.Instance:GetUILayerParentNode(LOADING_LAYER)
        if node == nil then return end
        local obj = Engine.GameObject.New("loading line")
        obj.Transform:SetParent(node.Transform, false)
        UI.UIUtil.SetUILayer(obj, node.Layer)
        loadingText = obj:AddComponent(UILib.Text.GetClassType())
        -- Along the bottom edge, whatever the window's shape; it only informs.
        local t = loadingText.Transform
        t.AnchorMin = Vector2.New(0, 0)
        t.AnchorMax = Vector2.New(1, 0)
        t.Pivot = Vector2.New(0.5, 0)
        t.SizeDelta = Vector2.New(-40, 40)
        t.AnchoredPosition = Vector2.New(0, 20)
        loadingText.alignment = 4
        loadingText.fontSize = 24
        loadingText.raycastTarget = false
    end
    loadingText.text = stageText .. "   " .. tipText
end

local function hideLoading()
    if loadingText ~= nil then Engine.Object.Destroy(loadingText.SceneObject) end
    loadingText = nil
end

local function say(text, ...)
    VuskLog.Log("[lua] " .. text, ...)
end

local function progress(stage, value)
    if stage == "isDownLoadingRes" then
        line("{0} {1}", stage, string.format("%.2f", value))
        stageText = string.format("%s %d%%", stage, math.floor(value * 100 + 0.5))
    else
        line("stage {0}", stage)
        stageText = stage
    end
    showLoading()
    if stage == "TerrainLoadSuccess" then
        hideLoading()
        helper:loadingEnd()
        SceneDemo.Arrive()
    end
end

-- A failed fetch of the scene's files is tried again next frame, a few times.
local retries, retryPending = 0, false

local function tips(key, done, total)
    if key == "terrain_download_failed" then
        retries = retries + 1
        retryPending = retries <= 3
        if not retryPending then line("scene resources unavailable") end
    end
    if key == "isDownLoadingRes" then
        line("tip {0} {1} / {2} MB", key, string.format("%.2f", done), string.format("%.2f", total))
        tipText = string.format("%.2f / %.2f MB", done, total)
    else
        line("tip {0}", key)
        tipText = key
    end
    showLoading()
end

local function configLoaded()
    -- The market's bundle is not shipped: the first change fetches it.
    helper:AddSceneResInfo(helper:GetSceneModelAssetFileBundle("701", "market"))
    helper:DownloadSceneRes(function(ok) line("resources {0}", tostring(ok)) end)
end

function SceneDemo.Start()
    helper = TerrainHelper.Instance
    -- The start-up shapes the HUD demo follows go with the scene.
    HudDemo.Stop()
    helper:LoadLoadingScene()
    helper:ChangeScene("701", "701", Vector3.New(0, 0, 0), function() end, configLoaded, progress, tips)
    started = true
end

local function ground(x, z)
    return Vector3.New(x, helper:GetNowPosHeight(x, z), z)
end

-- Map cells are (trunc x, -trunc z) of a ground point, as the scene input does.
local function trunc(v)
    return math.tointeger(v >= 0 and math.floor(v) or math.ceil(v))
end

local function cellOf(p)
    return trunc(p.x), -trunc(p.z)
end

local function cellText(x, y)
    return string.format("(%d,%d)", x, y)
end

-- Walks the marker through cell centres, then to the tapped point itself.
local function follow(cells, last)
    way, wayAt = {}, 1
    for _, c in ipairs(cells) do way[#way + 1] = { x = c[1] + 0.5, z = -(c[2] + 0.5) } end
    if last ~= nil then way[#way + 1] = { x = last.x, z = last.z } end
end

local function walkTo(map, fx, fy, tx, ty, goal)
    if not map:FindWay(Vector2.New(fx, fy), Vector2.New(tx, ty), 0) then
        say("town walk none {0} {1}", cellText(fx, fy), cellText(tx, ty))
        return
    end
    local path, n = map:getPath()
    local cells, texts = {}, {}
    -- The path runs from the goal back to the start.
    for i = n - 1, 0, -1 do
        cells[#cells + 1] = { path[i].x, path[i].y }
        texts[#texts + 1] = cellText(path[i].x, path[i].y)
    end
    say("town walk {0}", table.concat(texts, " "))
    follow(cells, goal)
end

local function routeTo(map, fx, fy, tx, ty)
    map:FindPathListAsync(Vector2.New(fx, fy), Vector2.New(tx, ty), 0, function(ok, path, n)
        local segments, cells = {}, {}
        for i = 0, n - 1 do
            local m = path[i]
            segments[#segments + 1] = m:ToString()
            cells[#cells + 1] = { trunc(m.start_point.x), trunc(m.start_point.y) }
            cells[#cells + 1] = { trunc(m.end_point.x), trunc(m.end_point.y) }
        end
        say("town route {0}: {1}", tostring(ok), table.concat(segments, " "))
        if ok then follow(cells) end
    end)
end

-- A tap on the world: the ground under it, else nothing; a blocked cell gives way to the
-- nearest free point between it and the marker.
function SceneDemo.Tap(screen)
    if not arrived then return end
    -- A model under the tap is named, not walked to.
    ModelEffectsDemo.Click(screen)
    EffectsDemo.ClickModel(screen)
    if ModelsDemo.Click(screen) then return end
    EffectsDemo.Click(screen)
    local input = InputEventManager.GetInstance()
    local at = Vector3.New(screen.x, screen.y, 0)
    local hit = input:GetHitTerrianPos(at)
    if not input:IsCanReach() then
        say("town tap off the ground")
        return
    end
    local map = MapInstance.GetInstance()
    local tx, ty = cellOf(hit)
    if map:IsBlock(tx, ty) then
        hit = input:GetNearnestAvailablePos(marker.Transform.Position, at)
        if hit.x == 0 and hit.y == 0 and hit.z == 0 then
            say("town tap blocked {0}, no free cell", cellText(tx, ty))
            return
        end
        local fx, fy = cellOf(hit)
        say("town tap blocked {0}, nearest free {1}", cellText(tx, ty), cellText(fx, fy))
        tx, ty = fx, fy
    end
    local mx, my = cellOf(marker.Transform.Position)
    if map:GetAreaNoOfPosition(mx, my) == map:GetAreaNoOfPosition(tx, ty) then
        walkTo(map, mx, my, tx, ty, hit)
    else
        routeTo(map, mx, my, tx, ty)
    end
end

-- The marker and the walker come from the town's prefab bundle; bare objects when it is missing.
local function figures()
    local made = {}
    local template = SyncResLoader.LoadSceneObjectFromBundle(helper:GetSceneFilePrefabBundle("701"))
    local prefab = template ~= nil and Engine.Object.Instantiate(template) or nil
    for _, name in ipairs({ "marker", "walker" }) do
        local t = prefab ~= nil and prefab.Transform:Find(name) or nil
        if t ~= nil then
            t:SetParent(nil)
            made[#made + 1] = t.SceneObject
        else
            made[#made + 1] = Engine.GameObject.New(name)
        end
    end
    if prefab ~= nil then Engine.Object.Destroy(prefab) end
    line("figures from {0}", prefab ~= nil and "the prefab bundle" or "nothing")
    return made[1], made[2]
end

-- The market's bundle came over the network during the change: its stalls join the town.
local function market()
    local template = SyncResLoader.LoadSceneObjectFromBundle(helper:GetSceneModelAssetFileBundle("701", "market"))
    if template == nil then
        line("market unavailable")
        return
    end
    local stalls = Engine.Object.Instantiate(template)
    local town = Engine.GameObject.Find("701")
    if town ~= nil then stalls.Transform:SetParent(town.Transform, false) end
    line("market {0} stalls", stalls.Transform.ChildCount)
end

function SceneDemo.Arrive()
    arrived = true
    -- The login view is no longer needed once the town is there.
    if LoginView.scenelet ~= nil then UIObjUtil.SetActive(LoginView.scenelet, false) end
    World.EnterTown()
    market()
    InputEventManager.GetInstance().onClick = SceneDemo.Tap
    -- The main camera looks down on the town from the south; it draws the world's layers only.
    local camera = Engine.Camera.Main
    if camera ~= nil then
        camera.Transform.Position = Vector3.New(12, 24, -36)
        camera.Transform.EulerAngles = Vector3.New(42, 0, 0)
        camera.FieldOfView = 50
        camera.FarClipPlane = 200
        camera.CullingMask = 16401
    end
    marker, walker = figures()
    -- The area of interest's figures wander near the marker, each named so a player knows them.
    local shown = {}
    World.ShowFigures(function(i)
        local figure = Engine.Object.Instantiate(walker)
        figure.Name = "figure " .. i
        shown[#shown + 1] = figure
        return figure
    end)
    marker.Transform.Position = ground(3.5, -3.5)
    walker.Transform.Position = ground(1.5, -20.5)
    local nav = NavMeshInstance.GetInstance()
    -- A crate in the walker's way: the path goes round it.
    nav:CreateNavMeshObstacle(Vector3.New(2.5, 0, -16.5), Vector3.New(1, 1, 1), true)
    nav:FindPathList(walker.Transform.Position, Vector3.New(20.5, 0, -2.5), function(ok, status, buffer, n)
        corners, cornerCount, nextCorner = buffer, n, 1
        line("walker path {0} {1} corners", tostring(ok), n)
    end)
    -- The line of sight to the marker ends on the ground (Terrain, 14), which it never hides.
    Util.RayExamineSetRoleTransform(marker.Transform, ~(1 << 14))
    -- The town's screen: the chat, name labels and damage numbers over its figures, the demo menu.
    ChatView.Open()
    HudDemo.Begin(marker, walker, shown)
    ModelsDemo.Start()
    WeatherDemo.Start()
    WaterDemo.Start()
    ModelAidsDemo.Start()
    PostDemo.Start()
    ModelVisualsDemo.Start()
    QualityDemo.Start()
    ModelEffectsDemo.Start()
    ScreenEffectsDemo.Start()
    EffectsDemo.Start()
    DemoMenu.Open(function() InputEventManager.GetInstance().onClick = SceneDemo.Tap end)
end

-- The marker moves along its way at ground height; the watcher of the area of interest follows it.
local function moveMarker(delta)
    local at = marker.Transform.Position
    local budget = MARKER_SPEED * delta
    while wayAt <= #way and budget > 0 do
        local target = way[wayAt]
        local dx, dz = target.x - at.x, target.z - at.z
        local distance = math.sqrt(dx * dx + dz * dz)
        if distance <= budget then
            at = Vector3.New(target.x, 0, target.z)
            budget = budget - distance
            wayAt = wayAt + 1
            if wayAt > #way then say("town marker at {0}", cellText(cellOf(at))) end
        else
            at = Vector3.New(at.x + dx / distance * budget, 0, at.z + dz / distance * budget)
            budget = 0
        end
    end
    marker.Transform.Position = ground(at.x, at.z)
    World.Follow(at.x, at.z)
end

function SceneDemo.Update(delta, loginClicks)
    if not started and loginClicks > 0 then SceneDemo.Start() end
    if retryPending then
        retryPending = false
        helper:DownloadSceneRes(function(ok) line("resources {0}", tostring(ok)) end)
    end
    if not arrived then return end
    moveMarker(delta)
    Util.RayExamineUpdateRay()
    if corners == nil or nextCorner >= cornerCount then return end
    local target = corners[nextCorner]
    local at = walker.Transform.Position
    local step = target - at
    local distance = step:Magnitude()
    if distance < 0.05 then
        nextCorner = nextCorner + 1
        return
    end
    local move = math.min(distance, 3 * delta)
    walker.Transform.Position = at + step / distance * move
end

return SceneDemo
