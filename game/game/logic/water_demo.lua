-- The town's water: a pond on the layer "Water" mirrors the town (its reflection and water tile
-- come with the pond), a crate floats on it, and the polished floor the player laps over
-- mirrors the player once the floor's reflection is switched on. Every step logs a line
-- "[lua] water ...".
local WaterDemo = {}

local FLOOR = "zudang_floor"
local FLOOR_TEXTURE_SIZE = 512
local ModelsDemo = require("logic.models_demo")

-- How often the crate's height is logged, in seconds: a routine line, not one a frame.
local CRATE_LOG_EVERY = 3

local started = false
local crate
local mirrored = false
local sinceLog = 0

local function say(text, ...)
    VuskLog.Log("[lua] water " .. text, ...)
end

function WaterDemo.Start()
    if started then return end
    started = true
    local helper = TerrainHelper.Instance
    local template = SyncResLoader.LoadSceneObjectFromBundle(helper:GetSceneModelAssetFileBundle("701", "water"))
    if template == nil then
        say("unavailable")
        return
    end
    local water = Engine.Object.Instantiate(template)
    water.Name = "701_water"
    local town = Engine.GameObject.Find("701")
    if town ~= nil then water.Transform:SetParent(town.Transform, false) end
    crate = water.Transform:Find("crate")
    say("pond, crate and floor in")
    Util.OpenPlaneReflection(true, FLOOR_TEXTURE_SIZE, FLOOR)
    say("floor reflection on")
end

-- The floor mirrors the layer of the player's own character: the lapping player joins it once
-- its model is there. The crate bobs on the pond: its height, now and then.
function WaterDemo.Update(delta)
    if crate == nil then return end
    if not mirrored then
        local player = ModelsDemo.Model("player")
        local obj = player ~= nil and player:GetInstanceObj() or nil
        if obj ~= nil then
            mirrored = true
            Util.SetObjectAndChildrenLayer(obj, CommonConst.UserLayer)
            say("player on the floor's layer")
        end
    end
    sinceLog = sinceLog + delta
    if sinceLog < CRATE_LOG_EVERY then return end
    sinceLog = 0
    say("crate at {0}", string.format("%.3f", crate.Position.y))
end

return WaterDemo
