-- The widget gallery's script module: the demo scene hands each section to it and it drives them as a game
-- screen would.
WidgetGalleryCtrl = WidgetGalleryCtrl or {}

-- The recycled list: the native side says which data row each row object shows; the script fills it in.
function WidgetGalleryCtrl.StartList(grid, count)
  local handle = WrapContentHandle.Get(grid)
  handle:Init(count, WidgetGalleryCtrl.RefreshRow, 0)
  print("WidgetGalleryCtrl: list of " .. count .. " rows, row " .. tostring(WidgetGalleryCtrl.lastRow) .. " filled last")
end

function WidgetGalleryCtrl.RefreshRow(row, index)
  Util.SetLabel(row, "第 " .. index .. " 行  row " .. index)
  WidgetGalleryCtrl.lastRow = index
  -- every tenth row reached for the first time is worth a line
  local deepest = WidgetGalleryCtrl.deepest or 0
  if index > deepest then
    WidgetGalleryCtrl.deepest = index
    if index % 10 == 0 then print("WidgetGalleryCtrl: rows down to " .. index .. " filled") end
  end
end

-- The carousel: twelve entries, the third centred at the start.
function WidgetGalleryCtrl.StartCarousel(obj)
  local entries = {}
  for i = 1, 12 do entries[i] = i * 7 end
  local anim = ScrollAnimation.Get(obj)
  anim:OnInit(entries,
    function(item) Util.SetLabel(item, item.Name) end,
    function(item) print("WidgetGalleryCtrl: centred " .. item.Name) end,
    function(item) print("WidgetGalleryCtrl: left the centre " .. item.Name) end,
    2)
end

-- The marquee: three texts, the second shown twice; the finish call says when the queue ran empty.
function WidgetGalleryCtrl.StartMarquee(obj)
  local marquee = UIBroadcasts.Get(obj)
  marquee.OnLampPlayFinishDelegate = function() print("WidgetGalleryCtrl: marquee finished") end
  marquee:BroadcastsInit("欢迎 welcome", 10, 0)
  marquee:BroadcastsInit("第二条 second", 10, 1)
  marquee:BroadcastsInit("third 三", 10, 0)
end

-- The texture: its picture slides endlessly.
function WidgetGalleryCtrl.StartTexture(obj)
  local scroller = UITextureScrollCtrl.Get(obj)
  scroller:Init(0.25, 0.1)
  scroller:Play()
end

-- The chat view: five lines of messages with face codes; each call shows the next five and stacks the lines by
-- the heights the labels answer.
WidgetGalleryCtrl.chatMessages = {
  "hello there {10} welcome to the harbour",
  "{23}{23} two of the same",
  "a longer line that wraps before its face {45} and goes on after it for a while",
  "codes like {09} and {100} stay as text",
  "{77} right at the start",
  "storm ahead {31} keep to the coast {62}",
  "plain text, no faces at all",
  "{88} {12} {56} three faces",
}
WidgetGalleryCtrl.chatNext = 1

function WidgetGalleryCtrl.ShowChat(...)
  local labels = { ... }
  local y = 10
  for i = 1, #labels do
    local label = labels[i]
    local text = WidgetGalleryCtrl.chatMessages[WidgetGalleryCtrl.chatNext]
    WidgetGalleryCtrl.chatNext = WidgetGalleryCtrl.chatNext % #WidgetGalleryCtrl.chatMessages + 1
    label:ClearEmotions()
    local height = label:AddData(text, 1)
    label.Transform.LocalPosition = { x = 10, y = -y, z = 0 }
    y = y + height
  end
  print(string.format("WidgetGallery: chat shows %d lines", #labels))
end

-- The travel map: the account's boat comes back where it rested; seven action points lie on the two chapter
-- paths; A sails to the next of them, and the arrival is reported.
WidgetGalleryCtrl.travelAccount = 1001
WidgetGalleryCtrl.travelPoints = {
  { chapter = 0, x = 1700 }, { chapter = 0, x = 2900 }, { chapter = 0, x = 3700 }, { chapter = 1, x = 500 },
  { chapter = 1, x = 1500 }, { chapter = 1, x = 2600 }, { chapter = 1, x = 3500 },
}
WidgetGalleryCtrl.travelNext = 1

function WidgetGalleryCtrl.OpenTravelMap(map, chapters, ...)
  local markers = { ... }
  local host = Util.GetManager("LuaScriptMgr")
  local account = WidgetGalleryCtrl.travelAccount
  map:SetAccountID(account)
  map:Init(function() print("WidgetGallery: the boat reached its action point") end, 420)
  map:InitMaxMapSize(4000, 3000)
  local x, y = host:GetCardTravelVehiclePosX(account), host:GetCardTravelVehiclePosY(account)
  if x == 0 and y == 0 then x, y = 960, -540 end
  map:InitBoatDefaultPosition(x, y, 0)
  map:SetNoticeLuaDragOrMove(function(kind)
    if kind == 2 then print("WidgetGallery: the map takes a tap") end
  end)
  for i, p in ipairs(WidgetGalleryCtrl.travelPoints) do
    p.y = chapters:GetYPosByX(p.chapter, p.x)
    markers[i].Transform.LocalPosition = { x = p.x, y = p.y, z = 0 }
    map:AddActionPoint(100 + i, p.x, p.y, 0, markers[i], tostring(10 + i * 11))
  end
  map:SetUpdateState(true)
  print(string.format("WidgetGallery: travel map open, the boat at %.0f, %.0f", x, y))
end

function WidgetGalleryCtrl.TravelNextPoint(map)
  local p = WidgetGalleryCtrl.travelPoints[WidgetGalleryCtrl.travelNext]
  WidgetGalleryCtrl.travelNext = WidgetGalleryCtrl.travelNext % #WidgetGalleryCtrl.travelPoints + 1
  map:SetMoveToActionItem(p.x, p.y, 0)
end

function WidgetGalleryCtrl.CloseTravelMap(map)
  map:MarkBoatPostion()
  map:SetUpdateState(false)
  print("WidgetGallery: travel map closed, the boat's place kept")
end

return WidgetGalleryCtrl
