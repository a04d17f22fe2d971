-- The opening cutscene (scripts/demo/cutscene.lua): P pauses and resumes it, and it ends in "CutsceneFinished".
local cutscene = require("demo.cutscene")

local function tap(key)
  press(key)
  step(1)
  release(key)
  step(1)
end

test("P pauses the opening cutscene and it goes on to CutsceneFinished", function()
  for _ = 1, 100 do
    if cutscene.cast ~= nil then break end
    step(1)
  end
  local player = cutscene.cast.Cutscene
  expect(player.state == EngineApi.CutsceneState.Playing, "the cutscene plays from the start")
  tap("P")
  expect_eq(cutscene.paused, 1)
  local held = player.time
  step(10)
  expect_eq(player.time, held)
  tap("P")
  for _ = 1, 300 do
    if cutscene.finished > 0 then break end
    step(1)
  end
  expect_eq(cutscene.finished, 1)
  expect(player.state == EngineApi.CutsceneState.Stopped, "stopped at its end")
  local messenger = EngineApi.GameObject.Find("Messenger")
  expect(math.abs(messenger.transform.localPosition.x - 3) < 1e-3, "the messenger walked to the end of its path")
end)
