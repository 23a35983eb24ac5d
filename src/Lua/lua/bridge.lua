-- Lua side of the host bridge, run once when a state is created.
-- Bound host functions never raise Lua errors themselves (that would unwind through managed
-- frames). A failing one returns nothing but a to-be-closed error object; when the function
-- has returned, Lua closes that object and ERROR.__close raises its message in Lua.
local ERROR = ...

local error, rawget, rawset, setmetatable, type, tostring = error, rawget, rawset, setmetatable, type, tostring
local gmatch, traceback = string.gmatch, debug.traceback
local G = _G

ERROR.__close = function(e)
    error(e[1], 0)
end
ERROR.__name = "host error"

local B = {}

-- A class record. cls is the table scripts see; meta the metatable of its instances; F the
-- functions, G and S the instance getters and setters (all three flattened by the host: each
-- class holds its inherited members itself, so a lookup never walks base tables); SG/SS the
-- static getters and setters, chained to the base's. Instances index F directly until the
-- class has an instance getter; then the host points __index (and always __newindex) at its
-- own C functions, which find getters and setters without calling Lua.
function B.newclass(gc)
    local F, Gt, S, SG, SS = {}, {}, {}, {}, {}
    local cls = {}
    local meta = { __gc = gc, __name = "?", __index = F }
    local rec = { cls = cls, meta = meta, F = F, G = Gt, S = S, SG = SG, SS = SS }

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

function B.setname(rec, name)
    rec.meta.__name = name
end

function B.setbase(rec, base)
    setmetatable(rec.SG, { __index = base.SG })
    setmetatable(rec.SS, { __index = base.SS })
end

function B.regstatic(rec, name, get, set)
    rec.SG[name] = get
    rec.SS[name] = set
end

function B.module(parent, name)
    local t = rawget(parent, name)
    if t == nil then
        t = {}
        rawset(parent, name, t)
    end
    return t
end

-- Classes registered on first use. A module holds their names in `pending` (name -> id) until
-- then: reading one registers it (the host sets the module's entry), traversing the module with
-- pairs registers all of them first, and assigning the name first gives the name to the script.
-- The host takes the metatable away again once nothing is pending.
function B.lazymodule(module, register)
    local pending = {}
    local meta = {}
    meta.__index = function(t, k)
        local id = pending[k]
        if id == nil then return nil end
        register(id)
        return rawget(t, k)
    end
    meta.__newindex = function(t, k, v)
        pending[k] = nil
        rawset(t, k, v)
    end
    meta.__pairs = function(t)
        local ids = {}
        for _, id in next, pending do ids[#ids + 1] = id end
        for i = 1, #ids do register(ids[i]) end
        return next, t, nil
    end
    setmetatable(module, meta)
    return pending, meta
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
