-- Lua side of the host bridge, run once when a state is created.
-- Bound host functions never raise Lua errors themselves (that would unwind through managed
-- frames); a failing one returns MARK and its message, and the wrappers here raise it.
local MARK = ...

local error, rawget, rawset, setmetatable, type, tostring = error, rawget, rawset, setmetatable, type, tostring
local gmatch, traceback = string.gmatch, debug.traceback
local G = _G

local B = {}

function B.wrap0(f)
    return function(...)
        local r, m = f(...)
        if r == MARK then error(m, 0) end
    end
end

function B.wrap1(f)
    return function(...)
        local r, m = f(...)
        if r == MARK then error(m, 0) end
        return r
    end
end

local function pass(r, ...)
    if r == MARK then error((...), 0) end
    return r, ...
end

function B.wrapn(f)
    return function(...)
        return pass(f(...))
    end
end

local function wrap(f, nres)
    if nres == 0 then return B.wrap0(f) end
    if nres == 1 then return B.wrap1(f) end
    return B.wrapn(f)
end

-- A class record: { cls, meta, F, G, S, SG, SS }.
-- cls is the table scripts see; meta the metatable of its instances; F the functions (chained
-- to the base's F); G/S instance getters and setters, SG/SS static ones, all chained likewise.
-- Getters and setters are the raw host functions; their MARK check is inlined here.
function B.newclass(gc)
    local F, Gt, S, SG, SS = {}, {}, {}, {}, {}
    local cls = {}
    local meta = { __gc = gc, __name = "?" }

    meta.__index = function(o, k)
        local v = F[k]
        if v ~= nil then return v end
        local g = Gt[k]
        if g ~= nil then
            local r, m = g(o)
            if r == MARK then error(m, 0) end
            return r
        end
        return nil
    end

    meta.__newindex = function(o, k, v)
        local s = S[k]
        if s == nil then
            error(tostring(meta.__name) .. "." .. tostring(k) .. " cannot be set", 2)
        end
        local r, m = s(o, v)
        if r == MARK then error(m, 0) end
    end

    setmetatable(cls, {
        __index = function(t, k)
            local v = F[k]
            if v ~= nil then return v end
            local g = SG[k]
            if g ~= nil then
                local r, m = g(t)
                if r == MARK then error(m, 0) end
                return r
            end
            return nil
        end,
        __newindex = function(t, k, v)
            local s = SS[k]
            if s ~= nil then
                local r, m = s(t, v)
                if r == MARK then error(m, 0) end
                return
            end
            if SG[k] ~= nil then
                error(tostring(meta.__name) .. "." .. tostring(k) .. " cannot be set", 2)
            end
            rawset(t, k, v)
        end,
    })

    return { cls, meta, F, Gt, S, SG, SS }
end

function B.setname(rec, name)
    rec[2].__name = name
end

function B.setbase(rec, base)
    for i = 3, 7 do
        setmetatable(rec[i], { __index = base[i] })
    end
end

function B.regfunc(rec, name, f, nres)
    local w = wrap(f, nres)
    if type(name) == "string" and name:sub(1, 2) == "__" then
        rec[2][name] = w
    end
    rec[3][name] = w
    rawset(rec[1], name, w)
end

function B.regvar(rec, name, get, set, static)
    if static then
        rec[6][name] = get
        rec[7][name] = set
    else
        rec[4][name] = get
        rec[5][name] = set
    end
end

-- A plain function in a module table (no class open).
function B.modfunc(t, name, f, nres)
    rawset(t, name, wrap(f, nres))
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
    local meta = { __gc = gc, __name = "Array" }
    meta.__index = function(o, k)
        local r, m = index(o, k)
        if r == MARK then error(m, 0) end
        return r
    end
    meta.__len = function(o)
        local r, m = len(o)
        if r == MARK then error(m, 0) end
        return r
    end
    meta.__tostring = wrap(tostr, 1)
    return meta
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
function B.tostring(v) return tostring(v) end

function B.addsearcher(find)
    local searchers = package.searchers
    table.insert(searchers, 2, function(name)
        local r, m = find(name)
        if r == MARK then error(m, 0) end
        return r, m
    end)
end

return B
