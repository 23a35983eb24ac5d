-- A chat ticker in a vertical virtual list: every message is a cell whose height is measured
-- once, when it arrives, and handed to the list through onGetCellSize. A new message comes
-- every few seconds; it is added at the end and the list jumps to it.
local DemoView = require("logic.demo_view")
local VListChat = {}

VListChat.Layer = 3
VListChat.Interval = 3

local chat = {}
local messages = {}
local heights = {}
local texts = setmetatable({}, { __mode = "k" })

local lines = {
    "欢迎来到游戏世界!",
    "Anyone up for the river crossing? Meet at the jump by the old tree.",
    "组队刷副本，来两个输出",
    "ok",
    "The market opens at dawn; bring your spare herbs and the merchant pays double for the blue ones.",
    "收到，马上到",
}

local find = DemoView.Find

local function textOf(go)
    local t = texts[go]
    if not t then
        t = find(go, "Text", UILib.Text)
        texts[go] = t
    end
    return t
end

-- Measured once, on arrival: the wrapped text's height plus the item's margins.
local function measure(text)
    chat.measured = chat.measured + 1
    UI.UIComUtil.SetText(chat.measure, text)
    return math.ceil(chat.measure.preferredHeight) + 4
end

function VListChat.Bind(root)
    chat.root = root
    chat.elapsed = 0
    chat.sent = 0
    chat.measured = 0
    chat.list = find(root, "Panel/List", UI.UIVirtualList)
    chat.measure = find(root, "Panel/Measure", UILib.Text)
    for _, path in ipairs({ "Panel", "Panel/List" }) do
        find(root, path, UILib.Image):SetDefaultWhiteSprite()
    end
    local list = chat.list
    list.onGetCellSize = function(index)
        return list.cellWidth, heights[index] or list.cellHeight
    end
    list.onInitializeItem = function(go, index)
        UIRtfUtil.SetSizeDelta(go.Transform, list.cellWidth, heights[index] or list.cellHeight)
        UI.UIComUtil.SetText(textOf(go), messages[index])
    end
    list:Init(0)
    VListChat.Post()
end

-- A new message: measured, appended as the last cell and jumped to.
function VListChat.Post()
    chat.sent = chat.sent + 1
    local index = chat.sent - 1
    local text = string.format("[%d] %s", chat.sent, lines[(chat.sent - 1) % #lines + 1])
    messages[index] = text
    heights[index] = measure(text)
    chat.list:AddItem(index)
    chat.list:TargetJump(index)
    VuskLog.Log("[lua] chat message {0}: {1} high", index, heights[index])
end

function VListChat.Update(delta)
    if not chat.list then return end
    chat.elapsed = chat.elapsed + delta
    if chat.elapsed >= VListChat.Interval then
        chat.elapsed = chat.elapsed - VListChat.Interval
        VListChat.Post()
    end
end

function VListChat.Open()
    DemoView.Open("demo/vlist_chat", VListChat.Layer, VListChat.Bind)
end

function VListChat.State()
    return chat
end

return VListChat
