-- The game loop of the client out of the box: counts the host's ticks and, while the debug
-- module is on, logs the count once a second.
local Game = {}
local World = require("logic.world")
local Media = require("logic.media")
local NetDemo = require("logic.net_demo")
local Platform = require("logic.platform")
local SceneDemo = require("logic.scene_demo")
local AssetsDemo = require("logic.assets_demo")
local HudDemo = require("logic.hud_demo")
local ModelsDemo = require("logic.models_demo")
local WeatherDemo = require("logic.weather_demo")
local WaterDemo = require("logic.water_demo")
local ModelAidsDemo = require("logic.model_aids_demo")
local ModelVisualsDemo = require("logic.model_visuals_demo")
local QualityDemo = require("logic.quality_demo")
local PostDemo = require("logic.post_demo")
local ModelEffectsDemo = require("logic.model_effects_demo")
local ScreenEffectsDemo = require("logic.screen_effects_demo")
local EffectsDemo = require("logic.effects_demo")
local FxListDemo = require("logic.fx_list_demo")
local InfoPanel = require("logic.info_panel")

local LoginView = require("logic.login_view")
local ChatView = require("logic.chat_view")

local updates, lateUpdates, seconds, elapsed = 0, 0, 0, 0

function Game.Start()
    VuskLog.Log("[lua] start on {0} ({1}), debug module {2}", ClientInfo.PlatName, Util.GetAssetPath("ui"), tostring(OPEN_DEBUG_MODULE))
    print("[lua] bit check", Bit.band("12", "10"), Bit.lshift("1", "63"))
    Platform.LogDevice()
    Platform.Login(function(account) Game.account = account end)
    NetDemo.Start()
    World.Start()
    Media.Start()
    AssetsDemo.Start()
    -- The login view alone; the chat, the HUD and the demo menu come with the town.
    LoginView.Open()
end

function Game.Update(delta)
    NetDemo.Update(delta)
    LoginView.Update()
    updates = updates + 1
    World.Update(delta)
    Media.Update(delta)
    SceneDemo.Update(delta, LoginView.Clicks())
    ChatView.Update(delta)
    HudDemo.Update(delta)
    ModelsDemo.Update(delta)
    WeatherDemo.Update(delta)
    WaterDemo.Update(delta)
    ModelAidsDemo.Update(delta)
    ModelVisualsDemo.Update(delta)
    QualityDemo.Update(delta)
    PostDemo.Update(delta)
    ModelEffectsDemo.Update(delta)
    ScreenEffectsDemo.Update(delta)
    EffectsDemo.Update(delta)
    FxListDemo.Update(delta)
    InfoPanel.Update()
    elapsed = elapsed + delta
    if elapsed >= 1 then
        elapsed = elapsed - 1
        seconds = seconds + 1
        -- The first five seconds one by one (the start-up checks read them), then every fifth.
        if OPEN_DEBUG_MODULE and (seconds <= 5 or seconds % 5 == 0) then
            print(string.format("[lua] tick %d: %d updates, %d late updates", seconds, updates, lateUpdates))
        end
    end
end

function Game.LateUpdate(delta)
    lateUpdates = lateUpdates + 1
end

function Game.Pause()
    print("[lua] Pause")
end

function Game.Stop()
    NetDemo.Stop()
    VuskLog.Log("[lua] Stop after {0} updates", updates)
end

function Game.ReConnectSuccess()
    VuskLog.Log("[lua] ReConnectSuccess")
end

function Game.OnNetRecv(msgType, id)
    NetDemo.OnRecv(msgType, id)
end

return Game
