-- Sounds and a photo of the client out of the box: the click when the game server connection is
-- up, and one photo of the main camera after the first second, logged with its name. The media
-- demo, opened from the town's demo menu, shows a new photo of the main camera with the click.
local DemoView = require("logic.demo_view")
local Media = {}

local CLICK = "ui/click"
local waited, photoTaken = 0, false

function Media.Start()
    -- Chains onto whatever connection handler the other scripts defined.
    local previous = OnNetAsyncConnected
    function OnNetAsyncConnected(ok, handle, id)
        if ok then soundManager.GetInstance():PlayUISound(CLICK, false) end
        if previous then previous(ok, handle, id) end
    end
end

function Media.Update(delta)
    if photoTaken then return end
    waited = waited + delta
    if waited < 1 then return end
    photoTaken = true
    local holder = Engine.GameObject.New("Photo")
    local image = holder:AddComponent(UILib.RawImage.GetClassType())
    Util.DoPhotography(image)
    VuskLog.Log("[lua] photo /Photography/{0}", Util.SavePhotography())
    -- The photo is saved; nothing shows it.
    image.texture = nil
    Engine.Object.Destroy(holder)
end

local LAYER = 3
local view

local function bindView(root)
    DemoView.Find(root, "Panel", UILib.Image):SetDefaultWhiteSprite()
    local photo = DemoView.Find(root, "Panel/Photo", UILib.RawImage)
    Util.DoPhotography(photo)
    soundManager.GetInstance():PlayUISound(CLICK, false)
    local texture = photo.texture
    local size = texture ~= nil and string.format("%dx%d", texture.Width, texture.Height) or "none"
    UI.UIComUtil.SetText(DemoView.Find(root, "Panel/Status", UILib.Text), "主相机 " .. size)
    VuskLog.Log("[lua] media demo photo {0}", size)
end

function Media.OpenView()
    view = DemoView.Open("demo/MediaDemoView", LAYER, bindView)
end

function Media.CloseView()
    DemoView.Close(view)
    view = nil
    VuskLog.Log("[lua] media demo closed")
end

function Media.IsViewOpen()
    return view ~= nil
end

return Media
