-- The movie demo's script side: it opens the movie screen through PlayMovieLogic, plays once the movie can be
-- shown and answers the demo's buttons. The screen turns the music desk's background-music switch
-- ("MusicMgr"."MusicBgOpen", Demo/MusicMgr) off at its start and on again at its clear.
MovieDemo = MovieDemo or {}
local M = MovieDemo
M.path = "Movie/kv_demo.mp4"
M.ends = 0

function M.Open(logic)
  M.logic = logic
  logic:InitMovie(M.path, function()
    print("MovieDemo: the movie can be shown; playing")
    logic:PlayMovie()
  end, function()
    M.ends = M.ends + 1
    print("MovieDemo: end callback (" .. M.ends .. ")")
  end)
end

function M.Play() M.logic:PlayMovie() end
function M.Pause() M.logic:PauseMove() end

function M.Seek(seconds)
  M.logic:SetMovieProgress(seconds)
  print(string.format("MovieDemo: seek to %g s", seconds))
end

function M.Speed(speed)
  M.logic:SetMovieSpeed(speed)
  print(string.format("MovieDemo: speed %g", speed))
end

function M.Clear()
  M.logic:Clear()
end

function M.Ends() return M.ends end

-- Whether the music desk's background music is switched on.
function M.MusicOn() return MusicMgr == nil or MusicMgr.bgOpen ~= false end
