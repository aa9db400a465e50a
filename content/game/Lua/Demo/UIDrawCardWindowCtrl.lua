-- The card-draw window's answers to the cutscene: the quality of the card drawn for a draw type.
UIDrawCardWindowCtrl = UIDrawCardWindowCtrl or {}
local W = UIDrawCardWindowCtrl

-- Quality by draw type (1 common to 5 legendary); the demo's draw types and what they give.
W.Qualities = W.Qualities or { [1] = 3, [2] = 4, [3] = 5 }
W.DefaultQuality = 2

-- The quality of the card drawn with this draw type, as an integer.
function W.GetQuality(drawType)
  return W.Qualities[drawType] or W.DefaultQuality
end

-- Sets what a draw type gives (the demo scene's buttons change it).
function W.SetQuality(drawType, quality)
  W.Qualities[drawType] = quality
end

return W
