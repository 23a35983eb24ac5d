-- The scene change out of the box: after the login button the client passes through the empty scene
-- "Loading" into the town "701", logging each stage and tip as a loading line. Once there, a
-- marker stands on the ground, a walker follows the navigation corners round a carved obstacle,
-- and the line of sight from the camera to the marker is kept clear.
local SceneDemo = {}

local helper
local marker, walker
local corners, cornerCount, nextCorner = nil, 0, 1
local started, arrived = false, false

local function line(text, ...)
    VuskLog.Log("[lua] loading " .. text, ...)
end

local function progress(stage, value)
    if stage == "isDownLoadingRes" then
        line("{0} {1}", stage, string.format("%.2f", value))
    else
        line("stage {0}", stage)
    end
    if stage == "TerrainLoadSuccess" then
        helper:loadingEnd()
        SceneDemo.Arrive()
    end
end

local function tips(key, done, total)
    if key == "isDownLoadingRes" then
        line("tip {0} {1} / {2} MB", key, string.format("%.2f", done), string.format("%.2f", total))
    else
        line("tip {0}", key)
    end
end

local function configLoaded()
    -- The market's bundle is not shipped: the first change fetches it.
    helper:AddSceneResInfo(helper:GetSceneModelAssetFileBundle("701", "market"))
    helper:DownloadSceneRes(function(ok) line("resources {0}", tostring(ok)) end)
end

function SceneDemo.Start()
    helper = TerrainHelper.Instance
    helper:LoadLoadingScene()
    helper:ChangeScene("701", "701", Vector3.New(0, 0, 0), function() end, configLoaded, progress, tips)
    started = true
end

local function ground(x, z)
    return Vector3.New(x, helper:GetNowPosHeight(x, z), z)
end

function SceneDemo.Arrive()
    arrived = true
    marker = Engine.GameObject.New("marker")
    marker.Transform.Position = ground(3.5, -3.5)
    walker = Engine.GameObject.New("walker")
    walker.Transform.Position = ground(1.5, -20.5)
    local nav = NavMeshInstance.GetInstance()
    -- A crate in the walker's way: the path goes round it.
    nav:CreateNavMeshObstacle(Vector3.New(2.5, 0, -16.5), Vector3.New(1, 1, 1), true)
    nav:FindPathList(walker.Transform.Position, Vector3.New(20.5, 0, -2.5), function(ok, status, buffer, n)
        corners, cornerCount, nextCorner = buffer, n, 1
        line("walker path {0} {1} corners", tostring(ok), n)
    end)
    Util.RayExamineSetRoleTransform(marker.Transform, -1)
end

function SceneDemo.Update(delta, loginClicks)
    if not started and loginClicks > 0 then SceneDemo.Start() end
    if not arrived then return end
    Util.RayExamineUpdateRay()
    if corners == nil or nextCorner >= cornerCount then return end
    local target = corners[nextCorner]
    local at = walker.Transform.Position
    local step = target - at
    local distance = step:Magnitude()
    if distance < 0.05 then
        nextCorner = nextCorner + 1
        return
    end
    local move = math.min(distance, 3 * delta)
    walker.Transform.Position = at + step / distance * move
end

return SceneDemo
