-- SdkDemo: walks one channel's whole SDK road through the switchboard, one step per answer:
-- init, login, the channel login post to the login server, zone and level reports, pay, logout
-- and exit. Each step waits for its answer (or gives up after a number of update beats) and leaves
-- a milestone "demo <step> <result>" with SdkManager.SDK_Report.
--   require "Sdk/SdkDemo"; SdkDemo.Run()           -- starts on the next update beat
--   SdkDemo.done                                   -- true once the exit step has run
require "Sdk/SdkModules"

local cjson = require "cjson.safe"

SdkDemo = SdkDemo or {}

local SUCCESS = 10010
local PATIENCE = 30 -- update beats a step waits for its answer
local POST_PATIENCE = 15 -- seconds of real time the login post may take (the login walker gives up after 10 per address)

-- Which answers end which waiting step.
local ENDS = { login = "login", notInitialised = "login", noSubChannel = "login", pay = "pay", logout = "logout" }

local sdk, channel
local steps, index, waited, answered
local road = {}

local function report(text)
  SdkManager.Instance:SDK_Report("demo " .. text)
end

-- Answers from the channel modules (see SdkModules.lua).
function SdkDemo.Answer(kind, ...)
  local args = { ... }
  if kind == "login" then
    if args[1] == SUCCESS then
      road.uid, road.userName, road.token = args[3], args[4], args[5]
      report("login ok " .. tostring(road.uid))
    else
      report("login failed " .. tostring(args[1]))
    end
  elseif kind == "notInitialised" then
    report("login refused: sdk not initialised")
  elseif kind == "noSubChannel" then
    report("login refused: no sub-channel id")
  elseif kind == "pay" then
    report("pay " .. (args[1] == SUCCESS and "ok" or ("failed " .. tostring(args[1]))))
  elseif kind == "logout" then
    report("logout " .. (args[1] == SUCCESS and "ok" or ("failed " .. tostring(args[1]))))
  else
    return
  end
  local step = index and steps[index]
  if step and step.answer == ENDS[kind] then answered = true end
end

local function isPublisher() return channel == 301 or channel == 302 end
local function isBelcar() return channel == 701 or channel == 702 end

local ROLE_ID, ROLE_NAME, SERVER_ID, SERVER_NAME = "900001", "Hero", "1", "一区"

local function postChannelLogin()
  if not road.uid then
    report("channel-login skipped")
    return true
  end
  local request = cjson.encode({ channelId = tostring(channel), uid = road.uid, token = road.token, userName = road.userName or "" })
  LoginManager.Instance:C2SLoginVantorEnterSend(request, function(text)
    local answer = cjson.decode(text or "")
    if answer and answer.code == 0 then
      report("channel-login ok " .. tostring(answer.uid))
    else
      report("channel-login refused " .. tostring(answer and answer.code or "no answer"))
    end
    answered = true
  end)
end

local function reportZone()
  if channel == 201 then sdk:SDK_SetServerValue(SERVER_ID, SERVER_NAME) end
  sdk:SDK_NotifyZone(ROLE_ID, ROLE_NAME, SERVER_ID, SERVER_NAME, "3")
  if isBelcar() then
    local role = cjson.encode({ serverID = SERVER_ID, serverName = SERVER_NAME, gameRoleID = ROLE_ID, gameRoleName = ROLE_NAME, gameRoleLevel = "12", vipLevel = "3" })
    sdk:SDK_CreateRole(role)
    sdk:SDK_EnterGame(role)
  else
    sdk:SDK_CreateRole(ROLE_NAME, ROLE_ID, 1, "1714521600")
  end
  report("zone reported")
  return true
end

local function reportLevel()
  sdk:SDK_SetRoleValue(ROLE_NAME, tonumber(ROLE_ID), 12, "1714521600")
  sdk:SDK_LevelUp(SERVER_ID, ROLE_NAME, tonumber(ROLE_ID), 12, "1714525200", "3")
  if isBelcar() then
    sdk:SDK_UpdateRole(cjson.encode({ serverID = SERVER_ID, gameRoleID = ROLE_ID, gameRoleLevel = "12" }))
  end
  report("level reported")
  return true
end

local function pay()
  local order = "DEMO-" .. channel .. "-1"
  local uid = isPublisher() and "korvane.gem.60" or (road.uid or "0")
  if channel == 101 and not tonumber(uid) then uid = "0" end
  local extension = "demo-extra"
  if isBelcar() then
    extension = cjson.encode({
      orderInfo = { goodsID = "korvane.gem.60", goodsName = "60 宝石", goodsDesc = "gems", quantifier = "个", cpOrderID = order,
                    callbackUrl = "", extrasParams = "demo", price = 6, amount = 6, count = 1 },
      roleInfo = { serverID = SERVER_ID, serverName = SERVER_NAME, gameRoleID = ROLE_ID, gameRoleName = ROLE_NAME, gameRoleLevel = "12" },
    })
  end
  sdk:SDK_Pay(uid, road.userName or "", ROLE_NAME, 600, 60, order, "60 宝石", "gems", extension, "http://127.0.0.1/notify",
    "demo-order-sign", "", "ios.gem.60", "korvane.gem.60", SERVER_ID, SERVER_NAME, ROLE_ID)
end

steps = {
  { name = "init",
    run = function()
      if channel == 201 then sdk:SDK_UO_Init() elseif channel == 702 then sdk:SDK_Init_Belcar() end
    end,
    ready = function() return sdk.IsSdkInit and (channel ~= 201 or sdk.SdkChannelId ~= -1) end },
  { name = "login", answer = "login", run = function() sdk:SDK_Login(0) end },
  { name = "channel-login", answer = "post", seconds = POST_PATIENCE, run = postChannelLogin },
  { name = "zone", run = reportZone },
  { name = "level", run = reportLevel },
  { name = "pay", answer = "pay", run = pay },
  { name = "logout", answer = "logout", run = function() sdk:SDK_Logout() end },
  { name = "exit", run = function() sdk:SDK_Exit(); report("exit asked"); return true end },
}

local started

local function start(i)
  index, waited, answered, started = i, 0, false, os.time()
  local step = steps[i]
  if not step then
    SdkDemo.done = true
    report("done")
    return
  end
  if step.run() == true then answered = true end
end

local function tick()
  if SdkDemo.done or not index then return end
  local step = steps[index]
  waited = waited + 1
  local over = answered or (step.ready ~= nil and step.ready())
  local patient = step.seconds and (os.time() - started < step.seconds) or (not step.seconds and waited < PATIENCE)
  if not over and not patient then
    report(step.name .. " no answer")
    over = true
  end
  if over then start(index + 1) end
end

function SdkDemo.Run()
  sdk = SdkManager.Instance
  channel = sdk.ChannelId
  SdkDemo.done = false
  report("start channel " .. channel)
  start(1)
  UpdateBeat:Add(tick)
end

return SdkDemo
