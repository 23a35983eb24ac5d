-- The chat panel: a vertical virtual list of messages, each one rich text built from the chat's own
-- markup. A message is measured once, when it arrives; the list asks its height through
-- onGetCellSize and recycles the items of the few messages in view. A new message comes every
-- few seconds: it is added at the end and the list jumps to it.
-- Markup in a message body:
--   <b>..</b> bold, <o>..</o> outline, <s>..</s> shadow, <g>..</g> gradient, <u>..</u> underline,
--   <c=RRGGBB>..</c> colour, [smile] [laugh] [cry] [angry] emotes, "\n" a forced line break.
-- Sender names are underlined links; a click shows "clicked <name>" in the status line.
local ChatView = {}

local WIDTH = 300
local SIZE = 18
local EMOTES = {
    smile = { "smile_1", "smile_2" },
    laugh = { "laugh_1", "laugh_2", "laugh_3" },
    cry = { "cry_1", "cry_2" },
    angry = { "angry_1", "angry_2" },
}

local MESSAGES = {
    { "小明", "大家好！[smile] 今天一起去打副本吧" },
    { "Alice", "ok, see you at the <b>north gate</b> in 5 min" },
    { "风之子", "<c=FF8040>限时活动</c>开始了，奖励是<g>传说武器</g>！" },
    { "Bob", "who has a spare potion? [cry]" },
    { "月光", "我有，<u>私聊</u>我\n马上送过去" },
    { "Carol", "<o>WORLD BOSS</o> appears at 20:00 [angry]" },
    { "小明", "记得带上药水和卷轴，Boss 的技能很痛 [laugh]" },
    { "Dave", "LFG raid, need healer and tank, 2/5" },
    { "星辰", "<s>公会招人</s>：每天在线两小时以上，欢迎加入" },
    { "Alice", "the quick brown fox jumps over the lazy dog near the castle wall" },
    { "风之子", "谁能帮我过一下第三关？我一直卡在那里 [cry]" },
    { "Eve", "<c=66CCFF>Tip</c>: press <b>F</b> to interact with the chest" },
    { "月光", "Mixed 中文 and English 文本 wraps fine 对吧 [smile]" },
    { "Bob", "gg! thanks everyone [laugh]" },
}

local INTERVAL = 3
-- A post goes to the log at most once in this many seconds (the first one always).
local POST_LOG_EVERY = 15
local clock, postLogged = 0, nil
-- The messages kept: past this many the oldest leaves the top of the list as a new one comes.
local HISTORY = 60
-- The first message stays in view a while before new ones scroll it away.
local FIRST_POST = 30

-- messages: the kept history, oldest first; count: every message ever added (their numbers in the log).
-- shown: the message each item object shows, so an item that only moves with its message keeps it.
-- links: each item object's name link (the list keeps its few item objects for the view's life).
local state = { messages = {}, count = 0, clicks = 0, renders = 0, measured = 0, shown = {}, links = {} }

local function hex(s)
    return Color.New(tonumber(s:sub(1, 2), 16) / 255, tonumber(s:sub(3, 4), 16) / 255, tonumber(s:sub(5, 6), 16) / 255, 1)
end

local WHITE = Color.New(0.92, 0.92, 0.92, 1)
local GOLD = Color.New(1, 0.82, 0.3, 1)
local BLACK = Color.New(0, 0, 0, 1)
local SHADOW = Color.New(0, 0, 0, 0.6)
local TOP = Color.New(1, 0.95, 0.4, 1)
local BOTTOM = Color.New(1, 0.4, 0.1, 1)

local function pushText(rich, text, style, onClick)
    if text == "" then return end
    rich:InsertElementText(style.color or WHITE, text, SIZE, style.b, false, style.u, style.o, style.s, style.g,
        BLACK, 1, SHADOW, 1, -1, TOP, BOTTOM, nil, onClick)
end

-- Turns one body into element pushes: style tags open and close, emotes and line breaks go alone.
local function pushBody(rich, body)
    local style = {}
    local i, n = 1, #body
    while i <= n do
        local s = body:find("[<%[\n]", i)
        if not s then
            pushText(rich, body:sub(i), style)
            break
        end
        pushText(rich, body:sub(i, s - 1), style)
        local c = body:sub(s, s)
        if c == "\n" then
            rich:InsertElementNewline()
            i = s + 1
        elseif c == "[" then
            local close = body:find("]", s, true)
            local emote = close and EMOTES[body:sub(s + 1, close - 1)]
            if emote then
                rich:InsertElementImage("emoji", emote, nil, 24, 24)
                i = close + 1
            else
                pushText(rich, "[", style)
                i = s + 1
            end
        else
            local close = body:find(">", s, true)
            local tag = close and body:sub(s + 1, close - 1) or ""
            local off = tag:sub(1, 1) == "/"
            local key = off and tag:sub(2) or tag
            if key == "b" or key == "o" or key == "s" or key == "g" or key == "u" then
                style[key] = not off
                i = close + 1
            elseif off and key == "c" then
                style.color = nil
                i = close + 1
            elseif key:match("^c=%x%x%x%x%x%x$") then
                style.color = hex(key:sub(3))
                i = close + 1
            else
                pushText(rich, "<", style)
                i = s + 1
            end
        end
    end
end

-- The measuring text never shows, so it gets no link (the name's run is laid out the same without one).
local function render(message, link)
    local rich = message.rich
    pushText(rich, "[" .. message.name .. "]", { color = GOLD, u = true }, link)
    pushText(rich, " ", {})
    pushBody(rich, message.body)
    rich:RendererData(false)
end

function ChatView.Messages()
    local list = {}
    for i = 1, 40 do
        local m = MESSAGES[(i - 1) % #MESSAGES + 1]
        list[i] = { name = m[1], body = m[2] }
    end
    return list
end

-- The rich text of an item object, set up the first time the object shows a message.
local function richOf(go)
    local rich = go:GetComponent(UI.UIRichText.GetClassType())
    if rich then return rich end
    UI.UIUtil.SetUILayer(go, 5)
    rich = go:AddComponent(UI.UIRichText.GetClassType())
    rich.rectWidth = WIDTH
    rich.lineHeight = 24
    local stack = go:GetComponent(UILib.VerticalLayoutGroup.GetClassType())
    stack.childControlWidth = false
    stack.childControlHeight = false
    stack.childForceExpandWidth = false
    stack.childForceExpandHeight = false
    stack.spacing = rich.lineSpace
    rich.onRenderEnd = function()
        state.renders = state.renders + 1
    end
    return rich
end

-- Measured once: rendered into the hidden measuring text, whose height the list then uses.
local function measure(message)
    state.measured = state.measured + 1
    message.rich = state.measure
    render(message, nil)
    message.rich = nil
    message.height = state.measure.realRectHeight
end

-- One name link per item object, made once: a click names the message the object shows then, so
-- the host is handed the same function every time the object renders.
local function linkOf(go)
    local link = state.links[go]
    if link then return link end
    link = function(eventData)
        local message = state.shown[go]
        if not message then return end
        state.clicks = state.clicks + 1
        state.lastClick = eventData
        UI.UIComUtil.SetText(state.status, "clicked " .. message.name)
        VuskLog.Log("[lua] chat clicked {0}", message.name)
    end
    state.links[go] = link
    return link
end

local function addMessage(index, message)
    state.messages[index] = message
    state.count = state.count + 1
    measure(message)
end

-- The oldest message leaves the list; the content moves by its cell so that the view stays still.
local function dropOldest()
    local list = state.list
    local shift = list:GetLocalPositionByIndex(0).y - list:GetLocalPositionByIndex(1).y
    table.remove(state.messages, 1)
    list:DelItem(0, false)
    local p = list.content.AnchoredPosition
    list.content.AnchoredPosition = Vector2.New(p.x, p.y - shift)
end

-- A new message at the end of the list; the view jumps to it.
function ChatView.Post(message)
    if #state.messages >= HISTORY then dropOldest() end
    local index = #state.messages + 1
    addMessage(index, message)
    state.list:AddItem(index - 1)
    state.list:TargetJump(index - 1)
    if postLogged == nil or clock - postLogged >= POST_LOG_EVERY then
        postLogged = clock
        VuskLog.Log("[lua] chat message {0} posted, {1} high", state.count, message.height)
    end
end

-- The messages in view are rendered again (the others render when they come into view).
function ChatView.RenderAll()
    state.rerender = true
    state.list:UpdateCurrentItem()
    state.rerender = false
end

function ChatView.SwitchLoading()
    UI.UIRichText.USE_ASYNC_LOAD_SPRITE = not UI.UIRichText.USE_ASYNC_LOAD_SPRITE
    local async = UI.UIRichText.USE_ASYNC_LOAD_SPRITE
    UI.UIComUtil.SetText(state.label, async and "异步加载" or "同步加载")
    VuskLog.Log("[lua] chat sprites {0}", async and "async" or "sync")
    ChatView.RenderAll()
end

local function find(path, class)
    return UI.UIComUtil.FindObject(state.root.Transform, path):GetComponent(class.GetClassType())
end

-- On the normal layer under the UI camera like the other views, so a view opened later (its own
-- canvas on a higher layer, or cameras after the UI camera) draws over it.
local LAYER = 2
local view = { isRootUI = true, isStaticUI = false, isNeedCache = false, assetPath = "chat/chat_view" }

function view._OnLoadedUI()
    state.root = view.scenelet
    local mgr = UI.UIManager.Instance
    UIObjUtil.SetParent(state.root, mgr:GetUILayerParentNode(LAYER))
    mgr:InitRootUI(view.uiView, LAYER)
    UIObjUtil.SetActive(state.root, true)
    state.content = UI.UIComUtil.FindObject(state.root.Transform, "ChatCanvas/Panel/Messages/Content")
    state.status = find("ChatCanvas/Panel/Status", UILib.Text)
    state.label = find("ChatCanvas/Panel/AsyncButton/Label", UILib.Text)
    for _, path in ipairs({ "ChatCanvas/Panel", "ChatCanvas/Panel/Messages", "ChatCanvas/Panel/AsyncButton" }) do
        find(path, UILib.Image):SetDefaultWhiteSprite()
    end
    find("ChatCanvas/Panel/AsyncButton", UILib.Button).onClick:AddListener(ChatView.SwitchLoading)
    -- The measuring text sits in the masked view far below the messages, so it never shows.
    local measureObject = Engine.GameObject.New("Measure")
    measureObject:AddComponent(Engine.RectTransform.GetClassType())
    UIObjUtil.SetParent(measureObject, UI.UIComUtil.FindObject(state.root.Transform, "ChatCanvas/Panel/Messages"))
    UIObjUtil.SetLocalPos(measureObject, 0, -10000)
    state.measure = richOf(measureObject)
    state.measure.onRenderEnd = nil
    local list = find("ChatCanvas/Panel/Messages", UI.UIVirtualList)
    state.list = list
    list.onGetCellSize = function(index)
        local message = state.messages[index + 1]
        return WIDTH, message and message.height or list.cellHeight
    end
    list.onInitializeItem = function(go, index)
        local message = state.messages[index + 1]
        if not message then return end
        message.rich = richOf(go)
        if state.shown[go] == message and not state.rerender then return end
        state.shown[go] = message
        render(message, linkOf(go))
    end
    list.onDisposeItem = function(go, index)
        state.shown[go] = nil
        local message = state.messages[index + 1]
        if message and message.rich and message.rich.SceneObject == go then message.rich = nil end
    end
    for i, message in ipairs(ChatView.Messages()) do addMessage(i, message) end
    list:Init(#state.messages)
    state.elapsed = 0
    VuskLog.Log("[lua] chat view ready: {0} messages", #state.messages)
end

function ChatView.Open()
    if state.opened then return end
    state.opened = true
    UI.UIManager.Instance:OpenUI(view)
end

-- Where the first message's first run and emote are on screen (pixels, origin bottom left):
-- logged once the canvas has laid the panel out.
local function describe()
    local line = UI.UIComUtil.FindObject(state.messages[1].rich.Transform, "Line").Transform
    -- The panel is drawn by the UI camera: its world points are taken to the screen through it.
    local camera = UI.UIManager.Instance:GetUICameraRoot():GetComponent(Engine.Camera.GetClassType())
    local function rect(t)
        local s = t.SizeDelta
        local p = camera:WorldToScreenPoint(t.Position)
        local right = camera:WorldToScreenPoint(t:TransformPoint(Vector3.New(s.x, 0, 0)))
        local up = camera:WorldToScreenPoint(t:TransformPoint(Vector3.New(0, s.y, 0)))
        return string.format("%d,%d,%d,%d", math.floor(p.x + 0.5), math.floor(p.y + 0.5), math.floor(right.x - p.x + 0.5), math.floor(up.y - p.y + 0.5))
    end
    VuskLog.Log("[lua] chat layout text {0} emote {1}", rect(UI.UIComUtil.FindObject(line, "Text").Transform),
        rect(UI.UIComUtil.FindObject(line, "Image").Transform))
end

function ChatView.Update(delta)
    clock = clock + (delta or 0)
    if not state.root then return end
    -- Once laid out and logged, the chat follows the newest message.
    if state.described then
        state.elapsed = state.elapsed + (delta or 0)
        if state.elapsed >= INTERVAL then
            state.elapsed = state.elapsed - INTERVAL
            local m = MESSAGES[state.count % #MESSAGES + 1]
            ChatView.Post({ name = m[1], body = m[2] })
        end
        return
    end
    state.frames = (state.frames or 0) + 1
    if state.frames < 3 then return end
    state.described = true
    state.elapsed = INTERVAL - FIRST_POST
    describe()
end

function ChatView.State()
    return state
end

return ChatView
