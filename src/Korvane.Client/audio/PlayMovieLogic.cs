using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Engine.Video;
using Korvane.Lua;

namespace Korvane.Client.Audio;

/// <summary>
/// Plays a movie shipped in the package's "GameRes" folder into the texture widget of a UI screen: the scripts put
/// it on an object with a video player and a texture widget, initialise it with the movie's path and two callbacks,
/// play, pause, seek and change speed, and clear it when done. The scripts' background music is off while it plays;
/// the movie's sound plays at the voice volume. Its steps log on the channel "Video".
/// </summary>
public sealed class PlayMovieLogic : Behaviour
{
    /// <summary>The log channel of every line and error.</summary>
    public const string LogChannel = "Video";

    /// <summary>The render texture the movie is drawn into: its name and size.</summary>
    public const string RenderTextureName = "MoiveRT";
    public const int RenderTextureWidth = 1280, RenderTextureHeight = 540;

    /// <summary>The folder of the package's content folder that movie paths are under.</summary>
    public const string MovieFolder = "GameRes";

    /// <summary>The script module and function that switch the scripts' background music on and off.</summary>
    public const string MusicModule = "MusicMgr", MusicSwitch = "MusicBgOpen";

    public const string NoVideoPlayerError = "PlayMovieLogic__没有VideoPlayer，请检查VideoPlayer是否存在！！！！";
    public const string NoMovieTextureError = "PlayMovieLogic__没有movieTexture，请检查movieTexture是否存在！！！！";

    /// <summary>The video player on the same object, taken at the first initialisation.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>The widget that shows the movie, taken from the same object when not set.</summary>
    public TextureWidget? movieTexture;

    private RenderTexture? _renderTexture;
    private string _moviePath = "";
    private LuaFunction? _completeCallBack;
    private VideoPlayer? _hooked;
    private AudioSource? _movieSound;

    /// <summary>The movie's path below "GameRes" as last given.</summary>
    public string MoviePath => _moviePath;

    /// <summary>The render texture the movie is drawn into now, or null.</summary>
    public RenderTexture? MovieRenderTexture => _renderTexture;

    /// <summary>
    /// Prepares the player for the movie at <paramref name="moviePath"/> (below the content folder's "GameRes",
    /// subfolders as given) and calls <paramref name="loadFinisCallBack"/> once it can be shown; the movie waits for
    /// <see cref="PlayMovie"/>. <paramref name="completeCallBack"/> is called at the movie's end.
    /// </summary>
    public void InitMovie(string? moviePath, LuaFunction? loadFinisCallBack, LuaFunction? completeCallBack)
    {
        Log("initMovie");
        if (videoPlayer is null)
        {
            Log("initMovie1");
            videoPlayer = GetComponent<VideoPlayer>();
            if (videoPlayer is null)
            {
                Error(NoVideoPlayerError);
                return;
            }
            videoPlayer.PlayOnAwake = false;
        }

        Log("initMovie2");
        if (!ReferenceEquals(_completeCallBack, completeCallBack)) _completeCallBack?.Dispose();
        _completeCallBack = completeCallBack;
        // One handler per player however often the movie is initialised: the end callback runs once per end.
        if (!ReferenceEquals(_hooked, videoPlayer))
        {
            Unhook();
            videoPlayer.EndReached += OnMovieEnd;
            videoPlayer.ErrorReceived += OnMovieError;
            _hooked = videoPlayer;
        }

        Log("initMovie3");
        _moviePath = moviePath ?? "";
        if (_moviePath.Length == 0) return;

        Log("initMovie4");
        // The path reaches a child process: it must name a file under "GameRes", and only as a file URL.
        if (!TryMovieFile(_moviePath, out string file, out string? why))
        {
            Error($"PlayMovieLogic__影片路径被拒绝 \"{_moviePath}\": {why}");
            return;
        }
        videoPlayer.PlayOnAwake = false;
        videoPlayer.Url = "file:" + file;

        // One sound source per object, at the voice volume, whatever the number of initialisations.
        if (_movieSound is not { IsAlive: true }) _movieSound = SceneObject.AddComponent<AudioSource>();
        var sounds = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        _movieSound.Volume = sounds?.GetVoiceVolumeValue() ?? ToolsPlayerPrefs.GetFloat(SoundManager.SETTING_VOICE, 1.0f);
        videoPlayer.SetTargetAudioSource(0, _movieSound);

        Util.CallMethod(MusicModule, MusicSwitch, false);

        _renderTexture?.Release();
        _renderTexture = new RenderTexture(RenderTextureWidth, RenderTextureHeight, DepthBits, RenderTextureFormat.ARGB32) { Name = RenderTextureName };
        _renderTexture.Create();
        videoPlayer.TargetTexture = _renderTexture;

        movieTexture ??= GetComponent<TextureWidget>();
        Log("initMovie6");
        if (movieTexture is null)
        {
            Error(NoMovieTextureError);
            return;
        }
        movieTexture.RenderTexture = _renderTexture;
        loadFinisCallBack?.Call();
    }

    // The depth-buffer argument 1 asks for the smallest depth buffer there is.
    private const int DepthBits = 8;

    /// <summary>Starts or resumes playback.</summary>
    public void PlayMovie()
    {
        Log("PlayMovie");
        if (videoPlayer is null) return;
        Log("PlayMovie1");
        videoPlayer.Play();
    }

    /// <summary>Pauses playback.</summary>
    public void PauseMove()
    {
        Log("PauseMove");
        if (videoPlayer is null) return;
        Log("PauseMove1");
        videoPlayer.Pause();
    }

    /// <summary>When the movie is prepared, seeks to <paramref name="value"/> seconds truncated to whole seconds.</summary>
    public void SetMovieProgress(float value)
    {
        if (videoPlayer is not { IsPrepared: true } player || !float.IsFinite(value)) return;
        player.Seek(Math.Truncate(value));
    }

    /// <summary>Sets the playback speed.</summary>
    public void SetMovieSpeed(float speed)
    {
        if (videoPlayer is not null) videoPlayer.PlaybackSpeed = speed;
    }

    /// <summary>
    /// Ends the movie screen: pauses, ends the decoder, destroys the texture widget, detaches and releases the
    /// render texture, and switches the scripts' background music back on.
    /// </summary>
    public void Clear()
    {
        Log("play movie clear");
        PauseMove();
        // The decoder's processes end with the screen, not with the object.
        videoPlayer?.Stop();
        if (movieTexture is not null)
        {
            SceneObject.Destroy(movieTexture);
            movieTexture = null;
        }
        if (videoPlayer is not null) videoPlayer.TargetTexture = null;
        _renderTexture?.Release();
        _renderTexture = null;
        Util.CallMethod(MusicModule, MusicSwitch, true);
    }

    /// <summary>
    /// The full path of a movie below the content folder's "GameRes": the path is joined as given (subfolders kept,
    /// no extension added, letter case kept); a rooted path or a ".." segment is refused with the reason.
    /// </summary>
    public static bool TryMovieFile(string moviePath, out string file, out string? whyNot)
    {
        file = "";
        if (moviePath.Contains('\0', StringComparison.Ordinal)) { whyNot = "the path holds a NUL character"; return false; }
        if (Path.IsPathRooted(moviePath) || moviePath.StartsWith('\\')) { whyNot = "a rooted path"; return false; }
        foreach (string segment in moviePath.Split('/', '\\'))
            if (segment == "..") { whyNot = "a \"..\" segment"; return false; }
        string root = PathHelper.PackageDirPath + "/" + MovieFolder;
        if (!PathHelper.TryResolveInside(root, moviePath, out file)) { whyNot = "it leaves " + MovieFolder; return false; }
        whyNot = null;
        return true;
    }

    private void OnMovieEnd(VideoPlayer source)
    {
        if (!ReferenceEquals(source, videoPlayer) || _completeCallBack is null) return;
        try { _completeCallBack.Call(); }
        catch (LuaException e) { Error("PlayMovieLogic__" + e.Message); }
    }

    private void OnMovieError(VideoPlayer source, string message)
    {
        if (ReferenceEquals(source, videoPlayer)) Error("PlayMovieLogic__" + message);
    }

    private void Unhook()
    {
        if (_hooked is null) return;
        _hooked.EndReached -= OnMovieEnd;
        _hooked.ErrorReceived -= OnMovieError;
        _hooked = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unhook();
        _completeCallBack?.Dispose();
        _completeCallBack = null;
        _renderTexture?.Release();
    }

    private static void Log(string line) => MyDebugger.AddLog(LogChannel, line, false, false);

    private static void Error(string line) => MyDebugger.AddLog(LogChannel, line, true, false);
}
