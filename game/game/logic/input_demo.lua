-- The input demo, opened from the town's demo menu: an item dragged onto a slot, a pad
-- whose knob stays in its ring, a button whose long press shows a tip, and a see-through overlay
-- whose clicks fall through to the buttons beneath; taps on the ground move a spinning marker to
-- the touched point while the demo is open. Every event is logged.
local InputDemo = {}

local view = { isRootUI = false, isStaticUI = false, isNeedCache = false, assetPath = "demo/InputDemoView" }
local ui = {}
local RING = 55

local function log(text, ...)
    VuskLog.Log("[lua] input demo " .. text, ...)
end

local function node(path)
    return UI.UIComUtil.FindObject(view.scenelet.Transform, path)
end

local function status(text)
    UI.UIComUtil.SetText(ui.status, text)
end

-- Pointer movement in canvas units.
local function canvasDelta(eventData)
    local scale = ui.canvas.scaleFactor
    return eventData.delta.x / scale, eventData.delta.y / scale
end

local function bindItem()
    local item = node("Panel/Item")
    local start
    local drag = UI.DragLuaListener.Get(item)
    drag.onBeginDrag = function(eventData)
        start = item.Transform.AnchoredPosition
        log("item drag begin")
    end
    drag.onDrag = function(eventData)
        local dx, dy = canvasDelta(eventData)
        local p = item.Transform.AnchoredPosition
        UIRtfUtil.SetAnchoredPosition(item.Transform, p.x + dx, p.y + dy)
    end
    drag.onEndDrag = function(eventData)
        local p = item.Transform.AnchoredPosition
        local slot = node("Panel/Slot").Transform.AnchoredPosition
        if math.abs(p.x - slot.x) < 60 and math.abs(p.y - slot.y) < 60 then
            UIRtfUtil.SetAnchoredPosition(item.Transform, slot.x, slot.y)
            log("item dropped on slot")
            status("物品放入槽中")
        else
            UIRtfUtil.SetAnchoredPosition(item.Transform, start.x, start.y)
            log("item returned")
            status("物品回到原处")
        end
    end
end

local function bindPad()
    local knob = node("Panel/Pad/Knob")
    local x, y = 0, 0
    local drag = UI.DragLuaListener.Get(node("Panel/Pad"))
    drag.onDrag = function(eventData)
        local dx, dy = canvasDelta(eventData)
        x, y = x + dx, y + dy
        local length = math.sqrt(x * x + y * y)
        local kx, ky = x, y
        if length > RING then
            kx, ky = x / length * RING, y / length * RING
        end
        UIRtfUtil.SetAnchoredPosition(knob.Transform, kx, ky)
        status(string.format("摇杆 %.0f, %.0f", kx, ky))
    end
    drag.onEndDrag = function(eventData)
        local p = knob.Transform.AnchoredPosition
        log("pad released at {0} {1}", string.format("%.0f", p.x), string.format("%.0f", p.y))
        x, y = 0, 0
        UIRtfUtil.SetAnchoredPosition(knob.Transform, 0, 0)
    end
end

local function bindHold()
    local tip = node("Panel/Tip")
    local hold = UI.ButtonLuaListener.Get(node("Panel/HoldButton"))
    hold.onLongPress = function(target)
        tip:SetActive(true)
        log("long press")
    end
    hold.onLongPressUp = function(eventData)
        tip:SetActive(false)
        log("long press up")
    end
    hold.onClick = function(eventData)
        log("hold button clicked")
        status("短按")
    end
end

local function bindButtons()
    for _, name in ipairs({ "A", "B" }) do
        UI.ClickLuaListener.Get(node("Panel/Button" .. name)).onClick = function(eventData)
            log("button {0} clicked through the overlay", name)
            status("按钮 " .. name)
        end
    end
end

function view._OnLoadedUI()
    ui.canvas = view.scenelet:GetComponent(Engine.Canvas.GetClassType())
    ui.status = node("Panel/Status"):GetComponent(UILib.Text.GetClassType())
    -- Images without a sprite draw with the black default texture: plain panels take the white sprite.
    for _, path in ipairs({ "Panel", "Panel/Slot", "Panel/Item", "Panel/Pad", "Panel/Pad/Knob", "Panel/HoldButton",
        "Panel/Tip", "Panel/ButtonA", "Panel/ButtonB", "Panel/Overlay" }) do
        node(path):GetComponent(UILib.Image.GetClassType()):SetDefaultWhiteSprite()
    end
    local panel = node("Panel")
    panel:SetActive(true)
    log("panel shown {0}", tostring(panel.ActiveSelf))
    bindItem()
    bindPad()
    bindHold()
    bindButtons()
    log("ready")
end

local marker

-- Taps that no UI takes reach the scene receiver: the marker goes to the ground point under them.
local function bindGround()
    marker = Engine.GameObject.New("InputDemoMarker")
    local angle = 0
    local spin = marker:AddComponent(MonoHelper.GetClassType())
    spin:RigisterUpdateCall(function()
        angle = (angle + 3) % 360
        marker.Transform.EulerAngles = Vector3.New(0, angle, 0)
    end)
    local input = InputEventManager.GetInstance()
    input.onClick = function(position)
        local point = input:GetHitTerrianPos(Vector3.New(position.x, position.y, 0))
        if not input:IsCanReach() then
            return
        end
        marker.Transform.Position = point
        log("ground tapped at {0} {1}", string.format("%.1f", point.x), string.format("%.1f", point.z))
    end
end

function InputDemo.Open()
    if InputDemo.IsOpen() then return end
    bindGround()
    UI.UIManager.Instance:OpenUI(view)
end

-- Closes the view and takes its marker away; the ground's taps are the caller's again.
function InputDemo.Close()
    if not InputDemo.IsOpen() then return end
    if view.uiView ~= nil then UI.UIManager.Instance:CloseUI(view.uiView) end
    view.uiView, view.scenelet = nil, nil
    Engine.Object.Destroy(marker)
    marker = nil
    InputEventManager.GetInstance().onClick = nil
    log("closed")
end

function InputDemo.IsOpen()
    return marker ~= nil
end

return InputDemo
