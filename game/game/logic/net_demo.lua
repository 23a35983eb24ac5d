-- The network demo of the client out of the box: connects to the game server the program names,
-- logs in, switches to ciphered packets when the server asks, runs the heartbeat, sends an echo
-- every few seconds and reconnects with a growing pause when the connection drops or the server
-- leaves the login unanswered. It also
-- fetches the message of the day over HTTP and counts the runs in the cookie "common". Each step
-- is a "[keypath]" line, which the window's step line shows.
local NetDemo = {}

local LOGIN, LOGIN_REPLY, ECHO, ECHO_REPLY, HEARTBEAT = 1001, 1002, 1003, 1004, 1005
local ECHO_EVERY = 3
local RETRY_FIRST, RETRY_MOST = 1, 30
local LOGIN_TIMEOUT = 10

local net = nil
local connId = nil
local loggedIn = false
local echoSeq, echoWait = 0, 0
-- An echo's reply goes to the log at most once in this many seconds (the first one always).
local ECHO_LOG_EVERY = 15
local clock, echoLogged = 0, nil
local loginWait = nil
local retryWait, retryPause = nil, RETRY_FIRST

local function keypath(text, ...)
    VuskLog.Log("[keypath] " .. text, ...)
end

local function connect()
    retryWait = nil
    local id = net:ConnectAsyn(GameServerConfig.host, GameServerConfig.port, 1)
    keypath("net connecting to {0}:{1} as {2}", GameServerConfig.host, GameServerConfig.port, id)
    if id < 0 then
        retryWait = retryPause
    end
end

local function scheduleRetry()
    loggedIn = false
    connId = nil
    loginWait = nil
    HeartbeatThread.GetInstance():Stop()
    Protocal.StopEncode()
    retryWait = retryPause
    keypath("net retry in {0} s", retryPause)
    retryPause = math.min(retryPause * 2, RETRY_MOST)
end

local function fetchMotd()
    if GameServerConfig.web_url == "" then return end
    local http = HttpManager.New(false)
    http:SetUrl(GameServerConfig.web_url .. "/motd")
    http:SetConnectTimeOut(5)
    http:SetRetryCount(3)
    http:SetCallBackFunc(function(code, text)
        if code == 1 then keypath("motd: {0}", text) else keypath("motd failed: {0}", text) end
    end)
    http:AsyncHttpGetRequest()
end

local function countRun()
    local cookies = CookieManagerSpace.CookieManager.GetInstance()
    cookies:CreateCookie("common", nil)
    Cookies.common.runs = (Cookies.common.runs or 0) + 1
    cookies:WriteSingleCookie("common", "common", nil)
    keypath("cookie common runs {0}", Cookies.common.runs)
end

function NetDemo.Start()
    countRun()
    fetchMotd()
    if GameServerConfig.host == "" or GameServerConfig.port <= 0 then return end
    keypath("net game server {0}:{1}", GameServerConfig.host, GameServerConfig.port)
    net = NetManager.GetInstance()
    net:OnInit()
    net:Start()
    connect()
end

function NetDemo.Update(delta)
    clock = clock + delta
    if net == nil then return end
    net:Update()
    if retryWait ~= nil then
        retryWait = retryWait - delta
        if retryWait <= 0 then connect() end
    end
    if loginWait ~= nil then
        loginWait = loginWait - delta
        if loginWait <= 0 then
            -- A server that accepts and never answers would hold the demo forever.
            local id = connId
            keypath("net login unanswered after {0} s", LOGIN_TIMEOUT)
            scheduleRetry()
            net:Disconnect(id)
        end
    end
    if loggedIn then
        echoWait = echoWait - delta
        if echoWait <= 0 then
            echoWait = ECHO_EVERY
            echoSeq = echoSeq + 1
            Protocal.WriteBegin(ECHO)
            Protocal.WriteFMT("is16", echoSeq, "ping")
            Protocal.Send(connId)
        end
    end
end

function NetDemo.Stop()
    if net == nil then return end
    HeartbeatThread.GetInstance():Stop()
    net:OnDestroy()
    net = nil
end

function NetDemo.OnConnected(ok, handle, id)
    if not ok then
        keypath("net connect failed")
        scheduleRetry()
        return
    end
    connId = id
    net.net_id = id
    retryPause = RETRY_FIRST
    keypath("net connected {0}", id)
    loginWait = LOGIN_TIMEOUT
    Protocal.WriteBegin(LOGIN)
    Protocal.WriteFMT("s32", "desktop")
    Protocal.Send(id)
end

function NetDemo.OnDisconnect(id)
    -- A connection given up already (its login went unanswered) has had its retry.
    if id ~= connId then return end
    keypath("net disconnected {0}", id)
    scheduleRetry()
end

function NetDemo.OnRecv(msgType, id)
    if msgType == LOGIN_REPLY then
        loginWait = nil
        local result, cipher, welcome = Protocal.ReadFMT("iCs64")
        if result ~= 0 then
            keypath("net login refused {0}", result)
            return
        end
        if cipher == 1 then Protocal.StartEncode() end
        loggedIn = true
        echoWait = 0
        HeartbeatThread.GetInstance():Run(HEARTBEAT, id)
        keypath("net logged in: {0}, ciphered {1}", welcome, cipher == 1)
    elseif msgType == ECHO_REPLY then
        local seq, text = Protocal.ReadFMT("is16")
        if echoLogged == nil or clock - echoLogged >= ECHO_LOG_EVERY then
            echoLogged = clock
            keypath("net echo {0} {1}", seq, text)
        end
    end
end

function OnNetAsyncConnected(ok, handle, id)
    NetDemo.OnConnected(ok, handle, id)
end

function OnNetDisconnect(id)
    NetDemo.OnDisconnect(id)
end

return NetDemo
