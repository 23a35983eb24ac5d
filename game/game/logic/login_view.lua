-- The login view: opened through the UI manager, placed on the normal layer once its template,
-- atlas sprites, texture and fonts are in, and bound from the template's viewer. Its parts are
-- the keys of `fields` (Title, Status, LoginButton, Remember, ServerList, Account, Volume,
-- Region, Loading, RegionChosen, Frame); add behaviour in LoginView.Bind.
local LoginView = {
    assetPath = "login/LoginView",
    isRootUI = true,
    isStaticUI = false,
    isNeedCache = false,
    autoBindFields = {},
}

local Layer = 2
local Atlas = "login"
local LoadingFrames = 8

local fields = LoginView.autoBindFields
local clicks = 0
local shine
-- Servers that are locked: their entries show the grey material.
local Locked = { [3] = true }
local placed, shown = false, false

function LoginView.Open()
    UI.UIManager.Instance:OpenUI(LoginView)
end

-- Template and resources are in: place the view and bind it; it shows once the loading bar is full.
function LoginView._OnLoadedUI()
    local manager = UI.UIManager.Instance
    local view = LoginView.uiView
    manager:InitRootUI(view, Layer)
    UIObjUtil.SetParent(LoginView.scenelet, manager:GetUILayerParentNode(Layer))
    manager:AutoBindField(view)
    LoginView.Bind()
    placed = true
    LoginView.Update()
end

-- Called every frame by the game: the first loading panel goes when its bar has ended.
function LoginView.Update()
    if not placed or shown then return end
    local panel = UILoadPanel.Instance
    if panel.IsShowComplete and not panel.IsProcessEnd then return end
    shown = true
    UIObjUtil.SetActive(LoginView.scenelet, true)
    panel:ShowLoadCircle(false)
    panel:Destroy()
    VuskLog.Log("[lua] login view on layer {0}, order {1}", Layer, LoginView.uiView:GetSortingOder())
end

local function find(path, class)
    return UI.UIComUtil.FindObject(LoginView.scenelet.Transform, path):GetComponent(class.GetClassType())
end

function LoginView.Bind()
    UI.UIComUtil.SetText(fields.Title, "登录游戏")
    local gold = UIColorUtil.GetColor("#FFD24D")
    UI.UIComUtil.SetTextColorC4(fields.Title, gold.r, gold.g, gold.b, 1)
    fields.LoginButton.onClick:AddListener(LoginView.OnLogin)
    shine = find("LoginButton", UI.PostUILinearDodgeMaterial)

    -- The toggle's click comes here; the script switches it itself.
    local remember = fields.Remember
    remember.isOn = true
    remember:BindClickEvent(function(on)
        remember.isOn = not on
        VuskLog.Log("[lua] remember me {0}", tostring(remember.isOn))
    end)

    -- Entries that carry the grey material show it only while their server is locked.
    for i = 1, 20 do
        local gray = find(string.format("ServerList/Content/Server%02d", i), UI.PostUIGrayMaterial)
        if gray ~= nil then gray:SetMaterialEnable(Locked[i] == true) end
    end

    local servers = fields.ServerList
    servers.onMoveCallback = function(x, y)
        VuskLog.Log("[lua] server list moved {0} dragging {1}", string.format("%.3f", y), tostring(servers.IsDraging))
    end

    local region = fields.Region
    region.onValueChanged:AddListener(function(index)
        local name = region.captionText.text
        UI.UIComUtil.SetText(fields.RegionChosen, name)
        VuskLog.Log("[lua] region chosen {0}: {1}", index, name)
    end)

    -- The loading icon turns through the atlas's frames; the view holds the atlas.
    local frames = {}
    for i = 0, LoadingFrames - 1 do
        frames[#frames + 1] = UI.UIResManager.Instance:GetSprite(Atlas, "loading_" .. i)
    end
    fields.Loading.sprites = frames

    VuskLog.Log("[lua] login view ready: {0}", UIColorUtil.GetHtmlString(fields.Title.color))
end

function LoginView.OnLogin()
    clicks = clicks + 1
    VuskLog.Log("[lua] login clicked {0}", clicks)
    shine:Shine(0.6)
    UI.UIComUtil.SetText(fields.Status, "正在登录……")
end

function LoginView.Clicks()
    return clicks
end

return LoginView
