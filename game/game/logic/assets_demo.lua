-- Loads a loose texture of the packaged "misc/" folder through the synchronous loader and asks
-- the pool manager to clear the effect caches, logging what it got; makes a UI template and the
-- atlas and texture folder its markers name ready ahead of use.
local AssetsDemo = {}

function AssetsDemo.Start()
    local texture = SyncResLoader.LoadTexture("textures/default.png", true)
    if texture ~= nil then
        VuskLog.Log("[lua] loose texture {0}: {1}x{2}", texture.Name, texture.Width, texture.Height)
    else
        VuskLog.Log("[lua] loose texture missing")
    end
    PoolManager.GetInstance():ClearAllCache()
    VuskLog.Log("[lua] pool caches cleared")
    local index = UI.UIResManager.Instance:PredownloadUIPrefabResource({ "demo/marked" }, function(i)
        VuskLog.Log("[lua] UI predownload group {0} ready", i)
    end)
    VuskLog.Log("[lua] UI predownload group {0} started", index)
end

return AssetsDemo
