-- The HUD: a screen-space canvas with a title and a label showing the frame time, each with its icon from
-- the HUD's sprite atlas (content/textures/hud/) when the game runs from its package.
local content = require("demo.content")
local GameObject, Canvas, UIText, UIImage = EngineApi.GameObject, EngineApi.Canvas, EngineApi.UIText, EngineApi.UIImage

local hud = {}

local function label(parent, name, size, x, y, text)
  local go = GameObject(name)
  go.transform:SetParent(parent.transform, false)
  local t = go:AddComponent(UIText)
  t.fontSize = size
  t.color = Color.New(1, 1, 1, 1)
  t.text = text
  local rt = go:GetComponent(EngineApi.RectTransform)
  rt.anchorMin = Vector2.New(0, 1)
  rt.anchorMax = Vector2.New(0, 1)
  rt.pivot = Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(600, size + 8)
  rt.anchoredPosition = Vector2.New(x, y)
  return t
end

local function icon(parent, name, sprite, x, y, size)
  local go = GameObject(name)
  go.transform:SetParent(parent.transform, false)
  local image = go:AddComponent(UIImage)
  image.sprite = sprite
  local rt = go:GetComponent(EngineApi.RectTransform)
  rt.anchorMin = Vector2.New(0, 1)
  rt.anchorMax = Vector2.New(0, 1)
  rt.pivot = Vector2.New(0, 1)
  rt.sizeDelta = Vector2.New(size, size)
  rt.anchoredPosition = Vector2.New(x, y)
  return image
end

function hud.build()
  local canvasGo = GameObject("HUD")
  canvasGo:AddComponent(Canvas)
  local x = 16
  if content.available() then
    icon(canvasGo, "TitleIcon", content.sprite("demo/textures", "textures/hud", "ring"), 16, -14, 28)
    icon(canvasGo, "FrameTimeIcon", content.sprite("demo/textures", "textures/hud", "clock"), 16, -50, 20)
    x = 52
  end
  label(canvasGo, "Title", 28, x, -12, tostring(DEMO_TITLE) .. " - Lua drives this scene")
  return label(canvasGo, "FrameTime", 20, x, -48, "frame time: -")
end

return hud
