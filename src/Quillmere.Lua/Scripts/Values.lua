-- Value types the host converts at the boundary: Vector2/3/4 (x,y,z,w), Quaternion (x,y,z,w), Color (r,g,b,a)
-- and Rect (x,y,width,height). Each is a plain table sharing its type's metatable.
local sqrt, acos, sin, cos, rad, deg, max, min = math.sqrt, math.acos, math.sin, math.cos, math.rad, math.deg, math.max, math.min
local setmetatable, getmetatable, type, tostring, format = setmetatable, getmetatable, type, tostring, string.format

local function class(statics)
  local T = {}
  T.__index = T
  setmetatable(T, {
    __call = function(_, ...) return T.New(...) end,
    __index = function(_, k)
      local f = statics[k]
      if f then return f() end
    end,
  })
  return T
end

local function n(v) return tostring(v) end

-- Vector2
local V2
V2 = class({
  zero = function() return V2.New(0, 0) end,
  one = function() return V2.New(1, 1) end,
  up = function() return V2.New(0, 1) end,
  right = function() return V2.New(1, 0) end,
})
Vector2 = V2
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y)
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t) t = max(0, min(1, t)) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return "(" .. n(a.x) .. ", " .. n(a.y) .. ")" end

-- Vector3
local V3
V3 = class({
  zero = function() return V3.New(0, 0, 0) end,
  one = function() return V3.New(1, 1, 1) end,
  up = function() return V3.New(0, 1, 0) end,
  down = function() return V3.New(0, -1, 0) end,
  right = function() return V3.New(1, 0, 0) end,
  left = function() return V3.New(-1, 0, 0) end,
  forward = function() return V3.New(0, 0, 1) end,
  back = function() return V3.New(0, 0, -1) end,
})
Vector3 = V3
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function V3.Lerp(a, b, t)
  t = max(0, min(1, t))
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Angle(a, b)
  local d = V3.Dot(a:Normalize(), b:Normalize())
  return deg(acos(max(-1, min(1, d))))
end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return "(" .. n(a.x) .. ", " .. n(a.y) .. ", " .. n(a.z) .. ")" end

-- Vector4
local V4
V4 = class({
  zero = function() return V4.New(0, 0, 0, 0) end,
  one = function() return V4.New(1, 1, 1, 1) end,
})
Vector4 = V4
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end
function V4:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then return V4.New(a * b.x, a * b.y, a * b.z, a * b.w) end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__div = function(a, d) return V4.New(a.x / d, a.y / d, a.z / d, a.w / d) end
V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return "(" .. n(a.x) .. ", " .. n(a.y) .. ", " .. n(a.z) .. ", " .. n(a.w) .. ")" end

-- Quaternion
local Q4
Q4 = class({
  identity = function() return Q4.New(0, 0, 0, 1) end,
})
Quaternion = Q4
function Q4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q4) end
function Q4:Clone() return Q4.New(self.x, self.y, self.z, self.w) end
-- Euler angles in degrees, applied Z, then X, then Y.
function Q4.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q4.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q4.AngleAxis(angle, axis)
  local a = axis:Normalize()
  local h = rad(angle) * 0.5
  local s = sin(h)
  return Q4.New(a.x * s, a.y * s, a.z * s, cos(h))
end
function Q4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q4:Inverse() return Q4.New(-self.x, -self.y, -self.z, self.w) end
Q4.__mul = function(a, b)
  if getmetatable(b) == V3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return V3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
  end
  return Q4.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q4.__tostring = function(a) return "(" .. n(a.x) .. ", " .. n(a.y) .. ", " .. n(a.z) .. ", " .. n(a.w) .. ")" end

-- Color
local C
C = class({
  white = function() return C.New(1, 1, 1, 1) end,
  black = function() return C.New(0, 0, 0, 1) end,
  clear = function() return C.New(0, 0, 0, 0) end,
  red = function() return C.New(1, 0, 0, 1) end,
  green = function() return C.New(0, 1, 0, 1) end,
  blue = function() return C.New(0, 0, 1, 1) end,
  yellow = function() return C.New(1, 0.92156863, 0.015686275, 1) end,
  gray = function() return C.New(0.5, 0.5, 0.5, 1) end,
})
Color = C
Colour = C
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
function C.Lerp(x, y, t)
  t = max(0, min(1, t))
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__add = function(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__div = function(x, d) return C.New(x.r / d, x.g / d, x.b / d, x.a / d) end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end

-- Rect
local R = class({
  zero = function() return Rect.New(0, 0, 0, 0) end,
})
Rect = R
function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
function R:Clone() return R.New(self.x, self.y, self.width, self.height) end
function R:Contains(px, py)
  if type(px) == "table" then px, py = px.x, px.y end
  return px >= self.x and px < self.x + self.width and py >= self.y and py < self.y + self.height
end
function R:Center() return V2.New(self.x + self.width * 0.5, self.y + self.height * 0.5) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a) return "(x:" .. n(a.x) .. ", y:" .. n(a.y) .. ", width:" .. n(a.width) .. ", height:" .. n(a.height) .. ")" end
