-- The HUD: a screen-space canvas with a title and a label showing the frame time.
local GameObject, Canvas, UIText = EngineApi.GameObject, EngineApi.Canvas, EngineApi.UIText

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

function hud.build()
  local canvasGo = GameObject("HUD")
  canvasGo:AddComponent(Canvas)
  label(canvasGo, "Title", 28, 16, -12, tostring(DEMO_TITLE) .. " - Lua drives this scene")
  return label(canvasGo, "FrameTime", 20, 16, -48, "frame time: -")
end

return hud
