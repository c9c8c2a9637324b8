/*
 * Holds a Lua chunk that takes one table of host values and reads from it the kind key and five
 * rotation helpers by name, stopping with an error if one is nil. Each define call stores a
 * metatable and a class table under a kind number, 1 to 8; the numbers must stay without gaps, or
 * the closing ipairs loop would miss classes. Order matters: Rect, Quaternion and Ray build
 * vectors through the local constructors declared above them. Class metatables are attached last
 * because their __newindex refuses new keys, so functions such as Dot must be added before that
 * loop.
 */
namespace Engine.Lua;

/// <summary>
/// The engine's value types as scripts see them: tables of named parts with one metatable per kind, made by the
/// class tables that <c>CS.Engine.Vector3</c> and its siblings name. Arithmetic runs in Lua; the rotation
/// conventions (Euler order, look rotation, interpolation) come from the engine's helpers in C#.
/// </summary>
internal static class ValuePrelude
{
    /// <summary>
    /// Lua shows a chunk name that starts with '=' as it stands, without the sign, so an error
    /// positioned in this source begins with "values:" and a line number instead of quoting the
    /// start of the source text. Many checks here blame the calling script instead: for a Vector2
    /// plus 5, needs raises at level 3, which skips needs itself (1) and __add (2) and names the
    /// line that did the addition. The level 0 error for a missing host value carries no position
    /// at all.
    /// </summary>
    public const string ChunkName = "=values";

    // Arguments: the light userdata key of a metatable's kind, then the C# helpers.
    // Results: the metatables and the class tables, each a list in the order of ValueKind.
    public const string Source = """
-- The host's values by name (see PreludeHandshake).
local host = ...
local function need(name)
  local v = host[name]
  if v == nil then error("the host gives no '" .. name .. "'", 0) end
  return v
end
local K_KIND = need("K_KIND")
local euler, eulerAngles, lookRotation = need("euler"), need("eulerAngles"), need("lookRotation")
local angleAxis, slerp = need("angleAxis"), need("slerp")

local type, rawset, setmetatable, getmetatable, error, tostring, select, ipairs = type, rawset, setmetatable, getmetatable, error, tostring, select, ipairs
local sqrt, acos, min, max, abs, format = math.sqrt, math.acos, math.min, math.max, math.abs, string.format
local RAD2DEG = 180 / math.pi

local metas, classes, classMetas = {}, {}, {}

local function kindName(v)
  local mt = getmetatable(v)
  if type(mt) == "table" and type(mt.__name) == "string" then return mt.__name end
  return type(v)
end

local function num(v, i, what)
  if v == nil then return 0.0 end
  if type(v) ~= "number" then error(format("bad argument #%d to '%s' (number expected, got %s)", i, what, kindName(v)), 3) end
  return v + 0.0
end

local function clamp01(t) return t < 0 and 0.0 or t > 1 and 1.0 or t end

-- One kind: its metatable (parts by name, getters, methods) and its class table (constructor, constants, functions).
local function define(kind, name, fullName, parts, make)
  local meta, getters, methods, allowed, constants = { __name = name }, {}, {}, {}, {}
  meta[K_KIND] = kind
  for i = 1, #parts do allowed[parts[i]] = true end
  function meta.__index(v, k)
    local g = getters[k]
    if g ~= nil then return g(v) end
    return methods[k]
  end
  function meta.__newindex(v, k, x)
    if allowed[k] then rawset(v, k, x) return end
    error(name .. " has no part '" .. tostring(k) .. "'", 2)
  end
  -- The class table's metatable is set once every kind is defined (it refuses new keys).
  local cls = {}
  classMetas[kind] = {
    __call = function(_, ...) return make(...) end,
    __index = function(_, k)
      local c = constants[k]
      if c ~= nil then return c() end
      return nil
    end,
    __newindex = function(_, k) error("cannot set '" .. tostring(k) .. "' of class " .. fullName, 2) end,
    __tostring = function() return "class " .. fullName end,
  }
  metas[kind], classes[kind] = meta, cls
  return meta, getters, methods, constants, cls
end

local function needs(meta, v, op, name)
  if getmetatable(v) ~= meta then error(format("%s %s needs a %s, got %s", name, op, name, kindName(v)), 3) end
end

-- ---------- vectors ----------

local V2, V3, V4

local function v2(x, y) return setmetatable({ x = x, y = y }, V2) end
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4) end

do
  local meta, get, _, const, cls = define(1, "Vector2", "Engine.Vector2", { "x", "y" },
    function(x, y) return v2(num(x, 1, "Vector2"), num(y, 2, "Vector2")) end)
  V2 = meta
  local function len(v) return sqrt(v.x * v.x + v.y * v.y) end
  get.magnitude = len
  function get.sqrMagnitude(v) return v.x * v.x + v.y * v.y end
  function get.normalized(v)
    local m = len(v)
    if m > 1e-5 then return v2(v.x / m, v.y / m) end
    return v2(0.0, 0.0)
  end
  function meta.__add(a, b) needs(V2, a, "+", "Vector2") needs(V2, b, "+", "Vector2") return v2(a.x + b.x, a.y + b.y) end
  function meta.__sub(a, b) needs(V2, a, "-", "Vector2") needs(V2, b, "-", "Vector2") return v2(a.x - b.x, a.y - b.y) end
  function meta.__mul(a, b)
    if type(a) == "number" then needs(V2, b, "*", "Vector2") return v2(a * b.x, a * b.y) end
    if type(b) ~= "number" then error("Vector2 * takes a number", 2) end
    return v2(a.x * b, a.y * b)
  end
  function meta.__div(a, b)
    if type(b) ~= "number" then error("Vector2 / takes a number", 2) end
    needs(V2, a, "/", "Vector2")
    return v2(a.x / b, a.y / b)
  end
  function meta.__unm(a) return v2(-a.x, -a.y) end
  function meta.__eq(a, b)
    if getmetatable(a) ~= V2 or getmetatable(b) ~= V2 then return false end
    local dx, dy = a.x - b.x, a.y - b.y
    return dx * dx + dy * dy < 1e-10
  end
  function meta.__tostring(v) return format("(%.2f, %.2f)", v.x, v.y) end
  function const.zero() return v2(0.0, 0.0) end
  function const.one() return v2(1.0, 1.0) end
  function const.up() return v2(0.0, 1.0) end
  function const.down() return v2(0.0, -1.0) end
  function const.left() return v2(-1.0, 0.0) end
  function const.right() return v2(1.0, 0.0) end
  function cls.Dot(a, b) return a.x * b.x + a.y * b.y end
  function cls.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
  function cls.Lerp(a, b, t)
    t = clamp01(t)
    return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
  end
end

do
  local meta, get, _, const, cls = define(2, "Vector3", "Engine.Vector3", { "x", "y", "z" },
    function(x, y, z) return v3(num(x, 1, "Vector3"), num(y, 2, "Vector3"), num(z, 3, "Vector3")) end)
  V3 = meta
  local function len(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
  get.magnitude = len
  function get.sqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
  function get.normalized(v)
    local m = len(v)
    if m > 1e-5 then return v3(v.x / m, v.y / m, v.z / m) end
    return v3(0.0, 0.0, 0.0)
  end
  function meta.__add(a, b) needs(V3, a, "+", "Vector3") needs(V3, b, "+", "Vector3") return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
  function meta.__sub(a, b) needs(V3, a, "-", "Vector3") needs(V3, b, "-", "Vector3") return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
  function meta.__mul(a, b)
    if type(a) == "number" then needs(V3, b, "*", "Vector3") return v3(a * b.x, a * b.y, a * b.z) end
    if type(b) ~= "number" then error("Vector3 * takes a number", 2) end
    return v3(a.x * b, a.y * b, a.z * b)
  end
  function meta.__div(a, b)
    if type(b) ~= "number" then error("Vector3 / takes a number", 2) end
    needs(V3, a, "/", "Vector3")
    return v3(a.x / b, a.y / b, a.z / b)
  end
  function meta.__unm(a) return v3(-a.x, -a.y, -a.z) end
  function meta.__eq(a, b)
    if getmetatable(a) ~= V3 or getmetatable(b) ~= V3 then return false end
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz < 1e-10
  end
  function meta.__tostring(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
  function const.zero() return v3(0.0, 0.0, 0.0) end
  function const.one() return v3(1.0, 1.0, 1.0) end
  function const.up() return v3(0.0, 1.0, 0.0) end
  function const.down() return v3(0.0, -1.0, 0.0) end
  function const.left() return v3(-1.0, 0.0, 0.0) end
  function const.right() return v3(1.0, 0.0, 0.0) end
  function const.forward() return v3(0.0, 0.0, 1.0) end
  function const.back() return v3(0.0, 0.0, -1.0) end
  function cls.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
  function cls.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
  function cls.Distance(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return sqrt(dx * dx + dy * dy + dz * dz)
  end
  function cls.Lerp(a, b, t)
    t = clamp01(t)
    return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
  end
end

do
  local meta, get, _, const, cls = define(3, "Vector4", "Engine.Vector4", { "x", "y", "z", "w" },
    function(x, y, z, w) return v4(num(x, 1, "Vector4"), num(y, 2, "Vector4"), num(z, 3, "Vector4"), num(w, 4, "Vector4")) end)
  V4 = meta
  local function len(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end
  get.magnitude = len
  function get.sqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w end
  function get.normalized(v)
    local m = len(v)
    if m > 1e-5 then return v4(v.x / m, v.y / m, v.z / m, v.w / m) end
    return v4(0.0, 0.0, 0.0, 0.0)
  end
  function meta.__add(a, b) needs(V4, a, "+", "Vector4") needs(V4, b, "+", "Vector4") return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
  function meta.__sub(a, b) needs(V4, a, "-", "Vector4") needs(V4, b, "-", "Vector4") return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
  function meta.__mul(a, b)
    if type(a) == "number" then needs(V4, b, "*", "Vector4") return v4(a * b.x, a * b.y, a * b.z, a * b.w) end
    if type(b) ~= "number" then error("Vector4 * takes a number", 2) end
    return v4(a.x * b, a.y * b, a.z * b, a.w * b)
  end
  function meta.__div(a, b)
    if type(b) ~= "number" then error("Vector4 / takes a number", 2) end
    needs(V4, a, "/", "Vector4")
    return v4(a.x / b, a.y / b, a.z / b, a.w / b)
  end
  function meta.__unm(a) return v4(-a.x, -a.y, -a.z, -a.w) end
  function meta.__eq(a, b)
    if getmetatable(a) ~= V4 or getmetatable(b) ~= V4 then return false end
    local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
    return dx * dx + dy * dy + dz * dz + dw * dw < 1e-10
  end
  function meta.__tostring(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end
  function const.zero() return v4(0.0, 0.0, 0.0, 0.0) end
  function const.one() return v4(1.0, 1.0, 1.0, 1.0) end
  function cls.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
  function cls.Distance(a, b)
    local dx, dy, dz, dw = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
    return sqrt(dx * dx + dy * dy + dz * dz + dw * dw)
  end
  function cls.Lerp(a, b, t)
    t = clamp01(t)
    return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
  end
end

-- ---------- rotations ----------

local Q

local function q(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end

local function checked(first, ...)
  if type(first) ~= "number" then error((select(2, first, ...)), 3) end
  return first, ...
end

do
  local meta, get, _, const, cls = define(4, "Quaternion", "Engine.Quaternion", { "x", "y", "z", "w" },
    function(x, y, z, w) return q(num(x, 1, "Quaternion"), num(y, 2, "Quaternion"), num(z, 3, "Quaternion"), num(w, 4, "Quaternion")) end)
  Q = meta
  local function dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
  function get.eulerAngles(r) return v3(checked(eulerAngles(r.x, r.y, r.z, r.w))) end
  function get.normalized(r)
    local m = sqrt(dot(r, r))
    if m > 1e-5 then return q(r.x / m, r.y / m, r.z / m, r.w / m) end
    return q(0.0, 0.0, 0.0, 1.0)
  end
  -- a * b rotates by b, then by a; a * v rotates the vector v.
  function meta.__mul(a, b)
    needs(Q, a, "*", "Quaternion")
    local mb = getmetatable(b)
    if mb == Q then
      return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
    elseif mb == V3 then
      local x2, y2, z2 = a.x + a.x, a.y + a.y, a.z + a.z
      local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
      local xx, xy, xz = a.x * x2, a.x * y2, a.x * z2
      local yy, yz, zz = a.y * y2, a.y * z2, a.z * z2
      return v3(b.x * (1 - yy - zz) + b.y * (xy - wz) + b.z * (xz + wy),
                b.x * (xy + wz) + b.y * (1 - xx - zz) + b.z * (yz - wx),
                b.x * (xz - wy) + b.y * (yz + wx) + b.z * (1 - xx - yy))
    end
    error("Quaternion * takes a Quaternion or a Vector3, got " .. kindName(b), 2)
  end
  function meta.__eq(a, b)
    if getmetatable(a) ~= Q or getmetatable(b) ~= Q then return false end
    return dot(a, b) > 0.999999
  end
  function meta.__tostring(r) return format("(%.5f, %.5f, %.5f, %.5f)", r.x, r.y, r.z, r.w) end
  function const.identity() return q(0.0, 0.0, 0.0, 1.0) end
  function cls.Euler(x, y, z)
    if getmetatable(x) == V3 then x, y, z = x.x, x.y, x.z end
    return q(checked(euler(x, y, z)))
  end
  function cls.AngleAxis(angle, axis) return q(checked(angleAxis(angle, axis.x, axis.y, axis.z))) end
  function cls.LookRotation(forward, up)
    if up == nil then return q(checked(lookRotation(forward.x, forward.y, forward.z, 0, 1, 0))) end
    return q(checked(lookRotation(forward.x, forward.y, forward.z, up.x, up.y, up.z)))
  end
  function cls.Slerp(a, b, t) return q(checked(slerp(a.x, a.y, a.z, a.w, b.x, b.y, b.z, b.w, t))) end
  function cls.Inverse(r)
    local n = dot(r, r)
    if n == 0 then return q(0.0, 0.0, 0.0, 0.0) end
    return q(-r.x / n, -r.y / n, -r.z / n, r.w / n)
  end
  cls.Dot = dot
  function cls.Angle(a, b)
    local d = min(abs(dot(a, b)), 1.0)
    if d > 0.999999 then return 0.0 end
    return acos(d) * 2 * RAD2DEG
  end
end

-- ---------- colours and rectangles ----------

do
  local C
  local function c(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, C) end
  local meta, _, _, const, cls = define(5, "Color", "Engine.Color", { "r", "g", "b", "a" },
    function(r, g, b, a)
      return c(num(r, 1, "Color"), num(g, 2, "Color"), num(b, 3, "Color"), a == nil and 1.0 or num(a, 4, "Color"))
    end)
  C = meta
  function meta.__add(x, y) needs(C, x, "+", "Color") needs(C, y, "+", "Color") return c(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
  function meta.__sub(x, y) needs(C, x, "-", "Color") needs(C, y, "-", "Color") return c(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
  function meta.__mul(x, y)
    if type(x) == "number" then needs(C, y, "*", "Color") return c(x * y.r, x * y.g, x * y.b, x * y.a) end
    if type(y) == "number" then return c(x.r * y, x.g * y, x.b * y, x.a * y) end
    needs(C, y, "*", "Color")
    return c(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
  end
  function meta.__div(x, y)
    if type(y) ~= "number" then error("Color / takes a number", 2) end
    needs(C, x, "/", "Color")
    return c(x.r / y, x.g / y, x.b / y, x.a / y)
  end
  function meta.__eq(x, y)
    if getmetatable(x) ~= C or getmetatable(y) ~= C then return false end
    return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a
  end
  function meta.__tostring(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end
  function const.white() return c(1.0, 1.0, 1.0, 1.0) end
  function const.black() return c(0.0, 0.0, 0.0, 1.0) end
  function const.clear() return c(0.0, 0.0, 0.0, 0.0) end
  function const.red() return c(1.0, 0.0, 0.0, 1.0) end
  function const.green() return c(0.0, 1.0, 0.0, 1.0) end
  function const.blue() return c(0.0, 0.0, 1.0, 1.0) end
  function const.yellow() return c(1.0, 0.92156863, 0.015686275, 1.0) end
  function const.gray() return c(0.5, 0.5, 0.5, 1.0) end
  function cls.Lerp(x, y, t)
    t = clamp01(t)
    return c(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
  end
end

do
  local R
  local meta, get, methods = define(6, "Rect", "Engine.Rect", { "x", "y", "width", "height" },
    function(x, y, w, h)
      return setmetatable({ x = num(x, 1, "Rect"), y = num(y, 2, "Rect"), width = num(w, 3, "Rect"), height = num(h, 4, "Rect") }, R)
    end)
  R = meta
  function get.xMin(r) return min(r.x, r.x + r.width) end
  function get.xMax(r) return max(r.x, r.x + r.width) end
  function get.yMin(r) return min(r.y, r.y + r.height) end
  function get.yMax(r) return max(r.y, r.y + r.height) end
  function get.position(r) return v2(r.x, r.y) end
  function get.size(r) return v2(r.width, r.height) end
  function get.center(r) return v2(r.x + r.width / 2, r.y + r.height / 2) end
  -- Min edges inside, max edges outside.
  function methods.Contains(r, p)
    local x0, x1, y0, y1 = min(r.x, r.x + r.width), max(r.x, r.x + r.width), min(r.y, r.y + r.height), max(r.y, r.y + r.height)
    return p.x >= x0 and p.x < x1 and p.y >= y0 and p.y < y1
  end
  function methods.Overlaps(r, o)
    return max(o.x, o.x + o.width) > min(r.x, r.x + r.width) and min(o.x, o.x + o.width) < max(r.x, r.x + r.width)
       and max(o.y, o.y + o.height) > min(r.y, r.y + r.height) and min(o.y, o.y + o.height) < max(r.y, r.y + r.height)
  end
  function meta.__eq(a, b)
    if getmetatable(a) ~= R or getmetatable(b) ~= R then return false end
    return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
  end
  function meta.__tostring(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
end

-- ---------- rays and hits ----------

do
  local Ray
  local meta, _, methods = define(7, "Ray", "Engine.Physics.Ray", { "origin", "direction" },
    function(origin, direction)
      needs(V3, origin, "origin", "Vector3")
      needs(V3, direction, "direction", "Vector3")
      return setmetatable({ origin = v3(origin.x, origin.y, origin.z), direction = direction.normalized }, Ray)
    end)
  Ray = meta
  function methods.GetPoint(r, distance)
    local o, d = r.origin, r.direction
    return v3(o.x + d.x * distance, o.y + d.y * distance, o.z + d.z * distance)
  end
  function meta.__tostring(r) return "Origin: " .. tostring(r.origin) .. ", Dir: " .. tostring(r.direction) end
end

do
  local Hit
  local meta = define(8, "RaycastHit", "Engine.Physics.RaycastHit", { "point", "normal", "distance", "collider", "transform" },
    function(point, normal, distance, collider)
      return setmetatable({
        point = point or v3(0.0, 0.0, 0.0), normal = normal or v3(0.0, 0.0, 0.0), distance = num(distance, 3, "RaycastHit"),
        collider = collider, transform = collider and collider.Transform,
      }, Hit)
    end)
  Hit = meta
  function meta.__tostring(h)
    if h.collider == nil then return "no hit" end
    return format("%s at %s, normal %s, distance %g", tostring(h.collider.Name), tostring(h.point), tostring(h.normal), h.distance)
  end
end

for kind, cls in ipairs(classes) do setmetatable(cls, classMetas[kind]) end

return { metas = metas, classes = classes }
""";
}
