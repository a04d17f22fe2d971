-- The HUD's rich text and widgets: a line with coin and heart icons from the HUD's atlas, a link that opens a
-- panel and an underlined word (QxRichText), a row of tabs (a toggle group) choosing which effects are on, a
-- locked button greyed out above its fill fraction (Grayscale), a title with a gradient (UIGradient) and the
-- merged character turning in a panel of its own (UI3D).
local GameObject, UIText, UIImage, RectTransform = EngineApi.GameObject, EngineApi.UIText, EngineApi.UIImage, EngineApi.RectTransform
local Time = EngineApi.Time

local hud = {}

local function place(go, parent, anchor, pivot, pos, size)
  go.transform:SetParent(parent.transform, false)
  local rt = go:GetComponent(RectTransform) or go:AddComponent(RectTransform)
  rt.anchorMin, rt.anchorMax, rt.pivot = anchor, anchor, pivot
  rt.sizeDelta = size
  rt.anchoredPosition = pos
  return rt
end

local function element(class, name, parent, anchor, pivot, pos, size)
  local go = GameObject(name)
  place(go, parent, anchor, pivot, pos, size)
  return go:AddComponent(class)
end

local function box(name, parent, anchor, pivot, pos, size, r, g, b, a)
  local img = element(UIImage, name, parent, anchor, pivot, pos, size)
  img.color = Color.New(r, g, b, a or 1)
  return img
end

local BOTTOM_LEFT, TOP_RIGHT, CENTRE = Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5)

-- tabs: radio buttons of a toggle group; a click on a tab's label (a link of the type "tab") selects it
local function tabs(canvas, effects)
  local row = GameObject("Tabs")
  place(row, canvas, BOTTOM_LEFT, BOTTOM_LEFT, Vector2.New(16, 92), Vector2.New(600, 30))
  local group = row:AddComponent(Game.ToggleBtnGroup)
  local names = { "All", "Particles", "Field", "Character", "Grading" }
  local buttons = {}
  for i, label in ipairs(names) do
    local holder = GameObject("Tab " .. label)
    place(holder, row, BOTTOM_LEFT, BOTTOM_LEFT, Vector2.New((i - 1) * 112, 0), Vector2.New(106, 30))
    local go = GameObject("Button")
    place(go, holder, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(106, 30))
    local normal = box("Off", go, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(106, 30), 0.16, 0.18, 0.24, 0.85)
    local check = box("On", go, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(106, 30), 0.1, 0.55, 0.6, 0.95)
    local text = element(Text_Extend, "Label", go, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(100, 24))
    text.fontSize = 16
    text.alignment = EngineApi.TextAlignment.MiddleCenter
    local b = go:AddComponent(Game.ToggleButton)
    b.group, b.normal, b.check = group, normal.gameObject, check.gameObject
    b:OnEnable()
    b:DisplayCheck(false)
    buttons[i] = b
    text:SetLinkCallback("tab", function(p)
      local n = tonumber(p)
      buttons[n]:SetOn(true)
      for e = 1, 4 do effects.on[e] = (n == 1) or (e == n - 1) end
      effects.apply()
      Orrery.LogUtil.Info("[demo] tab " .. names[n])
    end)
    -- set after the callback: the new link type "tab" is then in the text's link table
    text.OriginText = "[tab=" .. i .. "]" .. label .. "[/tab]"
  end
  buttons[1]:SetOn(true)
  return group
end

-- a shop panel, hidden until the link opens it; its own link closes it
local function panel(canvas)
  local p = box("Shop panel", canvas, CENTRE, CENTRE, Vector2.New(0, 40), Vector2.New(360, 150), 0.08, 0.1, 0.16, 0.92)
  local t = element(QxRichText, "Shop text", p.gameObject, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(330, 120))
  t.fontSize = 18
  t.alignment = EngineApi.TextAlignment.MiddleCenter
  t.OriginText = "The shop sells <sprite=textures/hud name=heart width=18 height=18 heightDelta=-3 /> for 50 " ..
    "<sprite=textures/hud name=coin width=18 height=18 heightDelta=-3 />.\n[link_item=close]Close[/link_item]"
  t:SetLinkCallback("link_item", function() p.gameObject:SetActive(false) end)
  p.gameObject:SetActive(false)
  return p
end

local function lit(r, g, b)
  local m = EngineApi.Material(EngineApi.Shader.Find("Orrery/Standard"))
  m:SetColor("_Color", Color.New(r, g, b, 1))
  return m
end

-- a character of skinned parts under "skin", merged into one skinned mesh by MeshCombiner (as the scene's is)
local function character()
  local P = EngineApi.PrimitiveShape
  local hero = GameObject("Preview character")
  local skin = GameObject("skin")
  skin.transform:SetParent(hero.transform, false)
  local body, face, legs = lit(0.8, 0.35, 0.25), lit(0.95, 0.8, 0.65), lit(0.3, 0.3, 0.35)
  for _, p in ipairs({
    { "Torso", P.Cube, Vector3.New(0, 1.05, 0), Vector3.New(0.6, 0.7, 0.35), body },
    { "Head", P.Sphere, Vector3.New(0, 1.65, 0), Vector3.New(0.4, 0.4, 0.4), face },
    { "ArmL", P.Cube, Vector3.New(-0.42, 1.05, 0), Vector3.New(0.18, 0.35, 0.18), face },
    { "ArmR", P.Cube, Vector3.New(0.42, 1.05, 0), Vector3.New(0.18, 0.35, 0.18), face },
    { "LegL", P.Cube, Vector3.New(-0.16, 0.35, 0), Vector3.New(0.2, 0.35, 0.2), legs },
    { "LegR", P.Cube, Vector3.New(0.16, 0.35, 0), Vector3.New(0.2, 0.35, 0.2), legs },
  }) do
    local go = GameObject(p[1])
    go.transform:SetParent(skin.transform, false)
    go.transform.localPosition = p[3]
    go.transform.localScale = p[4]
    local r = go:AddComponent(EngineApi.SkinnedMeshRenderer)
    r.sharedMesh = EngineApi.Primitives.Create(p[2])
    r.sharedMaterial = p[5]
  end
  return hero, hero:AddComponent(Game.MeshCombiner)
end

-- a merged character, shown by a camera of its own into a texture that a UI panel displays
local function preview(canvas, effects)
  local ui = GameObject("Character preview"):AddComponent(Game.UI3D)
  ui.width, ui.height = 200, 200
  local w, h = 200, 200
  ui.uiTexture = EngineApi.RenderTexture(w, h)
  local stage = GameObject("Preview stage")
  stage.transform.position = Vector3.New(0, -500, 0)
  ui.goScenery = stage
  local camGo = GameObject("Preview camera")
  camGo.transform.position = Vector3.New(0, -499.05, -2.3)
  ui.camera = camGo:AddComponent(EngineApi.Camera)
  ui.camera.cullingMask = EngineApi.LayerMask.GetMask(Game.UI3D.LayerName)
  ui.camera.targetTexture = ui.uiTexture
  ui.camera.backgroundColor = Color.New(0.1, 0.12, 0.2, 1)
  ui.camera.depth = -2
  local frame = box("Preview frame", canvas, TOP_RIGHT, TOP_RIGHT, Vector2.New(-12, -56), Vector2.New(w + 8, h + 8), 0.55, 0.45, 0.2, 1)
  ui.rawImg = element(EngineApi.UIRawImage, "Preview", frame.gameObject, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(w, h))
  ui.rawImg.texture = ui.uiTexture
  local hero, combiner = character()
  ui:AddToScene(hero)
  hud.model, hud.combiner = hero, combiner
  -- the preview's own light, on its layer
  local light = GameObject("Preview light")
  light.transform.eulerAngles = Vector3.New(30, -40, 0)
  light:AddComponent(EngineApi.Light)
  ui:AddToScene(light)
  return ui
end

function hud.build(effects)
  local canvasGo = GameObject("HUD text")
  local canvas = canvasGo:AddComponent(EngineApi.Canvas)
  canvas.sortingOrder = 1
  if EngineApi.UIEventSystem.current == nil then GameObject("Events"):AddComponent(EngineApi.UIEventSystem) end

  local title = element(UIText, "Widgets title", canvasGo, TOP_RIGHT, TOP_RIGHT, Vector2.New(-16, -12), Vector2.New(420, 40))
  title.fontSize = 30
  title.alignment = EngineApi.TextAlignment.UpperRight
  title.text = "Rich text & widgets"
  local gradient = title.gameObject:AddComponent(UIGradient)
  gradient.topColor = Color32.New(255, 235, 120, 255)
  gradient.bottomColor = Color32.New(235, 90, 40, 255)

  local shop = panel(canvasGo)
  local strip = box("Status strip", canvasGo, BOTTOM_LEFT, BOTTOM_LEFT, Vector2.New(8, 8), Vector2.New(860, 76), 0.05, 0.06, 0.1, 0.7)
  local line = element(QxRichText, "Status", strip.gameObject, BOTTOM_LEFT, BOTTOM_LEFT, Vector2.New(10, 8), Vector2.New(560, 60))
  line.fontSize = 20
  line.OriginText = "Coins <sprite=textures/hud name=coin width=22 height=22 heightDelta=-4 /> 120    Lives " ..
    "<sprite=textures/hud name=heart width=22 height=22 heightDelta=-4 /> 3\n[link_item=shop][u]Open the shop[/u][/link_item]" ..
    " (a link) or read the [u]underlined[/u] words."
  line:SetLinkCallback("link_item", function(what)
    shop.gameObject:SetActive(true)
    Orrery.LogUtil.Info("[demo] link " .. what)
  end)

  -- a locked button: greyed out above its fill fraction, filling up over six seconds
  local locked = box("Locked button", strip.gameObject, BOTTOM_LEFT, BOTTOM_LEFT, Vector2.New(590, 10), Vector2.New(250, 56), 0.85, 0.35, 0.15, 1)
  local grey = locked.gameObject:AddComponent(Orrery.Grayscale)
  grey.fillDirection = Orrery.Grayscale.FillDirection.LeftRight
  local lockedText = element(UIText, "Locked label", locked.gameObject, CENTRE, CENTRE, Vector2.New(0, 0), Vector2.New(240, 30))
  lockedText.fontSize = 18
  lockedText.alignment = EngineApi.TextAlignment.MiddleCenter

  tabs(canvasGo, effects)
  local ui = preview(canvasGo, effects)
  local host = GameObject("HUD text update")
  local hub = host:AddComponent(Orrery.GlobalUpdateBehaviour)
  local shown = false
  hub.UpdateAction = function(frame)
    local f = (Time.time % 6) / 6
    grey.fill = f
    lockedText.text = string.format("Locked  %d%%", math.floor(f * 100))
    -- the preview's character is merged from its parts after their first frame, as the scene's is
    if not shown and frame > 3 then
      shown = true
      hud.combiner:Combine()
    end
    if hud.model ~= nil then hud.model.transform.localEulerAngles = Vector3.New(0, Time.time * 60, 0) end
  end
  return line
end

return hud
