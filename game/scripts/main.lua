-- Entry script of the game, run once per process by the host once the script packs are read.
-- The host calls the globals defined here by name.

-- Drops a global table so that its configuration script can define it afresh.
function DeleteTabel(name)
    _G[name] = nil
end

Game = require("logic.game")

function start()
    Game.Start()
end

function update(delta)
    Game.Update(delta)
end

function OnLateUpdate(delta)
    Game.LateUpdate(delta)
end

function Pause()
    Game.Pause()
end

function Stop()
    Game.Stop()
end

function ReConnectSuccess()
    Game.ReConnectSuccess()
end

-- Game-server messages, read with Protocal while this runs.
function OnNetRecv(msgType, id)
    Game.OnNetRecv(msgType, id)
end

VuskLog.Log("[lua] main.lua loaded, client version {0}", require("config.client").version)
