-- The glowing sign: its material writes the stencil while the bloom is on, the bloom's receiver camera draws the
-- scene into the bloom's target, and key 5 switches it all off and on again through the controller.
local GameObject = EngineApi.GameObject

local function bloom() return GameObject.Find("Main Camera"):GetComponent(QxBloomSelectiveStencil) end

test("the glow sign blooms through the selective bloom", function()
  step(2)
  local b = bloom()
  expect(b ~= nil and b:IsEnabled(), "the bloom is on")
  local sign = GameObject.Find("Glow sign"):GetComponent(EngineApi.MeshRenderer).sharedMaterial
  expect_eq(sign:GetInt("_SPassOp"), 2)
  expect_eq(GameObject.Find("Plain sign"):GetComponent(EngineApi.MeshRenderer).sharedMaterial.shader.name, "Orrery/Unlit")
  expect_eq(b.blurIterations, 2)
  expect(GameObject.Find("Main Camera/SceneReceiver") ~= nil, "the receiver camera is a child of the main camera")
end)

test("key 5 switches the bloom through its controller", function()
  step(2)
  local b = bloom()
  press("Alpha5"); step(1); release("Alpha5"); step(1)
  expect(not b:IsEnabled(), "off after the key")
  expect(not GameObject.Find("Glow control"):GetComponent(PostProcessCtrl).boBloomOptEnable, "the controller holds the wanted state")
  press("Alpha5"); step(1); release("Alpha5"); step(1)
  expect(b:IsEnabled(), "on again")
end)
