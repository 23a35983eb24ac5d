-- Name labels follow two figures on screen and damage numbers of the "hudnum" glyph atlas rise and
-- fade above them, from HudDemo.Begin on. The town begins it on its marker and walker.
local HudDemo = {}

local ATLAS = "hudnum"
local DAMAGE_EVERY = 0.8
-- The numbers are routine: the first hit and its end are logged, later ones at most this often (s).
local LOG_EVERY = 3

local shapes = {}
local clock, nextDamage, hits = 0, 0.5, 0
local lastHitLog, lastDoneLog = nil, nil
local ready, stopped, begun = false, false, false
-- The two figures followed; others only wear a name.
local targets, others = {}, {}
local lowest, bottom
-- What the demo put on the UI layers: it goes with the figures when a scene load takes them.
local followers = {}

local function uiNode(layer)
    return UI.UIManager.Instance:GetUILayerParentNode(layer)
end

-- A plain object under a UI layer node, on that node's layer.
local function uiChild(name, parent)
    local obj = Engine.GameObject.New(name)
    obj.Transform:SetParent(parent.Transform, false)
    UI.UIUtil.SetUILayer(obj, parent.Layer)
    return obj
end

-- A point above the shape for its label or its numbers to follow.
local function anchor(shape, height)
    local a = Engine.GameObject.New(shape.Name .. "_top")
    a.Transform:SetParent(shape.Transform, false)
    a.Transform.LocalPosition = Vector3.New(0, height, 0)
    return a
end

local function label(shape, top, size)
    local follower = uiChild(shape.Name .. "_label", bottom)
    followers[follower] = true
    local shown = uiChild("shown", follower)
    local textObject = uiChild("text", shown)
    local text = textObject:AddComponent(UILib.Text.GetClassType())
    text.Transform.SizeDelta = Vector2.New(200, 40)
    text.Transform.LocalPosition = Vector3.New(0, 36, 0)
    text.alignment = 4
    text.fontSize = size or 26
    text.text = shape.Name
    -- A name to read: clicks go through it to the figure or the ground behind.
    text.raycastTarget = false
    UIFollowTarget.Create(follower.Transform, top.Transform, true)
    follower:GetComponent(UIFollowTarget.GetClassType()):SetControlShow(shown)
end

local function curve(...)
    local keys = {}
    local values = { ... }
    for i = 1, #values, 2 do keys[#keys + 1] = Engine.Keyframe.New(values[i], values[i + 1]) end
    return Engine.AnimationCurve.New(table.unpack(keys))
end

-- "-123": the glyph "minus" (five letters) then one letter a digit.
local function damageText(amount)
    local digits = tostring(amount)
    return "minus" .. digits, "5" .. string.rep("1", #digits)
end

local rise = curve(0, 0, 1.2, 90)
local pop = curve(0, 1.6, 0.15, 1, 1.2, 1)
local fade = curve(0, 1, 0.6, 1, 1.2, -0.2)

-- Numbers whose run ended, kept hidden for the next hit: a number costs its objects once.
local idle = {}

-- A damage number's objects: a follower on the lowest UI layer, the holder its curves move and
-- the mesh text; its end callback is made once and hides it back into the idle numbers.
local function newNumber()
    local n = {}
    n.follower = uiChild("damage", lowest)
    followers[n.follower] = true
    n.holder = uiChild("holder", n.follower)
    n.mesh = UIMeshText.Create(n.holder)
    n.mesh.AtlasName = ATLAS
    n.done = function()
        if lastDoneLog == nil or clock - lastDoneLog >= LOG_EVERY then
            lastDoneLog = clock
            VuskLog.Log("[lua] damage {0} {1} on {2} done", n.id, n.amount, n.shape.object.Name)
        end
        n.follower:SetActive(false)
        idle[#idle + 1] = n
    end
    return n
end

function HudDemo.Damage(shape, amount)
    local n = table.remove(idle)
    local reused = n ~= nil
    if reused then n.follower:SetActive(true) else n = newNumber() end
    UIFollowTarget.Create(n.follower.Transform, shape.hit.Transform, true)
    local mesh = n.mesh
    local text, lengths = damageText(amount)
    mesh.TextLen = lengths
    mesh.Text = text
    mesh.Transform.LocalPosition = Vector3.New(-mesh:GetMeshOffetX() / 2, 0, 0)
    hits = hits + 1
    n.id, n.amount, n.shape = hits, amount, shape
    -- A reused number starts again from the holder's place and scale of its first run.
    if reused then
        n.hud:Restart()
    else
        n.hud = HUDText.begin(mesh.SceneObject, 1.2, nil, rise, pop, fade, n.done)
    end
    if lastHitLog == nil or clock - lastHitLog >= LOG_EVERY then
        lastHitLog = clock
        VuskLog.Log("[lua] damage {0} {1} on {2} ({3} x {4})", hits, amount, shape.object.Name, mesh:GetMeshOffetX(), mesh:GetMeshOffetY())
    end
end

local function start()
    local first, second = targets[1], targets[2]
    if first == nil or second == nil then return false end
    lowest, bottom = uiNode(0), uiNode(1)
    local control = Engine.GameObject.New("HUDTextControl")
    control:AddComponent(HUDTextControl.GetClassType())
    shapes = {
        { object = first, top = anchor(first, 0.9), hit = anchor(first, 1.3) },
        { object = second, top = anchor(second, 0.9), hit = anchor(second, 1.3) },
    }
    label(first, shapes[1].top)
    label(second, shapes[2].top)
    -- Whatever else the town shows (its wandering figures) wears a smaller name.
    for _, other in ipairs(others) do
        if other ~= nil then label(other, anchor(other, 0.9), 16) end
    end
    VuskLog.Log("[lua] hud demo on {0} and {1}", first.Name, second.Name)
    return true
end

-- Called before a scene load destroys the figures: the labels and numbers go, updates stop.
function HudDemo.Stop()
    stopped = true
    for follower in pairs(followers) do Engine.Object.Destroy(follower) end
    followers = {}
    idle = {}
end

-- Starts the labels and numbers on two figures (given none, nothing starts); the objects of the
-- list extra get a name label only.
function HudDemo.Begin(first, second, extra)
    targets, others = { first, second }, extra or {}
    begun, stopped, ready = true, false, false
    clock, nextDamage = 0, 0.5
    lastHitLog, lastDoneLog = nil, nil
end

function HudDemo.Update(delta)
    if stopped or not begun then return end
    if not ready then
        ready = start()
        if not ready then return end
    end
    clock = clock + delta
    if shapes[1].object == nil or shapes[2].object == nil then return end
    if clock >= nextDamage then
        nextDamage = clock + DAMAGE_EVERY
        local target = shapes[(hits % 2) + 1]
        HudDemo.Damage(target, 7 + (hits * 37) % 900)
    end
end

return HudDemo
