-- The main camera's post-processing out of the box, switched as a game would through
-- ScreenEffectManager: Low draws the circle shadow under the player; Medium adds height and
-- distance fog and a colour grade; High adds bloom, the warm colour lookup and the player's camera
-- shadow, and the market's white awnings glow past white there, so the bloom has something above
-- its threshold to spread. The tier keys 1-3 (quality_demo) switch them at once. Key P sends a ripple out from
-- the player, key O a water-wave ring. Every step logs a line "[lua] post ...".
local ModelsDemo = require("logic.models_demo")

local PostDemo = {}

-- Key codes (lower-case letters).
local P, O = 112, 111
local LOW, MEDIUM, HIGH = 0, 1, 2

local started = false
local applied = -1
local shadowModel
local ripple, rippleClock = false, 0
-- The awnings' shared material and its own colour; the market joins the town after the first tier.
local awning, awningColour
local AWNING_GLOW = Color.New(8, 8, 7.6, 1)
local AWNING_LOOK_EVERY = 1
local awningLook = 0
local RIPPLE_SECONDS = 1.2

local function say(text, ...)
    VuskLog.Log("[lua] post " .. text, ...)
end

local function player()
    return ModelsDemo.Model("player")
end

local function shadows(level, model)
    if model == nil then return false end
    -- One kind at a time here: closing closes the one the last tier opened.
    ScreenEffectManager.CloseShadow(model)
    if level == LOW then
        ScreenEffectManager.OpenShadow(model, Vector3.New(0, 0, 0), Color.New(1, 1, 1, 1), 0)
    elseif level == HIGH then
        -- The shadow camera stands toward the scene's sun (its light falls along (-0.55, -0.7, 0.45)).
        ScreenEffectManager.OpenShadow(model, Vector3.New(8, 10, -6), Color.New(0.55, 1, 1, 1), 1024, 6)
    end
    return true
end

local function findAwning()
    local go = Engine.GameObject.Find("awning")
    local renderer = go and go:GetComponent(Engine.MeshRenderer.GetClassType())
    local material = renderer and renderer.SharedMaterial
    if material == nil then return end
    awning, awningColour = material, material:GetColor("_Color")
end

local function glowAwnings(high)
    if awning == nil then return end
    awning:SetColor("_Color", high and AWNING_GLOW or awningColour)
    say("awnings glow {0}", tostring(high))
end

function PostDemo.Apply(level)
    local medium, high = level >= MEDIUM, level >= HIGH
    -- The falloffs are per thousand: the far side of the town (about 42 from the camera) takes half
    -- the fog colour, the near side (about 25) an eighth, everything below 6 nearly all of it.
    ScreenEffectManager.OpenFog(medium, 1, 6, 300, 22, 50, Color.New(0.78, 0.84, 0.92, 1), false, false)
    ScreenEffectManager.SetColourScreenEffect(medium, 1.05, 1.0, 1.03)
    ScreenEffectManager.OpenBloom(high, 1.6, 1, 0.5, 0, 6, Color.New(0, 0, 0, 0), false)
    ScreenEffectManager.OpenLut(high, "lut", "lut_warm", 0.35)
    glowAwnings(high)
    local model = player()
    if shadows(level, model) then shadowModel = model end
    applied = level
    say("tier {0}: fog and colour {1}, bloom, lut and camera shadow {2}, circle shadow {3}",
        level, tostring(medium), tostring(high), tostring(level == LOW))
end

function PostDemo.Start()
    if started then return end
    started = true
    PostDemo.Apply(HardWareQuality.GetPlayerQualityLevel())
end

-- The player's place on the screen, 0..1 each way (the middle without a player).
local function playerOnScreen()
    local model, camera = player(), Engine.Camera.Main
    if model == nil or camera == nil then return 0.5, 0.5 end
    local at = camera:WorldToScreenPoint(model:GetTransform().Position)
    -- The screen's size in pixels is where the top right corner of the view lands.
    local t, d = camera.Transform, 10
    local h = d * math.tan(math.rad(camera.FieldOfView / 2))
    local corner = camera:WorldToScreenPoint(t.Position + t.Forward * d + t.Right * (h * camera.Aspect) + t.Up * h)
    if corner.x <= 0 or corner.y <= 0 then return 0.5, 0.5 end
    return at.x / corner.x, at.y / corner.y
end

local function keys()
    local Input = Engine.Input
    if Input.GetKeyDown(P) then
        local x, y = playerOnScreen()
        ScreenEffectManager.OpenScreenWaveEffect(true, Vector2.New(x, y), 40, 0, 1.5, 0.05)
        ripple, rippleClock = true, 0
        say("ripple from ({0}, {1})", string.format("%.2f", x), string.format("%.2f", y))
    elseif Input.GetKeyDown(O) then
        ScreenEffectManager.OpenWaterWaveEffect(true, 60, -30, 1, 0.3, 0.6, function() say("water wave ended") end)
        say("water wave")
    end
end

function PostDemo.Update(delta)
    if not started then return end
    local level = HardWareQuality.GetPlayerQualityLevel()
    -- The tier changed, or the player came after the tier was applied: apply again.
    if level ~= applied or (shadowModel == nil and player() ~= nil) then PostDemo.Apply(level) end
    if awning == nil then
        awningLook = awningLook - delta
        if awningLook <= 0 then
            awningLook = AWNING_LOOK_EVERY
            findAwning()
            glowAwnings(applied >= HIGH)
        end
    end
    keys()
    if ripple then
        rippleClock = rippleClock + delta
        local x, y = playerOnScreen()
        local radius = rippleClock / RIPPLE_SECONDS
        ScreenEffectManager.OpenScreenWaveEffect(true, Vector2.New(x, y), 40, -rippleClock * 12, 1.5 * (1 - radius), 0.05 + radius * 0.4)
        if rippleClock >= RIPPLE_SECONDS then
            ripple = false
            ScreenEffectManager.OpenScreenWaveEffect(false, Vector2.New(x, y), 0, 0, 0, 0)
            say("ripple ended")
        end
    end
end

return PostDemo
