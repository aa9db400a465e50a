-- The login road of the demo game. When the login scene starts (GlobalManager.OnLoginInit) it runs,
-- one step after the other: check-in, notice, queue, server state, register and login against the
-- addresses of the check-in answer, then the game server (frames out and back, disconnect) and the
-- battle server (the frames it pushes). Every step is logged; LoginRoad.steps keeps their names.
local cjson = require "cjson"

LoginRoad = LoginRoad or {}
local R = LoginRoad

R.account = "demo_player"
R.password = "demo-pass-1"   -- the demo account's password: never logged
R.gameFrames = 3             -- frames sent to the game server and expected back
R.battleFrames = 3           -- frames the battle server pushes on connect

local CONNECT, EXCEPTION, DISCONNECT, MESSAGE = 101, 102, 103, 104   -- the socket event ids

local login, net
local phase = "idle"
local echoed, pushed = 0, 0
local answer = {}

local function log(text)
  Util.Log("[LoginRoad] " .. text)
end

local function step(name, detail)
  R.steps[#R.steps + 1] = name
  log(name .. (detail and (": " .. detail) or ""))
end

local function decode(text)
  if text == nil or text == "" then return nil end
  local ok, value = pcall(cjson.decode, text)
  if ok and type(value) == "table" then return value end
  return nil
end

-- A request callback runs before the URL walkers hear the same answer: a next request started
-- from inside it would be taken for the answer's own walk. Every next step starts one frame later.
local function later(f)
  coroutine.start(function()
    coroutine.step(1)
    f()
  end)
end

local function request(fields)
  fields.account = fields.account or R.account
  return cjson.encode(fields)
end

-- ---- the HTTP steps ----

local function enter()
  step("login")
  login:C2SLoginEnterSend(request({ password = R.password }), function(text)
    local a = decode(text)
    if not a then log("login try failed, the walker moves on") return end
    if a.code ~= 0 then step("login refused", tostring(a.msg)) return end
    answer = a
    login:LoginAccountInfoSave(R.account, R.password)
    step("logged in", "uid " .. tostring(a.uid) .. ", game server " .. tostring(a.gameHost) .. ":" .. tostring(a.gamePort))
    phase = "game"
    echoed = 0
    net:SendGameServerConnect(a.gameHost, a.gamePort)
  end, "")
end

local function register()
  step("register")
  login:C2SLoginRegisterSend(request({ password = R.password }), function(text)
    local a = decode(text)
    if not a then log("register try failed, the walker moves on") return end
    -- 0: registered; 2: the name is taken (a second run): both go on to the login
    step("registered", "code " .. tostring(a.code))
    later(enter)
  end, "")
end

local function serverState()
  step("server state")
  login:C2SLoginServerStateSend(request({}), function(text)
    local a = decode(text)
    if not a then log("server state try failed, the walker moves on") return end
    step("server state answered", "serverStatus " .. tostring(a.serverStatus))
    later(register)
  end)
end

local function queue()
  step("queue")
  login:C2SLoginLineUpSend(request({}), function(text)
    local a = decode(text)
    step("queue answered", "position " .. tostring(a and a.position))
    later(serverState)
  end, "")
end

local function notice()
  step("notice")
  login:C2SLoginNoticeSend(request({}), function(text)
    local a = decode(text)
    local first = a and a.notices and a.notices[1]
    step("notice answered", first and tostring(first.title) or "no notice")
    later(queue)
  end)
end

-- ---- the socket steps ----

local function sendGameFrames()
  for i = 1, R.gameFrames do
    local buffer = ByteBuffer.New()
    buffer:WriteString("hello game " .. i)
    buffer:WriteInt(i)
    net:SendGameServerMessage(buffer:ToBytes())
    buffer:Close()
  end
  log("sent " .. R.gameFrames .. " frames to the game server")
end

function R.OnSocket(key, data)
  if key == CONNECT then
    if phase == "game" then
      step("game server connected")
      sendGameFrames()
    elseif phase == "battle" then
      step("battle server connected")
    end
  elseif key == MESSAGE then
    if phase == "game" then
      local text = data:ReadString()
      local n = data:ReadInt()
      echoed = echoed + 1
      log("game server echoed \"" .. text .. "\", " .. n)
      if echoed == R.gameFrames then
        step("game frames echoed", tostring(echoed))
        net:DisconnectGameServer()
        step("game server disconnected")
        phase = "battle"
        pushed = 0
        net:SendBattleServerConnect(answer.battleHost, answer.battlePort)
      end
    elseif phase == "battle" then
      pushed = pushed + 1
      log("battle server pushed \"" .. data:ReadBuffer() .. "\"")
      if pushed == R.battleFrames then
        step("battle frames received", tostring(pushed))
        net:DisconnectBattleServer()
        phase = "done"
        step("done")
      end
    end
  elseif key == EXCEPTION or key == DISCONNECT then
    log("connection lost (" .. key .. ") in phase " .. phase)
  end
end

-- ---- entry ----

function R.Start()
  login, net = LoginManager.Instance, NetworkManager.Instance
  if login == nil or net == nil then
    log("no login or network manager: the road does not start")
    return
  end
  R.steps = {}
  phase = "http"
  -- every received frame also reaches this module
  if Network and Network.OnSocket ~= R.chainedOnSocket then
    local previous = Network.OnSocket
    R.chainedOnSocket = function(key, data)
      if previous then previous(key, data) end
      R.OnSocket(key, data)
    end
    Network.OnSocket = R.chainedOnSocket
  end
  step("check-in")
  login:OnLoginGameVersionCheck()
end

function R.OnVersionCheckSuccess()
  if phase ~= "http" then return end
  step("version check passed")
  later(notice)
end

-- The native side calls GlobalManager by name: chain the two calls of the login road.
do
  local onLoginInit = GlobalManager.OnLoginInit
  GlobalManager.OnLoginInit = function(...)
    if onLoginInit then onLoginInit(...) end
    R.Start()
  end
  local onVersionCheckSuccess = GlobalManager.OnVersionCheckSuccess
  GlobalManager.OnVersionCheckSuccess = function(...)
    if onVersionCheckSuccess then onVersionCheckSuccess(...) end
    R.OnVersionCheckSuccess()
  end
end

R.steps = R.steps or {}

return LoginRoad
