-- Environment surfaces beside the arena (the template "surfaces": water, a scrolling belt, two flip-book signs),
-- a camera shake while F is held (a template above the camera while it runs), and the
-- fly camera in editor builds. Only with bundles: run from the sources there is nothing to load.
local content = require("demo.content")
local Input, KeyCode, Application = EngineApi.Input, EngineApi.KeyCode, EngineApi.Application

local surfaces = {}

local function above(child, parentGo)
  local t = child.transform
  local p, r = t.position, t.rotation
  parentGo.transform.position = p
  parentGo.transform.rotation = r
  t:SetParent(parentGo.transform, false)
  t.localPosition = Vector3.New(0, 0, 0)
  t.localRotation = Quaternion.New(0, 0, 0, 1)
end

function surfaces.start(world)
  if not content.available() then return end
  local root = content.create("Demo/Surfaces")
  world.surfaces = root
  local water = root.transform:Find("Water").gameObject:GetComponent(WaterCtrl)
  water:DoRefresh()
  local camGo = world.camera.gameObject
  if Application.isEditor then
    above(camGo, content.create("Demo/FlyCam"))
  end
  local shaker = nil
  Orrery.GlobalScheduler.Schedule(0.02, -1, function(id)
    local held = Input.GetKey(KeyCode.F)
    if held and shaker == nil then
      local parent = camGo.transform.parent
      shaker = content.create("Demo/Shaker")
      if parent ~= nil then shaker.transform:SetParent(parent, false) end
      above(camGo, shaker)
    elseif not held and shaker ~= nil then
      local parent = shaker.transform.parent
      camGo.transform:SetParent(parent, true)
      EngineApi.Object.Destroy(shaker)
      shaker = nil
    end
  end)
end

return surfaces
