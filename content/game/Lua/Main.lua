-- Entry script: run once after the launcher hands over; the native side then calls Main.New().
require "GlobalManager"
require "CommonManager"
require "Login/LoginRoad"
require "UIDownloadResView"
require "UIDownloadResCtrl"
require "Login/NoticeView"
require "Login/AgreementView"

Main = Main or {}

local beats = { update = 0, late = 0, fixed = 0 }
Main.beats = beats

local function onUpdate(dt)
  beats.update = beats.update + 1
  if beats.update == 1 then Util.Log("Main: first update beat, dt=" .. tostring(dt)) end
end

local function onLateUpdate()
  beats.late = beats.late + 1
  if beats.late == 1 then Util.Log("Main: first late-update beat") end
end

local function onFixedUpdate(fdt)
  beats.fixed = beats.fixed + 1
  if beats.fixed == 1 then Util.Log("Main: first fixed-update beat, fixed dt=" .. tostring(fdt)) end
end

function Main.New()
  print("Main.New")
  Util.Log("Main.New: scripts started, data path " .. Util.DataPath)
  UpdateBeat:Add(onUpdate)
  LateUpdateBeat:Add(onLateUpdate)
  FixedUpdateBeat:Add(onFixedUpdate)
end

return Main
