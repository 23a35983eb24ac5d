-- Sounds and a photo of the client out of the box: the click when the game server connection is
-- up, and one photo of the main camera after the first second, logged with its name.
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

return Media
