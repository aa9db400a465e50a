using System.Numerics;
using System.Text;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Frame;

// The log console: gestures and keys that open it and the scripts' tools, the tabs of the channels,
// one channel's buffer in a scroll view, and the buttons that resize, recolour, clear and save it.
public sealed partial class MyDebugger
{
    /// <summary>The folder under persistent storage that saved channels go to.</summary>
    public const string LogFolder = "Log";

    private static readonly Color[] s_colours =
    [
        new(1f, 0f, 0f, 1f),
        new(0.9764706f, 0.43529412f, 0f, 1f),
        new(1f, 1f, 0f, 1f),
        new(0f, 0.5019608f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0.9019608f, 0.15294118f, 0.2509804f, 1f),
        new(0f, 0f, 0f, 1f),
    ];

    private LuaManager? _luaMgr;
    private bool _isLogShow = true;
    private int _fontSize = 28;
    private LogCache? _mPLogCache;
    private Vector2 _mScroll;
    private int _currColorId = 2;
    private Action<LogEntry>? _capture;

    /// <summary>The script host, looked up while it is not known.</summary>
    public LuaManager? LuaMgr
    {
        get
        {
            if (_luaMgr is null || !_luaMgr.IsAlive) _luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            return _luaMgr;
        }
    }

    /// <summary>The channel shown in the console; none shows the channel tabs.</summary>
    public LogCache? ShownChannel => _mPLogCache;

    /// <summary>The font size of the buffer view.</summary>
    public int FontSize => _fontSize;

    /// <summary>The index of the text colour, 0 to 6.</summary>
    public int ColorId => _currColorId;

    /// <summary>The current text colour.</summary>
    public Color CurrentColor => s_colours[_currColorId];

    /// <summary>The scroll position of the buffer view.</summary>
    public Vector2 Scroll => _mScroll;

    /// <summary>The flow line that the development switch <c>--show-log</c> writes when it turns logging on.</summary>
    public const string ShowLogLine = "#[ --show-log ]# logging on from the first frame";

    protected override void OnCreate()
    {
        // Development switch: logging on from the first frame (the shipped flow waits for the
        // check-in answer), with the console open.
        if (Engine.Launch.ShowLog)
        {
            GameConfig.IsShowLog = 1;
            IsOpen = true;
            DebugPro.LogFlow(ShowLogLine);
        }
    }

    protected override void OnStart() => Instance = this;

    protected override void OnEnable()
    {
        _capture ??= OnEngineLog;
        Engine.Log.MessageLogged += _capture;
    }

    protected override void OnDisable()
    {
        if (_capture is not null) Engine.Log.MessageLogged -= _capture;
    }

    protected override void OnQuit() => OnApplicationQuit();

    // Engine errors and exceptions land on the "Error" channel (from any thread: AddLog routes them).
    private static void OnEngineLog(LogEntry entry)
    {
        if (entry.Level < LogLevel.Error) return;
        AddLog(ErrorChannel, entry.Message + "\n" + entry.StackTrace, false, false);
    }

    /// <summary>Shows the channel's buffer; none goes back to the tabs.</summary>
    public void ShowChannel(string? name) => _mPLogCache = name is null ? null : GetLogCache(name);

    /// <summary>Empties the shown channel's buffer.</summary>
    public void LogLabelClear() => _mPLogCache?.ClearLog();

    /// <summary>Empties every buffer, then removes every channel.</summary>
    public void LogLabelClearAll()
    {
        if (Sink.Channels is null) return;
        foreach (var cache in Sink.Channels.Values) cache.ClearLog();
        Sink.Channels.Clear();
    }

    /// <summary>Font size + 2 when sizeType is not 0, − 2 when it is.</summary>
    public void LogLabelFontSize(int sizeType) => _fontSize += sizeType != 0 ? 2 : -2;

    /// <summary>The next text colour; after the last comes the first.</summary>
    public void LogLabelChangeColor() => _currColorId = _currColorId >= s_colours.Length - 1 ? 0 : _currColorId + 1;

    /// <summary>Toggles the label switch and answers its new value.</summary>
    public bool IsLogLabelShow() => _isLogShow = !_isLogShow;

    /// <summary>
    /// Saves the shown channel's whole buffer to persistent storage + "/Log/" + channel + ".txt",
    /// replacing an existing file; nothing when no channel is shown. The channel name is made a safe
    /// file name first (see <see cref="SafeFileName"/>). A file-system error reaches the caller.
    /// </summary>
    public void LogLabelSaveToTxt()
    {
        if (_mPLogCache is null) return;
        SaveToTxt(_mPLogCache);
    }

    /// <summary>The file a channel is saved to: inside the log folder of persistent storage.</summary>
    public static string LogFilePath(string persistentPath, string channel)
    {
        string folder = Path.Combine(persistentPath, LogFolder);
        if (!FolderPaths.TryResolveInside(folder, SafeFileName(channel) + ".txt", out string file))
            throw new IOException("The log channel \"" + channel + "\" does not name a file inside the log folder.");
        return file;
    }

    /// <summary>
    /// A channel name as a file name: "/", "\", ".." and characters that file systems refuse become
    /// "_"; a safe name stays as it is.
    /// </summary>
    public static string SafeFileName(string channel)
    {
        var sb = new StringBuilder(channel.Length);
        foreach (char c in channel)
        {
            bool bad = c < 32 || c == 127 || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|';
            sb.Append(bad ? '_' : c);
        }
        return sb.Replace("..", "_").ToString();
    }

    private void SaveToTxt(LogCache cache)
    {
        string root = Engine.DataDirectory
            ?? throw new IOException("There is no persistent storage folder to save the log channel \"" + cache.MSzLogType + "\" to.");
        string path = LogFilePath(root, cache.MSzLogType);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, cache.GetAllLog());
    }

    // ------------------------------------------------------------------ input

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TouchCount == 3 && GameConfig.IsShowLog == 1 && input.GetTouch(2).Phase == TouchPhase.Began) IsOpen = !IsOpen;
        if (input.TouchCount == 4 && GameConfig.IsShowGM == 1 && input.GetTouch(3).Phase == TouchPhase.Began)
            Util.CallMethod("GlobalManager", "OnNoticeToolsShow");
        if (input.GetKeyUp(Key.BackQuote) && GameConfig.IsShowLog == 1) IsOpen = !IsOpen;
        if (input.GetKey(Key.LeftShift) && input.GetKeyDown(Key.Tab) && GameConfig.IsShowGM == 1)
            Util.CallMethod("GlobalManager", "OnNoticeToolsShow");
        if (input.GetKey(Key.G) && input.GetKey(Key.M) && GameConfig.IsShowGM == 1)
            Util.CallMethod("GlobalManager", "OnNoticeGMShow");
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Where the console's parts go on a screen of the given size.</summary>
    public readonly record struct Layout(float Width, float Height)
    {
        /// <summary>The k-th function button (x = 20, 0.1 W × 0.08 H).</summary>
        public Rect FunctionButton(int slot) => new(20, 0.08f * Height + slot * (Height / 1080f * 110f), 0.1f * Width, 0.08f * Height);

        /// <summary>24 × the whole number of times 1920 fits in W (0, the default size, below 1920).</summary>
        public int FunctionFontSize => 24 * (int)(Width / 1920);

        /// <summary>The i-th channel tab: eleven to a row.</summary>
        public Rect Tab(int index) => new(Width / 1920f * 100f + 0.08f * Width * (index % 11), Height / 1080f * 18f + 0.06f * Height * (index / 11), 0.08f * Width, 0.06f * Height);

        /// <summary>22 × the whole number of times 1920 fits in W.</summary>
        public int TabFontSize => 22 * (int)(Width / 1920);

        /// <summary>The area of the buffer view.</summary>
        public Rect BufferArea => new(0.1f * Width, 20, Width / 1.2f, Height - 20);
    }

    protected override void OnInterface(Gui gui)
    {
        if (!IsOpen) return;
        var layout = new Layout(Engine.Screen.Width, Engine.Screen.Height);
        gui.TextColor = CurrentColor;
        int fnSize = layout.FunctionFontSize;

        if (_mPLogCache is null)
        {
            if (gui.Button(layout.FunctionButton(7), "Clean All", fnSize)) LogLabelClearAll();
            DrawTabs(gui, layout);
            return;
        }

        var shown = _mPLogCache;
        if (gui.Button(layout.FunctionButton(0), shown.MSzLogType, fnSize)) _mPLogCache = null;
        if (gui.Button(layout.FunctionButton(2), "Font Up", fnSize)) _fontSize += 2;
        if (gui.Button(layout.FunctionButton(3), "Font Down", fnSize)) _fontSize -= 2;
        if (gui.Button(layout.FunctionButton(4), "To Txt", fnSize)) SaveToTxt(shown);
        if (gui.Button(layout.FunctionButton(5), "Clean", fnSize)) shown.ClearLog();

        // a backing under the lines, so that they never mix with the text of the screen below
        gui.Box(layout.BufferArea);
        gui.BeginArea(layout.BufferArea);
        _mScroll = gui.BeginScrollView(_mScroll, 50f);
        gui.TextColor = CurrentColor;
        gui.Label(shown.GetAllLog(), Math.Max(1, _fontSize));
        gui.EndScrollView();
        gui.EndArea();
    }

    private void DrawTabs(Gui gui, Layout layout)
    {
        if (Sink.Channels is null || Sink.Channels.Count == 0) return;
        int i = 0;
        LogCache? pressed = null;
        foreach (var cache in Sink.Channels.Values)
        {
            if (gui.Button(layout.Tab(i++), cache.MSzLogType, layout.TabFontSize)) pressed = cache;
        }
        if (pressed is not null) _mPLogCache = pressed;
    }
}
