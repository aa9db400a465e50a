-- The scripts' music desk: sound ids to paths, background music, effects and voices through the sound manager,
-- and the switch that a movie turns off while it plays ("MusicBgOpen").
MusicMgr = MusicMgr or {}
local M = MusicMgr

M.Music = {
  [1001] = "UI/Music/Music_Bg/bg_town",
  [1002] = "UI/Music/Music_Bg/bg_field",
}
M.Sounds = {
  [2001] = "UI/Music/Music_Sound/Sound_Demo/demo_hit_01",
  [2002] = "UI/Music/Music_Sound/Sound_Demo/demo_chime_01",
}
M.Voices = {
  [3001] = "UI/Music/Music_Voice/Voice_Demo/demo_voice_01",
  [3002] = "UI/Music/Music_Voice/Voice_Demo/demo_voice_02",
}
-- A new voice cuts the one speaking: every voice plays in this group.
M.VoiceGroup = 1

M.bgOpen = M.bgOpen ~= false
M.musicId = M.musicId or -1

local function sounds() return Util.GetManager("SoundManager") end

-- Switches the background music on (true) or off (false); the music goes on playing, silent while off.
function M.MusicBgOpen(open)
  M.bgOpen = open and true or false
  local m = sounds()
  if m then m:MusicBackVolumeChange(M.bgOpen) end
  print("MusicMgr: background music " .. (M.bgOpen and "on" or "off"))
end

-- The path of an id in one of the tables above, or nil (said in the log).
local function find(paths, kind, id)
  local path = paths[id]
  if not path then print("MusicMgr: no " .. kind .. " " .. tostring(id)) end
  return path
end

-- Plays the music of an id, looping; false for an unknown id.
function M.PlayMusic(id)
  local path = find(M.Music, "music", id)
  if not path then return false end
  M.musicId = id
  sounds():MusicBackChangePlay(path, 1.0)
  return true
end

-- Plays the effect of an id once (in a group when one is given); false for an unknown id.
function M.PlaySound(id, group)
  local path = find(M.Sounds, "sound", id)
  if not path then return false end
  sounds():MusicSoundPlay(path, group or -1, 1.0, 0)
  return true
end

-- Speaks the voice of an id, cutting the voice before; false for an unknown id.
function M.PlayVoice(id)
  local path = find(M.Voices, "voice", id)
  if not path then return false end
  sounds():MusicVoicePlay(path, M.VoiceGroup, 1.0)
  return true
end

-- Ends every effect and voice now.
function M.StopAll()
  local m = sounds()
  for _, path in pairs(M.Sounds) do m:MusicStop(path) end
  m:MusicStopFromGroup(M.VoiceGroup)
end

return M
