-- The quality tiers out of the box: the first tier comes from the device's facts, the three
-- records set the far clip, the layer cull distances and the shader LOD of each tier, and in
-- the town the keys 1, 2 and 3 switch Low, Medium and High. The information panel shows the
-- tier, the smooth level and the frame rate; a warm lamp by the houses shows the point lights.
local InfoPanel = require("logic.info_panel")
local QualityDemo = {}

local NAMES = { [0] = "Low", [1] = "Medium", [2] = "High" }
-- Per tier: far clip; cull distances of the characters (monsters, NPCs, items), the effects and
-- the small and large scene objects (0: the far clip); shader LOD; pixel lights. The ground is one
-- mesh and is never culled by distance.
local TIERS = {
    [0] = { far = 50, characters = 40, effects = 25, small = 18, large = 30, lod = 150, lights = 0 },
    [1] = { far = 90, characters = 60, effects = 40, small = 30, large = 55, lod = 300, lights = 2 },
    [2] = { far = 160, characters = 0, effects = 0, small = 0, large = 0, lod = 300, lights = 4 },
}

local started = false
local frames, elapsed, fps = 0, 0, 0

local function say(text, ...)
    VuskLog.Log("[lua] quality " .. text, ...)
end

local function record(tier)
    local info = QualityInfo.New()
    info.mCameraClipFar = tier.far
    info.mTerrainLayerCullDistance = 0
    info.mMonsterLayerCullDistance = tier.characters
    info.mNPCLayerCullDistance = tier.characters
    info.mObjectLayerClipDistance = tier.characters
    info.mStaticEffectLayerCullDistance = tier.effects
    info.mSceneAttachEffectDistance = tier.effects
    info.mSceneFightingHideEffectCullDistance = tier.effects
    info.mSceneObjSmallLayerCullDistance = tier.small
    info.mSceneObjLargeLayerCullDistance = tier.large
    return info
end

-- The device's tier: plenty of memory and processors for High, some for Medium, else Low; no
-- image effects caps it at Medium.
function QualityDemo.FirstLevel()
    local memory, processors = HardWareQuality.systemMemorySize, HardWareQuality.processorCount
    local level = 0
    if memory >= 8000 and processors >= 8 then level = 2
    elseif memory >= 4000 and processors >= 4 then level = 1 end
    if level == 2 and not HardWareQuality.SupportImageEffects() then level = 1 end
    return level
end

local function show()
    local level = HardWareQuality.GetPlayerQualityLevel()
    InfoPanel.Show("quality", string.format("quality %s (keys 1-3)  smooth %d  %d fps", NAMES[level] or tostring(level),
        SmoothModule.GetInstance():GetSmoothLevel(), fps))
end

-- Applies a tier: the player level (far clip, cull distances, pixel lights), then its shader LOD.
function QualityDemo.Apply(level)
    local tier = TIERS[level]
    HardWareQuality.SetPlayerQualityLevel(level)
    HardWareQuality.SetPixelLightCount(tier.lights)
    ShaderManager.GetInstance():SetGlobalShaderLOD(tier.lod)
    say("tier {0}: far {1}, shader LOD {2}", NAMES[level], tier.far, tier.lod)
    show()
end

function QualityDemo.Start()
    if started then return end
    started = true
    HardWareQuality.SetLowQualityInfo(record(TIERS[0]))
    HardWareQuality.SetMediumQualityInfo(record(TIERS[1]))
    HardWareQuality.SetHighQualityInfo(record(TIERS[2]))
    SmoothModule.GetInstance():SetSmoothFpsConfig(25, 15)
    -- The houses are small scene objects: the tiers' cull distances reach them.
    local buildings = Engine.GameObject.Find("buildings")
    local camera = Engine.Camera.Main
    if buildings ~= nil and camera ~= nil and CommonConst.SceneObjSmall >= 0 then
        Util.SetObjectAndChildrenLayer(buildings, CommonConst.SceneObjSmall)
        camera.CullingMask = camera.CullingMask | (1 << CommonConst.SceneObjSmall)
    end
    local lamp = Engine.GameObject.New("town lamp")
    lamp.Transform.Position = Vector3.New(4, 2.5, -12)
    local light = lamp:AddComponent(Engine.Light.GetClassType())
    light.Type = Engine.LightType.Point
    light.Color = Color.New(1, 0.75, 0.4, 1)
    light.Intensity = 1.6
    light.Range = 12
    local first = QualityDemo.FirstLevel()
    HardWareQuality.SetFirstQualityLevel(first)
    QualityDemo.Apply(first)
end

local KEYS = { [0] = "Alpha1", [1] = "Alpha2", [2] = "Alpha3" }

function QualityDemo.Update(delta)
    if not started then return end
    for level = 0, 2 do
        if Engine.Input.GetKeyDown(Engine.KeyCode[KEYS[level]]) then
            -- A tier the player picks holds: the smoothing counts from it and no longer lowers it.
            HardWareQuality.SetFirstQualityLevel(level)
            SmoothModule.GetInstance():SetSmoothFpsConfig(0, 0)
            QualityDemo.Apply(level)
        end
    end
    frames, elapsed = frames + 1, elapsed + delta
    if elapsed >= 1 then
        fps = math.floor(frames / elapsed + 0.5)
        frames, elapsed = 0, 0
        show()
    end
end

return QualityDemo
