-- Lua side of the host bridge, run once when a state is created.
-- Bound host functions never raise Lua errors themselves (that would unwind through managed
-- frames). A failing one returns nothing but a to-be-closed error object; when the function
-- has returned, Lua closes that object and ERROR.__close raises its message in Lua.
local ERROR = ...

local error, rawget, rawset, setmetatable, type, tostring, ipairs = error, rawget, rawset, setmetatable, type, tostring, ipairs
local gmatch, traceback = string.gmatch, debug.traceback
local G = _G

ERROR.__close = function(e)
    error(e[1], 0)
end
ERROR.__name = "host error"

local B = {}

-- A class record. cls is the table scripts see; meta the metatable of its instances; F the
-- functions (chained to the base's F); Gt/S instance getters and setters, SG/SS static ones,
-- chained likewise. Instances index F directly until the class (or an ancestor) has an
-- instance variable; from then on through a function that also tries the getters.
function B.newclass(gc)
    local F, Gt, S, SG, SS = {}, {}, {}, {}, {}
    local cls = {}
    local meta = { __gc = gc, __name = "?", __index = F }
    local rec = { cls = cls, meta = meta, F = F, G = Gt, S = S, SG = SG, SS = SS, children = {}, hasget = false }

    rec.index = function(o, k)
        local v = F[k]
        if v ~= nil then return v end
        local g = Gt[k]
        if g ~= nil then return g(o) end
        return nil
    end

    meta.__newindex = function(o, k, v)
        local s = S[k]
        if s == nil then
            error(tostring(meta.__name) .. "." .. tostring(k) .. " cannot be set", 2)
        end
        s(o, v)
    end

    setmetatable(cls, {
        __index = function(t, k)
            local v = F[k]
            if v ~= nil then return v end
            local g = SG[k]
            if g ~= nil then return g(t) end
            return nil
        end,
        __newindex = function(t, k, v)
            local s = SS[k]
            if s ~= nil then
                s(t, v)
                return
            end
            if SG[k] ~= nil then
                error(tostring(meta.__name) .. "." .. tostring(k) .. " cannot be set", 2)
            end
            rawset(t, k, v)
        end,
    })

    return rec
end

local function markget(rec)
    if rec.hasget then return end
    rec.hasget = true
    rec.meta.__index = rec.index
    for _, child in ipairs(rec.children) do markget(child) end
end

function B.setname(rec, name)
    rec.meta.__name = name
end

function B.setbase(rec, base)
    setmetatable(rec.F, { __index = base.F })
    setmetatable(rec.G, { __index = base.G })
    setmetatable(rec.S, { __index = base.S })
    setmetatable(rec.SG, { __index = base.SG })
    setmetatable(rec.SS, { __index = base.SS })
    local children = base.children
    children[#children + 1] = rec
    if base.hasget then markget(rec) end
end

function B.regfunc(rec, name, f)
    if type(name) == "string" and name:sub(1, 2) == "__" then
        rec.meta[name] = f
    end
    rec.F[name] = f
    rawset(rec.cls, name, f)
end

function B.regvar(rec, name, get, set, static)
    if static then
        rec.SG[name] = get
        rec.SS[name] = set
    else
        rec.G[name] = get
        rec.S[name] = set
        if get ~= nil then markget(rec) end
    end
end

function B.module(parent, name)
    local t = rawget(parent, name)
    if t == nil then
        t = {}
        rawset(parent, name, t)
    end
    return t
end

function B.weaktable()
    return setmetatable({}, { __mode = "v" })
end

function B.arraymeta(index, len, gc, tostr)
    return { __gc = gc, __name = "Array", __index = index, __len = len, __tostring = tostr }
end

function B.traceback(msg)
    if type(msg) ~= "string" then
        msg = tostring(msg)
    end
    return traceback(msg, 2)
end

-- Lookups by global name or dotted path, with ordinary indexing (metamethods honoured).
function B.lookup(path)
    local v = G
    for part in gmatch(path, "[^%.]+") do
        local tv = type(v)
        if tv ~= "table" and tv ~= "userdata" then return nil end
        v = v[part]
        if v == nil then return nil end
    end
    return v
end

function B.setpath(path, value)
    local parent, last = G, nil
    for part in gmatch(path, "[^%.]+") do
        if last ~= nil then
            local nxt = parent[last]
            if nxt == nil then
                nxt = {}
                parent[last] = nxt
            end
            parent = nxt
        end
        last = part
    end
    if last == nil then error("empty global name", 2) end
    parent[last] = value
end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.len(t) return #t end
function B.collect() collectgarbage("collect") end

function B.addsearcher(find)
    table.insert(package.searchers, 2, find)
end

return B
