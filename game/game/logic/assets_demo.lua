-- Loads a loose texture of the packaged "misc/" folder through the synchronous loader and asks
-- the pool manager to clear the effect caches, logging what it got.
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
end

return AssetsDemo
