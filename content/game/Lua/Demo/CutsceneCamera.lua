-- The cutscene-camera demo's script side: the table the cutscene's camera, screen, text and sound commands call.
-- It keeps what the screen shows (letterbox bars, subtitle, centre lines, head text, mask, blur) and forwards the
-- sounds to the music desk "MusicMgr", which plays them through the sound manager at the stored volumes.
TLbrocastToLua = TLbrocastToLua or {}
local T = TLbrocastToLua

local function say(text) print("CutsceneCamera: " .. text) end

function T.Init(postFx)
  T.fx = postFx
  T.bars, T.subtitle, T.centre, T.head, T.mask, T.follow, T.customLight = false, "", {}, "", false, true, true
  T.blur, T.music, T.sound, T.voice, T.closed = "", "", "", "", false
end

function T.EnableBG(show)
  T.bars = show
  say("letterbox " .. (show and "on" or "off"))
end

function T.ExcuteSubTitle(show, text)
  local was = T.subtitle ~= ""
  T.subtitle = show and text or ""
  if show then say("subtitle " .. text) elseif was then say("subtitle hidden") end
end

function T.ExcuteSubTitleCentre(show, delay, ...)
  local was = #T.centre > 0
  T.centre = {}
  if show then
    for _, line in ipairs({ ... }) do if line ~= "" then T.centre[#T.centre + 1] = line end end
  end
  if show then say("centre text " .. table.concat(T.centre, " / "))
  elseif was then say("centre text hidden") end
end

function T.ExcuteHeadText(avatar, text, duration, index, x, y)
  T.head = text
  T.headUntil = (T.now or 0) + duration
  say(string.format("head text over %s: %s for %.1f s", avatar and avatar.Name or "nobody", text, duration))
end

function T.ExcuteExpress(avatar, name, duration, index, x, y)
  say("expression " .. name)
end

function T.EnableCameraMask(show)
  T.mask = show
  say("mask " .. (show and "on" or "off"))
end

function T.DisableCamera(off)
  T.follow = not off
  say("follow camera " .. (off and "off" or "on"))
end

function T.CameraMove(path)
  say("follow camera rides " .. path.Name)
end

function T.SetEnableCustomLightShadow(on)
  T.customLight = on
  say("custom light and shadow " .. (on and "on" or "off"))
end

-- The blur goes to the scene camera's effect chain; the log says when it starts and where it ends.
function T.RadiaBlur(enable, dist, strength, x, y)
  if T.fx then
    T.fx.isEnableRadiaBlur = enable
    T.fx.blurDist, T.fx.blurStrength, T.fx.blurPositionX, T.fx.blurPositionY = dist, strength, x, y
  end
  local text = string.format("%.2f %.2f", dist, strength)
  if not enable then
    if T.blur ~= "" then say("radial blur off at " .. T.blur) end
    T.blur = ""
    return
  end
  if T.blur == "" then say("radial blur from " .. text) end
  T.blur = text
end

local function volume(getter)
  local sm = Util.GetManager("SoundManager")
  return sm and sm[getter](sm) or 0
end

-- One sound by its id through the music desk, said with its path and the stored volume it plays at.
local function play(what, desk, paths, id, getter)
  local path = MusicMgr and paths and MusicMgr[paths][id]
  if not path then say("no " .. what .. " " .. id) return nil end
  MusicMgr[desk](id)
  say(string.format("%s %s at volume %g", what, path, volume(getter)))
  return path
end

function T.PlayBackGroundMusic(id, duration)
  T.music = play("music", "PlayMusic", "Music", id, "GetMusicVolumeValue") or T.music
end

function T.PlaySoundEffect(id, duration)
  T.sound = play("effect", "PlaySound", "Sounds", id, "GetSoundVolumeValue") or T.sound
end

function T.PlayVoice(id, duration)
  T.voice = play("voice", "PlayVoice", "Voices", id, "GetVoiceVolumeValue") or T.voice
end

function T.MusicSwitch(open)
  say("game sounds " .. (open and "on" or "off"))
end

function T.Finished()
  T.closed = true
  say("cutscene ended")
end

-- What the screen shows at the scene's time now: bars, subtitle, centre lines (one text), head text, mask, blur,
-- music, effect, voice.
function T.View(now)
  T.now = now
  local head = T.head
  if T.headUntil and now > T.headUntil then head = "" end
  return T.bars, T.subtitle, table.concat(T.centre, "\n"), head, T.mask, T.blur, T.music, T.sound, T.voice
end

return T
