-- Day and night on the key N: the arena's lighting root holds the controllers (the baked lightmap sets, the lamp
-- objects, the lightmapped materials' tint and the fog); the script sets what it wants and refreshes them all in
-- one call. The lamps are glow surfaces: the arena's post-processing controller turns the selective bloom on at
-- night in the same refresh; by day it leaves the bloom as the glow sign's key 5 wants it. The sun casts real-time shadows of the moving shapes by day and by night. DEMO_NIGHT (config.lua)
-- starts at night.
local GameObject, Light, Input, KeyCode = EngineApi.GameObject, EngineApi.Light, EngineApi.Input, EngineApi.KeyCode
local Lighting = EngineApi.SceneLighting

local daynight = { night = false }

local looks = {
  [false] = { sky = Color.New(0.42, 0.55, 0.72, 1), ambient = Color.New(0.32, 0.36, 0.42, 1), sun = Color.New(1, 0.95, 0.85, 1), sunIntensity = 1.1,
              fog = Color.New(0.42, 0.55, 0.72, 1), fogStart = 8, fogEnd = 30, tint = Color.New(1, 1, 1, 1) },
  [true]  = { sky = Color.New(0.03, 0.04, 0.1, 1), ambient = Color.New(0.08, 0.09, 0.16, 1), sun = Color.New(0.45, 0.5, 0.85, 1), sunIntensity = 0.45,
              fog = Color.New(0.03, 0.04, 0.1, 1), fogStart = 5, fogEnd = 22, tint = Color.New(0.8, 0.85, 1.25, 1) },
}

local function find(root, path, class)
  local t = root.transform:Find(path)
  return t and t.gameObject:GetComponent(class)
end

function daynight.set(night)
  local c = daynight.controls
  if c == nil then return end
  local look = looks[night]
  daynight.night = night
  c.switcher.useNightLightmaps = night
  c.objects.enabled = night
  if c.post ~= nil then
    local sign = GameObject.Find("Glow control")
    local signCtrl = sign and sign:GetComponent(PostProcessCtrl)
    c.post.boBloomOptEnable = night or (signCtrl ~= nil and signCtrl.boBloomOptEnable)
  end
  for _, tint in ipairs(c.tints) do
    tint.multLightColorEnabled = night
    tint.multColor = look.tint
  end
  c.fog.fogColor = look.fog
  c.fog.fogStartDistance = look.fogStart
  c.fog.fogEndDistance = look.fogEnd
  c.config:DoRefreshDayNight()
  -- the bloom gathers the glow materials of the renderers shown and sets their stencil when it is switched on:
  -- the lamps are shown only now, so it gathers again and is switched on anew
  local bloom = daynight.camera.gameObject:GetComponent(QxBloomSelectiveStencil)
  if bloom ~= nil and night then
    bloom:RefreshMaterialReferences()
    if bloom:IsEnabled() then bloom:SetEnabled(false); bloom:SetEnabled(true) end
  end
  -- what is not baked: the sky behind the arena, the light on the moving shapes
  daynight.camera.backgroundColor = look.sky
  Lighting.ambientColor = look.ambient
  daynight.sun.color = look.sun
  daynight.sun.intensity = look.sunIntensity
  Orrery.LogUtil.Info("[demo] " .. (night and "night" or "day"))
end

function daynight.start(world)
  daynight.camera = world.camera
  local sunGo = GameObject.Find("Sun")
  daynight.sun = sunGo:GetComponent(Light)
  daynight.sun.castShadows = true
  local host = GameObject("DayNight")
  local hub = host:AddComponent(Orrery.GlobalUpdateBehaviour)
  local seen
  hub.UpdateAction = function(frame)
    if daynight.controls == nil then
      local root = GameObject.Find("Lighting")
      if root == nil then return end
      -- the controllers gather what they drive in their first frame: refresh from the one after
      if seen == nil then seen = frame return end
      if frame == seen then return end
      daynight.controls = {
        config = root:GetComponent(DayNightConfig),
        switcher = root:GetComponent(LightmapSwitcher),
        fog = root:GetComponent(FogCtrl),
        objects = find(root, "NightObjects", GameObjectCtrl),
        post = find(root, "NightGlow", PostProcessCtrl),
        tints = { find(root, "Tint", SetLightMapWithDynamicLightColor), find(root, "TintFloor", SetLightMapWithDynamicLightColor) },
      }
      if daynight.controls.post ~= nil then daynight.controls.post.watchCam = daynight.camera end
      daynight.set(DEMO_NIGHT == true)
      Orrery.LogUtil.Info("[demo] day/night ready: key N switches")
    elseif Input.GetKeyDown(KeyCode.N) then
      daynight.set(not daynight.night)
    end
  end
  return daynight
end

return daynight
