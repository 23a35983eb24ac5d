-- A panel of 10000 grid items labelled by index, kept in a recycling virtual list: only the
-- items of the visible window exist. Docking snaps a slowing scroll to a line; the buttons page
-- a line back or on and jump to the last item; clicks are logged.
local DemoView = require("logic.demo_view")
local VListDemo = {}

VListDemo.Count = 10000
VListDemo.Layer = 3

local panel = {}
local labels = setmetatable({}, { __mode = "k" })
local names = {}

local find = DemoView.Find

-- Labels are made once per index and kept, so scrolling back makes no new strings.
local function name(index)
    local n = names[index]
    if not n then
        n = tostring(index)
        names[index] = n
    end
    return n
end

local function labelOf(go)
    local label = labels[go]
    if not label then
        label = find(go, "Label", UILib.Text)
        labels[go] = label
    end
    return label
end

function VListDemo.Bind(root)
    panel.root = root
    panel.inits = 0
    panel.list = find(root, "Panel/Grid", UI.UIVirtualList)
    panel.status = find(root, "Panel/Status", UILib.Text)
    for _, path in ipairs({ "Panel", "Panel/Grid", "Panel/Prev", "Panel/Next", "Panel/Jump", "Panel/Item/Back" }) do
        find(root, path, UILib.Image):SetDefaultWhiteSprite()
    end
    local list = panel.list
    list.onInitializeItem = function(go, index)
        panel.inits = panel.inits + 1
        UI.UIComUtil.SetText(labelOf(go), name(index))
    end
    list.onClickItem = function(index, go, previous, previousGo)
        VuskLog.Log("[lua] grid item {0} clicked, previous {1}", index, previous)
        UI.UIComUtil.SetText(panel.status, "clicked " .. name(index))
    end
    list.onMoveEndCallback = function(line)
        UI.UIComUtil.SetText(panel.status, "line " .. line)
    end
    find(root, "Panel/Prev", UILib.Button).onClick:AddListener(function() list:OnLeftClick() end)
    find(root, "Panel/Next", UILib.Button).onClick:AddListener(function() list:OnRightClick() end)
    find(root, "Panel/Jump", UILib.Button).onClick:AddListener(function() list:TargetJump(VListDemo.Count - 1) end)
    list:Init(VListDemo.Count)
    VuskLog.Log("[lua] grid panel ready: {0} cells, {1} items", VListDemo.Count, list.content.ChildCount)
end

local view

-- Opens the panel through the UI manager on its layer.
function VListDemo.Open()
    view = DemoView.Open("demo/vlist_grid", VListDemo.Layer, VListDemo.Bind)
end

function VListDemo.Close()
    DemoView.Close(view)
    view = nil
    panel = {}
    VuskLog.Log("[lua] grid panel closed")
end

function VListDemo.IsOpen()
    return view ~= nil
end

function VListDemo.Panel()
    return panel
end

function VListDemo.Inits()
    return panel.inits or 0
end

return VListDemo
