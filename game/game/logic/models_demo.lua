-- The town's models, from the model manager once the town is there: the player (hero01) runs laps
-- along the map's path and idles between them; an NPC (npc01) idles; a rider (hero01) sits a mount
-- (mount01) on its "ride" bone; a monster (monster01) is born, is destroyed after a while and
-- comes back from the pool; a visitor (npc02) is downloaded while the game runs and shows the dummy
-- until it is there. A click on a model names it in the information panel. Every step logs a line
-- "[lua] models ...".
local InfoPanel = require("logic.info_panel")
local ModelsDemo = {}

local ROLE, NPC, MONSTER, MOUNT = 1, 2, 3, 8
-- Scene keys, the name a click reports, the type and the bundle (under "model/") of each model.
local CAST = {
    { name = "player", key = 1001, type = ROLE, res = "role/hero01/hero01", at = { 3.5, -3.5 } },
    { name = "npc", key = 1002, type = NPC, res = "npc/npc01/npc01", at = { 3.5, -7.5 } },
    { name = "rider", key = 1003, type = ROLE, res = "role/hero01/hero01", at = { 9.5, -17.5 } },
    { name = "mount", key = 1004, type = MOUNT, res = "mount/mount01/mount01", at = { 9.5, -17.5 } },
    { name = "monster", key = 1005, type = MONSTER, res = "monster/monster01/monster01", at = { 14.5, -16.5 } },
    { name = "visitor", key = 1006, type = NPC, res = "npc/npc02/npc02", at = { 5.5, -16.5 } },
}
local byKey, byName = {}, {}
for _, c in ipairs(CAST) do
    byKey[c.key] = c
    byName[c.name] = c
end

-- The player's lap: map cells it walks between, in order, back to the first.
local LAP = { { 3, 3 }, { 10, 2 }, { 10, 7 }, { 3, 7 } }
local RUN_SPEED = 4
local IDLE_BETWEEN_LAPS = 2
local MONSTER_LIFE, MONSTER_AWAY = 4, 1
-- Animation wrap modes: once and loop.
local ONCE, LOOP = 1, 2

local started = false
local manager, helper
local way, wayAt, laps, resting = {}, 1, 0, 0
local monsterClock, monsterDown = 0, false
-- The monster's round (born, burnt, destroyed, back: about 5 s) goes to the log in full for its
-- first rounds, then one round in ROUND_LOG_EVERY seconds; the other demos ask ModelsDemo.LogsMonster().
local ROUND_LOG_FIRST, ROUND_LOG_EVERY = 2, 30
local rounds, roundLogged, sinceRoundLogged = 0, true, 0
local ridden = false

local function say(text, ...)
    VuskLog.Log("[lua] models " .. text, ...)
end

local function monsterSay(text, ...)
    if roundLogged then say(text, ...) end
end

local function newRound()
    rounds = rounds + 1
    roundLogged = rounds <= ROUND_LOG_FIRST or sinceRoundLogged >= ROUND_LOG_EVERY
    if roundLogged then sinceRoundLogged = 0 end
end

function ModelsDemo.LogsMonster()
    return roundLogged
end

-- The last step or click goes to the models row of the information panel.

local function show(text)
    InfoPanel.Show("models", "models: " .. text)
end

local function ground(x, z)
    return x, helper:GetNowPosHeight(x, z), z
end

local function idle(model)
    model:SetAnimation("idle", LOOP, 0, 0)
end

local function instanceOf(model)
    local obj = model:GetInstanceObj()
    return obj ~= nil and obj.InstanceId or 0
end

local function tryMount()
    local rider, mount = byName.rider.model, byName.mount.model
    if ridden or rider == nil or mount == nil or not byName.rider.ready or not byName.mount.ready then return end
    ridden = true
    local ok = rider:BindMount(mount, Vector3.New(0, 0, 0), "ride")
    say("rider on the mount's ride bone {0}", tostring(ok))
end

-- What each model does once it is there (the manager calls back in the late step).
local READY = {
    player = function(model) idle(model) end,
    npc = function(model) idle(model) end,
    rider = function(model) idle(model) tryMount() end,
    mount = function(model) idle(model) tryMount() end,
    monster = function(model)
        model:SetAnimation("born", ONCE, 0, 0)
        monsterClock, monsterDown = 0, false
        monsterSay("monster born instance {0}", instanceOf(model))
    end,
    visitor = function(model) idle(model) end,
}

local function spawn(cast)
    cast.ready = false
    local tell = cast == byName.monster and monsterSay or say
    cast.model = manager:CreateModelObject(cast.key, cast.type, cast.res, function(model)
        cast.ready = true
        -- A model takes its place once its instance is there.
        model:SetPosition(ground(cast.at[1], cast.at[2]))
        tell("{0} created {1} id {2}{3}", cast.name, model:GetSceneKey(), model:GetId(), model:IsUsingDummy() and " on the dummy" or "")
        READY[cast.name](model)
        show(cast.name .. " is there")
    end)
    if cast.model == nil then
        say("{0} not created", cast.name)
        return
    end
    cast.waited = false
end

-- A model whose bundle is still to be downloaded stands on the dummy meanwhile.
local function watchDummies()
    for _, cast in ipairs(CAST) do
        if cast.model ~= nil and not cast.ready and not cast.waited and cast.model:IsUsingDummy() then
            cast.waited = true
            cast.model:SetPosition(ground(cast.at[1], cast.at[2]))
            say("{0} waits on the dummy", cast.name)
            show(cast.name .. " downloading")
        end
    end
end

local function cellText(c)
    return string.format("(%d,%d)", c[1], c[2])
end

-- The next lap: the map's path between the lap's cells, walked through the cell centres.
local function planLap()
    local map = MapInstance.GetInstance()
    way, wayAt = {}, 1
    for i = 1, #LAP do
        local from, to = LAP[i], LAP[i % #LAP + 1]
        if not map:FindWay(Vector2.New(from[1], from[2]), Vector2.New(to[1], to[2]), 0) then
            say("player lap no way {0} {1}", cellText(from), cellText(to))
            way = {}
            return
        end
        local path, n = map:getPath()
        -- The path runs from the goal back to the start.
        for k = n - 1, 0, -1 do
            local c = path[k]
            way[#way + 1] = { x = c.x + 0.5, z = -(c.y + 0.5) }
        end
    end
    laps = laps + 1
    say("player lap {0} of {1} cells", laps, #way)
    byName.player.model:SetAnimation("run", LOOP, 0, 0)
end

local function runPlayer(delta)
    local cast = byName.player
    if not cast.ready then return end
    local model = cast.model
    if wayAt > #way then
        if resting <= 0 then
            if laps > 0 then
                say("player idles after lap {0}", laps)
                idle(model)
            end
            resting = laps > 0 and IDLE_BETWEEN_LAPS or 0.001
        end
        resting = resting - delta
        if resting <= 0 then planLap() end
        return
    end
    local at = model:GetPosition()
    local budget = RUN_SPEED * delta
    local x, z = at.x, at.z
    while wayAt <= #way and budget > 0 do
        local target = way[wayAt]
        local dx, dz = target.x - x, target.z - z
        local distance = math.sqrt(dx * dx + dz * dz)
        if distance <= budget then
            x, z = target.x, target.z
            budget = budget - distance
            wayAt = wayAt + 1
        else
            x, z = x + dx / distance * budget, z + dz / distance * budget
            budget = 0
        end
        if distance > 0.001 then model:ImmediateDir(Vector3.New(dx, 0, dz)) end
    end
    model:SetPosition(ground(x, z))
end

local function stepMonster(delta)
    local cast = byName.monster
    if not cast.ready and not monsterDown then return end
    monsterClock = monsterClock + delta
    sinceRoundLogged = sinceRoundLogged + delta
    if not monsterDown and monsterClock >= MONSTER_LIFE then
        monsterSay("monster destroyed instance {0}", instanceOf(cast.model))
        cast.model:Destroy()
        cast.model, cast.ready = nil, false
        monsterDown, monsterClock = true, 0
        show("monster gone")
    elseif monsterDown and monsterClock >= MONSTER_AWAY then
        monsterDown = false
        newRound()
        monsterSay("monster respawns")
        spawn(cast)
    end
end

-- A click on the world: the model under it, if any, is named in the information panel; true when one was.
function ModelsDemo.Click(screen)
    if not started then return false end
    local hits, n = manager:GetHitEntitysByScreenPos(Vector3.New(screen.x, screen.y, 0), nil, 0)
    if n == 0 then return false end
    local key = hits[0]
    local cast = byKey[key]
    local name = cast ~= nil and cast.name or "?"
    VuskLog.Log("[lua] clicked model {0} {1}", key, name)
    show(string.format("clicked model %d (%s)", key, name))
    return true
end

-- A model of the cast by name once it is there; nil otherwise.
function ModelsDemo.Model(name)
    local cast = byName[name]
    return cast ~= nil and cast.ready and cast.model or nil
end

-- The model of a cast member by its name or its scene key; nil while it is not there.
function ModelsDemo.Find(name)
    local cast = byName[name]
    return cast ~= nil and cast.model or nil
end

function ModelsDemo.FindByKey(key)
    local cast = byKey[key]
    return cast ~= nil and cast.model or nil
end

function ModelsDemo.Start()
    if started then return end
    started = true
    manager = ModelObjectManager.GetInstance()
    helper = TerrainHelper.Instance
    say("start")
    -- The main camera also draws the models' layers (User, Player, Monster, NPC: 15 to 18).
    local camera = Engine.Camera.Main
    if camera ~= nil then camera.CullingMask = camera.CullingMask | (15 << 15) end
    for _, cast in ipairs(CAST) do spawn(cast) end
end

function ModelsDemo.Update(delta)
    if not started then return end
    watchDummies()
    runPlayer(delta)
    stepMonster(delta)
end

return ModelsDemo
