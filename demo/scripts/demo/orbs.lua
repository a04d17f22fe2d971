-- Bound objects: small orbs cloned from the "Demo/Centre" template by LuaBinderBehaviour.Create, each driven by
-- a table of its own. The table's "Update" flies the orb across the arena; a gate (a bound object too) turns
-- the orbs that pass it gold, and an orb destroys itself a moment after; its "cleanup" counts it and sends a
-- fresh orb off from the start, so the arena always holds DEMO_ORBS of them.
local Binder, Object, Time = Orrery.LuaBinderBehaviour, EngineApi.Object, EngineApi.Time
local SphereCollider, BoxCollider, Rigidbody = EngineApi.SphereCollider, EngineApi.BoxCollider, EngineApi.Rigidbody
local MeshRenderer = EngineApi.MeshRenderer

local orbs = { count = DEMO_ORBS or 5, made = 0, passed = 0, cleaned = 0, live = 0 }

local START_X, END_X, SPEED, HEIGHT = -4.5, 4.5, 2.5, 2.4

local Orb = {}
Orb.__index = Orb

function Orb:__binded()
  local go = self.gameObject
  go.name = "Orb" .. self.id
  go:AddComponent(SphereCollider).radius = 0.5
  local body = go:AddComponent(Rigidbody)
  body.isKinematic = true
  body.useGravity = false
  go:AddComponent(Orrery.LuaUpdateBehaviour)
  go:AddComponent(Orrery.LuaTriggerBehaviour)
  self.material = go:GetComponent(MeshRenderer).material   -- an instance material of its own, to colour
  self.material:SetColor("_Color", Color.New(0.35, 0.6, 1, 1))
  self.transform.localScale = Vector3.New(0.35, 0.35, 0.35)
  self.transform.position = Vector3.New(self.x, HEIGHT, self.z)
  orbs.live = orbs.live + 1
end

function Orb:Update()
  self.x = self.x + SPEED * Time.deltaTime
  if self.x > END_X then self.x = START_X end
  self.transform.position = Vector3.New(self.x, HEIGHT + 0.25 * math.sin(self.x * 2 + self.id), self.z)
end

function Orb:OnTriggerEnter(other)
  if other.gameObject.name ~= "OrbGate" or self.gold then return end
  self.gold = true
  orbs.passed = orbs.passed + 1
  self.material:SetColor("_Color", Color.New(1, 0.8, 0.2, 1))
  Object.Destroy(self.gameObject, 0.6)
end

function Orb:cleanup()
  orbs.live = orbs.live - 1
  orbs.cleaned = orbs.cleaned + 1
  self.material = nil   -- the renderer destroys the instance material it made
end

function Orb:onDestroy()
  if orbs.stopped then return end
  orbs.spawn(START_X)   -- the next one takes its place
end

function orbs.spawn(x)
  orbs.made = orbs.made + 1
  local t = setmetatable({ id = orbs.made, x = x, z = -1.5 + (orbs.made % 3) * 0.6 }, Orb)
  return Binder.Create("Demo/Centre", 0, t)
end

local Gate = {}

function Gate:__binded()
  local go = self.gameObject
  go.name = "OrbGate"
  local box = go:AddComponent(BoxCollider)
  box.isTrigger = true
  go:AddComponent(Orrery.LuaTriggerBehaviour)
  self.transform.position = Vector3.New(2.2, HEIGHT, -0.9)
  self.transform.localScale = Vector3.New(0.12, 1.3, 2.4)
  self.material = go:GetComponent(MeshRenderer).material
  self.material:SetColor("_Color", Color.New(0.9, 0.9, 1, 0.8))
end

function Gate:OnTriggerEnter(other) self.passes = (self.passes or 0) + 1 end

function orbs.start()
  orbs.gate = Binder.Create("Demo/Centre", 0, Gate)
  for i = 1, orbs.count do orbs.spawn(START_X + (i - 1) * (END_X - START_X) / orbs.count) end
  Orrery.LogUtil.Info("[demo] orbs: " .. orbs.count .. " bound objects")
end

-- At quit every object is destroyed: no new orbs then.
function orbs.stop() orbs.stopped = true end

DEMO_ORB_STATE = orbs   -- read by the demo's tests
return orbs
