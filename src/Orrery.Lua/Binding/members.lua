-- Member access of bound objects whose class has properties of the kinds below (value types such as Vector3,
-- numbers, booleans, objects, strings). The native
-- __index / __newindex cost a Lua→C call and a value table made through the C API for every `t.position`;
-- here they are Lua functions in front of the native ones, so the JIT compiles `t.position` into one call of
-- C# through a function pointer (FFI) that writes the numbers into a buffer, and a value table that it need not
-- even allocate when the value does not leave the trace. Methods are found by a plain table lookup; any other
-- member falls back to the native lookup. Errors name the script's line: frames of this chunk are skipped.
--
-- Every function a lookup runs through takes `...` (unused): LuaJIT never starts a trace at a vararg function.
-- A trace started at a lookup always aborts (a metamethod's trace cannot return into its caller), and LuaJIT
-- blacklists a function whose traces keep aborting, after which no loop can compile it. Vararg functions are
-- still compiled into their callers' traces.
local ffi = require("ffi")
local getptr, setptr, errptr, getobjptr, getstrptr, userdata, classes, findptr, native, keep = ...
local getv = ffi.cast("int (*)(void *, int, double *)", getptr)
local setv = ffi.cast("int (*)(void *, int, const double *)", setptr)
local errmsg = ffi.cast("const char *(*)(void)", errptr)
local geto = ffi.cast("int (*)(void *, int)", getobjptr)
local gets = ffi.cast("int (*)(void *, int, const char **)", getstrptr)
local findc = ffi.cast("int (*)(void *, int, int)", findptr)
local text = ffi.new("const char *[1]")
local ffistring, type, rawget, setmetatable, error, getinfo, loadstring = ffi.string, type, rawget, setmetatable, error, debug.getinfo, loadstring
local getmetatable, select = getmetatable, select
local CHUNK = "=orrery members"
-- One buffer per VM: C# writes it as its last step and Lua reads it at once (and the other way round), so a
-- call into Lua made by a property's own code cannot overwrite a value in flight.
local buf = ffi.new("double[4]")

local function raise(msg)
  local level = 2
  while true do
    local info = getinfo(level, "S")
    if not info or info.source ~= CHUNK then break end
    level = level + 1
  end
  error(msg, level)
end

-- The accessors of one value kind, specialised by text so that the JIT sees constant field names. Each accessor
-- is compiled from the text on its own (as is each class's lookup, LOOKUP below): LuaJIT treats a function whose
-- prototype made more than a few closures as polymorphic and then guards it by its prototype, loading every
-- upvalue (the accessor number, the FFI function, the fallbacks) again at each use, where a function with a
-- prototype of its own is a constant whose upvalues fold into the trace. Measured on the demo's motion loop
-- (1,000 objects, `go.transform.localPosition` read and written): 54 ns an object with shared prototypes, 33 ns
-- with one per accessor and class, for about 220 KB more Lua heap and 2 ms more binding with every class bound.
local TEMPLATE = [[
local getv, setv, errmsg, ffistring, buf, raise, mt, rawget, type, setmetatable, native = ...
return function(id, key)
  local function get(o, cindex, ...)
    local st = getv(o, id, buf)
    if st == 0 then return setmetatable({ $READ }, mt) end
    if st == 2 then raise(ffistring(errmsg())) end
    return native(cindex, o, key)
  end
  local function set(o, v, cnewindex, ...)
    if type(v) == "table" then
      $LOCALS
      if $CHECK then
        $STORE
        local st = setv(o, id, buf)
        if st == 0 then return end
        if st == 2 then raise(ffistring(errmsg())) end
      end
    end
    return native(cnewindex, o, key, v)
  end
  return get, set
end
]]

local KINDS = {
  Vector2 = { "x", "y" },
  Vector3 = { "x", "y", "z" },
  Vector4 = { "x", "y", "z", "w" },
  Quaternion = { "x", "y", "z", "w" },
  Color = { "r", "g", "b", "a", optional = 1 },    -- a missing alpha reads as 1, as the C# reader does
  Rect = { "x", "y", "width", "height" },
}

local makers = {}
for kind, fields in pairs(KINDS) do
  local read, locals, check, store = {}, {}, {}, {}
  for i, f in ipairs(fields) do
    read[i] = f .. " = buf[" .. (i - 1) .. "]"
    locals[i] = "local a" .. i .. " = rawget(v, '" .. f .. "')"
    if fields.optional and i == #fields then locals[i] = locals[i] .. " if a" .. i .. " == nil then a" .. i .. " = " .. fields.optional .. " end" end
    check[i] = "type(a" .. i .. ") == 'number'"
    store[i] = "buf[" .. (i - 1) .. "] = a" .. i
  end
  local src = TEMPLATE:gsub("%$(%u+)", {
    READ = table.concat(read, ", "), LOCALS = table.concat(locals, " "),
    CHECK = table.concat(check, " and "), STORE = table.concat(store, " "),
  })
  makers[kind] = function(id, key)
    local chunk = assert(loadstring(src, CHUNK))
    keep(chunk)
    return chunk(getv, setv, errmsg, ffistring, buf, raise, classes[kind], rawget, type, setmetatable, native)(id, key)
  end
end

-- Numbers and booleans: one double each way; a value of another type (a numeric string, nil) goes to the
-- native path, which converts or reports it.
local function number(id, key, boolean)
  local function get(o, cindex, ...)
    local st = getv(o, id, buf)
    if st == 0 then if boolean then return buf[0] ~= 0 end return buf[0] end
    if st == 2 then raise(ffistring(errmsg())) end
    return native(cindex, o, key)
  end
  local function set(o, v, cnewindex, ...)
    local t = type(v)
    if (boolean and t == "boolean") or (not boolean and t == "number") then
      if boolean then buf[0] = v and 1 or 0 else buf[0] = v end
      local st = setv(o, id, buf)
      if st == 0 then return end
      if st == 2 then raise(ffistring(errmsg())) end
    end
    return native(cnewindex, o, key, v)
  end
  return get, set
end
makers.number = function(id, key) return number(id, key, false) end
makers.boolean = function(id, key) return number(id, key, true) end

-- Objects: C# gives the slot of the result's userdata; one that has none yet is made by the native path.
-- A stable property (a game object's transform, a component's game object and transform) is remembered per
-- object: it changes only when one of the two is destroyed, and C# marks the block of a destroyed object.
-- `go.transform` is then two table reads and two loads instead of a call into C#.
local block = ffi.typeof("const struct { int32_t slot; uint16_t state, tag; int32_t dead; } *")
local cast = ffi.cast
local WEAKKEYS = { __mode = "k" }

local function object(id, key, o, cindex, ...)
  local s = geto(o, id)
  if s > 0 then
    local u = userdata[s]
    if u ~= nil then return u end
  elseif s == -1 then return nil
  elseif s == -3 then raise(ffistring(errmsg())) end
  return native(cindex, o, key)
end

makers.object = function(id, key, stable)
  if stable then
    local known = setmetatable({}, WEAKKEYS)
    return function(o, cindex, ...)
      local u = known[o]
      if u ~= nil and cast(block, o).dead == 0 and cast(block, u).dead == 0 then return u end
      u = object(id, key, o, cindex)
      known[o] = u
      return u
    end
  end
  return function(o, cindex, ...) return object(id, key, o, cindex) end
end

makers.string = function(id, key)
  return function(o, cindex, ...)
    local n = gets(o, id, text)
    if n >= 0 then return ffistring(text[0], n) end
    if n == -1 then return nil end
    if n == -3 then raise(ffistring(errmsg())) end
    return native(cindex, o, key)
  end
end

local M = {}

--- The getter and setter of property `key` of kind `kind` (a value class name, "number", "boolean", "object"
--- or "string"; the last two have no setter) with accessor number `id`.
function M.accessor(kind, id, key, stable)
  return makers[kind](id, key, stable)
end

--- Puts the Lua lookup in front of the native one of metatable mt; false when the JIT is off (the FFI calls
--- would then be interpreted, slower than the native lookup). vget / vset map a name to its accessor, or to
--- false for a member of the native path (one that hides a base class's fast member of the same name).
-- A class's lookup in front of the native one (see TEMPLATE on why each class compiles its own).
local LOOKUP = [[
local vget, vset, methods, cindex, cnewindex = ...
return function(o, k, ...)
  local f = vget[k]
  if f then return f(o, cindex) end
  local m = methods[k]
  if m ~= nil then return m end
  return cindex(o, k)
end, function(o, k, v, ...)
  local f = vset[k]
  if f then return f(o, v, cnewindex) end
  return cnewindex(o, k, v)
end
]]
function M.wrap(mt, vget, vset, methods)
  if not (jit and jit.status()) then return false end
  local chunk = assert(loadstring(LOOKUP, CHUNK))
  keep(chunk)
  mt.__index, mt.__newindex = chunk(vget, vset, methods, mt.__index, mt.__newindex)
  return true
end

-- Component finders: `go:GetComponent(T)` is a method, so without this the JIT stops its trace at the bound C
-- function (and the call pays the object push through the C API). Here a class table passed as T becomes its
-- number, the finding is one FFI call and the result's userdata comes from the slot table, all in one trace.
-- Anything else (T a string or nil, more arguments, a result without userdata yet) takes the bound method.
local classids, ours = {}, {}

--- Registers the class table t (number n; its objects' metatables answer getmetatable with name).
function M.classid(t, n, name)
  classids[t] = n
  ours[name] = true
end

local function finder(mode, bound)
  return function(self, T, ...)
    local n = classids[T]
    -- the userdata must be one of ours: its block is read as an object slot
    if n ~= nil and select("#", ...) == 0 and type(self) == "userdata" and ours[getmetatable(self)] then
      local s = findc(self, n, mode)
      if s > 0 then
        local u = userdata[s]
        if u ~= nil then return u end
      elseif s == -1 then return nil
      elseif s == -3 then raise(ffistring(errmsg())) end
    end
    return native(bound, self, T, ...)
  end
end

--- A bound read by name, f(obj, name), served by the FFI getters where f reads the same property (ReadsByName):
--- learn(obj, name) gives the kind and accessor number for the object's class and the name, or false.
function M.byname(bound, learn)
  if not (jit and jit.status()) then return bound end
  local known = {}                          -- class name → { name → getter or false }
  local function fallback(o, key, ...) return bound(o, key) end
  return function(o, name, ...)
    local cls = getmetatable(o)
    local names = known[cls]
    if names == nil and type(o) == "userdata" and ours[cls] then
      names = {}
      known[cls] = names
    end
    if names ~= nil and select("#", ...) == 0 then
      local f = names[name]
      if f == nil and type(name) == "string" then
        local kind, id = learn(o, name)
        f = kind and (makers[kind](id, name)) or false
        names[name] = f
      end
      if f then return f(o, fallback) end
    end
    return bound(o, name, ...)
  end
end

local FINDERS = { GetComponent = 0, GetComponentInChildren = 1, GetComponentInParent = 2 }

--- Puts the finders in front of the bound methods of the same name in a class's own method table (with the
--- JIT off the FFI call would be interpreted, slower than the bound method).
function M.finders(methods)
  if not (jit and jit.status()) then return end
  for key, mode in pairs(FINDERS) do
    local bound = rawget(methods, key)
    if bound ~= nil then methods[key] = finder(mode, bound) end
  end
end

return M
