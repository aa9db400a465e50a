-- The UI gallery's panel module: the panel behaviour calls its life events; Bind receives the behaviour and the
-- touchable children (in a fixed order) and binds them with sounds, cool-downs, states, a long press and a press.
UIGalleryCtrl = UIGalleryCtrl or {}

local ownSound = "UI/Music/Music_Sound/Sound_TongYong/tongyong_02_tishi_01"

function UIGalleryCtrl.Awake() print("UIGalleryCtrl: Awake") end
function UIGalleryCtrl.OnEnable() print("UIGalleryCtrl: OnEnable") end
function UIGalleryCtrl.Start() print("UIGalleryCtrl: Start") end
function UIGalleryCtrl.OnDisable() print("UIGalleryCtrl: OnDisable") end
function UIGalleryCtrl.OnDestroy() print("UIGalleryCtrl: OnDestroy") end

function UIGalleryCtrl.Bind(behaviour, sound, own, greyed, closed, guarded, hold, bounce)
  local ui = { sound = sound, own = own, greyed = greyed, closed = closed, guarded = guarded, hold = hold, bounce = bounce }
  UIGalleryCtrl.behaviour = behaviour
  behaviour:OnInit("UIGallery", 1, 2, 1, 0, 0)
  behaviour:AddClick(ui.sound, function(go) print("UIGalleryCtrl: click " .. go.Name) end, 1.5, "")
  behaviour:AddClick(ui.own, function(go) print("UIGalleryCtrl: click " .. go.Name) end, 0.5, ownSound)
  behaviour:AddClick(ui.greyed, function(go) print("UIGalleryCtrl: click " .. go.Name .. " (greyed, still clickable)") end, 0, "-1")
  behaviour:AddClick(ui.closed, function(go) print("UIGalleryCtrl: click " .. go.Name .. " (never: it is closed)") end, 0, "")
  behaviour:AddClick(ui.guarded, function(go) print("UIGalleryCtrl: click " .. go.Name .. " (never: the tutorial holds it)") end, 0.5, "")
  behaviour:SetBtnClickType(ui.greyed, BtnClickTypeEnum.BTN_CLICK_TYPE_ENABLED)
  behaviour:SetBtnClickType(ui.closed, BtnClickTypeEnum.BTN_CLICK_TYPE_CLOSE)
  behaviour:AddLongPress(ui.hold, function(go) print("UIGalleryCtrl: long press " .. go.Name) end, "", 0.8)
  behaviour:AddPress(ui.bounce, function(go, down) print("UIGalleryCtrl: press " .. go.Name .. " " .. tostring(down)) end, "")
  print("UIGalleryCtrl: bound, closed button state " .. tostring(behaviour:GetBtnClickType(ui.closed)))
end

-- While the gallery runs the tutorial gate lets every click through but the one of "Guarded", which a panel of
-- tier 1 therefore never hears (its sound and cool-down still happen).
GlobalManager = GlobalManager or {}
function GlobalManager.IsGuideClick(name) return name ~= "Guarded" end

return UIGalleryCtrl
