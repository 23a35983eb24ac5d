-- The town's effects, from the effect manager once the town is there: the three effects are
-- preloaded; a fountain loops by the path, a marker replays every few seconds, and a click on the
-- ground plays a burst there. The information panel shows the effect counts; the key
-- F hides or shows all effects (new requests get placeholders while they are hidden). Every step
-- logs a line "[lua] effects ...".
-- Effects ride on the town's models too, through the shared attach request: a click on a model
-- bursts on its "Bip_Spine1", the player carries a looping trail on its "Bip_L_Hand", and the key
-- T casts the marker ring above the collider of the model clicked last (the NPC until then).
local InfoPanel = require("logic.info_panel")
local EffectsDemo = {}

local BURST, FOUNTAIN, MARKER = "town_burst.prefab", "town_fountain.prefab", "town_marker.prefab"
-- Scene effect types and weights (numbers, as the scripts pass them).
local ONCE, REPLAY, LOOP = 0, 1, 2
local NORMAL = 1
local SHOW_ALL = 2
local FOUNTAIN_AT = { 7.5, -20.5 }
local MARKER_AT = { 8.5, -9.5 }
local MARKER_EVERY = 3
local KEY_F = 102
local TRAIL = "town_trail.prefab"
-- Stick modes: on a bone, above the root's collider; attach types: looped in the static list, once.
local ON_BONE, ABOVE_COLLIDER = 1, 7
local LOOP_ANIM, PLAY_ONCE = 1, 3
local KEY_T = 116
local ModelsDemo = require("logic.models_demo")

local started = false
local fx, helper, stat
local fountain, marker
local markerClock = 0
local hidden = false
local lineClock = 0
local trail, target

local function say(text, ...)
    VuskLog.Log("[lua] effects " .. text, ...)
end

local function show(text)
    InfoPanel.Show("effects", text)
end

-- A scene effect of a type at a world point on the ground.
local function sceneFx(name, type, x, y, z)
    local effect = CSceneFxManager.GetInstance():CreateSceneFx()
    local info = SceneFx.mSceneBuildInfo
    info:Reset()
    info.fxName = name
    info.fxType = type
    info.fxWeight = NORMAL
    info.hideFxStrategy = SHOW_ALL
    info.spawnPos = Vector3.New(x, y, z)
    info.sucCallBack = function() say("{0} loaded", name) end
    effect:Create(info)
    return effect
end

-- An effect attached to a model through the one shared request record.
local function attach(model, name, mode, bone, fxType, height)
    local info = AttachedFX.mStaticBuildInfo
    info:Reset()
    info.PSName = name
    info.FxType = fxType
    info.FxWeight = NORMAL
    info.HideFxStrategy = SHOW_ALL
    info.StickMode:Set(mode, bone, Vector3.New(0, height, 0))
    local key = model:GetSceneKey()
    info.SucCallBack = function() say("{0} on {1} loaded", name, key) end
    local effect = model:AttachFx(info)
    say("attach {0} to {1} {2}", name, key, tostring(effect ~= nil))
    return effect
end

local function onGround(at)
    return at[1], helper:GetNowPosHeight(at[1], at[2]) + 0.05, at[2]
end

function EffectsDemo.Start()
    if started then return end
    started = true
    fx = FxManager.GetInstance()
    helper = TerrainHelper.Instance
    stat = StatHelper.Instance()
    say("start")
    -- The effects draw on their own layer: the main camera shows it too.
    local camera = Engine.Camera.Main
    if camera ~= nil and CommonConst.EffectLayer >= 0 then camera.CullingMask = camera.CullingMask | (1 << CommonConst.EffectLayer) end
    if camera ~= nil and CommonConst.AttachEffectLayer >= 0 then camera.CullingMask = camera.CullingMask | (1 << CommonConst.AttachEffectLayer) end
    for _, name in ipairs({ BURST, FOUNTAIN, MARKER, TRAIL }) do
        local ok = fx:PreLoadFxTemplate(name, function() say("{0} preloaded", name) end, NORMAL, false)
        say("preload {0} {1}", name, tostring(ok))
    end
    fountain = sceneFx(FOUNTAIN, LOOP, onGround(FOUNTAIN_AT))
    marker = sceneFx(MARKER, REPLAY, onGround(MARKER_AT))
end

-- A click on a model bursts on its spine and makes it the target of the key T.
function EffectsDemo.ClickModel(screen)
    if not started then return end
    local hits, n = ModelObjectManager.GetInstance():GetHitEntitysByScreenPos(Vector3.New(screen.x, screen.y, 0), nil, 0)
    if n == 0 then return end
    local model = ModelsDemo.FindByKey(hits[0])
    if model == nil then return end
    target = model
    attach(model, BURST, ON_BONE, "Bip_Spine1", PLAY_ONCE, 0)
end

-- A click on the ground plays a burst there; true when it did.
function EffectsDemo.Click(screen)
    if not started then return false end
    local input = InputEventManager.GetInstance()
    local hit = input:GetHitTerrianPos(Vector3.New(screen.x, screen.y, 0))
    if not input:IsCanReach() then return false end
    sceneFx(BURST, ONCE, hit.x, hit.y + 0.1, hit.z)
    say("burst at {0} {1}", string.format("%.1f", hit.x), string.format("%.1f", hit.z))
    return false
end

function EffectsDemo.Update(delta)
    if not started then return end
    if Engine.Input.GetKeyDown(KEY_F) then
        hidden = not hidden
        stat:SetHideAllEffect(hidden)
        fountain:SetHideObject(hidden)
        marker:SetHideObject(hidden)
        say("hide all {0}", tostring(hidden))
    end
    if trail == nil then
        local player = ModelsDemo.Model("player")
        if player ~= nil then trail = attach(player, TRAIL, ON_BONE, "Bip_L_Hand", LOOP_ANIM, 0) or false end
    end
    if Engine.Input.GetKeyDown(KEY_T) then
        local model = target or ModelsDemo.Model("npc")
        if model ~= nil then attach(model, MARKER, ABOVE_COLLIDER, "", PLAY_ONCE, 0.2) end
    end
    markerClock = markerClock + delta
    if markerClock >= MARKER_EVERY then
        markerClock = 0
        if not hidden then marker:Play() end
    end
    lineClock = lineClock + delta
    if lineClock >= 0.25 then
        lineClock = 0
        show(fx:GetInfoLine())
    end
end

return EffectsDemo
