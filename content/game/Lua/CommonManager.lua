-- Common hooks the native side calls by name; each shows what it receives in the console's "CommonManager" channel.
CommonManager = CommonManager or {}

-- A camera path has finished playing: the name of the object that played it.
function CommonManager.CameraPathMoveEnd(name)
  CommonManager.lastCameraPathEnd = name
  local line = "CommonManager.CameraPathMoveEnd(" .. tostring(name) .. ")"
  MyDebugger.AddLog("CommonManager", line, false, false)
  print(line)
end

return CommonManager
