-- The login notices in the game's web view. Once the check-in has passed, the notice list of its answer
-- (sysNoticeURLs) opens in a view inside margins over the login scene; the page's 关闭 button sends
-- "OnCloseWebView" through window.korvaneSend, and the view goes away.
NoticeView = NoticeView or {}
local N = NoticeView

N.margins = { left = 160, top = 90, right = 160, bottom = 90 }
N.lines = N.lines or {}

local function log(text)
  N.lines[#N.lines + 1] = text
  Util.Log("[NoticeView] " .. text)
end

function N.Open()
  if N.go == nil then N.go = SceneObject.New("NoticeView") end
  local m = N.margins
  WebViewMgr.WebViewInit(N.go, false, m.left, m.top, m.right, m.bottom, "")
  WebViewMgr.RegisterCallBack(N.go,
    function(text) log("error " .. text) end,
    function(text) log("http error " .. text) end,
    function(text) log("loaded " .. text) end,
    function(text) log("started " .. text) end,
    nil,
    function(message)
      log("message " .. message)
      if message == "OnCloseWebView" then log("closed") end
    end)
  if WebViewMgr.LoadConfigUrl(N.go) == nil then
    log("no notice list in the check-in answer")
  end
end

-- After the login road's check-in, once.
if not N.chained then
  N.chained = true
  GlobalManager.AfterVersionCheck(function()
    if not N.opened then
      N.opened = true
      N.Open()
    end
  end)
end

return NoticeView
