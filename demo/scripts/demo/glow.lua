-- A glowing sign through the selective bloom: the warm bar on the left uses the glow shader and blooms, its twin on
-- the right has the same colour under the plain unlit shader and does not. Key 5 switches the bloom through a
-- PostProcessCtrl, as a day/night set-up would. Started before the other camera effects: the bloom draws its own
-- picture of the scene, so effects after it (the colour grading) still see everything.
local GameObject, Shader, Material = EngineApi.GameObject, EngineApi.Shader, EngineApi.Material
local Primitives, PrimitiveShape, Input, KeyCode = EngineApi.Primitives, EngineApi.PrimitiveShape, EngineApi.Input, EngineApi.KeyCode

local glow = {}

local function bar(name, shaderName, x)
  local m = Material(Shader.Find(shaderName))
  m.name = name
  m:SetColor("_Color", Color.New(1, 0.62, 0.22, 1))
  local go = GameObject(name)
  go:AddComponent(EngineApi.MeshFilter).sharedMesh = Primitives.Create(PrimitiveShape.Cube)
  go:AddComponent(EngineApi.MeshRenderer).sharedMaterial = m
  go.transform.position = Vector3.New(x, 2.5, 3)
  go.transform.localScale = Vector3.New(1.8, 0.35, 0.2)
  return go
end

function glow.start(world)
  local cam = world.camera
  -- the bloom's receiver clears to transparent black: a backdrop far behind everything keeps the sky's colour
  local sky = GameObject("Sky backdrop")
  local skyMat = Material(Shader.Find("Orrery/Unlit"))
  skyMat:SetColor("_Color", cam.backgroundColor)
  sky:AddComponent(EngineApi.MeshFilter).sharedMesh = Primitives.Create(PrimitiveShape.Quad)
  sky:AddComponent(EngineApi.MeshRenderer).sharedMaterial = skyMat
  sky.transform:SetParent(cam.transform, false)
  sky.transform.localPosition = Vector3.New(0, 0, 120)
  sky.transform.localScale = Vector3.New(400, 250, 1)

  glow.sign = bar("Glow sign", "Shaders/LightmapUberShader-Glow", -2.6)
  glow.twin = bar("Plain sign", "Orrery/Unlit", 2.6)
  -- the bloom gathers the glow materials of the scene when it is created, so the sign comes first
  glow.bloom = cam.gameObject:AddComponent(QxBloomSelectiveStencil)
  glow.bloom.blurIterations = 2
  local ctrl = GameObject("Glow control"):AddComponent(PostProcessCtrl)
  ctrl.watchCam = cam
  ctrl.boBloomOptEnable = DEMO_GLOW ~= false
  ctrl.boThreshold = 0.2
  ctrl.boIntensity = 1.6
  ctrl.boBlurSize = 1.5
  ctrl:DoRefresh()
  glow.ctrl = ctrl

  local hub = GameObject("Glow"):AddComponent(Orrery.GlobalUpdateBehaviour)
  hub.UpdateAction = function()
    if Input.GetKeyDown(KeyCode.Alpha5) then
      ctrl.boBloomOptEnable = not ctrl.boBloomOptEnable
      ctrl:DoRefresh()
      Orrery.LogUtil.Info("[demo] glow " .. (glow.bloom:IsEnabled() and "on" or "off"))
    end
  end
  return glow
end

return glow
