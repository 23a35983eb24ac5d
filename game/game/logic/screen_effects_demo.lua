-- The screen effects once the town is in: keys Z, X, C, V, B, N and M play grey, red, blur, twirl,
-- radial blur, motion blur and fade on the main camera, each named in the information panel; the login
-- panel burns away under a dissolve map; a scripted overlay on the UI camera glows at the screen's
-- borders while an effect plays. Every step logs a line "[lua] effects ...".
local InfoPanel = require("logic.info_panel")
local ScreenEffectsDemo = {}

-- Key codes (lower-case letters).
local Z, X, C, V, B, N, M = 122, 120, 99, 118, 98, 110, 109
local DISSOLVE_SECONDS = 1.5
local GLOW_SECONDS = 1.2

local started = false
local dissolve, dissolveClock, panel
local overlay, glow = nil, 0
local blurOn, fadeOn = false, false
local redNext = false

local function say(text, ...)
    VuskLog.Log("[lua] effects " .. text, ...)
end

local function show(text)
    InfoPanel.Show("screen", text)
end

local HELP = "Z grey  X red  C blur  V twirl  B radial blur  N motion blur  M fade"

local function played(name)
    say("play {0}", name)
    show(name .. "   (" .. HELP .. ")")
    glow = GLOW_SECONDS
end

-- The scripted overlay: a quad before the UI camera whose material glows while glow lasts.
local function startOverlay()
    local shader = Engine.Shader.Find("R9/ScreenEffect/ScriptOverlay")
    if shader == nil then
        say("overlay: no shader")
        return
    end
    local material = Engine.Material.New(shader)
    overlay = { material = material, name = "glow" }
    local effect = ScreenEffectBase.Create(overlay, nil, function(t)
        ScreenEffectBase.render.SharedMaterial = t.material
        say("overlay ready")
    end, nil, nil, nil, function(t)
        t.material:SetFloat("_Pulse", math.max(glow, 0) / GLOW_SECONDS)
    end, nil)
    if effect == nil then say("overlay: no UI camera") end
end

-- The login panel: every other part hidden, the panel's picture burning away under the noise.
local function startDissolve()
    local LoginView = require("logic.login_view")
    local view = LoginView.scenelet
    if view == nil then return end
    view:SetActive(true)
    local root = view.Transform
    for i = 0, root.ChildCount - 1 do
        local child = root:GetChild(i)
        if child.Name ~= "Panel" then child.SceneObject:SetActive(false) else panel = child.SceneObject end
    end
    if panel == nil then
        view:SetActive(false)
        return
    end
    dissolve = panel:AddComponent(UI.PostUIDissolveMaterial.GetClassType())
    dissolve:SetDissolveMap("effects", "dissolve_noise")
    dissolve:SetDissolveValue(0)
    dissolveClock = 0
    say("login panel dissolves")
end

local function stepDissolve(delta)
    if dissolve == nil then return end
    dissolveClock = dissolveClock + delta
    local t = math.min(dissolveClock / DISSOLVE_SECONDS, 1)
    dissolve:SetDissolveValue(t)
    if t >= 1 then
        local LoginView = require("logic.login_view")
        if LoginView.scenelet ~= nil then LoginView.scenelet:SetActive(false) end
        dissolve = nil
        say("login panel gone")
    end
end

local function keys()
    local Input = Engine.Input
    if Input.GetKeyDown(Z) then
        ImageEffectManager.FadeInGrayScreenEffect(2, 1)
        played("grey")
    elseif Input.GetKeyDown(X) then
        -- A red pulse plays once per component: clearing (at the end of this frame) lets the next
        -- frame's one start fresh.
        ImageEffectManager.clearEffect()
        redNext = true
        played("red")
    elseif Input.GetKeyDown(C) then
        blurOn = not blurOn
        ImageEffectManager.RapidBlurEffect(blurOn, 1, 1, 2)
        played(blurOn and "blur on" or "blur off")
    elseif Input.GetKeyDown(V) then
        ImageEffectManager.waterWaveEffect()
        played("twirl")
    elseif Input.GetKeyDown(B) then
        -- The delayed blurs start from the countdown: a delay of 0 would never start them.
        ImageEffectManager.MotionBlurScreenEffect(true, 4, 0.3, 3, 0.6, 0.05, function()
            say("radial blur ended")
        end)
        played("radial blur")
    elseif Input.GetKeyDown(N) then
        ImageEffectManager.MotionBlurScreenEffectSec(true, 4, 0.4, 3, 0.2, 0.3, 1.2, 0.05, function()
            say("motion blur ended")
        end)
        played("motion blur")
    elseif Input.GetKeyDown(M) then
        fadeOn = not fadeOn
        ImageEffectManager.ScreenCameraFadeOut(fadeOn, 0.8)
        played(fadeOn and "fade out" or "fade off")
    end
end

function ScreenEffectsDemo.Start()
    if started then return end
    started = true
    say("start")
    show(HELP)
    startOverlay()
    startDissolve()
end

function ScreenEffectsDemo.Update(delta)
    if not started then return end
    if redNext then
        redNext = false
        ImageEffectManager.RedScreenEffect(true)
    end
    keys()
    stepDissolve(delta)
    if glow > 0 then glow = glow - delta end
end

return ScreenEffectsDemo
