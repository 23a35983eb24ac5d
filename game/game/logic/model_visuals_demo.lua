-- The town models' own visuals, on the models of the models demo: each wears its circle shadow
-- once it is there (again after a respawn); the player carries a head light over it and draws a
-- weapon trail while it runs; the monster burns away over 2 s before it goes, and comes back
-- whole; a row of lanterns glows, each lamp at its own random intensity, flickering; the hero's
-- visual property record is printed, and an avatar of the player logs its place. Every step logs
-- a line "[lua] visuals ...".
local ModelsDemo = require("logic.models_demo")

local ModelVisualsDemo = {}

local ROLE, ITEM = 1, 4
local CAST = { "player", "npc", "rider", "mount", "monster", "visitor" }
local LANTERN = { key = 1101, res = "item/lantern01/lantern01", at = { 12.5, -7.5 } }
local AVATAR = { key = 1102, res = "role/hero01/hero01" }
-- Layers: User, Player, Monster and NPC are 15 to 18; props are on ItemObject, 19.
local CHARACTER_LAYERS = 15 << 15
local ITEM_LAYER = 19
local MODEL_LAYERS = 31 << 15
-- The ground is on Terrain, 14: the line to the marker ends on it, and it must never be hidden.
local TERRAIN_LAYER = 14
-- The head light: a disc 2.5 each way from the middle, 6 above the player, reaching 20 down, warm.
local LIGHT_SIZE, LIGHT_INTENSITY, LIGHT_FAR, LIGHT_ASPECT = 2.5, 0.7, 20, 1
local LIGHT_OFFSET = { 0, 6, 0 }
-- The monster lives 4 s in the models demo: it starts burning a little before 2 s from its end.
local BURN_AFTER, BURN_TIME = 1.9, 2
local FLICKER_EVERY, GLOW_MIN, GLOW_MAX = 0.4, 0.35, 1.6
-- The player counts as moving above this speed (units a second): a headless run's frames last a
-- fraction of a millisecond, so a step's length alone says nothing.
local MOVING_SPEED = 0.5

local started = false
local manager
local shadowed = {}
local lit, trailOn, lastPlayerAt = nil, false, nil
local burnFor, burnClock, burning = nil, 0, false
local lanternPath, flicker = nil, 0

local function say(text, ...)
    VuskLog.Log("[lua] visuals " .. text, ...)
end

-- A model's record is pooled and its instance too: each create gets a new id.
local function readyId(model)
    if model == nil or model:GetInstanceObj() == nil then return nil end
    return model:GetId()
end

local function ground(x, z)
    return x, TerrainHelper.Instance:GetNowPosHeight(x, z), z
end

-- A circle shadow on every model whose instance is new.
local function shadows()
    for _, name in ipairs(CAST) do
        local model = ModelsDemo.Model(name)
        local id = readyId(model)
        if id ~= nil and shadowed[name] ~= id then
            shadowed[name] = id
            local on = tostring(model:OpenCircleShadow(true))
            if name ~= "monster" or ModelsDemo.LogsMonster() then say("{0} circle shadow {1}", name, on) end
        end
    end
end

local function playerVisuals(delta)
    local model = ModelsDemo.Model("player")
    local id = readyId(model)
    if id == nil then return end
    if lit ~= id then
        lit = id
        model:OpenHeadLight(LIGHT_SIZE, LIGHT_INTENSITY, LIGHT_FAR, CHARACTER_LAYERS, Color.New(1, 0.86, 0.62, 1), LIGHT_ASPECT,
            Vector3.New(LIGHT_OFFSET[1], LIGHT_OFFSET[2], LIGHT_OFFSET[3]))
        say("player head light")
    end
    local at = model:GetPosition()
    local last = lastPlayerAt
    lastPlayerAt = at
    -- A frame that took no time tells nothing of the player's pace.
    if last == nil or delta <= 0 then return end
    local moving = (at.x - last.x) ^ 2 + (at.z - last.z) ^ 2 > (MOVING_SPEED * delta) ^ 2
    if moving and not trailOn then
        trailOn = true
        model:OpenWeaponTrail()
        say("player trail on")
    elseif not moving and trailOn then
        trailOn = false
        model:CloseWeaponTrail()
        say("player trail off")
    end
end

local function monsterBurn(delta)
    local model = ModelsDemo.Model("monster")
    local id = readyId(model)
    if id == nil then return end
    if burnFor ~= id then
        burnFor, burnClock, burning = id, 0, false
    end
    burnClock = burnClock + delta
    if not burning and burnClock >= BURN_AFTER then
        burning = true
        -- The flashing outline's hull would stand where the burn has cut the model away.
        model:FlashHighLightOff()
        model:ShowModelBurn(BURN_TIME)
        if ModelsDemo.LogsMonster() then say("monster burns over {0} s", BURN_TIME) end
    end
end

local function flickerLanterns(delta)
    if lanternPath == nil then return end
    flicker = flicker - delta
    if flicker > 0 then return end
    flicker = FLICKER_EVERY
    Singleton_PropertyManager.GetInstance():RandomProperty(lanternPath, "lantern_glow", "_Glow", GLOW_MIN, GLOW_MAX)
end

local function spawnLanterns()
    manager:CreateModelObject(LANTERN.key, ITEM, LANTERN.res, function(model)
        model:SetPosition(ground(LANTERN.at[1], LANTERN.at[2]))
        local obj = model:GetInstanceObj()
        if obj == nil then
            say("lanterns not there")
            return
        end
        -- Its own name (an instance's carries the bundle's slashes), found by its path below the models' root.
        obj.Name = "TownLanterns"
        lanternPath = "ModelInstanceRoot/TownLanterns"
        flicker = 0
        say("lanterns glow at {0}", lanternPath)
    end)
end

local function printHeroInfo()
    local info = VisualPropertyInfo.New()
    info:addPartElement("body", "role/hero01/hero01", "hero01_mat")
    info:setBoneAndAnim("Bip", "role/hero01/hero01_anim")
    info:setPrefabName("hero01")
    say("hero {0}", info:GetInfo())
    info:PrintPartInfo()
end

-- The avatar takes a model of its own: the one it is given moves below the scene.
local function avatarOfPlayer()
    manager:CreateModelObject(AVATAR.key, ROLE, AVATAR.res, function(model)
        local avatar = Singleton_AvatarManager.GetInstance():CreateAvatar(model, 256, 256, 30, false, true, false)
        if avatar == nil then
            say("player avatar not made")
            return
        end
        local p = model:GetPosition()
        say("player avatar at ({0}, {1}, {2})", p.x, p.y, p.z)
    end)
end

function ModelVisualsDemo.Start()
    if started then return end
    started = true
    manager = ModelObjectManager.GetInstance()
    say("start")
    local camera = Engine.Camera.Main
    if camera ~= nil then camera.CullingMask = camera.CullingMask | (1 << ITEM_LAYER) end
    -- The line of sight to the marker clears the houses, not the town's figures (a model whose
    -- parts were hidden there would lose its weapon bone from its bone list) nor the ground.
    local marker = Engine.GameObject.Find("marker")
    if marker ~= nil then Util.RayExamineSetRoleTransform(marker.Transform, ~(MODEL_LAYERS | (1 << TERRAIN_LAYER))) end
    printHeroInfo()
    spawnLanterns()
    avatarOfPlayer()
end

function ModelVisualsDemo.Update(delta)
    if not started then return end
    shadows()
    playerVisuals(delta)
    monsterBurn(delta)
    flickerLanterns(delta)
end

return ModelVisualsDemo
