-- The user-agreement tips after the login road's check-in: the tips popup asks the player to agree (in the
-- window it lies under the notice page until that is closed); its two links open the full rules or privacy
-- text in the scrollable agreement popup. 同意 and 不同意 close the tips and tell the log which was chosen.
AgreementView = AgreementView or {}
local A = AgreementView

A.title = "用户协议与隐私政策"
A.content = "欢迎来到 Korvane！请阅读[url=userRules]《用户协议》[/url]和[url=userPrivacy]《隐私政策》[/url]，\n"
  .. "点击链接可查看全文。\n"
  .. "点击“同意”即表示您已阅读并同意上述协议。"
A.lines = A.lines or {}

local function log(text)
  A.lines[#A.lines + 1] = text
  Util.Log("[AgreementView] " .. text)
end

function A.Open()
  if A.opened then return end
  A.opened = true
  log("tips shown")
  UserAgreementCtrl.Instance:ShowTipsUI(A.title, A.content,
    function() log("agreed") end,
    function() log("declined") end)
end

-- After the login road's check-in, once.
if not A.chained then
  A.chained = true
  GlobalManager.AfterVersionCheck(A.Open)
end

return AgreementView
