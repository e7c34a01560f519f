-- Start script of the Tavrin Lua run time: the Lua-side value classes of the engine's math
-- types. Host values of these types cross as tables with these classes as metatables.
local sqrt, abs, min, max, format, setmetatable, rawget, type =
      math.sqrt, math.abs, math.min, math.max, string.format, setmetatable, rawget, type
local sin, cos, acos, rad, deg = math.sin, math.cos, math.acos, math.rad, math.deg

local function class(name)
  local c = {}
  c.__index = c
  c.__name = name
  return c
end

-- Vector3 ------------------------------------------------------------------------------
Vector3 = class("Vector3")
local V3 = Vector3
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
setmetatable(V3, { __call = function(_, x, y, z) return V3.New(x, y, z) end })
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Scale(a, b) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3.zero() return V3.New(0, 0, 0) end
function V3.one() return V3.New(1, 1, 1) end
function V3.up() return V3.New(0, 1, 0) end
function V3.forward() return V3.New(0, 0, 1) end
function V3.right() return V3.New(1, 0, 0) end

-- Vector2 ------------------------------------------------------------------------------
Vector2 = class("Vector2")
local V2 = Vector2
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
setmetatable(V2, { __call = function(_, x, y) return V2.New(x, y) end })
function V2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1); return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2.zero() return V2.New(0, 0) end
function V2.one() return V2.New(1, 1) end

-- Vector4 ------------------------------------------------------------------------------
Vector4 = class("Vector4")
local V4 = Vector4
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
setmetatable(V4, { __call = function(_, ...) return V4.New(...) end })
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, d)
  if type(a) == "number" then a, d = d, a end
  return V4.New(a.x * d, a.y * d, a.z * d, a.w * d)
end
V4.__eq = function(a, b) return abs(a.x - b.x) + abs(a.y - b.y) + abs(a.z - b.z) + abs(a.w - b.w) < 1e-5 end
V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

-- Quaternion ---------------------------------------------------------------------------
Quaternion = class("Quaternion")
local Q = Quaternion
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
setmetatable(Q, { __call = function(_, ...) return Q.New(...) end })
function Q.identity() return Q.New(0, 0, 0, 1) end
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Angle(a, b) local d = min(abs(Q.Dot(a, b)), 1); return deg(acos(d) * 2) end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    local x, y, z = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
    local wx, wy, wz = a.w * x, a.w * y, a.w * z
    return V3.New((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
                  (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
                  (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return Q.Dot(a, b) > 0.999999 end
Q.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

-- Color, Color32 -----------------------------------------------------------------------
Color = class("Color")
local C = Color
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
setmetatable(C, { __call = function(_, ...) return C.New(...) end })
C.__add = function(a, b) return C.New(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
C.__sub = function(a, b) return C.New(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
C.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return C.New(a.r * b, a.g * b, a.b * b, a.a * b) end
  return C.New(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
C.__eq = function(a, b) return abs(a.r - b.r) + abs(a.g - b.g) + abs(a.b - b.b) + abs(a.a - b.a) < 1e-5 end
C.__tostring = function(a) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end
function C.Lerp(a, b, t) t = min(max(t, 0), 1); return C.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
function C.white() return C.New(1, 1, 1, 1) end
function C.black() return C.New(0, 0, 0, 1) end
function C.clear() return C.New(0, 0, 0, 0) end
function C.red() return C.New(1, 0, 0, 1) end
function C.green() return C.New(0, 1, 0, 1) end
function C.blue() return C.New(0, 0, 1, 1) end

Color32 = class("Color32")
local C32 = Color32
function C32.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 255 }, C32) end
setmetatable(C32, { __call = function(_, ...) return C32.New(...) end })
C32.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C32.__tostring = function(a) return format("RGBA(%d, %d, %d, %d)", a.r, a.g, a.b, a.a) end

-- Rect, Bounds, Ray --------------------------------------------------------------------
Rect = class("Rect")
local R = Rect
function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
setmetatable(R, { __call = function(_, ...) return R.New(...) end })
function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function R:Center() return V2.New(self.x + self.width / 2, self.y + self.height / 2) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end

Bounds = class("Bounds")
local B = Bounds
function B.New(center, size)
  center = center or V3.New(0, 0, 0)
  size = size or V3.New(0, 0, 0)
  return setmetatable({ center = center:Clone(), extents = V3.New(size.x / 2, size.y / 2, size.z / 2) }, B)
end
function B:Size() return self.extents * 2 end
function B:Min() return self.center - self.extents end
function B:Max() return self.center + self.extents end
function B:Contains(p)
  local lo, hi = self:Min(), self:Max()
  return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end
B.__tostring = function(a) return format("Center: %s, Extents: %s", tostring(a.center), tostring(a.extents)) end

Ray = class("Ray")
local RY = Ray
function RY.New(origin, direction)
  return setmetatable({ origin = origin:Clone(), direction = direction:Normalize() }, RY)
end
function RY:GetPoint(distance) return self.origin + self.direction * distance end
RY.__tostring = function(a) return format("Origin: %s, Dir: %s", tostring(a.origin), tostring(a.direction)) end
