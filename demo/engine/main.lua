-- Runs in the socket controller's light Lua environment ("cl_engine.lc"), a VM of its own beside the game's:
-- the extension modules, no engine classes. The demo keeps only a description of its protocol here.
PROTOCOL = {
  name = "orrery demo",
  version = 1,
  ops = { "hello", "welcome", "join", "joined", "left", "chat", "score", "leaderboard", "ping", "pong", "echo", "error" },
}

function protocol_info()
  return PROTOCOL.name .. " v" .. PROTOCOL.version .. " (" .. #PROTOCOL.ops .. " message kinds)"
end
