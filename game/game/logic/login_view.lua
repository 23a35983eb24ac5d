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
    UI.UIComUtil.SetText(view.title, "登录游戏")
    local gold = UIColorUtil.GetColor("#FFD24D")
    UI.UIComUtil.SetTextColorC4(view.title, gold.r, gold.g, gold.b, 1)
    UIRtfUtil.SetAnchoredPosition(view.button.Transform, 0, -50)
    view.button.onClick:AddListener(LoginView.OnLogin)
    VuskLog.Log("[lua] login view ready: {0}", UIColorUtil.GetHtmlString(view.title.color))
end

function LoginView.OnLogin()
    view.clicks = view.clicks + 1
    VuskLog.Log("[lua] login clicked {0}", view.clicks)
    UI.UIComUtil.SetText(view.status, "正在登录……")
end

function LoginView.Clicks()
    return view.clicks or 0
end

return LoginView
