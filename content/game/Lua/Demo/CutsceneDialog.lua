-- The cutscene-dialog demo's script side: the tables the cutscene calls ("TLbrocastToLua" for its panels,
-- "UIDramaPanelCtrl" for auto-play and the special dialog's screen places), what the screen shows, and the
-- player's answers, which go back through the script manager as the events the cutscene waits for.
TLbrocastToLua = TLbrocastToLua or {}
UIDramaPanelCtrl = UIDramaPanelCtrl or {}
local T, P = TLbrocastToLua, UIDramaPanelCtrl
local D = {}
CutsceneDialog = D

function D.Reset()
  D.dialog, D.head, D.special, D.autoId, D.auto, D.guard = nil, nil, nil, -1, false, nil
end
D.Reset()

local function say(text) print("CutsceneDialog: " .. text) end

local function send(id)
  if id ~= nil and id >= 0 then Util.GetManager('LuaScriptMgr'):SendCommond(id) end
end

function T.ExcuteDialog(show, title, content, id, musicId, autoTime)
  if show then
    D.dialog = { title = title or "", content = content or "", id = id }
    say("line " .. D.dialog.title .. ": " .. D.dialog.content)
  else
    if D.dialog ~= nil then say("dialog panel hidden") end
    D.dialog = nil
  end
end

function T.ExcuteHeadIcon(avatar, icon, id, x, y, choice, _, continueText, cancelText)
  D.head = { id = id, name = avatar and avatar.Name or "", x = x, y = y,
             continueText = choice and continueText or nil, cancelText = choice and cancelText or nil }
  say("head button " .. icon .. " over " .. D.head.name .. (choice and (" (" .. continueText .. " / " .. cancelText .. ")") or ""))
end

function T.SpecialDialog(show, name, leftOrRight, text, id, musicId)
  if show then
    D.special = { name = name, text = text, id = id, left = leftOrRight }
    say("special dialog " .. name .. ": " .. text)
  else
    if D.special ~= nil then say("special dialog closed") end
    D.special = nil
  end
end

function T.AutoDialog(show, id)
  local before = D.autoId
  D.autoId = show and id or -1
  if (before >= 0) ~= show then say("auto-play button " .. (show and "shown" or "hidden")) end
end

-- Auto-play follows the button; the two models stand left and right of the box.
function P.GetIsAutoState() return D.auto end
function P.GetLeftOrRightPos(first) return first and "(320, 300, 0)" or "(960, 300, 0)" end

-- The player: a tap on the dialog box, the auto-play button, the head button, the special dialog's box.
function D.Tap()
  if D.dialog ~= nil then send(D.dialog.id) end
end

function D.ToggleAuto()
  if D.autoId < 0 then return end
  D.auto = not D.auto
  say("auto-play " .. (D.auto and "on" or "off"))
  if D.auto then send(D.autoId) end
end

function D.AnswerHead()
  if D.head == nil then return end
  local id = D.head.id
  D.head = nil
  say("head button answered")
  send(id)
end

function D.AnswerSpecial()
  if D.special ~= nil then say("special dialog answered"); send(D.special.id) end
end

-- The skip event: the face animation stops and its blend shapes go back to 0.
function D.SkipFace() say("face animation skipped"); send(1005) end

-- Before the cutscene plays, as the game does: the lantern group's placeholder becomes the loaded lantern,
-- its clips renamed after the model.
function D.Prepare(timeline, guard)
  D.guard = guard
  TLSetGenericBinding.SetGenericBinding({ timeline = timeline, trackGroup = "Lantern", resType = "Npc", resName = "LanternPrefab",
    replaceAnimAsset = true, callBack = function() say("lantern group bound to the loaded lantern") end })
end

function D.Finished()
  say("cutscene finished")
  if D.guard ~= nil then
    DruvFramework.AnimSys.AnimatorMgr.GetInstance():Play(D.guard, "salute")
    say("the guard plays salute")
  end
end

-- What the screen shows: dialog (title, content or nil), head button (name, continue, cancel or nil),
-- special dialog (name, text or nil), auto-play button shown, auto-play on.
function D.View()
  local dialog, head, special = D.dialog, D.head, D.special
  return dialog and dialog.title, dialog and dialog.content, head and head.name, head and head.continueText, head and head.cancelText,
    special and special.name, special and special.text, D.autoId >= 0, D.auto
end

return D
