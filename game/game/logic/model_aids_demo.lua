-- The town's character shadows and a model preview panel: the characters on the layers "User"
-- and "Player" get the planar shadow (made again when a scene change takes its camera away), the
-- player gets the projected shadow, and key K opens or closes a UI panel with a model preview (a
-- background image, a flat shadow, drag to turn). Every step logs a line "[lua] model aids ...".
local ModelAidsDemo = {}
local ModelsDemo = require("logic.models_demo")

local K = 107
local USER, PLAYER = 15, 16
-- The layers that receive the projected shadow: the ground (Terrain) and the houses (Default).
local TERRAIN, DEFAULT = 14, 0
local PREVIEW_KEY, PREVIEW_RES, ROLE = 1901, "role/hero01/hero01", 1
local PLANE_COLOR = Color.New(0, 0, 0, 0.45)
local PLANE_LIGHT = Vector4.New(0.4, 1, -0.3, 0)

local started = false
local planeShadow, projectShadow
local preview, previewModel, previewPanel
-- The panel's place in design units: 460 by 500, 320 right of the middle, on the UI layer 1.
local PANEL_LAYER, PANEL_SIZE, PANEL_AT = 1, { 460, 500 }, { 320, 0 }
local previewOpen, previewAdded = false, false

local function say(text, ...)
    VuskLog.Log("[lua] model aids " .. text, ...)
end

-- The planar shadow on the player's ground; made again once a scene change took its camera.
local function keepPlaneShadow(player)
    if CharacterPlaneShadow.PlaneShadowCam ~= nil and planeShadow ~= nil then return end
    if Engine.Camera.Main == nil then return end
    planeShadow = CharacterPlaneShadow.CreatePlaneShadow()
    local ok = planeShadow:OpenPlaneShadow(true, PLANE_COLOR, PLANE_LIGHT, (1 << USER) | (1 << PLAYER), player)
    say("plane shadow {0}", tostring(ok))
    if not ok then planeShadow = false end
end

local function keepProjectShadow(player)
    if projectShadow ~= nil then return end
    projectShadow = CharacterShadow.CreateProjectShadow()
    projectShadow.ShadowCullingMask = (1 << USER) | (1 << PLAYER)
    projectShadow.ProjectIgnoreLayer = (1 << TERRAIN) | (1 << DEFAULT)
    -- The shadow fades out towards the far plane: at 20 the ground, about 8 from the light, takes
    -- two thirds of it (at 12 it took a quarter, too faint to see).
    projectShadow:OpenShadow(player, 20, 512)
    -- A low light behind the player: its shadow stretches forward past its feet, where the town's
    -- camera sees it (from above on the sun's side it fell behind the player, hidden by its body).
    projectShadow:SetLightInfo(Vector3.New(2.5, 3.5, 2.5), Color.New(0.3, 0.3, 0.35, 1))
    say("projector shadow on the player")
end

-- A see-through panel on a UI layer where the preview shows: a press that starts there is the
-- panel's (it turns the model), never a tap on the town beneath.
local function panelUnderPreview()
    local node = UI.UIManager.Instance:GetUILayerParentNode(PANEL_LAYER)
    if node == nil then return nil end
    local obj = Engine.GameObject.New("model aids panel")
    obj.Transform:SetParent(node.Transform, false)
    UI.UIUtil.SetUILayer(obj, node.Layer)
    local image = obj:AddComponent(UILib.Image.GetClassType())
    image.color = Color.New(0, 0, 0, 0)
    image.Transform.SizeDelta = Vector2.New(PANEL_SIZE[1], PANEL_SIZE[2])
    image.Transform.LocalPosition = Vector3.New(PANEL_AT[1], PANEL_AT[2], 0)
    return obj
end

-- The preview panel: its own scene graph far below the town, so its cameras see only its model.
local function openPreview()
    previewPanel = panelUnderPreview()
    local host = Engine.GameObject.New("model aids preview")
    host.Transform.Position = Vector3.New(0, -400, 0)
    preview = host:AddComponent(ModelPreview.GetClassType())
    -- Its cameras draw after the UI camera (depth 100): the panel opened last stands over the chat and the labels.
    preview:SetCameraArguments(false, 0.01, 30, 110, Vector3.New(0, 1.1, -3.6), Vector3.New(6, 0, 0), 40, 2,
        Vector3.New(PANEL_AT[1], PANEL_AT[2], 0), Vector3.New(440, 480, 0))
    preview:SetModelShadow(true, Color.New(0, 0, 0, 0.35), Vector4.New(0.3, 1, 0.4, 0))
    preview:SetModelRotate(true, 3, false)
    -- The border fade works on the whole image of its camera: the panel keeps a hard edge.
    preview:SetCameraBorderFadeout(false, 0)
    preview:AddRawImageInMiscTexturesAsync("textures/model_preview_bg.png", Vector3.New(PANEL_SIZE[1], PANEL_SIZE[2], 0),
        Vector3.New(PANEL_AT[1], PANEL_AT[2], 0))
    previewAdded = false
    previewModel = ModelObjectManager.GetInstance():CreateModelObject(PREVIEW_KEY, ROLE, PREVIEW_RES, function(model)
        if preview == nil then return end
        model:SetPosition(0, 0, 0)
        preview:AddModel(model)
        previewAdded = true
        model:SetAnimation("idle", 2, 0, 0)
        say("preview shows {0}", model:GetSceneKey())
    end)
    previewOpen = true
    say("preview open")
end

local function closePreview()
    if preview ~= nil then
        local host = preview.SceneObject
        preview:Destroy()
        Engine.Object.Destroy(host)
    end
    if previewPanel ~= nil then Engine.Object.Destroy(previewPanel) end
    previewPanel = nil
    -- The preview destroys the model it shows; a model still loading is dropped here.
    if previewModel ~= nil and not previewAdded then previewModel:Destroy() end
    preview, previewModel, previewOpen, previewAdded = nil, nil, false, false
    say("preview closed")
end

function ModelAidsDemo.Start()
    if started then return end
    started = true
    say("start")
end

function ModelAidsDemo.Update(delta)
    if not started then return end
    local player = ModelsDemo.Model("player")
    if player ~= nil then
        keepPlaneShadow(player)
        keepProjectShadow(player)
    end
    if Engine.Input.GetKeyDown(K) then
        if previewOpen then closePreview() else openPreview() end
    end
end

-- For checks: whether the panel is open and its preview.
function ModelAidsDemo.Preview()
    return preview
end

return ModelAidsDemo
