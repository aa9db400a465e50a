-- The demo download view's controller. When the login scene starts it asks the script-file update for the
-- size of the scripts the server has changed (enter type 1); the view then opens the size box (enter type 2,
-- whose "退出" only closes it). The native side reports the download state here: 2 downloading, 3 done.
UIDownloadResCtrl = UIDownloadResCtrl or {}
local C = UIDownloadResCtrl

C.state = 0
C.states = {}

function C.Start()
  C.updater = BundleLoadUpdate.New()
  Util.Log("UIDownloadResCtrl: asking the size of the script update")
  C.updater:DownloadRes(1)
end

-- The size box of the update: "下载" downloads.
function C.AskToDownload()
  if C.updater then C.updater:DownloadRes(2) end
end

function C.SetDownloadState(state)
  C.state = state
  C.states[#C.states + 1] = state
  Util.Log("UIDownloadResCtrl.SetDownloadState(" .. tostring(state) .. ")")
end

return C
