-- Animation: the update hub turns the ring every frame; the scheduler bounces the shapes and refreshes the HUD.
local Time = EngineApi.Time

local motion = {}

function motion.start(world, label)
  local app = Orrery.OrreryApp.Instance.gameObject
  local hub = app:GetComponent(Orrery.GlobalUpdateBehaviour)
  local speed = DEMO_SPIN_DEGREES_PER_SECOND or 45
  local angle = 0

  hub.UpdateAction = function(frame)
    if not world.ready() then return end
    angle = angle + speed * Time.deltaTime
    world.pivot.transform.eulerAngles = Vector3.New(0, angle, 0)
    local t = Time.time
    for i, go in ipairs(world.shapes) do
      local p = go.transform.localPosition
      go.transform.localPosition = Vector3.New(p.x, 0.75 + 0.35 * math.abs(math.sin(t * 2 + i)), p.z)
    end
  end

  -- The scheduler runs on the physics step: refresh the frame-time label four times a second,
  -- and pulse the centre sphere every second.
  local scheduler = app:GetComponent(Orrery.SchedulerBehaviour) or app:AddComponent(Orrery.SchedulerBehaviour)
  Orrery.GlobalScheduler.Init(scheduler)
  local frames, since = 0, Time.realtimeSinceStartup
  hub.LateUpdateAction = function() frames = frames + 1 end
  Orrery.GlobalScheduler.Schedule(0.25, -1, function(id)
    local now = Time.realtimeSinceStartup
    local ms = (now - since) * 1000 / math.max(frames, 1)
    label.text = string.format("frame time: %.2f ms (%d fps)", ms, math.floor(1000 / math.max(ms, 0.001) + 0.5))
    frames, since = 0, now
  end)
  local big = false
  Orrery.GlobalScheduler.Schedule(1.0, -1, function(id)
    big = not big
    local s = big and 1.7 or 1.4
    world.centre.transform.localScale = Vector3.New(s, s, s)
  end)
end

return motion
