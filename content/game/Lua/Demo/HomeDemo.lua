-- The home scene's script side: a ground click walks the hero there with its stop callback, the native side's
-- animation reports and stick notices are printed, and the watcher tells how long its turn toward the hero takes.
HomeDemo = HomeDemo or {}
HomeDemo.stops = 0

function GlobalManager.OnAnimatorPlay(model, state)
  print("HomeDemo: OnAnimatorPlay " .. model.Name .. " " .. state)
end

-- The movement's start notice comes without arguments; the joystick bridge's own calls carry the axis every
-- frame and repeat the stop, so each is printed once per walk.
function GlobalManager.OnJoystickMove(x)
  if x ~= nil then return end
  HomeDemo.moving = true
  print("HomeDemo: OnJoystickMove")
end

function GlobalManager.OnJoystickStop()
  if not HomeDemo.moving then return end
  HomeDemo.moving = false
  print("HomeDemo: OnJoystickStop")
end

function HomeDemo.Start(hero)
  GlobalManager.mainPlayerOid = "hero"
  print("HomeDemo: the hero " .. hero.Name .. " is ready")
end

-- Walking: "walk" (play type 1) at 3 units a second; the callback runs at every stop.
function HomeDemo.OnGroundClick(ctrl, hero, point)
  ctrl:SetSpeed(3)
  ctrl:NavMeshMoveStart(hero, point, 1, function()
    HomeDemo.stops = HomeDemo.stops + 1
    print(string.format("HomeDemo: stop callback %d at %.1f, %.1f", HomeDemo.stops, hero.Transform.Position.x, hero.Transform.Position.z))
  end)
  print(string.format("HomeDemo: ground click at %.1f, %.1f", point.x, point.z))
end

function HomeDemo.Watch(watcher, hero)
  local frames = watcher:GetRotateTimeByTarget(hero)
  print(string.format("HomeDemo: the watcher turns toward the hero in %.1f frames", frames))
end

return HomeDemo
