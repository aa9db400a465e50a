-- The interaction gallery's drag pieces: what the line-up, battle card, cricket and furniture items call is
-- printed to the console and the log.
DragGallery = DragGallery or {}
UIBattleStartCtrl = UIBattleStartCtrl or {}
UIBattlePanelCtrl = UIBattlePanelCtrl or {}
UIHomeCricketCtrl = UIHomeCricketCtrl or {}
UIHomePutCtrl = UIHomePutCtrl or {}

local function say(text)
  print("DragGallery: " .. text)
end
DragGallery.Say = say

function UIBattleStartCtrl.SiteDragDropBegin() say("the line-up card is lifted") end
function UIBattleStartCtrl.SiteDragDropEnd() say("the line-up card is let go over a surface") end
function UIBattleStartCtrl.SetSiteDragDrop(name, slot) say(name .. " dropped on slot " .. tostring(slot)) end

function UIBattlePanelCtrl.ShowCanChangeModel() say("a copy of the battle card follows the finger") end
function UIBattlePanelCtrl.CardSelectCallBack(name) say("battle card " .. name .. " chosen") end

function UIHomeCricketCtrl.PutItemDragCallBack(putType, itemId, index)
  say(string.format("cricket item %d of kind %d dropped on target %d", itemId, putType, index))
end

local states = { [1] = "following the finger", [2] = "waiting: Y places it, N cancels" }
function UIHomePutCtrl.OnSetHomeDecorateItemObj(model) say("placing " .. model.Name) end
function UIHomePutCtrl.OnHomeDecorateDragToChose() end
function UIHomePutCtrl.OnHomeDecorateDragUp() say("the furniture entry is let go") end
function UIHomePutCtrl.OnHomeDecorateDelete() say("the piece waiting before is dropped") end
function UIHomePutCtrl.SetHomeDecorateItemState(state) say("furniture " .. (states[state] or tostring(state))) end
function UIHomePutCtrl.SetHomeDecorateIsPut(green) say(green and "the spot is free (green)" or "the spot is blocked (red)") end

return DragGallery
