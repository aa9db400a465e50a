-- The interaction gallery's skeleton: the imp's control is handed over at start; the keys call the functions below.
SkeletonGallery = SkeletonGallery or {}

local function say(text)
  print("SkeletonGallery: " .. text)
end

function SkeletonGallery.Start(ctrl)
  SkeletonGallery.ctrl = ctrl
  ctrl:PlayOnce("wave", function()
    say("wave done")
    ctrl:PlayLoop("idle")
  end)
  say("skin " .. ctrl:GetSkin())
end

function SkeletonGallery.Once()
  SkeletonGallery.ctrl:PlayOnce("jump", function()
    say("jump done")
    SkeletonGallery.ctrl:PlayLoop("idle")
  end)
end

function SkeletonGallery.Loop()
  SkeletonGallery.ctrl:PlayLoop("idle")
  say("idle loop")
end

function SkeletonGallery.Queue()
  local ctrl = SkeletonGallery.ctrl
  ctrl:AddAnimation("wave", false, 0)
  ctrl:AddAnimation("blink", false, 0.2)
  ctrl:AddAnimation("idle", true, 0)
  say("queued wave, blink, idle")
end

function SkeletonGallery.Skin()
  local ctrl = SkeletonGallery.ctrl
  ctrl:SetSkin(ctrl:GetSkin() == "red" and "blue" or "red")
  say("skin " .. ctrl:GetSkin())
end

function SkeletonGallery.Fade()
  local ctrl = SkeletonGallery.ctrl
  ctrl:TweenAlpha(1, 0, 0.5, function()
    say("faded out")
    ctrl:TweenAlpha(0, 1, 0.5, function() say("faded in") end)
  end)
end

return SkeletonGallery
