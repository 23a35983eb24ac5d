-- The login screen: finds its parts, sets its texts and colours, and answers the login button.
local LoginView = {}

local view = {}

local function find(root, path, class)
    return UI.UIComUtil.FindObject(root.Transform, path):GetComponent(class.GetClassType())
end

function LoginView.Bind(root)
    view.root = root
    view.title = find(root, "UICanvas/Title", UILib.Text)
    view.status = find(root, "UICanvas/Status", UILib.Text)
    view.button = find(root, "UICanvas/LoginButton", UILib.Button)
    view.clicks = 0
    -- Images without a sprite draw with the black default texture: plain panels take the white sprite.
    for _, path in ipairs({ "UICanvas/LoginButton", "UICanvas/Volume", "UICanvas/Volume/Fill Area/Fill" }) do
        find(root, path, UILib.Image):SetDefaultWhiteSprite()
    end
    UI.UIComUtil.SetText(view.title, "登录游戏")
    local gold = UIColorUtil.GetColor("#FFD24D")
    UI.UIComUtil.SetTextColorC4(view.title, gold.r, gold.g, gold.b, 1)
    UIRtfUtil.SetAnchoredPosition(view.button.Transform, 0, -50)
    view.button.onClick:AddListener(LoginView.OnLogin)
    view.shine = find(root, "UICanvas/LoginButton", UI.PostUILinearDodgeMaterial)
    for _, path in ipairs({ "UICanvas/Remember", "UICanvas/Remember/Checkmark", "UICanvas/Account" }) do
        find(root, path, UILib.Image):SetDefaultWhiteSprite()
    end
    for i = 1, 20 do
        find(root, string.format("UICanvas/ServerList/Content/Server%02d", i), UILib.Image):SetDefaultWhiteSprite()
    end
    -- The toggle's click comes here; the script switches it itself.
    view.remember = find(root, "UICanvas/Remember", UILib.Toggle)
    view.remember:BindClickEvent(function(on)
        view.remember.isOn = not on
        VuskLog.Log("[lua] remember me {0}", tostring(view.remember.isOn))
    end)
    -- Entries that carry the grey material show it only while their server is locked.
    view.locked = { [3] = true }
    for i = 1, 20 do
        local gray = find(root, string.format("UICanvas/ServerList/Content/Server%02d", i), UI.PostUIGrayMaterial)
        if gray ~= nil then gray:SetMaterialEnable(view.locked[i] == true) end
    end
    view.servers = find(root, "UICanvas/ServerList", UILib.ScrollRect)
    view.servers.onMoveCallback = function(x, y)
        VuskLog.Log("[lua] server list moved {0} dragging {1}", string.format("%.3f", y), tostring(view.servers.IsDraging))
    end
    VuskLog.Log("[lua] login view ready: {0}", UIColorUtil.GetHtmlString(view.title.color))
end

function LoginView.OnLogin()
    view.clicks = view.clicks + 1
    VuskLog.Log("[lua] login clicked {0}", view.clicks)
    view.shine:Shine(0.6)
    UI.UIComUtil.SetText(view.status, "正在登录……")
end

function LoginView.Clicks()
    return view.clicks or 0
end

return LoginView
