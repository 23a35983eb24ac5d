-- The platform side of the game: logs in through the platform SDK, keeps the account the login
-- answered (the game-server account) and logs the device's figures once.
local Platform = { account = nil }

-- The login answer is a JSON object: {"code":0,"uid":"...","channel":"...","login_type":0}.
local function parseLogin(result)
    local code = tonumber(string.match(result or "", '"code"%s*:%s*(%-?%d+)'))
    local uid = string.match(result or "", '"uid"%s*:%s*"([^"]*)"')
    if code ~= 0 or uid == nil or uid == "" then return nil end
    return uid
end

function Platform.Login(onAccount)
    PlatformSDK.GetInstance():OpenLogin(function(result)
        local uid = parseLogin(result)
        if uid == nil then
            VuskLog.Log("[keypath] login failed: {0}", tostring(result))
            return
        end
        Platform.account = uid
        VuskLog.Log("[keypath] login answered, account {0}", uid)
        -- The previous run's log goes up once per run when the configuration asks for it.
        WubDevice.GetInstance():PostUploadLog(uid)
        if onAccount then onAccount(uid) end
    end)
end

function Platform.LogDevice()
    local d = WubDevice.GetInstance()
    local screen = d:getScreenSize()
    VuskLog.Log("[lua] device {0} ({1}, {2}), screen {3}x{4} at {5} dpi, battery {6}%, wifi {7}, memory used {8} MiB, free heap {9} MiB",
        d:getDeviceModel(), d:GetPlatForm(), d:GetManufacturer(), screen.x, screen.y, d:getDPI(), d:GetBatteryLevel(),
        tostring(d:isWifiConnected()), d:GetUsedMemory(), string.format("%.1f", d:getNativeHeapFreeSize()))
end

return Platform
