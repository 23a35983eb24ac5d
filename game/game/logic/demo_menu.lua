-- The town's demo menu in the top right corner: its button shows the row of demos beside it, and each
-- entry opens its demo as a view of its own (closing the one open before), or closes it again.
-- While the input demo is open the ground's taps are its own; closing it gives them back to the town.
local DemoView = require("logic.demo_view")
local VListDemo = require("logic.vlist_demo")
local InputDemo = require("logic.input_demo")
local Media = require("logic.media")
local FxListDemo = require("logic.fx_list_demo")
local DemoMenu = {}

local LAYER = 5
local view
local restoreGround

local function log(text, ...)
    VuskLog.Log("[lua] demo menu " .. text, ...)
end

-- Each entry: its part in the template and how it opens, closes and tells whether it is open.
local demos = {
    { name = "grid", path = "List/Grid", open = VListDemo.Open, close = VListDemo.Close, isOpen = VListDemo.IsOpen },
    { name = "input", path = "List/Input", open = InputDemo.Open, isOpen = InputDemo.IsOpen,
        close = function()
            InputDemo.Close()
            if restoreGround then restoreGround() end
        end },
    { name = "media", path = "List/Media", open = Media.OpenView, close = Media.CloseView, isOpen = Media.IsViewOpen },
    { name = "effects", path = "List/Effects", open = FxListDemo.Open, close = FxListDemo.Close, isOpen = FxListDemo.IsOpen },
}

function DemoMenu.Toggle(name)
    for _, demo in ipairs(demos) do
        if demo.name == name then
            if demo.isOpen() then
                demo.close()
                log("{0} closed", name)
            else
                -- One demo view at a time: the one open before gives way.
                for _, other in ipairs(demos) do
                    if other ~= demo and other.isOpen() then
                        other.close()
                        log("{0} closed", other.name)
                    end
                end
                demo.open()
                log("{0} opened", name)
            end
            return
        end
    end
end

local function bind(root)
    local list = UI.UIComUtil.FindObject(root.Transform, "List")
    DemoView.Find(root, "MenuButton", UILib.Image):SetDefaultWhiteSprite()
    UI.ButtonLuaListener.Get(UI.UIComUtil.FindObject(root.Transform, "MenuButton")).onClick = function()
        list:SetActive(not list.ActiveSelf)
        log("shown {0}", tostring(list.ActiveSelf))
    end
    for _, demo in ipairs(demos) do
        DemoView.Find(root, demo.path, UILib.Image):SetDefaultWhiteSprite()
        UI.ButtonLuaListener.Get(UI.UIComUtil.FindObject(root.Transform, demo.path)).onClick = function()
            DemoMenu.Toggle(demo.name)
        end
    end
    log("ready")
end

-- Opens the menu once; restore gives the ground's taps back when the input demo closes.
function DemoMenu.Open(restore)
    if view ~= nil then return end
    restoreGround = restore
    view = DemoView.Open("demo/DemoMenu", LAYER, bind)
end

return DemoMenu
