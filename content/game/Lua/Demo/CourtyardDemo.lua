-- The courtyard demo's script side: the script camera rig's tables, handed to CameraCtrl.Execute as the game
-- scripts hand them.
CourtyardDemo = CourtyardDemo or {}

-- Follow the hero on an orbit and turn it by drags; the speeds are read by the rig and change nothing.
function CourtyardDemo.Follow(ctrl, target)
  ctrl:Execute({
    EnableFollow = true, FollowTarget = target, FollowOffestAngleX = 30, FollowOffestAngleY = 18, FollowDistance = 6,
    EnableRotate = true, LimitMinAngleX = -360, LimitMaxAngleX = 360, LimitMinAngleY = -5, LimitMaxAngleY = 50,
    SpeedX = 99, SpeedY = 99,
  })
  print("CourtyardDemo: follow and rotate, yaw " .. ctrl:GetFollowOffestAngleX() .. ", following " .. tostring(ctrl:CheckIsFollowState()))
end

-- Pan over the yard from above: drags move the rig along the world's axes inside the limit box.
function CourtyardDemo.Move(ctrl)
  ctrl:Execute({ EnableMove = true, MoveSpeed = 4, VecPos = { x = 0, y = 6, z = -6 }, VecRot = { x = 40, y = 0, z = 0 } })
  print("CourtyardDemo: move, following " .. tostring(ctrl:CheckIsFollowState()))
end

-- Every group off: the free camera takes over again.
function CourtyardDemo.Free(ctrl)
  ctrl:Execute({})
  print("CourtyardDemo: free camera")
end

return CourtyardDemo
