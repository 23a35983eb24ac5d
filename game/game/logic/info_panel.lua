-- The town's information panel, a small plate at the top left corner holding one row for each
-- demo that reports something (the tier and frame rate, the weather, the effects' counts, the
-- models' last step, the screen effects' keys). Key H hides it and shows it again. Its rows only
-- inform: nothing in it takes a click, so the town and the menus under it keep theirs.
local InfoPanel = {}

local LAYER = 7
local KEY_H = 104
local ROW, WIDTH, FONT, INSET = 22, 470, 15, 10
-- Each row's place, whichever demo asks first.
local ROWS = { "quality", "weather", "effects", "models", "screen", "help" }

local panel
local rows = {}
local hidden = false

local function slot(name)
    for i, row in ipairs(ROWS) do
        if row == name then return i end
    end
    return #ROWS + 1
end

-- A rectangle pinned to its parent's top left corner.
local function topLeft(t, x, y, w, h)
    t.AnchorMin = Vector2.New(0, 1)
    t.AnchorMax = Vector2.New(0, 1)
    t.Pivot = Vector2.New(0, 1)
    t.SizeDelta = Vector2.New(w, h)
    t.AnchoredPosition = Vector2.New(x, y)
end

local function fit()
    local last = 0
    for name in pairs(rows) do last = math.max(last, slot(name)) end
    topLeft(panel.Transform, 12, -12, WIDTH, last * ROW + 8)
end

local function make()
    local node = UI.UIManager.Instance:GetUILayerParentNode(LAYER)
    if node == nil then return false end
    panel = Engine.GameObject.New("info panel")
    panel.Transform:SetParent(node.Transform, false)
    UI.UIUtil.SetUILayer(panel, node.Layer)
    local plate = panel:AddComponent(UILib.Image.GetClassType())
    plate:SetDefaultWhiteSprite()
    plate.color = Color.New(0.04, 0.06, 0.1, 0.5)
    plate.raycastTarget = false
    panel:SetActive(not hidden)
    return true
end

-- The text of a row, made on first use; nil before the UI layers exist.
function InfoPanel.Line(name)
    if rows[name] ~= nil then return rows[name] end
    if panel == nil and not make() then return nil end
    local obj = Engine.GameObject.New(name .. " line")
    obj.Transform:SetParent(panel.Transform, false)
    UI.UIUtil.SetUILayer(obj, panel.Layer)
    local text = obj:AddComponent(UILib.Text.GetClassType())
    topLeft(text.Transform, INSET, -4 - (slot(name) - 1) * ROW, WIDTH - 2 * INSET, ROW)
    text.alignment = 3
    text.fontSize = FONT
    text.raycastTarget = false
    rows[name] = text
    if name ~= "help" then InfoPanel.Line("help").text = "key H hides this panel" end
    fit()
    return text
end

function InfoPanel.Show(name, text)
    local line = InfoPanel.Line(name)
    if line ~= nil then line.text = text end
end

function InfoPanel.Update()
    if panel == nil or not Engine.Input.GetKeyDown(KEY_H) then return end
    hidden = not hidden
    panel:SetActive(not hidden)
    VuskLog.Log("[lua] info panel {0}", hidden and "hidden" or "shown")
end

return InfoPanel
