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

-- The gesture forwarder: one call a frame at most. Drags and held long taps come every frame: the first drag
-- call of a drag and the number of held frames are printed.
local dragFrom, held = nil, 0
function GlobalManager.On_TouchDown(at) say("On_TouchDown " .. xy(at)) end
function GlobalManager.On_TouchUp(at) dragFrom = nil; say("On_TouchUp " .. xy(at)) end
function GlobalManager.On_SimpleTap(at) say("On_SimpleTap " .. xy(at)) end
function GlobalManager.On_DoubleTap(at) say("On_DoubleTap " .. xy(at)) end
function GlobalManager.On_LongTapStart(at) held = 0; say("On_LongTapStart " .. xy(at)) end
function GlobalManager.On_LongTap() held = held + 1 end
function GlobalManager.On_LongTapEnd(at) say(string.format("On_LongTapEnd %s after %d held frames", xy(at), held)) end
function GlobalManager.On_Drag(from, at)
  local key = xy(from)
  if dragFrom ~= key then
    dragFrom = key
    say("On_Drag from " .. key .. " to " .. xy(at))
  end
end

-- The welkin swipes: the threshold comes from the welkin panel, as text.
UIWelkinPanelCtrl = UIWelkinPanelCtrl or {}
function UIWelkinPanelCtrl.GetTouchOffset() return "100" end
function GlobalManager.OnWelkinTouchDown() say("OnWelkinTouchDown") end
function GlobalManager.OnWelkinTouchUp() say("OnWelkinTouchUp") end

-- The cricket battle preparation view.
UIHomeCricketBattleView = UIHomeCricketBattleView or {}
function UIHomeCricketBattleView.ChangeBattlePrepareView(up) say("ChangeBattlePrepareView " .. tostring(up)) end

-- The function icon and the click box's script entry.
function GlobalManager.OnFunctionIocnClick(id) say("OnFunctionIocnClick " .. tostring(id)) end
function InteractionGallery.BindClicks(box)
  InteractionGallery.entry = EventUtil.AddClickEvent(box, function(data, entry)
    say(string.format("script click on %s at %s (entry %s)", data.PressedObject.Name, xy(data.Position), tostring(entry == InteractionGallery.entry)))
  end)
end

return InteractionGallery
