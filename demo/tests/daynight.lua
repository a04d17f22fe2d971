-- Night on the key N: the lamps are shown, their glow material writes the stencil and the arena's controller has
-- the bloom on; back to day it follows the glow sign's key 5 again.
local GameObject = EngineApi.GameObject

local function key(name) press(name); step(1); release(name); step(1) end

local function ready()
  for _ = 1, 120 do
    if GameObject.Find("Lighting") ~= nil and GameObject.Find("DayNight") ~= nil then step(3) return end
    step(1)
  end
  error("the arena's lighting never came")
end

test("night shows the lamps blooming, and day leaves the bloom to the sign's key", function()
  ready()
  local bloom = GameObject.Find("Main Camera"):GetComponent(QxBloomSelectiveStencil)
  local post = GameObject.Find("Lighting/NightGlow"):GetComponent(PostProcessCtrl)
  key("Alpha5")
  expect(not bloom:IsEnabled(), "the sign's key switched the bloom off by day")
  key("N")
  expect(post.boBloomOptEnable and bloom:IsEnabled(), "night switches the bloom on")
  local lamp = GameObject.Find("Lamps/Lamp1")
  expect(lamp ~= nil and lamp.activeInHierarchy, "the lamps are shown at night")
  local mat = lamp:GetComponent(EngineApi.MeshRenderer).sharedMaterial
  expect_eq(mat.shader.name, "Shaders/LightmapUberShader-Glow")
  expect_eq(mat:GetInt("_SPassOp"), 2)
  key("N")
  expect(not bloom:IsEnabled(), "day again: the bloom as the sign's key left it")
end)
