-- The bound orbs: created by LuaBinderBehaviour.Create from the package's bundles, moved by their tables, turned
-- by the gate's trigger and replaced once they clean up.
local GameObject = EngineApi.GameObject

test("the orbs fly, pass the gate, clean up and are replaced", function()
  local orbs = DEMO_ORB_STATE
  expect(orbs ~= nil, "the demo made its orbs")
  local orb = GameObject.Find("Orb1")
  expect(orb ~= nil, "Orb1 exists")
  local binder = orb:GetComponent(Orrery.LuaBinderBehaviour)
  expect(binder:IsBinded() and binder.Lua.gameObject == orb, "Orb1 is bound to its table")
  local x = orb.transform.position.x
  step(10)
  expect(orb.transform.position.x > x, "Orb1 moved")
  for _ = 1, 600 do
    if orbs.cleaned >= 2 then break end
    step(1)
  end
  expect(orbs.passed >= 2, "orbs passed the gate")
  expect(orbs.cleaned >= 2, "orbs cleaned up")
  expect_eq(orbs.live, orbs.count)
  expect(GameObject.Find("OrbGate"):GetComponent(Orrery.LuaBinderBehaviour).Lua.passes >= 2, "the gate heard them")
end)
