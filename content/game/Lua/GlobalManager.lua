-- Global hooks that the native side calls by name; each logs what it receives.
GlobalManager = GlobalManager or {}

local function describe(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  return table.concat(parts, ", ")
end

local function logged(name, answer)
  GlobalManager[name] = function(...)
    Util.Log("GlobalManager." .. name .. "(" .. describe(...) .. ")")
    return answer
  end
end

for _, name in ipairs({
  "SendLuaCurrentSceneValue", "SetSettingValueByDevice", "SettingValueRefresh",
  "OnApplicationFocus", "OnApplicationPause", "OnNoticeToolsShow", "OnNoticeGMShow",
  "OnGameQuit", "OnVersionCheckSuccess", "OnGameToLogin",
  "SetLabelValueByText", "SetLabelValueByExcel", "OnSceneLoadingFinish", "OnLoadingUIClosed",
  "OnCloseUILoading", "OnOpenUILoading", "OnUICloseAll",
  "OnCameraTouchRotate", "OnCameraTouchRotateStop", "MainPlayerChange",
}) do
  logged(name)
end

-- Runs fn after every later OnVersionCheckSuccess: the native side calls that one by name, so it is chained.
function GlobalManager.AfterVersionCheck(fn)
  local before = GlobalManager.OnVersionCheckSuccess
  GlobalManager.OnVersionCheckSuccess = function(...)
    if before then before(...) end
    fn(...)
  end
end

-- The login scene starts; with KORVANE_SDK_DEMO=1 the SDK demo walks the channel's SDK road from here.
-- With KORVANE_DOWNLOAD_DEMO=1 (./run sets it) the demo download view asks for the script update's size.
function GlobalManager.OnLoginInit(...)
  Util.Log("GlobalManager.OnLoginInit(" .. describe(...) .. ")")
  if os.getenv("KORVANE_SDK_DEMO") == "1" then require "Sdk/SdkDemo"; SdkDemo.Run() end
  if os.getenv("KORVANE_DOWNLOAD_DEMO") == "1" and UIDownloadResCtrl then UIDownloadResCtrl.Start() end
end

-- The home scene's trigger boxes, printed to the console: a plain box names itself, a camera-tilt zone names
-- the avatar's object id.
for _, name in ipairs({
  "OnTriggerEnter", "OnTriggerExit", "OnTriggerEnter_HomeLand_CameraTilt", "OnTriggerExit_HomeLand_CameraTilt",
}) do
  GlobalManager[name] = function(...) print("GlobalManager." .. name .. "(" .. describe(...) .. ")") end
end

-- The battle editor's three requests (events 33 to 35 through the battle-editor bridge), printed to the console.
for _, name in ipairs({ "CreateNewPlayer", "PlaySkill", "ReLoad" }) do
  GlobalManager[name] = function(...) print("GlobalManager." .. name .. "(" .. describe(...) .. ")") end
end

logged("IsGuideClick", false)
-- The main player's object id, set by the scene that knows it (the formation demo names "hero"). The native
-- avatar registry asks for every avatar it shows, so the answer is not logged.
GlobalManager.mainPlayerOid = GlobalManager.mainPlayerOid or nil

function GlobalManager.CheckIsMainPlayer(oid)
  return oid ~= nil and oid ~= "" and oid == GlobalManager.mainPlayerOid
end
logged("GetDeviceModelPixelOffset", 0)

-- The loading screen of a scene change. The demo has no screen of its own to open, so it answers at once
-- that it is open; the native side then loads the scene and, when the map is in, asks to close it again.
GlobalManager.loading = false

function GlobalManager.OnOpenUILoading()
  Util.Log("GlobalManager.OnOpenUILoading()")
  GlobalManager.loading = true
  MySceneManager.Instance:UiLoadingOpenSuccessCallBack()
end

function GlobalManager.OnCloseUILoading()
  Util.Log("GlobalManager.OnCloseUILoading()")
  GlobalManager.loading = false
end

-- The screen size pushed at hand-over is kept for the other scripts.
function GlobalManager.SendLuaCurrentSceneValue(width, height)
  GlobalManager.screenWidth, GlobalManager.screenHeight = width, height
  Util.Log("GlobalManager.SendLuaCurrentSceneValue(" .. describe(width, height) .. ")")
end

return GlobalManager
