-- The demo's own tests: `orrery test demo` runs each file of this folder in a fresh headless boot.
local GameObject = EngineApi.GameObject

-- The arena comes from the package's bundles a few frames after boot.
local function arena()
  for _ = 1, 600 do
    if GameObject.Find("Shape1") then return end
    step(1)
  end
end

test("the scene has its shapes and the HUD label", function()
  arena()
  expect(GameObject.Find("Shape1") ~= nil, "Shape1 exists")
  expect(GameObject.Find("FrameTime") ~= nil, "the frame-time label exists")
end)

test("the update hub lifts and lowers the shapes", function()
  arena()
  local shape = GameObject.Find("Shape1").transform
  local before = shape.localPosition.y
  step(20)
  expect(math.abs(shape.localPosition.y - before) > 1e-4, "Shape1 moved")
  expect(shape.localPosition.y >= 0.75 - 1e-4 and shape.localPosition.y <= 1.1 + 1e-4, "Shape1 stays in its band")
end)

test("the scheduler writes the frame time four times a second", function()
  step(30)
  local text = GameObject.Find("FrameTime"):GetComponent(EngineApi.UIText).text
  expect_eq(text, "frame time: 16.67 ms (60 fps)")
end)
