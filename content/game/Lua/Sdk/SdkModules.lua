-- The script modules the channel listeners answer by name: one per channel family, all handing
-- their answers to SdkDemo.Answer.
local function module(name)
  local m = _G[name] or {}
  _G[name] = m
  local function hand(kind) return function(...) if SdkDemo and SdkDemo.Answer then SdkDemo.Answer(kind, ...) end end end
  m.OnIsSdkInitCallback = hand("notInitialised")
  m.OnLoginCallback = hand("login")
  m.OnLogoutCallback = hand("logout")
  m.OnPayCallback = hand("pay")
  m.OnSdkGetChannelIdCallback = hand("subChannel")
  m.OnSdkGetChannelIdFailedCallback = hand("noSubChannel")
  m.OnIsLoginCallback = hand("isLogin")
  m.OnAccountInvalidCallback = hand("accountInvalid")
  m.OnNotPayExitCallback = hand("notPayExit")
  m.OnDynamicShareCallback = hand("share")
  m.OnDynamicShareCancelCallback = hand("shareCancel")
  return m
end

for _, name in ipairs({ "VantorSDKManager", "ZelmSDKManager", "SDKOstraMgr", "SDKpomexMgr", "SDKBelcarMgr" }) do
  module(name)
end
