-- The models' visual effects in the town: a click on a model toggles its outline and rim light;
-- the monster's outline flashes; the player leaves motion ghosts while it runs; key G spreads
-- skill ghosts in front of it; a guest NPC comes, stays a while, dissolves and is destroyed by
-- its dissolve's callback, then comes again. Every step logs a line "[lua] effects ...".
local ModelsDemo = require("logic.models_demo")
local ModelEffectsDemo = {}

local NPC = 2
-- The guest stands on the open grass by the river, clear of the player's lap (which runs round
-- the house in front of its old place) and of the walkers at the town's edge.
local GUEST = { key = 1201, res = "npc/npc01/npc01", at = { 1.5, -9.5 } }
local GUEST_STAY, GUEST_AWAY = 6, 2
-- The dissolve moves a step a frame: halfway after as many frames, whatever the frame rate.
local DISSOLVE_STEP = 0.02
local GUEST_HALF_FRAMES = math.floor(0.5 / DISSOLVE_STEP + 0.5)
local DISSOLVE = "model/model_dissolve"
local RIM_LENGTH = 1.5

local started = false
local manager, helper
local toggled = {}
local monsterInstance = 0
local ghosting = false
local guest, guestClock, guestState, leavingFrames = nil, 0, "away", 0

local function say(text, ...)
    VuskLog.Log("[lua] effects " .. text, ...)
end

local function instanceOf(model)
    local obj = model ~= nil and model:GetInstanceObj() or nil
    return obj ~= nil and obj.InstanceId or 0
end

local function rim(model)
    model:SetBlinkEffectRimLight(RIM_LENGTH, 2, Color.New(0.2, 0.6, 1, 1), Color.New(1, 1, 1, 1))
end

local function spawnGuest()
    guestState = "coming"
    guest = manager:CreateModelObject(GUEST.key, NPC, GUEST.res, function(model)
        model:SetPosition(GUEST.at[1], helper:GetNowPosHeight(GUEST.at[1], GUEST.at[2]), GUEST.at[2])
        model:SetAnimation("idle", 2, 0, 0)
        guestState, guestClock = "staying", 0
        say("guest came {0}", model:GetSceneKey())
    end)
end

local function dissolveGuest()
    guestState, leavingFrames = "leaving", 0
    local leaving = guest
    say("guest dissolves")
    leaving:SetDynamicDissloveEffect(DISSOLVE_STEP, 0, 1, Vector4.New(0, 0, 0, 0), DISSOLVE, function()
        say("guest dissolved and destroyed")
        leaving:Destroy()
        if guest == leaving then guest = nil end
        guestState, guestClock = "away", 0
    end)
end

local function stepGuest(delta)
    guestClock = guestClock + delta
    if guestState == "away" and guestClock >= GUEST_AWAY then
        spawnGuest()
    elseif guestState == "staying" and guestClock >= GUEST_STAY then
        dissolveGuest()
    elseif guestState == "leaving" then
        leavingFrames = leavingFrames + 1
        if leavingFrames == GUEST_HALF_FRAMES then say("guest half dissolved") end
    end
end

local function stepMonster()
    local monster = ModelsDemo.Find("monster")
    local now = instanceOf(monster)
    if now ~= 0 and now ~= monsterInstance then
        monster:FlashHighLightOn(Color.New(1, 0.1, 0.1, 1), Color.New(1, 0.9, 0.2, 1), 2)
        if ModelsDemo.LogsMonster() then say("monster outline flashes") end
    end
    monsterInstance = now
end

local function stepPlayer()
    local player = ModelsDemo.Find("player")
    if player == nil or instanceOf(player) == 0 then return end
    local running = player:GetCurrentAnimationName() == "run"
    if running and not ghosting then
        player:OpenMotionGhost(false, Color.New(0.6, 0.8, 1, 0.8), 0.06, 3, 0.5)
        say("player motion ghosts on")
    elseif not running and ghosting then
        player:CloseMotionGhost()
        say("player motion ghosts off")
    end
    ghosting = running
    if KeyInput.GetKeyDown("G") then
        player:OpenSkillGhost(0.75, 3, 2, 1, 0.2, 1.5)
        say("player skill ghosts")
    end
end

local function stepToggled(delta)
    for key, state in pairs(toggled) do
        local model = state.model
        if instanceOf(model) == 0 then
            toggled[key] = nil
        else
            state.clock = state.clock + delta
            if state.clock >= RIM_LENGTH then
                state.clock = 0
                rim(model)
            end
        end
    end
end

-- A click on a model toggles its outline and rim light; the models demo still names it.
function ModelEffectsDemo.Click(screen)
    if not started then return end
    local hits, n = manager:GetHitEntitysByScreenPos(Vector3.New(screen.x, screen.y, 0), nil, 0)
    if n == 0 then return end
    local key = hits[0]
    local model = key == GUEST.key and guest or ModelsDemo.FindByKey(key)
    if model == nil then return end
    if toggled[key] ~= nil then
        toggled[key] = nil
        model:ConstantHighLightOff()
        model:StopBlinkEffectRimLight()
        say("highlight off {0}", key)
    else
        toggled[key] = { model = model, clock = 0 }
        model:ConstantHighLightOn(Color.New(0.2, 1, 0.4, 1))
        rim(model)
        say("highlight on {0}", key)
    end
end

function ModelEffectsDemo.Start()
    if started then return end
    started = true
    manager = ModelObjectManager.GetInstance()
    helper = TerrainHelper.Instance
    say("start")
end

function ModelEffectsDemo.Update(delta)
    if not started then return end
    stepGuest(delta)
    stepMonster()
    stepPlayer()
    stepToggled(delta)
end

return ModelEffectsDemo
