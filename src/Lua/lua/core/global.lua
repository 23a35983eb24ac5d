-- Start script of the host bridge: the engine's value types as Lua values.
-- World conventions: left-handed, Y up, +Z forward, angles in degrees, Euler order Z then X
-- then Y (read back in [0, 360)). Vectors shorter than 1e-5 normalise to zero; two values are
-- equal when the sum of their squared component differences is below 1e-10.

local sqrt, abs, acos, asin, atan, sin, cos, min, max, floor =
    math.sqrt, math.abs, math.acos, math.asin, math.atan, math.sin, math.cos, math.min, math.max, math.floor
local format, type, setmetatable, rawget, tointeger = string.format, type, setmetatable, rawget, math.tointeger

local Deg2Rad = math.pi / 180
local Rad2Deg = 180 / math.pi
local Epsilon = 1e-5
local EqualSqr = 1e-10

local function clamp01(t)
    if t < 0 then return 0 end
    if t > 1 then return 1 end
    return t
end

local function repeat360(d)
    local r = d % 360
    if r >= 360 then r = 0 end
    return r
end

-- A value-type class: methods in the class table, computed fields in `get`, fresh constants in `const`.
local function valuetype(name)
    local cls = { __name = name }
    local get, const = {}, {}
    cls.get = get
    cls.__index = function(t, k)
        local m = rawget(cls, k)
        if m ~= nil then return m end
        local g = get[k]
        if g ~= nil then return g(t) end
        return nil
    end
    setmetatable(cls, {
        __call = function(_, ...) return cls.New(...) end,
        __index = function(_, k)
            local c = const[k]
            if c ~= nil then return c() end
            return nil
        end,
    })
    return cls, get, const
end

------------------------------------------------------------------------------------------------
-- Vector3

local Vector3, V3get, V3const = valuetype("Vector3")
_G.Vector3 = Vector3

local function new3(x, y, z)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end

function Vector3.New(x, y, z) return new3(x, y, z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new3(self.x, self.y, self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end

function Vector3.Normalize(v)
    local len = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
    if len > Epsilon then return new3(v.x / len, v.y / len, v.z / len) end
    return new3(0, 0, 0)
end

function Vector3:SetNormalize()
    local n = Vector3.Normalize(self)
    self.x, self.y, self.z = n.x, n.y, n.z
    return self
end

function Vector3:Add(v) self.x, self.y, self.z = self.x + v.x, self.y + v.y, self.z + v.z return self end
function Vector3:Sub(v) self.x, self.y, self.z = self.x - v.x, self.y - v.y, self.z - v.z return self end
function Vector3:Mul(s) self.x, self.y, self.z = self.x * s, self.y * s, self.z * s return self end
function Vector3:Div(s) self.x, self.y, self.z = self.x / s, self.y / s, self.z / s return self end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end

function Vector3.Cross(a, b)
    return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

function Vector3.Distance(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return sqrt(dx * dx + dy * dy + dz * dz)
end

function Vector3.LerpUnclamped(a, b, t)
    return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

function Vector3.Lerp(a, b, t) return Vector3.LerpUnclamped(a, b, clamp01(t)) end
function Vector3.Max(a, b) return new3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Scale(a, b) return new3(a.x * b.x, a.y * b.y, a.z * b.z) end

-- Angle between two directions in degrees, [0, 180].
function Vector3.Angle(a, b)
    local la, lb = Vector3.Magnitude(a), Vector3.Magnitude(b)
    if la < Epsilon or lb < Epsilon then return 0 end
    local d = Vector3.Dot(a, b) / (la * lb)
    if d > 1 then d = 1 elseif d < -1 then d = -1 end
    return acos(d) * Rad2Deg
end

function Vector3.ClampMagnitude(v, maxLength)
    local sq = Vector3.SqrMagnitude(v)
    if sq > maxLength * maxLength then
        local k = maxLength / sqrt(sq)
        return new3(v.x * k, v.y * k, v.z * k)
    end
    return new3(v.x, v.y, v.z)
end

function Vector3.MoveTowards(current, target, maxDelta)
    local dx, dy, dz = target.x - current.x, target.y - current.y, target.z - current.z
    local d = sqrt(dx * dx + dy * dy + dz * dz)
    if d <= maxDelta or d < Epsilon then return new3(target.x, target.y, target.z) end
    local k = maxDelta / d
    return new3(current.x + dx * k, current.y + dy * k, current.z + dz * k)
end

function Vector3.Project(v, onNormal)
    local sq = Vector3.Dot(onNormal, onNormal)
    if sq < Epsilon * Epsilon then return new3(0, 0, 0) end
    local k = Vector3.Dot(v, onNormal) / sq
    return new3(onNormal.x * k, onNormal.y * k, onNormal.z * k)
end

function Vector3.ProjectOnPlane(v, planeNormal)
    local p = Vector3.Project(v, planeNormal)
    return new3(v.x - p.x, v.y - p.y, v.z - p.z)
end

function Vector3.Reflect(direction, normal)
    local k = -2 * Vector3.Dot(normal, direction)
    return new3(normal.x * k + direction.x, normal.y * k + direction.y, normal.z * k + direction.z)
end

function Vector3.Equals(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz < EqualSqr
end

V3get.magnitude = Vector3.Magnitude
V3get.sqrMagnitude = Vector3.SqrMagnitude
V3get.normalized = Vector3.Normalize

V3const.zero = function() return new3(0, 0, 0) end
V3const.one = function() return new3(1, 1, 1) end
V3const.up = function() return new3(0, 1, 0) end
V3const.down = function() return new3(0, -1, 0) end
V3const.left = function() return new3(-1, 0, 0) end
V3const.right = function() return new3(1, 0, 0) end
V3const.forward = function() return new3(0, 0, 1) end
V3const.back = function() return new3(0, 0, -1) end

Vector3.__add = function(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__unm = function(a) return new3(-a.x, -a.y, -a.z) end
Vector3.__div = function(a, s) return new3(a.x / s, a.y / s, a.z / s) end
Vector3.__mul = function(a, b)
    if type(a) == "number" then return new3(b.x * a, b.y * a, b.z * a) end
    if type(b) == "number" then return new3(a.x * b, a.y * b, a.z * b) end
    return new3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__eq = Vector3.Equals
Vector3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

------------------------------------------------------------------------------------------------
-- Vector2

local Vector2, V2get, V2const = valuetype("Vector2")
_G.Vector2 = Vector2

local function new2(x, y)
    return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end

function Vector2.New(x, y) return new2(x, y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new2(self.x, self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end

function Vector2.Normalize(v)
    local len = sqrt(v.x * v.x + v.y * v.y)
    if len > Epsilon then return new2(v.x / len, v.y / len) end
    return new2(0, 0)
end

function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end

function Vector2.Distance(a, b)
    local dx, dy = a.x - b.x, a.y - b.y
    return sqrt(dx * dx + dy * dy)
end

function Vector2.Lerp(a, b, t)
    t = clamp01(t)
    return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

function Vector2.Angle(a, b)
    local la, lb = Vector2.Magnitude(a), Vector2.Magnitude(b)
    if la < Epsilon or lb < Epsilon then return 0 end
    local d = Vector2.Dot(a, b) / (la * lb)
    if d > 1 then d = 1 elseif d < -1 then d = -1 end
    return acos(d) * Rad2Deg
end

function Vector2.Max(a, b) return new2(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return new2(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Scale(a, b) return new2(a.x * b.x, a.y * b.y) end

function Vector2.Equals(a, b)
    local dx, dy = a.x - b.x, a.y - b.y
    return dx * dx + dy * dy < EqualSqr
end

V2get.magnitude = Vector2.Magnitude
V2get.sqrMagnitude = Vector2.SqrMagnitude
V2get.normalized = Vector2.Normalize

V2const.zero = function() return new2(0, 0) end
V2const.one = function() return new2(1, 1) end
V2const.up = function() return new2(0, 1) end
V2const.down = function() return new2(0, -1) end
V2const.left = function() return new2(-1, 0) end
V2const.right = function() return new2(1, 0) end

Vector2.__add = function(a, b) return new2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new2(a.x - b.x, a.y - b.y) end
Vector2.__unm = function(a) return new2(-a.x, -a.y) end
Vector2.__div = function(a, s) return new2(a.x / s, a.y / s) end
Vector2.__mul = function(a, b)
    if type(a) == "number" then return new2(b.x * a, b.y * a) end
    if type(b) == "number" then return new2(a.x * b, a.y * b) end
    return new2(a.x * b.x, a.y * b.y)
end
Vector2.__eq = Vector2.Equals
Vector2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

------------------------------------------------------------------------------------------------
-- Vector4

local Vector4, V4get, V4const = valuetype("Vector4")
_G.Vector4 = Vector4

local function new4(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4)
end

function Vector4.New(x, y, z, w) return new4(x, y, z, w) end
function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 return self end
function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Clone() return new4(self.x, self.y, self.z, self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4:SqrMagnitude() return Vector4.Dot(self, self) end
function Vector4:Magnitude() return sqrt(Vector4.Dot(self, self)) end

function Vector4.Normalize(v)
    local len = sqrt(Vector4.Dot(v, v))
    if len > Epsilon then return new4(v.x / len, v.y / len, v.z / len, v.w / len) end
    return new4(0, 0, 0, 0)
end

function Vector4.Lerp(a, b, t)
    t = clamp01(t)
    return new4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

function Vector4.Equals(a, b)
    local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
    return dx * dx + dy * dy + dz * dz + dw * dw < EqualSqr
end

V4get.magnitude = Vector4.Magnitude
V4get.sqrMagnitude = Vector4.SqrMagnitude
V4get.normalized = Vector4.Normalize
V4const.zero = function() return new4(0, 0, 0, 0) end
V4const.one = function() return new4(1, 1, 1, 1) end

Vector4.__add = function(a, b) return new4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__unm = function(a) return new4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__div = function(a, s) return new4(a.x / s, a.y / s, a.z / s, a.w / s) end
Vector4.__mul = function(a, b)
    if type(a) == "number" then return new4(b.x * a, b.y * a, b.z * a, b.w * a) end
    return new4(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__eq = Vector4.Equals
Vector4.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

------------------------------------------------------------------------------------------------
-- Quaternion (x, y, z, w); q * v rotates v; a * b applies b first, then a.

local Quaternion, Qget, Qconst = valuetype("Quaternion")
_G.Quaternion = Quaternion

local function newq(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion)
end

function Quaternion.New(x, y, z, w) return newq(x, y, z, w) end
function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x, y, z, w return self end
function Quaternion:Get() return self.x, self.y, self.z, self.w end
function Quaternion:Clone() return newq(self.x, self.y, self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Normalize(q)
    local len = sqrt(Quaternion.Dot(q, q))
    if len < Epsilon then return newq(0, 0, 0, 1) end
    return newq(q.x / len, q.y / len, q.z / len, q.w / len)
end

local function mulq(a, b)
    return newq(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end

local function rotate(q, v)
    -- v + w t + q.xyz x t, with t = 2 (q.xyz x v)
    local tx = 2 * (q.y * v.z - q.z * v.y)
    local ty = 2 * (q.z * v.x - q.x * v.z)
    local tz = 2 * (q.x * v.y - q.y * v.x)
    return new3(
        v.x + q.w * tx + (q.y * tz - q.z * ty),
        v.y + q.w * ty + (q.z * tx - q.x * tz),
        v.z + q.w * tz + (q.x * ty - q.y * tx))
end

function Quaternion.AngleAxis(angle, axis)
    local n = Vector3.Normalize(axis)
    local h = angle * Deg2Rad * 0.5
    local s = sin(h)
    return newq(n.x * s, n.y * s, n.z * s, cos(h))
end

-- Euler angles in degrees, applied Z, then X, then Y.
function Quaternion.Euler(x, y, z)
    if type(x) == "table" then x, y, z = x.x, x.y, x.z end
    local qx = Quaternion.AngleAxis(x, new3(1, 0, 0))
    local qy = Quaternion.AngleAxis(y, new3(0, 1, 0))
    local qz = Quaternion.AngleAxis(z, new3(0, 0, 1))
    return mulq(mulq(qy, qx), qz)
end

function Quaternion:SetEuler(x, y, z)
    local q = Quaternion.Euler(x, y, z)
    self.x, self.y, self.z, self.w = q.x, q.y, q.z, q.w
    return self
end

-- The Euler angles of a rotation, each in [0, 360).
function Quaternion.ToEulerAngles(q)
    q = Quaternion.Normalize(q)
    local m12 = 2 * (q.y * q.z - q.w * q.x)
    local sinX = -m12
    if sinX > 1 then sinX = 1 elseif sinX < -1 then sinX = -1 end
    local x, y, z
    if abs(sinX) < 0.99999 then
        x = asin(sinX)
        local m02 = 2 * (q.x * q.z + q.w * q.y)
        local m22 = 1 - 2 * (q.x * q.x + q.y * q.y)
        local m10 = 2 * (q.x * q.y + q.w * q.z)
        local m11 = 1 - 2 * (q.x * q.x + q.z * q.z)
        y = atan(m02, m22)
        z = atan(m10, m11)
    else
        x = sinX > 0 and math.pi / 2 or -math.pi / 2
        local m20 = 2 * (q.x * q.z - q.w * q.y)
        local m00 = 1 - 2 * (q.y * q.y + q.z * q.z)
        y = atan(-m20, m00)
        z = 0
    end
    return new3(repeat360(x * Rad2Deg), repeat360(y * Rad2Deg), repeat360(z * Rad2Deg))
end

local function fromBasis(r, u, f)
    -- rows r, u, f of a rotation matrix
    local m11, m12, m13 = r.x, r.y, r.z
    local m21, m22, m23 = u.x, u.y, u.z
    local m31, m32, m33 = f.x, f.y, f.z
    local trace = m11 + m22 + m33
    local x, y, z, w
    if trace > 0 then
        local s = sqrt(trace + 1)
        w = s * 0.5
        s = 0.5 / s
        x, y, z = (m23 - m32) * s, (m31 - m13) * s, (m12 - m21) * s
    elseif m11 >= m22 and m11 >= m33 then
        local s = sqrt(1 + m11 - m22 - m33)
        local inv = 0.5 / s
        x, y, z, w = 0.5 * s, (m12 + m21) * inv, (m13 + m31) * inv, (m23 - m32) * inv
    elseif m22 > m33 then
        local s = sqrt(1 + m22 - m11 - m33)
        local inv = 0.5 / s
        x, y, z, w = (m21 + m12) * inv, 0.5 * s, (m32 + m23) * inv, (m31 - m13) * inv
    else
        local s = sqrt(1 + m33 - m11 - m22)
        local inv = 0.5 / s
        x, y, z, w = (m31 + m13) * inv, (m32 + m23) * inv, 0.5 * s, (m12 - m21) * inv
    end
    return Quaternion.Normalize(newq(x, y, z, w))
end

-- The rotation whose forward (+Z) looks along `forward`, with `up` (default +Y) as up.
function Quaternion.LookRotation(forward, up)
    up = up or new3(0, 1, 0)
    local f = Vector3.Normalize(forward)
    if Vector3.SqrMagnitude(f) == 0 then return newq(0, 0, 0, 1) end
    local r = Vector3.Normalize(Vector3.Cross(up, f))
    if Vector3.SqrMagnitude(r) == 0 then
        local c = Vector3.Cross(new3(1, 0, 0), f)
        if Vector3.SqrMagnitude(c) == 0 then c = Vector3.Cross(new3(0, 0, 1), f) end
        r = Vector3.Normalize(c)
    end
    local u = Vector3.Cross(f, r)
    return fromBasis(r, u, f)
end

function Quaternion.Inverse(q)
    local d = Quaternion.Dot(q, q)
    if d < Epsilon * Epsilon then return newq(0, 0, 0, 1) end
    return newq(-q.x / d, -q.y / d, -q.z / d, q.w / d)
end

-- Angle between two rotations in degrees.
function Quaternion.Angle(a, b)
    local d = abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)))
    if d > 1 then d = 1 end
    if d > 0.999999 then return 0 end
    return acos(d) * 2 * Rad2Deg
end

function Quaternion.Lerp(a, b, t)
    t = clamp01(t)
    local k = Quaternion.Dot(a, b) < 0 and -1 or 1
    return Quaternion.Normalize(newq(
        a.x + (b.x * k - a.x) * t, a.y + (b.y * k - a.y) * t,
        a.z + (b.z * k - a.z) * t, a.w + (b.w * k - a.w) * t))
end

function Quaternion.Slerp(a, b, t)
    t = clamp01(t)
    local d = Quaternion.Dot(a, b)
    local bx, by, bz, bw = b.x, b.y, b.z, b.w
    if d < 0 then
        d = -d
        bx, by, bz, bw = -bx, -by, -bz, -bw
    end
    if d > 0.9995 then
        return Quaternion.Normalize(newq(a.x + (bx - a.x) * t, a.y + (by - a.y) * t, a.z + (bz - a.z) * t, a.w + (bw - a.w) * t))
    end
    local theta = acos(d)
    local s = sin(theta)
    local ka, kb = sin((1 - t) * theta) / s, sin(t * theta) / s
    return newq(a.x * ka + bx * kb, a.y * ka + by * kb, a.z * ka + bz * kb, a.w * ka + bw * kb)
end

function Quaternion.Equals(a, b)
    local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
    return dx * dx + dy * dy + dz * dz + dw * dw < EqualSqr
end

Qget.eulerAngles = Quaternion.ToEulerAngles
Qget.normalized = Quaternion.Normalize
Qconst.identity = function() return newq(0, 0, 0, 1) end

Quaternion.__mul = function(a, b)
    if getmetatable(b) == Quaternion then return mulq(a, b) end
    return rotate(a, b)
end
Quaternion.__unm = function(q) return newq(-q.x, -q.y, -q.z, -q.w) end
Quaternion.__eq = Quaternion.Equals
Quaternion.__tostring = function(q) return format("(%.3f, %.3f, %.3f, %.3f)", q.x, q.y, q.z, q.w) end

------------------------------------------------------------------------------------------------
-- Color (r, g, b, a)

local Color, Cget, Cconst = valuetype("Color")
_G.Color = Color

local function newc(r, g, b, a)
    return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end

function Color.New(r, g, b, a) return newc(r, g, b, a) end
function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 return self end
function Color:Get() return self.r, self.g, self.b, self.a end
function Color:Clone() return newc(self.r, self.g, self.b, self.a) end

function Color.Lerp(x, y, t)
    t = clamp01(t)
    return newc(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

function Color.Equals(x, y)
    local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
    return dr * dr + dg * dg + db * db + da * da < EqualSqr
end

Cget.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end

Cconst.white = function() return newc(1, 1, 1, 1) end
Cconst.black = function() return newc(0, 0, 0, 1) end
Cconst.clear = function() return newc(0, 0, 0, 0) end
Cconst.red = function() return newc(1, 0, 0, 1) end
Cconst.green = function() return newc(0, 1, 0, 1) end
Cconst.blue = function() return newc(0, 0, 1, 1) end
Cconst.yellow = function() return newc(1, 0.921568632, 0.0156862754, 1) end
Cconst.cyan = function() return newc(0, 1, 1, 1) end
Cconst.magenta = function() return newc(1, 0, 1, 1) end
Cconst.gray = function() return newc(0.5, 0.5, 0.5, 1) end
Cconst.grey = Cconst.gray

Color.__add = function(x, y) return newc(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return newc(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__div = function(x, k) return newc(x.r / k, x.g / k, x.b / k, x.a / k) end
Color.__mul = function(x, y)
    if type(x) == "number" then return newc(y.r * x, y.g * x, y.b * x, y.a * x) end
    if type(y) == "number" then return newc(x.r * y, x.g * y, x.b * y, x.a * y) end
    return newc(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__eq = Color.Equals
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

------------------------------------------------------------------------------------------------
-- Ray (origin, normalised direction)

local Ray = valuetype("Ray")
_G.Ray = Ray

function Ray.New(origin, direction)
    return setmetatable({ origin = Vector3.Clone(origin), direction = Vector3.Normalize(direction) }, Ray)
end

function Ray:GetPoint(distance)
    local o, d = self.origin, self.direction
    return new3(o.x + d.x * distance, o.y + d.y * distance, o.z + d.z * distance)
end

Ray.__tostring = function(r)
    local o, d = r.origin, r.direction
    return format("Origin: (%.1f, %.1f, %.1f), Dir: (%.1f, %.1f, %.1f)", o.x, o.y, o.z, d.x, d.y, d.z)
end

------------------------------------------------------------------------------------------------
-- Bounds (center, extents = half size)

local Bounds, Bget = valuetype("Bounds")
_G.Bounds = Bounds

function Bounds.New(center, size)
    return setmetatable({ center = Vector3.Clone(center), extents = Vector3.__mul(size, 0.5) }, Bounds)
end

function Bounds:GetSize() return Vector3.__mul(self.extents, 2) end
function Bounds:SetSize(size) self.extents = Vector3.__mul(size, 0.5) end
function Bounds:GetMin() return self.center - self.extents end
function Bounds:GetMax() return self.center + self.extents end

function Bounds:SetMinMax(mn, mx)
    self.extents = Vector3.__mul(mx - mn, 0.5)
    self.center = mn + self.extents
end

function Bounds:Encapsulate(p)
    if getmetatable(p) == Bounds then
        self:Encapsulate(p:GetMin())
        self:Encapsulate(p:GetMax())
        return
    end
    self:SetMinMax(Vector3.Min(self:GetMin(), p), Vector3.Max(self:GetMax(), p))
end

function Bounds:Expand(amount)
    local h = amount * 0.5
    self.extents = new3(self.extents.x + h, self.extents.y + h, self.extents.z + h)
end

function Bounds:Contains(p)
    local mn, mx = self:GetMin(), self:GetMax()
    return p.x >= mn.x and p.x <= mx.x and p.y >= mn.y and p.y <= mx.y and p.z >= mn.z and p.z <= mx.z
end

function Bounds:Intersects(b)
    local mn, mx, bmn, bmx = self:GetMin(), self:GetMax(), b:GetMin(), b:GetMax()
    return mn.x <= bmx.x and mx.x >= bmn.x and mn.y <= bmx.y and mx.y >= bmn.y and mn.z <= bmx.z and mx.z >= bmn.z
end

-- Slab test: hit and the distance to the entry point (0 when the origin is inside).
function Bounds:IntersectRay(ray)
    local tMin, tMax = 0, math.huge
    local lo, hi = self:GetMin(), self:GetMax()
    local o, d = ray.origin, ray.direction
    for _, k in ipairs({ "x", "y", "z" }) do
        if abs(d[k]) < 1e-12 then
            if o[k] < lo[k] or o[k] > hi[k] then return false, 0 end
        else
            local t1, t2 = (lo[k] - o[k]) / d[k], (hi[k] - o[k]) / d[k]
            if t1 > t2 then t1, t2 = t2, t1 end
            tMin, tMax = max(tMin, t1), min(tMax, t2)
            if tMin > tMax then return false, 0 end
        end
    end
    return true, tMin
end

Bget.size = Bounds.GetSize
Bget.min = Bounds.GetMin
Bget.max = Bounds.GetMax

Bounds.__tostring = function(b)
    local c, e = b.center, b.extents
    return format("Center: (%.2f, %.2f, %.2f), Extents: (%.2f, %.2f, %.2f)", c.x, c.y, c.z, e.x, e.y, e.z)
end

------------------------------------------------------------------------------------------------
-- 64-bit integers are Lua 5.4 integers; these read them from numbers and decimal texts.

int64 = {}

-- A 64-bit integer from a number (truncated toward zero) or a decimal text; nil when it is none.
function int64.new(v)
    if type(v) == "string" then v = tonumber(v) end
    if type(v) ~= "number" then return nil end
    local i = tointeger(v)
    if i ~= nil then return i end
    if v ~= v or v >= 2 ^ 63 or v < -(2 ^ 63) then return nil end
    return tointeger(v < 0 and -floor(-v) or floor(v))
end

function int64.tostring(v)
    return format("%d", v)
end

-- The host ends its error lines with this; the game's scripts may define their own.
function traceback(msg)
    return debug.traceback(msg, 2)
end
