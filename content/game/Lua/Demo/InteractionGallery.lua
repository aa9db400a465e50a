-- The interaction gallery's script side: what the joystick, the gesture forwarder, the swipes and the function
-- icon call is printed to the console and the log.
InteractionGallery = InteractionGallery or {}
GlobalManager = GlobalManager or {}

local function say(text)
  print("InteractionGallery: " .. text)
end
InteractionGallery.Say = say

local function xy(v)
  return string.format("%.0f, %.0f", v.x, v.y)
end

function GlobalManager.OnUIJoystickStart() say("OnUIJoystickStart") end
function GlobalManager.OnJoystickStart() say("OnJoystickStart") end
function GlobalManager.OnUIJoystickEnd() say("OnUIJoystickEnd") end
function GlobalManager.OnJoystickStop() say("OnJoystickStop") end
-- Every frame while held: quiet.
function GlobalManager.OnUIJoystickExecute() end
function GlobalManager.OnJoystickMove() end

return InteractionGallery
