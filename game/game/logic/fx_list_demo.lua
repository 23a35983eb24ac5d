-- A panel with a scroll list of twenty rows, opened from the town's demo menu: each row holds its
-- label and a UI effect of its own, drawn over the panel and cut at the list's edge by the
-- effect's clipper. The clip area is handed to every clipper again whenever the list moves, when
-- the panel opens and when the window's size moves the list in the world. Closing the panel gives
-- the effects back to the effect manager's pools. Every step logs a line "[lua] fx list ...".
local DemoView = require("logic.demo_view")
local FxListDemo = {}

FxListDemo.Rows = 20
FxListDemo.Layer = 3
FxListDemo.Effect = "fx_ui_row_glow.prefab"

local ROW_PITCH, ROW_TOP = 48, 4
-- Scene effect type, weight and hide strategy (numbers, as the scripts pass them); the depth's type.
local LOOP, NORMAL, SHOW_ALL = 2, 1, 2
local RENDERERS = 1

local view
local panel = {}

local function say(text, ...)
    VuskLog.Log("[lua] fx list " .. text, ...)
end

local find = DemoView.Find

-- The list's rectangle and its place in the world, to tell when the window moved it.
local function where()
    local t = panel.list.Transform
    local p, s = t.Position, t.LossyScale
    return string.format("%.5f %.5f %.6f", p.x, p.y, s.x)
end

-- Hands the list's rectangle to every placed effect's clipper; answers how many there were.
local function clip()
    local n = 0
    for _, row in ipairs(panel.rows) do
        if row.clipper ~= nil then
            row.clipper:Begin(panel.list, false)
            n = n + 1
        end
    end
    panel.clipped = n
    panel.at = where()
    return n
end

local function offset()
    return math.floor(panel.content.AnchoredPosition.y + 0.5)
end

-- The rows whose rectangle crosses the list's top or bottom edge.
local function cut()
    local top = panel.content.AnchoredPosition.y
    local height = panel.list.SizeDelta.y
    local n = 0
    for i = 1, #panel.rows do
        local y0 = top - ROW_TOP - (i - 1) * ROW_PITCH
        local y1 = y0 - (ROW_PITCH - ROW_TOP)
        if (y0 > 0 and y1 < 0) or (y0 > -height and y1 < -height) then n = n + 1 end
    end
    return n
end

local function status()
    UI.UIComUtil.SetText(panel.status, string.format("%d / %d  %d cut", panel.placed, FxListDemo.Rows, cut()))
end

-- The effect's object is in: it moves into its row, draws just over the panel and is clipped.
local function place(row, effect)
    if panel.rows == nil or row.effect ~= effect then return end
    local go = effect:GetGameobject()
    if go == nil then return end
    go.Transform:SetParent(row.slot.Transform, false)
    go.Transform.LocalPosition = Vector3.New(0, 0, 0)
    go.Transform.LocalScale = Vector3.New(1, 1, 1)
    -- Shown before the look-ups: a pooled object comes back inactive.
    effect:Play()
    local depth = go:GetComponent(UI.UIDepth.GetClassType()) or go:AddComponent(UI.UIDepth.GetClassType())
    depth:SetDepth(RENDERERS, panel.canvas.sortingLayerName, panel.canvas.sortingOrder + 1)
    row.clipper = go:GetComponent(ParticleSystemClipper.GetClassType())
    row.clipper:Begin(panel.list, false)
    panel.placed = panel.placed + 1
    if panel.placed == FxListDemo.Rows then
        say("rows {0} with effects", panel.placed)
        say("clipped {0} at {1}, {2} cut", clip(), offset(), cut())
    end
    status()
end

local function request(row)
    local effect = CSceneFxManager.GetInstance():CreateSceneFx()
    local info = SceneFx.mSceneBuildInfo
    info:Reset()
    info.fxName = FxListDemo.Effect
    info.fxType = LOOP
    info.fxWeight = NORMAL
    info.hideFxStrategy = SHOW_ALL
    info.forceCreate = true
    info.spawnPos = row.slot.Transform.Position
    info.sucCallBack = function() place(row, effect) end
    row.effect = effect
    effect:Create(info)
end

function FxListDemo.Bind(root)
    panel.root = root
    panel.canvas = root:GetComponent(Engine.Canvas.GetClassType())
    panel.list = find(root, "Panel/List", Engine.RectTransform)
    panel.content = find(root, "Panel/List/Content", Engine.RectTransform)
    panel.scroll = find(root, "Panel/List", UILib.ScrollRect)
    panel.status = find(root, "Panel/Status", UILib.Text)
    panel.rows = {}
    panel.placed = 0
    panel.moved = false
    for _, path in ipairs({ "Panel", "Panel/List" }) do
        find(root, path, UILib.Image):SetDefaultWhiteSprite()
    end
    local template = UI.UIComUtil.FindObject(root.Transform, "Panel/Row")
    panel.content.SizeDelta = Vector2.New(0, ROW_TOP + FxListDemo.Rows * ROW_PITCH)
    for i = 1, FxListDemo.Rows do
        local go = Engine.Object.Instantiate(template, panel.content.Transform)
        go.Name = "Row" .. i
        go:SetActive(true)
        go.Transform.AnchoredPosition = Vector2.New(0, -ROW_TOP - (i - 1) * ROW_PITCH)
        find(go, "Back", UILib.Image):SetDefaultWhiteSprite()
        UI.UIComUtil.SetText(find(go, "Label", UILib.Text), "第" .. i .. "行")
        local row = { go = go, slot = UI.UIComUtil.FindObject(go.Transform, "Slot") }
        panel.rows[i] = row
        request(row)
    end
    panel.scroll.onMoveCallback = function(x, y)
        clip()
        panel.moved = true
        panel.still = 0
    end
    status()
    say("opened: {0} rows", FxListDemo.Rows)
end

-- Once the list has stood still for a frame after moving, the clip it settled at is logged; a
-- window resize that moved the list in the world clips again.
function FxListDemo.Update(delta)
    if panel.rows == nil then return end
    if panel.moved then
        panel.still = panel.still + 1
        if panel.still >= 2 then
            panel.moved = false
            status()
            local settled = string.format("%d %d %d", panel.clipped, offset(), cut())
            if settled ~= panel.settled then
                panel.settled = settled
                say("clipped {0} at {1}, {2} cut", panel.clipped, offset(), cut())
            end
        end
    end
    if panel.placed > 0 and where() ~= panel.at then
        say("clipped {0} after the list moved on screen", clip())
    end
end

-- Opens the panel through the UI manager on its layer.
function FxListDemo.Open()
    view = DemoView.Open("demo/FxListDemoView", FxListDemo.Layer, FxListDemo.Bind)
end

-- The effects go back to the pools before the panel's objects go.
function FxListDemo.Close()
    local released = 0
    for _, row in ipairs(panel.rows or {}) do
        if row.effect ~= nil then
            row.effect:Destroy()
            row.effect = nil
            released = released + 1
        end
    end
    DemoView.Close(view)
    view = nil
    panel = {}
    say("closed, {0} effects released", released)
end

function FxListDemo.IsOpen()
    return view ~= nil
end

function FxListDemo.Panel()
    return panel
end

return FxListDemo
