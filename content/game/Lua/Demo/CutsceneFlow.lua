-- The cutscene-flow demo's script side: the table the cutscene's commands call. It keeps what the screen shows
-- (a subtitle, the skip button, the fast-forward switch), answers the buttons through the script manager and
-- enters the map the cutscene names, whether it is skipped or plays to its end.
TLbrocastToLua = TLbrocastToLua or {}
local T = TLbrocastToLua

function T.Reset()
  T.subtitle, T.skipId, T.speedStart, T.speedStop, T.fast, T.speed = "", -1, -1, -1, false, 1
  T.finishMap, T.enteredMap, T.closed = -1, -1, false
end
T.Reset()

local function send(id)
  if id >= 0 then Util.GetManager('LuaScriptMgr'):SendCommond(id) end
end

function T.SkipTimeLine(show, id)
  T.skipId = show and id or -1
  T.subtitle = show and "晨雾里，商队缓缓驶入城门。" or T.subtitle
  print("CutsceneFlow: skip button " .. (show and "shown" or "hidden"))
end

function T.SpeedTimeLine(show, startId, stopId)
  T.speedStart, T.speedStop = show and startId or -1, show and stopId or -1
  if not show then T.fast = false end
  print("CutsceneFlow: fast-forward switch " .. (show and "shown" or "hidden"))
end

function T.TLChangeGameSpeed(speed)
  T.speed = speed
  T.fast = speed > 1
  print(string.format("CutsceneFlow: game speed %g", speed))
end

function T.SetMapIDOnTimeLineFinish(mapId)
  T.finishMap = mapId
  T.subtitle = "城门在身后合上。"
end

function T.EnterMap(mapId)
  T.enteredMap = mapId
  print("CutsceneFlow: entering map " .. mapId)
end

function T.EnterBattleMap(battleMapId, finishMapId)
  T.EnterMap(battleMapId)
end

function T.CloseTimeline()
  T.closed = true
  print("CutsceneFlow: cutscene closed")
end

-- The director stopped at its end: the map it named is entered then.
function T.Finished()
  T.closed = true
  if T.finishMap >= 0 then T.EnterMap(T.finishMap) end
end

function T.PressSkip()
  send(T.skipId)
end

function T.ToggleSpeed()
  if T.fast then send(T.speedStop) else send(T.speedStart) end
end

-- What the screen shows: subtitle, whether the skip button and the fast-forward switch are up, whether it is on,
-- the map entered (-1 for none) and whether the cutscene is closed.
function T.View()
  return T.subtitle, T.skipId >= 0, T.speedStart >= 0, T.fast, T.enteredMap, T.closed
end

return T
