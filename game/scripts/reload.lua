-- Run by the host after a reconnect: once with the old modules, then again after every loaded
-- module was forgotten, so the game module is read afresh from the packs.
Game = require("logic.game")
VuskLog.Log("[lua] reload")
