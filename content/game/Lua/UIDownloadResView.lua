-- The demo download view: what the script-file update tells it, logged line by line. A size answer opens
-- the size box one frame later; progress arrives once per second; the full size ends the download.
UIDownloadResView = UIDownloadResView or {}
local V = UIDownloadResView

V.size = nil
V.progress = {}
V.full = false

local function later(f)
  coroutine.start(function()
    coroutine.step(1)
    f()
  end)
end

function V.SetSize(kind, megabytes)
  V.size = megabytes
  Util.Log("UIDownloadResView.SetSize(" .. tostring(kind) .. ", " .. tostring(megabytes) .. "): " .. tostring(megabytes) .. " MB to download")
  later(UIDownloadResCtrl.AskToDownload)
end

function V.pri_SwitchBtnState()
  Util.Log("UIDownloadResView.pri_SwitchBtnState(): state " .. tostring(UIDownloadResCtrl.state))
end

function V.SetProgressSize(megabytes)
  V.progress[#V.progress + 1] = megabytes
  Util.Log("UIDownloadResView.SetProgressSize(" .. tostring(megabytes) .. ")")
end

function V.SetProgressFullSize()
  V.full = true
  Util.Log("UIDownloadResView.SetProgressFullSize(): the scripts are up to date")
end

return V
