-- The value types as seen by scripts. A value is a table with its class as metatable; its data are raw fields
-- (x, y, z, …), so reading or writing a component is a plain table access that the JIT compiles to a load.
-- Everything else goes through the class's __index: methods, properties (v.magnitude) and, on the class
-- table, constants (Vector3.zero, a fresh value at every read: a shared constant would be changed by the
-- first script that writes into it). An unknown name raises at the script's line with the nearest known one.
-- Conventions: Y up, X right, +Z forward; angles in degrees; Euler angles applied Z, then X, then Y.
-- Every function here takes `...` (unused): LuaJIT never starts a trace at a vararg function. A trace started
-- at a metamethod, or at a function a metamethod calls, always aborts (it cannot return into the metamethod's
-- caller), and enough aborts blacklist the function for every loop that calls it; per-frame script code runs
-- interpreted and calls these all the time. Vararg functions are still compiled into their callers' traces.
local sqrt, acos, asin, atan2, sin, cos, rad, deg = math.sqrt, math.acos, math.asin, math.atan2, math.sin, math.cos, math.rad, math.deg
local max, min, abs, floor, ceil, huge, exp, log, pi = math.max, math.min, math.abs, math.floor, math.ceil, math.huge, math.exp, math.log, math.pi
local setmetatable, getmetatable, rawget, rawset, type, error, pairs, tostring = setmetatable, getmetatable, rawget, rawset, type, error, pairs, tostring
local format, lower, byte, sort = string.format, string.lower, string.byte, table.sort

---------------------------------------------------------------- errors

local function typename(v, ...)
  local mt = getmetatable(v)
  local n = type(mt) == "table" and rawget(mt, "__name")
  if type(n) == "string" then return n end
  return type(v)
end

-- Optimal-string-alignment distance: a swapped pair ("magnitdue") counts as one edit, a letter in the other
-- case as half of one (so "x" is suggested for "X", and "zero" before "Zero" for "zeros").
local function distance(a, b, ...)
  local fa, fb = lower(a), lower(b)
  local la, lb = #a, #b
  if abs(la - lb) > 2 then return 99 end
  local prev2, prev, cur = {}, {}, {}
  for j = 0, lb do prev[j] = j end
  for i = 1, la do
    cur = { [0] = i }
    local ca, ga = byte(a, i), byte(fa, i)
    for j = 1, lb do
      local cb, gb = byte(b, j), byte(fb, j)
      local d = min(prev[j] + 1, cur[j - 1] + 1, prev[j - 1] + (ca == cb and 0 or ga == gb and 0.5 or 1))
      if i > 1 and j > 1 and ga == byte(fb, j - 1) and byte(fa, i - 1) == gb then d = min(d, prev2[j - 2] + 1) end
      cur[j] = d
    end
    prev2, prev = prev, cur
  end
  return prev[lb]
end

local function nearest(key, sets, ...)
  local best, bestd = nil, 99
  local limit = #key <= 3 and 1 or 2
  for s = 1, #sets do
    for name in pairs(sets[s]) do
      if type(name) == "string" and name:sub(1, 2) ~= "__" then
        local d = distance(key, name)
        if d <= limit and (d < bestd or (d == bestd and name < best)) then best, bestd = name, d end
      end
    end
  end
  return best
end

local function unknown(cname, key, sets, ...)
  local msg = cname .. " has no member '" .. tostring(key) .. "'"
  local s = type(key) == "string" and nearest(key, sets)
  if s then msg = msg .. " (did you mean '" .. s .. "'?)" end
  error(msg, 3)     -- 1 this function, 2 the metamethod, 3 the script that read or wrote the member
end

-- Called by an operator metamethod: level 3 is the script line holding the operator.
local function badop(op, a, b, ...)
  error("cannot apply '" .. op .. "' to " .. typename(a) .. " and " .. typename(b), 3)
end

---------------------------------------------------------------- classes

-- class(name, fields): c is the metatable of the values and the table scripts see as the class. Methods and
-- static functions are c's own fields; c.get / c.set hold properties, c.static the class's constants.
local function class(name, fields, ...)
  local c, get, set, static, declared = {}, {}, {}, {}, {}
  for i = 1, #fields do declared[fields[i]] = true end
  c.__name = name
  c.__index = function(t, k, ...)
    local m = rawget(c, k)
    if m ~= nil then return m end
    local g = get[k]
    if g then return g(t) end
    if declared[k] then return nil end     -- a field that may be nil (RaycastHit.collider)
    unknown(name, k, { c, get, declared })
  end
  c.__newindex = function(t, k, v, ...)
    local s = set[k]
    if s then s(t, v) return end
    if declared[k] then rawset(t, k, v) return end
    unknown(name, k, { set, declared })
  end
  setmetatable(c, {
    __call = function(_, ...) return c.New(...) end,
    __index = function(_, k, ...)
      local s = static[k]
      if s then return s() end
      unknown(name, k, { c, static })
    end,
  })
  -- the member probe (LuaState.HasMember): answers without running a property or raising
  c.__has = function(k, onClass, ...)
    if rawget(c, k) ~= nil then return true end
    if onClass then return static[k] ~= nil end
    return get[k] ~= nil or set[k] ~= nil or declared[k] ~= nil
  end
  rawset(_G, name, c)
  return c, get, set, static
end

local function clamp01(t, ...) if t < 0 then return 0 elseif t > 1 then return 1 end return t end
local function clamp(v, lo, hi, ...) if v < lo then return lo elseif v > hi then return hi end return v end

---------------------------------------------------------------- Vector2
local V2, V2get, V2set, V2static = class("Vector2", { "x", "y" })
local function isv2(v, ...)
  local mt = getmetatable(v)
  if mt == V2 then return true end
  return type(v) == "table" and type(rawget(v, "x")) == "number" and type(rawget(v, "y")) == "number"
end
function V2.New(x, y, ...) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
V2.new = V2.New
function V2.Zero(...) return V2.New(0, 0) end
function V2.One(...) return V2.New(1, 1) end
V2static.zero = V2.Zero
V2static.one = V2.One
V2static.up = function(...) return V2.New(0, 1) end
V2static.down = function(...) return V2.New(0, -1) end
V2static.left = function(...) return V2.New(-1, 0) end
V2static.right = function(...) return V2.New(1, 0) end
function V2:Clone(...) return V2.New(self.x, self.y) end
function V2:Set(x, y, ...) self.x, self.y = x, y return self end
function V2:SqrMagnitude(...) return self.x * self.x + self.y * self.y end
function V2:Magnitude(...) return sqrt(self.x * self.x + self.y * self.y) end
function V2:Normalize(...)
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end
function V2:Normalized(...) return self:Clone():Normalize() end
V2get.magnitude = V2.Magnitude
V2get.sqrMagnitude = V2.SqrMagnitude
V2get.normalized = V2.Normalized
function V2.Dot(a, b, ...) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b, ...) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V2.LerpUnclamped(a, b, t, ...) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2.Lerp(a, b, t, ...) return V2.LerpUnclamped(a, b, clamp01(t)) end
function V2.MoveTowards(a, b, maxDelta, ...)
  local dx, dy = b.x - a.x, b.y - a.y
  local d = sqrt(dx * dx + dy * dy)
  if d <= maxDelta or d == 0 then return V2.New(b.x, b.y) end
  return V2.New(a.x + dx / d * maxDelta, a.y + dy / d * maxDelta)
end
function V2.Scale(a, b, ...) return V2.New(a.x * b.x, a.y * b.y) end
function V2.Max(a, b, ...) return V2.New(max(a.x, b.x), max(a.y, b.y)) end
function V2.Min(a, b, ...) return V2.New(min(a.x, b.x), min(a.y, b.y)) end
function V2.Perpendicular(a, ...) return V2.New(-a.y, a.x) end
function V2.ClampMagnitude(a, m, ...)
  local s = a:SqrMagnitude()
  if s > m * m then local k = m / sqrt(s) return V2.New(a.x * k, a.y * k) end
  return V2.New(a.x, a.y)
end
function V2.Angle(a, b, ...)
  local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
  if d < 1e-15 then return 0 end
  return deg(acos(clamp(V2.Dot(a, b) / d, -1, 1)))
end
V2.__add = function(a, b, ...) if not (isv2(a) and isv2(b)) then badop("+", a, b) end return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b, ...) if not (isv2(a) and isv2(b)) then badop("-", a, b) end return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b, ...)
  if type(a) == "number" and isv2(b) then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" and isv2(a) then return V2.New(a.x * b, a.y * b) end
  if isv2(a) and isv2(b) then return V2.New(a.x * b.x, a.y * b.y) end
  badop("*", a, b)
end
V2.__div = function(a, b, ...) if type(b) ~= "number" or not isv2(a) then badop("/", a, b) end return V2.New(a.x / b, a.y / b) end
V2.__unm = function(a, ...) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b, ...) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
V2.__tostring = function(a, ...) return format("(%.2f, %.2f)", a.x, a.y) end

---------------------------------------------------------------- Vector3 (Y up, X right, +Z forward)
local V3, V3get, V3set, V3static = class("Vector3", { "x", "y", "z" })
local function isv3(v, ...)
  local mt = getmetatable(v)
  if mt == V3 then return true end
  return type(v) == "table" and type(rawget(v, "x")) == "number" and type(rawget(v, "y")) == "number" and type(rawget(v, "z")) == "number"
end
function V3.New(x, y, z, ...) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
V3.new = V3.New
function V3.Zero(...) return V3.New(0, 0, 0) end
function V3.One(...) return V3.New(1, 1, 1) end
function V3.Up(...) return V3.New(0, 1, 0) end
function V3.Down(...) return V3.New(0, -1, 0) end
function V3.Right(...) return V3.New(1, 0, 0) end
function V3.Left(...) return V3.New(-1, 0, 0) end
function V3.Forward(...) return V3.New(0, 0, 1) end
function V3.Back(...) return V3.New(0, 0, -1) end
V3static.zero, V3static.one, V3static.up, V3static.down = V3.Zero, V3.One, V3.Up, V3.Down
V3static.right, V3static.left, V3static.forward, V3static.back = V3.Right, V3.Left, V3.Forward, V3.Back
V3static.positiveInfinity = function(...) return V3.New(huge, huge, huge) end
V3static.negativeInfinity = function(...) return V3.New(-huge, -huge, -huge) end
function V3:Clone(...) return V3.New(self.x, self.y, self.z) end
function V3:Set(x, y, z, ...) self.x, self.y, self.z = x, y, z return self end
function V3:SqrMagnitude(...) return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude(...) return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function V3:Normalize(...)
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m else self.x, self.y, self.z = 0, 0, 0 end
  return self
end
function V3:Normalized(...) return self:Clone():Normalize() end
V3get.magnitude = V3.Magnitude
V3get.sqrMagnitude = V3.SqrMagnitude
V3get.normalized = V3.Normalized
function V3.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b, ...) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b, ...) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function V3.LerpUnclamped(a, b, t, ...) return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function V3.Lerp(a, b, t, ...) return V3.LerpUnclamped(a, b, clamp01(t)) end
function V3.Scale(a, b, ...) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.Angle(a, b, ...)
  local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
  if d < 1e-15 then return 0 end
  return deg(acos(clamp(V3.Dot(a, b) / d, -1, 1)))
end
function V3.SignedAngle(a, b, axis, ...)
  local angle = V3.Angle(a, b)
  local c = V3.Cross(a, b)
  if V3.Dot(axis, c) < 0 then return -angle end
  return angle
end
function V3.Max(a, b, ...) return V3.New(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function V3.Min(a, b, ...) return V3.New(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function V3.ClampMagnitude(a, m, ...)
  local s = a:SqrMagnitude()
  if s > m * m then local k = m / sqrt(s) return V3.New(a.x * k, a.y * k, a.z * k) end
  return V3.New(a.x, a.y, a.z)
end
function V3.Project(v, n, ...)
  local s = V3.Dot(n, n)
  if s < 1e-15 then return V3.Zero() end
  local k = V3.Dot(v, n) / s
  return V3.New(n.x * k, n.y * k, n.z * k)
end
function V3.ProjectOnPlane(v, n, ...) local p = V3.Project(v, n) return V3.New(v.x - p.x, v.y - p.y, v.z - p.z) end
function V3.Reflect(v, n, ...) local k = -2 * V3.Dot(n, v) return V3.New(v.x + n.x * k, v.y + n.y * k, v.z + n.z * k) end
function V3.MoveTowards(a, b, maxDelta, ...)
  local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(dx * dx + dy * dy + dz * dz)
  if d <= maxDelta or d == 0 then return V3.New(b.x, b.y, b.z) end
  return V3.New(a.x + dx / d * maxDelta, a.y + dy / d * maxDelta, a.z + dz / d * maxDelta)
end
-- Spherical: the direction turns at a constant rate and the length goes linearly from |a| to |b|.
function V3.SlerpUnclamped(a, b, t, ...)
  local la, lb = a:Magnitude(), b:Magnitude()
  if la < 1e-6 or lb < 1e-6 then return V3.LerpUnclamped(a, b, t) end
  local ax, ay, az = a.x / la, a.y / la, a.z / la
  local bx, by, bz = b.x / lb, b.y / lb, b.z / lb
  local d = clamp(ax * bx + ay * by + az * bz, -1, 1)
  local len = la + (lb - la) * t
  if d > 0.9999995 then
    local r = V3.New(ax + (bx - ax) * t, ay + (by - ay) * t, az + (bz - az) * t):Normalize()
    return r * len
  end
  -- the direction of b orthogonal to a (for opposite vectors, any axis at right angles to a)
  local px, py, pz = bx - ax * d, by - ay * d, bz - az * d
  local pl = sqrt(px * px + py * py + pz * pz)
  if pl < 1e-6 then
    local o = abs(ax) < 0.9 and V3.Cross(V3.Right(), V3.New(ax, ay, az)) or V3.Cross(V3.Up(), V3.New(ax, ay, az))
    o:Normalize()
    px, py, pz, pl = o.x, o.y, o.z, 1
  end
  local theta = acos(d) * t
  local c, s = cos(theta) * len, sin(theta) * len / pl
  return V3.New(ax * c + px * s, ay * c + py * s, az * c + pz * s)
end
function V3.Slerp(a, b, t, ...) return V3.SlerpUnclamped(a, b, clamp01(t)) end
-- A critically damped spring towards target: returns the new value and the velocity, which is also written
-- into the velocity table given (so a script may keep one table across frames).
function V3.SmoothDamp(current, target, velocity, smoothTime, maxSpeed, deltaTime, ...)
  velocity = velocity or V3.Zero()
  maxSpeed = maxSpeed or huge
  deltaTime = deltaTime or Time.deltaTime
  smoothTime = max(0.0001, smoothTime)
  local omega = 2 / smoothTime
  local x = omega * deltaTime
  local e = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x)
  local cx, cy, cz = current.x - target.x, current.y - target.y, current.z - target.z
  local maxChange = maxSpeed * smoothTime
  local sq = cx * cx + cy * cy + cz * cz
  if sq > maxChange * maxChange then local k = maxChange / sqrt(sq) cx, cy, cz = cx * k, cy * k, cz * k end
  local tx, ty, tz = current.x - cx, current.y - cy, current.z - cz
  local mx, my, mz = (velocity.x + omega * cx) * deltaTime, (velocity.y + omega * cy) * deltaTime, (velocity.z + omega * cz) * deltaTime
  local vx, vy, vz = (velocity.x - omega * mx) * e, (velocity.y - omega * my) * e, (velocity.z - omega * mz) * e
  local ox, oy, oz = tx + (cx + mx) * e, ty + (cy + my) * e, tz + (cz + mz) * e
  -- never overshoot the target
  if (target.x - current.x) * (ox - target.x) + (target.y - current.y) * (oy - target.y) + (target.z - current.z) * (oz - target.z) > 0 then
    ox, oy, oz = target.x, target.y, target.z
    vx, vy, vz = 0, 0, 0
  end
  rawset(velocity, "x", vx) rawset(velocity, "y", vy) rawset(velocity, "z", vz)
  return V3.New(ox, oy, oz), velocity
end
V3.__add = function(a, b, ...) if not (isv3(a) and isv3(b)) then badop("+", a, b) end return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b, ...) if not (isv3(a) and isv3(b)) then badop("-", a, b) end return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b, ...)
  if type(a) == "number" and isv3(b) then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" and isv3(a) then return V3.New(a.x * b, a.y * b, a.z * b) end
  if isv3(a) and isv3(b) then return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
  badop("*", a, b)
end
V3.__div = function(a, b, ...) if type(b) ~= "number" or not isv3(a) then badop("/", a, b) end return V3.New(a.x / b, a.y / b, a.z / b) end
V3.__unm = function(a, ...) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b, ...) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return dx * dx + dy * dy + dz * dz < 1e-10 end
V3.__tostring = function(a, ...) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

---------------------------------------------------------------- Vector4
local V4, V4get, V4set, V4static = class("Vector4", { "x", "y", "z", "w" })
local function isv4(v, ...)
  if getmetatable(v) == V4 then return true end
  return type(v) == "table" and type(rawget(v, "x")) == "number" and type(rawget(v, "y")) == "number"
     and type(rawget(v, "z")) == "number" and type(rawget(v, "w")) == "number"
end
function V4.New(x, y, z, w, ...) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
V4.new = V4.New
V4static.zero = function(...) return V4.New(0, 0, 0, 0) end
V4static.one = function(...) return V4.New(1, 1, 1, 1) end
function V4:Clone(...) return V4.New(self.x, self.y, self.z, self.w) end
function V4:Set(x, y, z, w, ...) self.x, self.y, self.z, self.w = x, y, z, w return self end
function V4:SqrMagnitude(...) return self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w end
function V4:Magnitude(...) return sqrt(self:SqrMagnitude()) end
function V4:Normalize(...)
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m else self.x, self.y, self.z, self.w = 0, 0, 0, 0 end
  return self
end
function V4:Normalized(...) return self:Clone():Normalize() end
V4get.magnitude = V4.Magnitude
V4get.sqrMagnitude = V4.SqrMagnitude
V4get.normalized = V4.Normalized
function V4.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4.Distance(a, b, ...) return (a - b):Magnitude() end
function V4.LerpUnclamped(a, b, t, ...) return V4.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t) end
function V4.Lerp(a, b, t, ...) return V4.LerpUnclamped(a, b, clamp01(t)) end
V4.__add = function(a, b, ...) if not (isv4(a) and isv4(b)) then badop("+", a, b) end return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b, ...) if not (isv4(a) and isv4(b)) then badop("-", a, b) end return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b, ...)
  if type(a) == "number" and isv4(b) then a, b = b, a end
  if type(b) ~= "number" or not isv4(a) then badop("*", a, b) end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__div = function(a, b, ...) if type(b) ~= "number" or not isv4(a) then badop("/", a, b) end return V4.New(a.x / b, a.y / b, a.z / b, a.w / b) end
V4.__unm = function(a, ...) return V4.New(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b, ...) return V4.SqrMagnitude(a - b) < 1e-10 end
V4.__tostring = function(a, ...) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

---------------------------------------------------------------- Quaternion (Euler degrees applied Z, then X, then Y)
local Q, Qget, Qset, Qstatic = class("Quaternion", { "x", "y", "z", "w" })
function Q.New(x, y, z, w, ...) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
Q.new = Q.New
function Q.Identity(...) return Q.New(0, 0, 0, 1) end
Qstatic.identity = Q.Identity
function Q.AngleAxis(angle, axis, ...)
  local n = V3.Normalized(axis)
  local h = rad(angle) * 0.5
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q.Euler(x, y, z, ...)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx, qy, qz = Q.AngleAxis(x, V3.Right()), Q.AngleAxis(y, V3.Up()), Q.AngleAxis(z, V3.Forward())
  return qy * qx * qz
end
function Q:Clone(...) return Q.New(self.x, self.y, self.z, self.w) end
function Q:Set(x, y, z, w, ...) self.x, self.y, self.z, self.w = x, y, z, w return self end
function Q.Dot(a, b, ...) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q:Normalize(...)
  local m = sqrt(Q.Dot(self, self))
  if m > 1e-8 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m else self.x, self.y, self.z, self.w = 0, 0, 0, 1 end
  return self
end
function Q:Normalized(...) return self:Clone():Normalize() end
function Q:Inverse(...)
  local d = Q.Dot(self, self)
  return Q.New(-self.x / d, -self.y / d, -self.z / d, self.w / d)
end
function Q.Angle(a, b, ...)
  local d = min(abs(Q.Dot(a, b)) / sqrt(Q.Dot(a, a) * Q.Dot(b, b)), 1)
  return deg(acos(d) * 2)
end
local function wrap360(d, ...)
  d = d % 360
  if d >= 359.9999 then d = 0 end    -- -0.00001 would print as 360
  return d
end
-- The angles that Euler turns back into q, each in [0, 360).
function Q:ToEuler(...)
  local q = self:Normalized()
  local r, u, f = q * V3.Right(), q * V3.Up(), q * V3.Forward()
  local sx = clamp(-f.y, -1, 1)
  local x, y, z = asin(sx)
  if abs(sx) < 0.9999995 then
    y, z = atan2(f.x, f.z), atan2(r.y, u.y)
  else      -- looking straight up or down: roll folds into yaw
    y, z = atan2(-r.z, r.x), 0
  end
  return V3.New(wrap360(deg(x)), wrap360(deg(y)), wrap360(deg(z)))
end
Qget.eulerAngles = Q.ToEuler
Qset.eulerAngles = function(q, v, ...)
  local e = Q.Euler(v.x, v.y, v.z)
  rawset(q, "x", e.x) rawset(q, "y", e.y) rawset(q, "z", e.z) rawset(q, "w", e.w)
end
Qget.normalized = Q.Normalized
function Q.LerpUnclamped(a, b, t, ...)
  local s = Q.Dot(a, b) < 0 and -1 or 1      -- the shorter way round
  return Q.New(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t):Normalize()
end
function Q.Lerp(a, b, t, ...) return Q.LerpUnclamped(a, b, clamp01(t)) end
function Q.SlerpUnclamped(a, b, t, ...)
  local d = Q.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  local ka, kb
  if d > 0.9999995 then
    ka, kb = 1 - t, t
  else
    local th = acos(min(d, 1))
    local s = sin(th)
    ka, kb = sin((1 - t) * th) / s, sin(t * th) / s
  end
  return Q.New(a.x * ka + bx * kb, a.y * ka + by * kb, a.z * ka + bz * kb, a.w * ka + bw * kb):Normalize()
end
function Q.Slerp(a, b, t, ...) return Q.SlerpUnclamped(a, b, clamp01(t)) end
function Q.RotateTowards(from, to, maxDegrees, ...)
  local angle = Q.Angle(from, to)
  if angle == 0 then return to:Clone() end
  return Q.SlerpUnclamped(from, to, min(1, maxDegrees / angle))
end
-- +Z along forward, +Y as close to up as possible, +X = up × forward.
function Q.LookRotation(forward, up, ...)
  up = up or V3.Up()
  if forward:SqrMagnitude() < 1e-12 then return Q.Identity() end
  local zx = forward:Normalized()
  local xx = V3.Cross(up, zx)
  if xx:SqrMagnitude() < 1e-12 then    -- forward parallel to up: any up at right angles
    xx = V3.Cross(abs(zx.y) < 0.9 and V3.Up() or V3.Forward(), zx)
  end
  xx:Normalize()
  local yx = V3.Cross(zx, xx)
  -- rows of the rotation matrix (row vectors): x axis, y axis, z axis
  local m11, m12, m13 = xx.x, xx.y, xx.z
  local m21, m22, m23 = yx.x, yx.y, yx.z
  local m31, m32, m33 = zx.x, zx.y, zx.z
  local tr = m11 + m22 + m33
  local q
  if tr > 0 then
    local s = sqrt(tr + 1)
    local k = 0.5 / s
    q = Q.New((m23 - m32) * k, (m31 - m13) * k, (m12 - m21) * k, s * 0.5)
  elseif m11 >= m22 and m11 >= m33 then
    local s = sqrt(1 + m11 - m22 - m33)
    local k = 0.5 / s
    q = Q.New(0.5 * s, (m12 + m21) * k, (m13 + m31) * k, (m23 - m32) * k)
  elseif m22 > m33 then
    local s = sqrt(1 + m22 - m11 - m33)
    local k = 0.5 / s
    q = Q.New((m21 + m12) * k, 0.5 * s, (m32 + m23) * k, (m31 - m13) * k)
  else
    local s = sqrt(1 + m33 - m11 - m22)
    local k = 0.5 / s
    q = Q.New((m31 + m13) * k, (m32 + m23) * k, 0.5 * s, (m12 - m21) * k)
  end
  return q:Normalize()
end
function Q.FromToRotation(from, to, ...)
  local a, b = from:Normalized(), to:Normalized()
  local d = V3.Dot(a, b)
  if d >= 1 - 1e-7 then return Q.Identity() end
  if d <= -1 + 1e-7 then
    local axis = V3.Cross(V3.Right(), a)
    if axis:SqrMagnitude() < 1e-8 then axis = V3.Cross(V3.Up(), a) end
    return Q.AngleAxis(180, axis)
  end
  local c = V3.Cross(a, b)
  return Q.New(c.x, c.y, c.z, 1 + d):Normalize()
end
Q.__mul = function(a, b, ...)
  if getmetatable(a) ~= Q then badop("*", a, b) end
  if getmetatable(b) == Q then
    return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                 a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
                 a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
                 a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  if not isv3(b) then badop("*", a, b) end
  -- rotate a vector: v' = q v q^-1
  local x, y, z, w = a.x, a.y, a.z, a.w
  local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
  return V3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
end
Q.__eq = function(a, b, ...) return abs(Q.Dot(a, b)) > 1 - 1e-6 end
Q.__tostring = function(a, ...) return format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end

---------------------------------------------------------------- Color, Color32
local C, Cget, Cset, Cstatic = class("Color", { "r", "g", "b", "a" })
local function iscolor(v, ...)
  if getmetatable(v) == C then return true end
  return type(v) == "table" and type(rawget(v, "r")) == "number" and type(rawget(v, "g")) == "number" and type(rawget(v, "b")) == "number"
end
function C.New(r, g, b, a, ...) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
C.new = C.New
function C.White(...) return C.New(1, 1, 1, 1) end
function C.Black(...) return C.New(0, 0, 0, 1) end
function C.Clear(...) return C.New(0, 0, 0, 0) end
function C.Red(...) return C.New(1, 0, 0, 1) end
function C.Green(...) return C.New(0, 1, 0, 1) end
function C.Blue(...) return C.New(0, 0, 1, 1) end
Cstatic.white, Cstatic.black, Cstatic.clear = C.White, C.Black, C.Clear
Cstatic.red, Cstatic.green, Cstatic.blue = C.Red, C.Green, C.Blue
Cstatic.yellow = function(...) return C.New(1, 0.92156863, 0.015686275, 1) end
Cstatic.cyan = function(...) return C.New(0, 1, 1, 1) end
Cstatic.magenta = function(...) return C.New(1, 0, 1, 1) end
Cstatic.gray = function(...) return C.New(0.5, 0.5, 0.5, 1) end
Cstatic.grey = Cstatic.gray
function C.LerpUnclamped(a, b, t, ...) return C.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
function C.Lerp(a, b, t, ...) return C.LerpUnclamped(a, b, clamp01(t)) end
function C:Clone(...) return C.New(self.r, self.g, self.b, self.a) end
Cget.grayscale = function(c, ...) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
Cget.maxColorComponent = function(c, ...) return max(c.r, c.g, c.b) end
C.__add = function(a, b, ...) if not (iscolor(a) and iscolor(b)) then badop("+", a, b) end return C.New(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
C.__sub = function(a, b, ...) if not (iscolor(a) and iscolor(b)) then badop("-", a, b) end return C.New(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
C.__mul = function(a, b, ...)
  if type(a) == "number" and iscolor(b) then a, b = b, a end
  if type(b) == "number" and iscolor(a) then return C.New(a.r * b, a.g * b, a.b * b, a.a * b) end
  if not (iscolor(a) and iscolor(b)) then badop("*", a, b) end
  return C.New(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
C.__div = function(a, b, ...) if type(b) ~= "number" or not iscolor(a) then badop("/", a, b) end return C.New(a.r / b, a.g / b, a.b / b, a.a / b) end
C.__eq = function(a, b, ...) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C.__tostring = function(a, ...) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end

local C32 = class("Color32", { "r", "g", "b", "a" })
function C32.New(r, g, b, a, ...) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 255 }, C32) end
C32.new = C32.New
function C32.LerpUnclamped(a, b, t, ...)
  local function l(x, y, ...) return floor(x + (y - x) * t + 0.5) end
  return C32.New(l(a.r, b.r), l(a.g, b.g), l(a.b, b.b), l(a.a, b.a))
end
function C32.Lerp(a, b, t, ...) return C32.LerpUnclamped(a, b, clamp01(t)) end
C32.__eq = function(a, b, ...) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C32.__tostring = function(a, ...) return format("RGBA(%d, %d, %d, %d)", a.r, a.g, a.b, a.a) end

---------------------------------------------------------------- Rect ((x, y) the minimum corner)
local R, Rget, Rset, Rstatic = class("Rect", { "x", "y", "width", "height" })
function R.New(x, y, w, h, ...) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
R.new = R.New
Rstatic.zero = function(...) return R.New(0, 0, 0, 0) end
function R.MinMaxRect(xmin, ymin, xmax, ymax, ...) return R.New(xmin, ymin, xmax - xmin, ymax - ymin) end
function R:Contains(p, ...) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function R:Overlaps(o, ...)
  return o.x < self.x + self.width and o.x + o.width > self.x and o.y < self.y + self.height and o.y + o.height > self.y
end
function R:Center(...) return V2.New(self.x + self.width / 2, self.y + self.height / 2) end
Rget.center = R.Center
Rset.center = function(r, c, ...) rawset(r, "x", c.x - r.width / 2) rawset(r, "y", c.y - r.height / 2) end
Rget.position = function(r, ...) return V2.New(r.x, r.y) end
Rset.position = function(r, p, ...) rawset(r, "x", p.x) rawset(r, "y", p.y) end
Rget.size = function(r, ...) return V2.New(r.width, r.height) end
Rset.size = function(r, s, ...) rawset(r, "width", s.x) rawset(r, "height", s.y) end
Rget.min = function(r, ...) return V2.New(r.x, r.y) end
Rget.max = function(r, ...) return V2.New(r.x + r.width, r.y + r.height) end
Rget.xMin = function(r, ...) return r.x end
Rget.yMin = function(r, ...) return r.y end
Rget.xMax = function(r, ...) return r.x + r.width end
Rget.yMax = function(r, ...) return r.y + r.height end
-- moving one edge keeps the opposite one
Rset.xMin = function(r, v, ...) local xmax = r.x + r.width rawset(r, "x", v) rawset(r, "width", xmax - v) end
Rset.yMin = function(r, v, ...) local ymax = r.y + r.height rawset(r, "y", v) rawset(r, "height", ymax - v) end
Rset.xMax = function(r, v, ...) rawset(r, "width", v - r.x) end
Rset.yMax = function(r, v, ...) rawset(r, "height", v - r.y) end
Rset.min = function(r, p, ...) Rset.xMin(r, p.x) Rset.yMin(r, p.y) end
Rset.max = function(r, p, ...) Rset.xMax(r, p.x) Rset.yMax(r, p.y) end
R.__eq = function(a, b, ...) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a, ...) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end

---------------------------------------------------------------- Bounds (center and extents, half the size)
local B, Bget, Bset = class("Bounds", { "center", "extents" })
function B.New(center, size, ...)
  center = center or V3.Zero()
  size = size or V3.Zero()
  return setmetatable({ center = V3.New(center.x, center.y, center.z), extents = V3.New(size.x / 2, size.y / 2, size.z / 2) }, B)
end
B.new = B.New
function B:Size(...) return self.extents * 2 end
function B:Min(...) return self.center - self.extents end
function B:Max(...) return self.center + self.extents end
Bget.size, Bget.min, Bget.max = B.Size, B.Min, B.Max
Bset.size = function(b, s, ...) rawset(b, "extents", V3.New(s.x / 2, s.y / 2, s.z / 2)) end
function B:SetMinMax(lo, hi, ...)
  rawset(self, "extents", V3.New((hi.x - lo.x) / 2, (hi.y - lo.y) / 2, (hi.z - lo.z) / 2))
  rawset(self, "center", V3.New(lo.x + self.extents.x, lo.y + self.extents.y, lo.z + self.extents.z))
  return self
end
Bset.min = function(b, lo, ...) b:SetMinMax(lo, b:Max()) end
Bset.max = function(b, hi, ...) b:SetMinMax(b:Min(), hi) end
function B:Contains(p, ...)
  local lo, hi = self:Min(), self:Max()
  return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end
function B:Encapsulate(p, ...)
  if getmetatable(p) == B then
    self:Encapsulate(p:Min())
    return self:Encapsulate(p:Max())
  end
  return self:SetMinMax(V3.Min(self:Min(), p), V3.Max(self:Max(), p))
end
function B:Expand(amount, ...)
  local a = type(amount) == "number" and V3.New(amount, amount, amount) or amount
  rawset(self, "extents", V3.New(self.extents.x + a.x / 2, self.extents.y + a.y / 2, self.extents.z + a.z / 2))
  return self
end
function B:Intersects(o, ...)
  local a0, a1, b0, b1 = self:Min(), self:Max(), o:Min(), o:Max()
  return a0.x <= b1.x and a1.x >= b0.x and a0.y <= b1.y and a1.y >= b0.y and a0.z <= b1.z and a1.z >= b0.z
end
function B:ClosestPoint(p, ...)
  local lo, hi = self:Min(), self:Max()
  return V3.New(clamp(p.x, lo.x, hi.x), clamp(p.y, lo.y, hi.y), clamp(p.z, lo.z, hi.z))
end
B.__eq = function(a, b, ...) return a.center == b.center and a.extents == b.extents end
B.__tostring = function(a, ...) return "Center: " .. tostring(a.center) .. ", Extents: " .. tostring(a.extents) end

---------------------------------------------------------------- RaycastHit, Touch (records)
local H, Hget = class("RaycastHit", { "point", "normal", "distance", "collider" })
function H.New(point, normal, distance, collider, ...)
  return setmetatable({ point = point or V3.Zero(), normal = normal or V3.Zero(), distance = distance or 0, collider = collider }, H)
end
H.new = H.New
Hget.transform = function(h, ...) local c = rawget(h, "collider") return c and c.transform end

local T = class("Touch", { "fingerId", "position", "deltaPosition", "deltaTime", "tapCount", "phase" })
function T.New(...) return setmetatable({ fingerId = 0, position = V2.Zero(), deltaPosition = V2.Zero(), deltaTime = 0, tapCount = 0, phase = 0 }, T) end
T.new = T.New

---------------------------------------------------------------- Mathf (single-precision constants as the engine's)
local M = {}
M.PI = pi
M.Deg2Rad = pi / 180
M.Rad2Deg = 180 / pi
M.Infinity = huge
M.NegativeInfinity = -huge
M.Epsilon = 1.17549435e-38
function M.Abs(v, ...) return abs(v) end
function M.Min(a, b, ...) if ... then return min(a, b, ...) end return b and min(a, b) or a end
function M.Max(a, b, ...) if ... then return max(a, b, ...) end return b and max(a, b) or a end
M.Sqrt, M.Pow, M.Exp, M.Sin, M.Cos, M.Tan, M.Asin, M.Acos, M.Atan = sqrt, math.pow, exp, sin, cos, math.tan, asin, acos, math.atan
M.Atan2, M.Floor, M.Ceil, M.Log10 = atan2, floor, ceil, math.log10
function M.Log(v, base, ...) if base then return log(v) / log(base) end return log(v) end
-- Round halves to even, as .NET's Math.Round does.
function M.Round(v, ...)
  local f = floor(v)
  local d = v - f
  if d > 0.5 or (d == 0.5 and f % 2 ~= 0) then return f + 1 end
  return f
end
M.FloorToInt, M.CeilToInt, M.RoundToInt = floor, ceil, M.Round
function M.Sign(v, ...) return v >= 0 and 1 or -1 end
M.Clamp = clamp
M.Clamp01 = clamp01
function M.LerpUnclamped(a, b, t, ...) return a + (b - a) * t end
function M.Lerp(a, b, t, ...) return a + (b - a) * clamp01(t) end
function M.InverseLerp(a, b, v, ...) if a == b then return 0 end return clamp01((v - a) / (b - a)) end
function M.Repeat(t, length, ...) return clamp(t - floor(t / length) * length, 0, length) end
function M.PingPong(t, length, ...) t = M.Repeat(t, length * 2) return length - abs(t - length) end
function M.DeltaAngle(a, b, ...)
  local d = M.Repeat(b - a, 360)
  if d > 180 then d = d - 360 end
  return d
end
function M.LerpAngle(a, b, t, ...) return a + M.DeltaAngle(a, b) * clamp01(t) end
function M.MoveTowards(a, b, maxDelta, ...)
  if abs(b - a) <= maxDelta then return b end
  return a + M.Sign(b - a) * maxDelta
end
function M.MoveTowardsAngle(a, b, maxDelta, ...)
  local d = M.DeltaAngle(a, b)
  if -maxDelta < d and d < maxDelta then return b end
  return M.MoveTowards(a, a + d, maxDelta)
end
function M.SmoothStep(from, to, t, ...)
  t = clamp01(t)
  t = -2 * t * t * t + 3 * t * t
  return to * t + from * (1 - t)
end
function M.Approximately(a, b, ...) return abs(b - a) < max(1e-6 * max(abs(a), abs(b)), M.Epsilon * 8) end
-- Returns the new value and the new velocity (numbers cannot be updated in place).
function M.SmoothDamp(current, target, velocity, smoothTime, maxSpeed, deltaTime, ...)
  maxSpeed = maxSpeed or huge
  deltaTime = deltaTime or Time.deltaTime
  smoothTime = max(0.0001, smoothTime)
  local omega = 2 / smoothTime
  local x = omega * deltaTime
  local e = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x)
  local change = current - target
  local to = target
  local maxChange = maxSpeed * smoothTime
  change = clamp(change, -maxChange, maxChange)
  target = current - change
  local temp = (velocity + omega * change) * deltaTime
  velocity = (velocity - omega * temp) * e
  local out = target + (change + temp) * e
  if (to - current > 0) == (out > to) then out, velocity = to, 0 end
  return out, velocity
end
function M.SmoothDampAngle(current, target, velocity, smoothTime, maxSpeed, deltaTime, ...)
  return M.SmoothDamp(current, current + M.DeltaAngle(current, target), velocity, smoothTime, maxSpeed, deltaTime)
end
function M.IsPowerOfTwo(v, ...) return v > 0 and v % 1 == 0 and (v / 2 ^ floor(log(v) / log(2) + 0.5)) == 1 end
setmetatable(M, {
  __index = function(_, k, ...) unknown("Mathf", k, { M }) end,
  __newindex = function(_, k, ...) unknown("Mathf", k, { M }) end,
})
rawset(_G, "Mathf", M)
