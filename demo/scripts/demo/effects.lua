-- The effects on show, each switched by a key: 1 a particle effect at three scales and mirrored, 2 a field of
-- props drawn as a static batch, 3 a character merged from skinned parts, 4 the camera's colour grading. All
-- are built here through the bound classes; DEMO_EFFECTS (config.lua) lists the keys on at start.
local GameObject, Shader, Material, Texture2D = EngineApi.GameObject, EngineApi.Shader, EngineApi.Material, EngineApi.Texture2D
local Primitives, PrimitiveShape, Input, KeyCode = EngineApi.Primitives, EngineApi.PrimitiveShape, EngineApi.Input, EngineApi.KeyCode
local Time = EngineApi.Time

local effects = { on = {}, names = { "particles", "batched field", "merged character", "colour grading" } }

local function lit(r, g, b)
  local m = Material(Shader.Find("Orrery/Standard"))
  m:SetColor("_Color", Color.New(r, g, b, 1))
  return m
end

-- A triangle pointing right, red at its base and yellow at its tip: a mirrored effect shows it pointing left.
local function arrowTexture()
  local n = 32
  local tex = Texture2D(n, n)
  tex.name = "demo-arrow"
  for y = 0, n - 1 do
    for x = 0, n - 1 do
      local u, v = x / (n - 1), y / (n - 1)
      -- a clear border: filtering at the edges would otherwise blend in the opposite edge (the texture repeats)
      local inside = x > 0 and y > 0 and x < n - 1 and y < n - 1 and math.abs(v - 0.5) < 0.5 * (1 - u)
      tex:SetPixel(x, y, Color.New(1, 0.25 + 0.7 * u, 0.1, inside and 1 or 0))
    end
  end
  tex:Apply()
  return tex
end

-- An emitter under a root that scripts scale: ParticleScaler rescales the system's values, the root's
-- "_RootRSMat" block turns and mirrors what the scaling-aware shader draws.
local function particleEffect(name, position, material)
  local root = GameObject(name)
  root.transform.position = position
  local fx = GameObject(name .. " emitter")
  fx.transform:SetParent(root.transform, false)
  local ps = fx:AddComponent(EngineApi.ParticleSystem)
  ps.startSize = 0.3
  ps.startSpeed = 0.6
  ps.startLifetime = 1.6
  ps.gravityModifier = -0.08   -- the cone opens away from the camera; the puffs rise
  fx:AddComponent(EngineApi.ParticleSystemRenderer).sharedMaterial = material
  fx:AddComponent(QxParticleScaling)
  return root, root:AddComponent(QxParticleRoot)
end

local function buildParticles()
  local group = GameObject("Effects.Particles")
  local material = Material(Shader.Find("Orrery/Particles/ScalableAlphaBlended"))
  material:SetTexture("_MainTex", arrowTexture())
  local roots = {}
  for i, s in ipairs({ 0.5, 1, 1.8 }) do
    local root = particleEffect("Particles x" .. s, Vector3.New(-4.5 + i * 2.2, 1.4, 2.5), material)
    root.transform:SetParent(group.transform, true)
    roots[i] = root
  end
  local mirrored, qx = particleEffect("Particles mirrored", Vector3.New(4.4, 1.4, 2.5), material)
  mirrored.transform:SetParent(group.transform, true)
  effects.mirroredRoot = qx
  return group, roots
end

-- The scale factors reach the systems once they have run a frame (the scaler captures their values then).
local function scaleParticles(roots)
  for i, s in ipairs({ 0.5, 1, 1.8 }) do ParticleScaler.ScaleSystem(roots[i], s, true) end
  effects.mirroredRoot.Scale = Vector3(-1, 1, 1)
end

local function buildField()
  local host = GameObject("Effects.Field")
  local batch = host:AddComponent(StaticBatchRoot)
  local mats = { lit(0.85, 0.45, 0.3), lit(0.35, 0.65, 0.4), lit(0.4, 0.45, 0.8), lit(0.8, 0.75, 0.4) }
  local kinds = { PrimitiveShape.Cube, PrimitiveShape.Sphere }
  local props = {}
  for i = 0, 79 do
    local go = GameObject("Prop" .. i)
    local col, row = i % 16, math.floor(i / 16)
    go.transform.position = Vector3.New(-9 + col * 1.2, 0.35, 7 + row * 1.4)
    go.transform.eulerAngles = Vector3.New(0, i * 23, 0)
    local h = 0.5 + (i * 7 % 5) * 0.15
    go.transform.localScale = Vector3.New(0.55, h, 0.55)
    go:AddComponent(EngineApi.MeshFilter).mesh = Primitives.Create(kinds[i % 2 + 1])
    go:AddComponent(EngineApi.MeshRenderer).sharedMaterial = mats[i * 3 % 4 + 1]
    go.transform:SetParent(host.transform, true)
    props[#props + 1] = go
  end
  batch.staticGameObjects = props
  return host, batch
end

-- Each part is a skinned renderer of its own under "skin"; Combine merges them into one skinned mesh on the
-- character's root, every part's vertices following the part's transform as its bone.
local function buildCharacter()
  local hero = GameObject("Effects.Character")
  hero.transform.position = Vector3.New(3.6, 0, -3)
  local skin = GameObject("skin")
  skin.transform:SetParent(hero.transform, false)
  local parts = {
    { "Torso", PrimitiveShape.Cube, Vector3.New(0, 1.05, 0), Vector3.New(0.6, 0.7, 0.35), lit(0.25, 0.45, 0.8) },
    { "Head", PrimitiveShape.Sphere, Vector3.New(0, 1.65, 0), Vector3.New(0.4, 0.4, 0.4), lit(0.95, 0.8, 0.65) },
    { "ArmL", PrimitiveShape.Cube, Vector3.New(-0.42, 1.05, 0), Vector3.New(0.18, 0.35, 0.18), lit(0.95, 0.8, 0.65) },
    { "ArmR", PrimitiveShape.Cube, Vector3.New(0.42, 1.05, 0), Vector3.New(0.18, 0.35, 0.18), lit(0.95, 0.8, 0.65) },
    { "LegL", PrimitiveShape.Cube, Vector3.New(-0.16, 0.35, 0), Vector3.New(0.2, 0.35, 0.2), lit(0.3, 0.3, 0.35) },
    { "LegR", PrimitiveShape.Cube, Vector3.New(0.16, 0.35, 0), Vector3.New(0.2, 0.35, 0.2), lit(0.3, 0.3, 0.35) },
  }
  local bones = {}
  for _, p in ipairs(parts) do
    local go = GameObject(p[1])
    go.transform:SetParent(skin.transform, false)
    go.transform.localPosition = p[3]
    go.transform.localScale = p[4]
    local r = go:AddComponent(EngineApi.SkinnedMeshRenderer)
    r.sharedMesh = Primitives.Create(p[2])
    r.sharedMaterial = p[5]
    bones[p[1]] = go.transform
  end
  return hero, hero:AddComponent(Game.MeshCombiner), bones
end

-- A warm, faded grade as a strip of 16 slices (red across a slice, green up it, blue from slice to slice).
local function gradeTable()
  local n = 16
  local tex = Texture2D(n * n, n)
  tex.name = "demo-warm-grade"
  for y = 0, n - 1 do
    for x = 0, n * n - 1 do
      local r, g, b = (x % n) / (n - 1), (n - 1 - y) / (n - 1), math.floor(x / n) / (n - 1)
      local l = 0.3 * r + 0.59 * g + 0.11 * b
      tex:SetPixel(x, y, Color.New(0.35 * r + 0.65 * math.min(1, l * 1.15 + 0.08), 0.35 * g + 0.65 * l * 0.95,
        0.35 * b + 0.65 * l * 0.7, 1))
    end
  end
  tex:Apply()
  return tex
end

function effects.apply()
  effects.particles:SetActive(effects.on[1])
  effects.field:SetActive(effects.on[2])
  effects.character:SetActive(effects.on[3])
  effects.lookup.enabled = effects.on[4]
end

function effects.toggle(i)
  if effects.names[i] == nil then return end
  effects.on[i] = not effects.on[i]
  effects.apply()
  Orrery.LogUtil.Info("[demo] " .. effects.names[i] .. (effects.on[i] and " on" or " off"))
end

function effects.start(world)
  local particles, roots = buildParticles()
  local field, batch = buildField()
  local character, combiner, bones = buildCharacter()
  effects.particles, effects.field, effects.character = particles, field, character
  effects.lookup = world.camera.gameObject:AddComponent(QxColorCorrectionLookup)
  effects.lookup.refTexture = gradeTable()
  effects.lookup.ForceUseLut2D = false   -- the 3D table where the device has 3D textures, else the strip
  local start = DEMO_EFFECTS or "1234"
  for i = 1, 4 do effects.on[i] = string.find(start, tostring(i), 1, true) ~= nil end

  local keys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 }
  local host = GameObject("Effects")
  local hub = host:AddComponent(Orrery.GlobalUpdateBehaviour)
  hub.UpdateAction = function(frame)
    -- the scaler and the combiner read what their objects were after a first frame
    if frame == 2 then
      scaleParticles(roots)
      batch:doCombineStaticBatch()
      combiner:Combine()
      effects.apply()
      Orrery.LogUtil.Info("[demo] effects ready: keys 1-4 switch " .. table.concat(effects.names, ", "))
    elseif frame > 2 then
      for i, k in ipairs(keys) do
        if Input.GetKeyDown(k) then effects.toggle(i) end
      end
      local t = Time.time
      character.transform.eulerAngles = Vector3.New(0, -150 + 25 * math.sin(t * 0.7), 0)
      bones.ArmL.localEulerAngles = Vector3.New(40 * math.sin(t * 3), 0, 0)
      bones.ArmR.localEulerAngles = Vector3.New(-40 * math.sin(t * 3), 0, 0)
    end
  end
  effects.combiner = combiner
  return effects
end

return effects
