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

return WidgetGalleryCtrl
