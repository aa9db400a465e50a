-- The lucky-draw window's answer to the cutscene: the voice that opens a drawn reveal (-1 for none).
UILuckyDrawWindowCtrl = UILuckyDrawWindowCtrl or {}
local W = UILuckyDrawWindowCtrl

W.beginMusic = W.beginMusic or 3001

-- The voice id of the reveal's first line, or -1 when the reveal has no voice.
function W.GetBeginMusic()
  return W.beginMusic
end

-- Chooses the reveal's voice (-1: none).
function W.SetBeginMusic(id)
  W.beginMusic = id
end

return W
