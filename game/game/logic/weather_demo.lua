-- The town's weather, switched as a game would and named in the information panel: clear, then
-- rain (lightning, wet surfaces and the thunder on the sun, sound callbacks), eased off with
-- "CloseRain" after a minute, then snow (its camera made first), then clear again. Key R moves to
-- the next weather at once (rain still eases off, as it would). Flowers by the paving bend as the
-- player walks past and sway in the wind. While it rains, rings spread on the town's pond: a scene
-- effect over the water, its emission stopped when the rain eases off and released when the rain
-- is gone, is closed at once or the pond goes with its scene. Every step logs a line "[lua] weather ...".
local InfoPanel = require("logic.info_panel")
local ModelsDemo = require("logic.models_demo")
local WeatherDemo = {}

local CLEAR, RAIN, DRAIN, SNOW = 1, 2, 3, 4
local NAMES = { [CLEAR] = "clear", [RAIN] = "rain", [DRAIN] = "rain easing off", [SNOW] = "snow" }
-- Seconds each weather lasts before the next one; the town is first seen clear for a while.
local LASTS = { [CLEAR] = 45, [RAIN] = 60, [DRAIN] = 4, [SNOW] = 40 }
local NEXT = { [CLEAR] = RAIN, [RAIN] = DRAIN, [DRAIN] = SNOW, [SNOW] = CLEAR }
-- The most of a frame the weather's clock counts, as the engine caps a frame's game time.
local MAX_STEP = 1 / 3
-- Flowers beside the paving and along the player's lap.
local FLOWERS = { { 4, -1.8 }, { 6, -1.8 }, { 8, -1.8 }, { 10, -1.8 }, { 11.5, -4.5 }, { 9, -8.5 }, { 6, -8.5 }, { 2.5, -5.5 } }
local PUSH = 0.6
-- The rings: a looping scene effect shown whatever the quality hides, just above the water.
local RINGS = "rain_rings.prefab"
local RINGS_LOOP, RINGS_WEIGHT, RINGS_SHOW_ALL = 2, 1, 2
local RINGS_LIFT = 0.03
local POND_OWNER, POND = "701_water", "pond"
-- How often, in seconds, the rings look whether their pond is still there.
local POND_CHECK_EVERY = 0.5

local started = false
local weather, clock = CLEAR, 0
local rain, snow, sun
local lastCell
local rings
local pondCheck = 0
-- The bolt of the last strike until the flash first shows it.
local boltRenderer
-- Whether this rain's splashes, or this snow's lying patches, were seen on the ground yet.
local splashesSeen, snowSeen = false, false

local function say(text, ...)
    VuskLog.Log("[lua] weather " .. text, ...)
end

local function show()
    InfoPanel.Show("weather", string.format("weather %s (key R: next)", NAMES[weather]))
end

-- While it rains the scene's sun is a light of its own, so the thunder can flicker it; the
-- component on it publishes the wet surfaces.
local function makeSun()
    if sun ~= nil then return end
    local obj = Engine.GameObject.New("storm sun")
    obj.Transform.EulerAngles = Vector3.New(44.57, 309.29, 0)
    sun = obj:AddComponent(Engine.Light.GetClassType())
    sun.Type = Engine.LightType.Directional
    sun.Color = Color.New(1, 0.96, 0.86, 1)
    sun.Intensity = 0.8
    local wet = obj:AddComponent(WetEffectSetting.GetClassType())
    -- The thunder: a bright double flicker over 0.6 s, then back to the sun's own light.
    wet:SetThunder(sun, { 0, 0.08, 0.18, 0.3, 0.6 }, { 1, 3.2, 1.2, 2.4, 1 })
end

local function dropSun()
    if sun == nil then return end
    Engine.Object.Destroy(sun.SceneObject)
    sun = nil
end

local function findPond()
    local owner = Engine.GameObject.Find(POND_OWNER)
    if owner == nil then return nil end
    return owner.Transform:Find(POND)
end

local function startRings()
    if rings ~= nil then return end
    local pond = findPond()
    if pond == nil then
        say("rings: no pond")
        return
    end
    local at = pond.Position
    rings = CSceneFxManager.GetInstance():CreateSceneFx()
    local info = SceneFx.mSceneBuildInfo
    info:Reset()
    info.fxName = RINGS
    info.fxType = RINGS_LOOP
    info.fxWeight = RINGS_WEIGHT
    info.hideFxStrategy = RINGS_SHOW_ALL
    info.spawnPos = Vector3.New(at.x, at.y + RINGS_LIFT, at.z)
    info.sucCallBack = function() say("rings on the pond") end
    rings:Create(info)
    pondCheck = 0
    say("rings start")
end

-- The rain eases off: no new rings, the last ones spread out.
local function easeRings()
    if rings ~= nil then rings:EnableEmission(false) end
end

local function dropRings(why)
    if rings == nil then return end
    rings:Destroy()
    rings = nil
    say("rings released: {0}", why)
end

-- The strike's line says where its bolt stands, and a line follows when the flash first shows
-- the bolt, so a picture of the strike can be read there and then.
local function sayBolt()
    local camera = Engine.Camera.Main
    local bolt = camera ~= nil and camera.Transform:Find("light") or nil
    if bolt == nil then
        say("thunder")
        return
    end
    local at = bolt.Position
    say("thunder, the bolt at {0}", string.format("%.2f %.2f %.2f", at.x, at.y, at.z))
    boltRenderer = bolt.SceneObject:GetComponent(Engine.MeshRenderer.GetClassType())
end

local function watchBolt()
    if boltRenderer == nil or not boltRenderer.Enabled then return end
    boltRenderer = nil
    say("bolt shows")
end

-- Whether the weather manager's ground root shows: the splashes once the first drops reach the
-- ground, the lying snow once its first flakes do, both by the game's clock. A line says when, so
-- a picture of them can be read after it whatever the frame rate.
local function onGround(managerName, rootName)
    local manager = Engine.GameObject.Find(managerName)
    local root = manager ~= nil and manager.Transform:Find(rootName) or nil
    return root ~= nil and root.SceneObject.ActiveSelf
end

local function watchGround()
    if weather == RAIN and not splashesSeen and onGround("GlobaRainManagerObject", "splash_root") then
        splashesSeen = true
        say("splashes show")
    elseif weather == SNOW and not snowSeen and onGround("GlobaSnowManagerObject", "groundSnow_root") then
        snowSeen = true
        say("snow lies")
    end
end

local function startRain()
    rain:SetRainArg(2, 40)
    -- Twelve sets of splashes dot the ground in view; four were lost among the streaks.
    rain:SetSplashArg(true, 12)
    rain:SetWindArg(true, 0, 6, 15, 5)
    -- A soft flash held for 2 s: a brighter one turns the town white and hides the bolt in it.
    rain:SetLightScreenArg(true, 12, 0.5, 2)
    rain:SetFloorWaterStrengthArg(true, 0.15, 0.9)
    -- Every close drops the callbacks: they are registered again before each open.
    rain:RegisterLightSoundFunc(sayBolt)
    rain:RegisterWindSoundFunc(function() say("rain gust") end)
    Util.SetWetSetting(true)
    makeSun()
    rain:OpenRain()
end

local function startSnow()
    snow:SetSnowArg(2, 10)
    snow:SetGroundSnowArg(true, 4)
    snow:SetWindArg(true, 6, 15, 5)
    -- Every close destroys the snow camera: it is made again before each open.
    snow:CreateSnowCamera(30, 5, 60, 0, 30, 0, 0)
    snow:RegisterWindSoundFunc(function() say("snow gust") end)
    snow:OpenSnow()
end

-- Moves to a weather; "now" closes the one before at once instead of letting it ease off, but
-- rain asked to ease off eases off.
local function enter(next, now)
    if now and next ~= DRAIN then
        RainManager.ForceCloseRain()
        SnowManager.ForceCloseSnow()
        dropRings("closed at once")
    end
    if next ~= RAIN and next ~= DRAIN then
        Util.SetWetSetting(false)
        dropSun()
    end
    weather, clock = next, 0
    -- Every close destroys the bolt and the splashes.
    boltRenderer = nil
    splashesSeen, snowSeen = false, false
    if next == RAIN then
        startRain()
        startRings()
    elseif next == DRAIN then
        rain:CloseRain()
        easeRings()
    else
        dropRings("the rain is over")
        if next == SNOW then startSnow()
        elseif not now then snow:CloseSnow() end
    end
    say("now {0}", NAMES[next])
    show()
end

function WeatherDemo.Start()
    if started then return end
    started = true
    rain = RainManager.GetInstance()
    snow = SnowManager.GetInstance()
    local wind = GlobalWindManager.CreateGlobalWindManager()
    wind:SetArg(0.75, 3, 0.06, Vector4.New(0.85, 0.1, 0.8, 0.1))
    wind:SetVectorColorWindArg(0.13, 0.3)
    local grass = GrassManager.GetInstance()
    for _, at in ipairs(FLOWERS) do grass:CreateGrass(Vector3.New(at[1], 0, at[2])) end
    say("start: {0} flowers", #FLOWERS)
    enter(CLEAR, true)
end

-- The flowers of the player's cell bend as it walks in.
local function pushFlowers()
    local player = ModelsDemo.Model("player")
    if player == nil then return end
    local at = player:GetPosition()
    local x, y = math.floor(at.x + 0.5), math.floor(-at.z + 0.5)
    local cell = x * 1000 + y
    if cell == lastCell then return end
    lastCell = cell
    GrassManager.GetInstance():AddForce(x, y, PUSH)
end

-- The rings go with their pond: a scene change takes it, and nothing of the rain may stay.
local function keepRings(delta)
    if rings == nil then return end
    pondCheck = pondCheck + delta
    if pondCheck < POND_CHECK_EVERY then return end
    pondCheck = 0
    if findPond() == nil then dropRings("the pond is gone") end
end

function WeatherDemo.Update(delta)
    if not started then return end
    pushFlowers()
    keepRings(delta)
    watchBolt()
    watchGround()
    if Engine.Input.GetKeyDown(Engine.KeyCode.R) then
        enter(NEXT[weather], true)
        return
    end
    -- Counted as the rain's lightning counts (a third of a second a frame at most), so a slow or
    -- stalled machine still sees each weather's strikes before it ends.
    clock = clock + math.min(delta, MAX_STEP)
    if clock >= LASTS[weather] then enter(NEXT[weather], false) end
end

return WeatherDemo
