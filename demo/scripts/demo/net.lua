-- The demo's server connection. Only when a server is configured (the global DEMO_SERVER or the environment
-- variable ORRERY_DEMO_SERVER, as "host:port"; `dotnet run --project src/Orrery.Server` listens on
-- 127.0.0.1:7777): connects, says hello, posts a chat line, sends a rising score every two seconds, and shows
-- the server's latest chat line and the top of its score board. Without a server the demo runs as before.
local GameObject, Canvas, UIText = EngineApi.GameObject, EngineApi.Canvas, EngineApi.UIText

local net = {}

local function label(parent, name, y, text)
  local go = GameObject(name)
  go.transform:SetParent(parent.transform, false)
  local t = go:AddComponent(UIText)
  t.fontSize = 20
  t.color = Color.New(1, 0.85, 0.3, 1)
  t.text = text
  local rt = go:GetComponent(EngineApi.RectTransform)
  rt.anchorMin = Vector2.New(0, 0)
  rt.anchorMax = Vector2.New(0, 0)
  rt.pivot = Vector2.New(0, 0)
  rt.sizeDelta = Vector2.New(900, 28)
  rt.anchoredPosition = Vector2.New(16, y)
  return t
end

local function address()
  local text = DEMO_SERVER or os.getenv("ORRERY_DEMO_SERVER")
  if not text or text == "" then return nil end
  local host, port = string.match(text, "^([^:]+):(%d+)$")
  if not host then
    Orrery.LogUtil.Warn("[demo] server address '" .. text .. "' is not host:port; staying offline")
    return nil
  end
  return host, tonumber(port)
end

function net.start()
  local host, port = address()
  if not host then return nil end

  local canvasGo = GameObject("NetHUD")
  canvasGo:AddComponent(Canvas)
  local status = label(canvasGo, "NetStatus", 76, "server: connecting to " .. host .. ":" .. port)
  local chat = label(canvasGo, "NetChat", 44, "chat: -")
  local board = label(canvasGo, "NetBoard", 12, "top: -")

  local ok, conn = pcall(Orrery.ClientSocketController, host, port, false)
  if not ok then
    status.text = "server: offline (" .. tostring(conn) .. ")"
    Orrery.LogUtil.Warn("[demo] no server connection: " .. tostring(conn))
    return nil
  end
  net.connection = conn
  -- from the clock, so two demos started apart get different names (the game's random seed is left alone)
  local name = string.format("demo-%03d", os.time() % 1000)
  local score = 0

  local handlers = {
    welcome = function(p) status.text = "server: " .. host .. ":" .. port .. " as " .. p.name .. " in " .. p.room end,
    chat = function(p) chat.text = "chat  " .. p.from .. ": " .. p.text end,
    joined = function(p) chat.text = "chat  " .. p.name .. " joined " .. p.room end,
    leaderboard = function(p)
      local parts = {}
      for i, entry in ipairs(p.top) do parts[i] = entry.name .. " " .. entry.points end
      board.text = "top: " .. table.concat(parts, ", ")
    end,
    error = function(p) Orrery.LogUtil.Warn("[demo] server says: " .. p.message) end,
  }

  local function stopScores()
    if net.scores then
      Orrery.GlobalScheduler.Unschedule(net.scores)
      net.scores = nil
    end
  end
  net.stopScores = stopScores
  conn.onDisconnect = function(reason)
    stopScores()
    status.text = "server: " .. host .. ":" .. port .. " gone (" .. reason .. ")"
  end

  conn:Connect(function(connected)
    if not connected then
      status.text = "server: " .. host .. ":" .. port .. " not reachable"
      return
    end
    conn:Send({ op = "hello", name = name }, nil)
    conn:Send({ op = "chat", text = "hello from the Orrery demo" }, nil)
    net.scores = Orrery.GlobalScheduler.Schedule(2.0, -1, function()
      score = score + math.random(5, 25)
      conn:Send({ op = "score", points = score }, nil)
    end)
  end, function(packet)
    local handle = handlers[packet.op]
    if handle then handle(packet) end
  end)
  return conn
end

-- The connection ends with the game. Abort alone does it all, at once: the socket is closed (the server sees
-- the end of the stream), the network thread stops and the light environment is released. A Close before it
-- would only be queued for the next network tick.
function net.stop()
  if net.stopScores then net.stopScores() end
  if net.connection then
    net.connection:Abort()
    net.connection = nil
  end
end

return net
