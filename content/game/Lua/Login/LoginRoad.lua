-- The login road of the demo game. When the login scene starts (GlobalManager.OnLoginInit) it runs,
-- one step after the other: check-in, notice, queue, server state, register and login against the
-- addresses of the check-in answer, then the game server (frames out and back, disconnect) and the
-- battle server (the frames it pushes). Every step is logged; LoginRoad.steps keeps their names.
-- The login scene shows the road as it goes: the 登录 button tells its progress, a status line the step
-- under way, and each step's line the server's answer; the road ends in the line "客户端已连接". A step
-- that fails shows its code, and the button (then "重试") starts the road again.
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

-- ---- the login screen ----

R.Connected = "客户端已连接"

-- what each step shows on the screen, in the order of the road
local shown = {
  { key = "check-in", title = "签到" },
  { key = "notice", title = "公告" },
  { key = "queue", title = "排队" },
  { key = "server state", title = "服务器状态" },
  { key = "register", title = "注册" },
  { key = "login", title = "登录" },
  { key = "game", title = "游戏服务器" },
  { key = "battle", title = "战斗服务器" },
}
local answers = {}

local function widget(path)
  local main = LoginMain and LoginMain.Instance
  if main == nil then return nil end
  return Util.Child(main.SceneObject, path)
end

local function label(path, text)
  local obj = widget(path)
  if obj ~= nil then Util.SetLabel(obj, text) end
end

-- three columns of three lines under the band
local columns = { "StepsLeft", "StepsMiddle", "StepsRight" }

local function redraw()
  local lines = { {}, {}, {} }
  for i, s in ipairs(shown) do
    local a = answers[s.key]
    local column = lines[math.floor((i - 1) / 3) + 1]
    column[#column + 1] = i .. ". " .. s.title .. "：" .. (a or "…")
  end
  for c, name in ipairs(columns) do label(name, table.concat(lines[c], "\n")) end
end

-- a step under way: the status line names it
local function doing(key, text)
  answers[key] = answers[key] or "…"
  label("Status", "登录中：" .. text)
  redraw()
end

-- a step done: its line carries the server's answer
local function answered(key, text)
  answers[key] = text
  redraw()
end

local function failed(key, text)
  answers[key] = "失败 " .. text
  R.failure = text
  phase = "failed"
  label("Status", "登录失败：" .. text)
  label("EnterButton/Label", "重试")
  redraw()
  Util.LogWarning("[LoginRoad] " .. key .. " failed: " .. text)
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
  doing("login", "登录")
  login:C2SLoginEnterSend(request({ password = R.password }), function(text)
    local a = decode(text)
    if not a then log("login try failed, the walker moves on") return end
    if a.code ~= 0 then
      step("login refused", tostring(a.msg))
      failed("login", tostring(a.msg) .. " [" .. tostring(a.code) .. "]")
      return
    end
    answer = a
    login:LoginAccountInfoSave(R.account, R.password)
    step("logged in", "uid " .. tostring(a.uid) .. ", game server " .. tostring(a.gameHost) .. ":" .. tostring(a.gamePort))
    answered("login", "uid " .. tostring(a.uid))
    phase = "game"
    echoed = 0
    doing("game", "连接游戏服务器 " .. tostring(a.gameHost) .. ":" .. tostring(a.gamePort))
    net:SendGameServerConnect(a.gameHost, a.gamePort)
  end, "")
end

local function register()
  step("register")
  doing("register", "注册")
  login:C2SLoginRegisterSend(request({ password = R.password }), function(text)
    local a = decode(text)
    if not a then log("register try failed, the walker moves on") return end
    -- 0: registered; 2: the name is taken (a second run): both go on to the login
    step("registered", "code " .. tostring(a.code))
    answered("register", a.code == 2 and "账号已存在 [2]" or ("code " .. tostring(a.code)))
    later(enter)
  end, "")
end

local function serverState()
  step("server state")
  doing("server state", "服务器状态")
  login:C2SLoginServerStateSend(request({}), function(text)
    local a = decode(text)
    if not a then log("server state try failed, the walker moves on") return end
    step("server state answered", "serverStatus " .. tostring(a.serverStatus))
    local first = a.servers and a.servers[1]
    answered("server state", "serverStatus " .. tostring(a.serverStatus) .. (first and ("，" .. tostring(first.name)) or ""))
    later(register)
  end)
end

local function queue()
  step("queue")
  doing("queue", "排队")
  login:C2SLoginLineUpSend(request({}), function(text)
    local a = decode(text)
    step("queue answered", "position " .. tostring(a and a.position))
    answered("queue", "位置 " .. tostring(a and a.position))
    later(serverState)
  end, "")
end

local function notice()
  step("notice")
  doing("notice", "公告")
  login:C2SLoginNoticeSend(request({}), function(text)
    local a = decode(text)
    local first = a and a.notices and a.notices[1]
    step("notice answered", first and tostring(first.title) or "no notice")
    answered("notice", first and ("「" .. tostring(first.title) .. "」") or "无公告")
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
      answered("game", "已连接")
      sendGameFrames()
    elseif phase == "battle" then
      step("battle server connected")
      answered("battle", "已连接")
    end
  elseif key == MESSAGE then
    if phase == "game" then
      local text = data:ReadString()
      local n = data:ReadInt()
      echoed = echoed + 1
      log("game server echoed \"" .. text .. "\", " .. n)
      if echoed == R.gameFrames then
        step("game frames echoed", tostring(echoed))
        answered("game", "已连接，回显 " .. echoed .. "/" .. R.gameFrames .. " 帧")
        net:DisconnectGameServer()
        step("game server disconnected")
        phase = "battle"
        pushed = 0
        doing("battle", "连接战斗服务器 " .. tostring(answer.battleHost) .. ":" .. tostring(answer.battlePort))
        net:SendBattleServerConnect(answer.battleHost, answer.battlePort)
      end
    elseif phase == "battle" then
      pushed = pushed + 1
      log("battle server pushed \"" .. data:ReadBuffer() .. "\"")
      if pushed == R.battleFrames then
        step("battle frames received", tostring(pushed))
        answered("battle", "已连接，收到 " .. pushed .. "/" .. R.battleFrames .. " 帧")
        net:DisconnectBattleServer()
        phase = "done"
        step("done")
        print("[LoginRoad] frame rate " .. LuaManager.Instance:GetFpsValue() .. " fps")
        label("Status", R.Connected)
        label("EnterButton/Label", "已登录")
      end
    end
  elseif key == EXCEPTION or key == DISCONNECT then
    log("connection lost (" .. key .. ") in phase " .. phase)
    if phase == "game" or phase == "battle" then failed(phase, "连接中断 [" .. key .. "]") end
  end
end

-- ---- entry ----

-- Whether the road is under way: a second start then changes nothing.
function R.Running()
  return phase == "http" or phase == "game" or phase == "battle"
end

function R.Start()
  if R.Running() then
    log("the road is under way: not started again")
    return
  end
  login, net = LoginManager.Instance, NetworkManager.Instance
  if login == nil or net == nil then
    log("no login or network manager: the road does not start")
    return
  end
  R.steps = {}
  R.failure = nil
  answers = {}
  phase = "http"
  label("EnterButton/Label", "登录中…")
  -- the button starts the road again after a failure
  local button = widget("EnterButton")
  if button ~= nil and button ~= R.button then
    R.button = button
    Util.AddClick(button, function()
      if phase == "failed" then R.Start() end
    end)
  end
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
  doing("check-in", "签到")
  login:OnLoginGameVersionCheck()
end

function R.OnVersionCheckSuccess()
  if phase ~= "http" then return end
  step("version check passed")
  answered("check-in", "版本检查通过")
  later(notice)
end

-- The native side calls GlobalManager by name: chain the two calls of the login road, once however often
-- this file runs (a hook chained twice would start the road twice).
if GlobalManager.OnLoginInit ~= R.chainedOnLoginInit then
  local onLoginInit = GlobalManager.OnLoginInit
  R.chainedOnLoginInit = function(...)
    if onLoginInit then onLoginInit(...) end
    R.Start()
  end
  GlobalManager.OnLoginInit = R.chainedOnLoginInit
end
if GlobalManager.OnVersionCheckSuccess ~= R.chainedOnVersionCheckSuccess then
  local onVersionCheckSuccess = GlobalManager.OnVersionCheckSuccess
  R.chainedOnVersionCheckSuccess = function(...)
    if onVersionCheckSuccess then onVersionCheckSuccess(...) end
    R.OnVersionCheckSuccess()
  end
  GlobalManager.OnVersionCheckSuccess = R.chainedOnVersionCheckSuccess
end

R.steps = R.steps or {}

return LoginRoad
