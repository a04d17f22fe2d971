-- The opening cutscene, from the bundle demo/intro.ab: the template "intro" carries a CutsceneTimeline whose
-- timeline walks the actor of group "messenger" across and shows a flag, and a CutsceneCast that indexes it;
-- the cutscene's finished and paused notifications reach this module's "CutsceneFinished" and "CutscenePaused".
-- P pauses and resumes it, R plays it again; M plays the demo's movie (movies/intro.mp4) full-screen, and any
-- key or click stops the movie.
local content = require("demo.content")
local Input, KeyCode = EngineApi.Input, EngineApi.KeyCode

local cutscene = { finished = 0, paused = 0 }

function cutscene:CutsceneFinished()
  self.finished = self.finished + 1
  Orrery.LogUtil.Info("[demo] CutsceneFinished")
end

function cutscene:CutscenePaused()
  self.paused = self.paused + 1
  Orrery.LogUtil.Info("[demo] CutscenePaused")
end

local function keys()
  while true do
    coroutine.step()
    local player = cutscene.cast and cutscene.cast.Cutscene
    if player ~= nil then
      if Input.GetKeyDown(KeyCode.P) then
        if player.state == EngineApi.CutsceneState.Playing then player:Pause() else player:Play() end
      elseif Input.GetKeyDown(KeyCode.R) then
        player:Stop()
        player:Play()
      end
    end
    if Input.GetKeyDown(KeyCode.M) and EngineApi.FullScreenMovie.current == nil then
      Game.MovUtil.playMovName("movies/intro.mp4")
    end
  end
end

function cutscene.start()
  -- run from the sources there are no bundles, and so no cutscene
  if not content.available() then return end
  local go = content.create("demo/intro")
  local cast = go:GetComponent(Game.CutsceneCast)
  cast:RefreshData()
  cast.Cutscene:add_finished(function() cutscene:CutsceneFinished() end)
  cast.Cutscene:add_paused(function() cutscene:CutscenePaused() end)
  cutscene.cast = cast
  cast.Cutscene:Play()
  coroutine.start(keys)
  Orrery.LogUtil.Info("[demo] cutscene playing: " .. #cast.AllActors .. " actor(s), " .. string.format("%.1f", cast.Cutscene.duration) .. " s")
end

return cutscene
