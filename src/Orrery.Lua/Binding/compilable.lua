-- The functions of this layer that every script goes through (member lookups, value constructors and
-- operators) must stay compilable. LuaJIT blacklists a function whose own traces keep aborting — and the
-- lookups' traces always abort (a metamethod's trace cannot return into its caller) — and a blacklisted
-- function cannot be compiled into its callers' loops either: one script reading t.position from interpreted
-- code would keep every loop of every script that reads a property from compiling. `refresh`, run once per
-- frame, lifts the blacklisting again. The functions of values.lua and members.lua are vararg functions, at
-- which LuaJIT starts no trace, so they are not blacklisted in the first place; the refresh stays as the net for
-- any function of the layer that is not.
--
-- The fast members' fallbacks into the C lookups (a result without userdata yet, a value of another type) go
-- through `native`, which is never compiled: a trace that reaches one is abandoned instead of completing through
-- the C call. A trace of a lookup function that completed would be
-- linked to by every loop that calls the lookup (LuaJIT links to a compiled function instead of inlining it),
-- and the loop would then run half interpreted, making a value table for every read.
local on, off = jit and jit.on, jit and jit.off
local chunks = {}
local M = {}

-- Blacklisting happens when a trace aborts: the refresh runs only after an abort (turning a few hundred
-- functions on costs about 2.5 µs, a frame in steady state has none).
local aborted = true
if jit and jit.attach then
  jit.attach(function(what) if what == "abort" then aborted = true end end, "trace")
end

function M.native(f, ...) return f(...) end
if off then off(M.native) end

--- Keeps every function defined in chunk f compilable.
function M.keep(f) chunks[#chunks + 1] = f end

function M.refresh()
  if not (on and aborted) then return end
  aborted = false
  for i = 1, #chunks do on(chunks[i], true) end
end

return M
