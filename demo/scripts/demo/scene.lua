-- The 3D scene: a camera and a sun made through the bound engine classes; the floor and the ring of shapes
-- are the scene "arena" and the centre sphere the template "centre", loaded from the demo's bundles through
-- the asset helper. Run from the sources (no package, so no bundles) the same objects are built in code.
local content = require("demo.content")
local GameObject, Camera, Light, LightKind = EngineApi.GameObject, EngineApi.Camera, EngineApi.Light, EngineApi.LightKind
local MeshFilter, MeshRenderer, Material, Shader = EngineApi.MeshFilter, EngineApi.MeshRenderer, EngineApi.Material, EngineApi.Shader
local Primitives, PrimitiveShape = EngineApi.Primitives, EngineApi.PrimitiveShape

local scene = {}

local function lit(color)
  local m = Material(Shader.Find("Orrery/Standard"))
  m:SetColor("_Color", color)
  return m
end

local function shape(name, kind, position, scale, color)
  local go = GameObject(name)
  go:AddComponent(MeshFilter).mesh = Primitives.Create(kind)
  go:AddComponent(MeshRenderer).sharedMaterial = lit(color)
  go.transform.position = position
  go.transform.localScale = scale
  return go
end

function scene.build()
  local camGo = GameObject("Main Camera")
  local cam = camGo:AddComponent(Camera)
  cam.backgroundColor = Color.New(0.42, 0.55, 0.72, 1)
  cam.fieldOfView = 55
  camGo.transform.position = Vector3.New(0, 3.2, -8)
  camGo.transform:LookAt(Vector3.New(0, 0.6, 0))

  -- A soft sky-coloured ambient and linear fog that fades the floor into the background colour.
  local Lighting = EngineApi.SceneLighting
  Lighting.ambientColor = Color.New(0.32, 0.36, 0.42, 1)
  Lighting.fog = true
  Lighting.fogMode = EngineApi.FogFalloff.Linear
  Lighting.fogColor = cam.backgroundColor
  Lighting.fogStartDistance = 8
  Lighting.fogEndDistance = 30

  local sunGo = GameObject("Sun")
  local sun = sunGo:AddComponent(Light)
  sun.type = LightKind.Directional
  sun.color = Color.New(1, 0.95, 0.85, 1)
  sun.intensity = 1.1
  sunGo.transform.eulerAngles = Vector3.New(50, -30, 0)

  local world = { camera = cam, shapes = {} }
  if content.available() then
    -- the blocking load first: started while the arena's routine is reading the same dependencies, it would
    -- open a second copy of a bundle that routine is opening
    local centre = content.create("Demo/Centre")
    centre.name = "Centre"
    world.loading = true
    content.addScene("demo/arena", function() world.loading = false end)
    centre.transform.position = Vector3.New(0, 1.2, 0)
    centre.transform.localScale = Vector3.New(1.4, 1.4, 1.4)
    world.centre = centre
  else
    Orrery.LogUtil.Info("[demo] no bundles (running from the sources): building the arena in code")
    scene.buildArena(world)
  end

  -- The arena scene comes in over frames; until it has, the ring is not there to turn.
  function world.ready()
    if world.pivot ~= nil then return true end
    if world.loading then return false end
    world.pivot = GameObject.Find("Ring")
    if world.pivot == nil then return false end
    for i = 1, 4 do world.shapes[i] = GameObject.Find("Shape" .. i) end
    Orrery.LogUtil.Info("[demo] arena ready at frame " .. EngineApi.Time.frameCount)
    return true
  end
  return world
end

function scene.buildArena(world)
  shape("Floor", PrimitiveShape.Plane, Vector3.New(0, 0, 0), Vector3.New(6, 1, 6), Color.New(0.55, 0.58, 0.52, 1))

  local pivot = GameObject("Ring")
  local colors = {
    Color.New(0.90, 0.30, 0.25, 1), Color.New(0.25, 0.55, 0.90, 1),
    Color.New(0.95, 0.80, 0.25, 1), Color.New(0.35, 0.75, 0.40, 1),
  }
  local shapes = {}
  for i = 1, 4 do
    local a = (i - 1) * math.pi / 2
    local kind = (i % 2 == 1) and PrimitiveShape.Cube or PrimitiveShape.Sphere
    local go = shape("Shape" .. i, kind, Vector3.New(math.cos(a) * 2.6, 0.75, math.sin(a) * 2.6), Vector3.New(1, 1, 1), colors[i])
    go.transform:SetParent(pivot.transform, true)
    shapes[i] = go
  end
  world.centre = shape("Centre", PrimitiveShape.Sphere, Vector3.New(0, 1.2, 0), Vector3.New(1.4, 1.4, 1.4), Color.New(0.85, 0.85, 0.9, 1))
  world.pivot, world.shapes = pivot, shapes
end

return scene
