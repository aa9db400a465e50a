-- The formation demo's script side: it names the main player, drives the dissolve with its callback and reports
-- what the native side asks of "GlobalManager".
FormationDemo = FormationDemo or {}
FormationDemo.dissolves = 0

-- The registry's notice goes to the log as well, so that the demo's output shows it.
local mainPlayerChange = GlobalManager.MainPlayerChange
function GlobalManager.MainPlayerChange(...)
  print("FormationDemo: MainPlayerChange")
  return mainPlayerChange(...)
end

-- The scene is built: the hero's avatar is shown again under its object id, which the scripts now confirm.
function FormationDemo.Start(hero)
  GlobalManager.mainPlayerOid = "hero"
  hero:SetUnitOid("hero")
  hero:RemoveShowAvatar()
  hero:SetShowAvatar()
end

-- Away (true) or back (false) with an orange edge; the callback comes once per call, whatever the material count.
function FormationDemo.Dissolve(avatar, away)
  avatar:RongJie(away, 1.5, 255, 140, 0, 0.05, function()
    FormationDemo.dissolves = FormationDemo.dissolves + 1
    print("FormationDemo: dissolve " .. (away and "away" or "back") .. " done on " .. avatar:GetName())
  end)
end

return FormationDemo
