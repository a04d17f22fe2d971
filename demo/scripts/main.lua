-- Entry module of the demo: builds the scene, the HUD and the animations once the framework is ready.
local scene = require("demo.scene")
local hud = require("demo.hud")
local motion = require("demo.motion")
local net = require("demo.net")   -- the server connection, only when a server is configured
local effects = require("demo.effects")
local orbs = require("demo.orbs")
local content = require("demo.content")
local daynight = require("demo.daynight")

function __main(arg)
  local world = scene.build()
  local label = hud.build()
  motion.start(world, label)
  net.start()
  require("demo.glow").start(world)
  effects.start(world)
  require("demo.cutscene").start()
  require("demo.hud_text").build(effects)
  -- the orbs are clones of a bundle's template: only with the package's bundles
  if content.available() then orbs.start() end
  daynight.start(world)
  require("demo.surfaces").start(world)
  Orrery.LogUtil.Info("[demo] started: " .. tostring(DEMO_TITLE) .. " at frame " .. EngineApi.Time.frameCount)
end

-- Escape (the back key) quits; the menu key only reports.
function onKeyDown(key)
  if key == "back" then
    Orrery.LogUtil.Info("[demo] back pressed: quitting")
    EngineApi.Application.Quit()
  else
    Orrery.LogUtil.Info("[demo] key: " .. tostring(key))
  end
end

function applicationWillTerminate()
  orbs.stop()
  net.stop()
  Orrery.LogUtil.Info("[demo] terminating")
end
