using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.UI;
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// The engine: the scene graph, the frame loop, the clock and the services around them. One frame
/// (<see cref="Step"/>) runs, in this order: the main-thread queue, input, fixed steps, pending starts,
/// per-frame callbacks, tweens, due routines, animation sampling, late callbacks, render, the interface pass, end-of-frame routines
/// and the destroy queue. All of it runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed partial class GameEngine
{
    // The current engine flows with the execution context; a thread-local copy, kept by the context's change
    // notice, makes the read as cheap as a field read for the static faces that ask it on every call.
    private static readonly AsyncLocal<GameEngine?> s_current = new(change =>
    {
        s_threadCurrent = change.CurrentValue;
        s_threadHostedState = change.CurrentValue?._hostedState;
    });
    [ThreadStatic] private static GameEngine? s_threadCurrent;
    // The current engine's hosted state, for the static faces that read it on every call (one thread-local read).
    [ThreadStatic] private static object? s_threadHostedState;
    private object? _hostedState;
    private static Type? s_hostedStateType;

    // The engine's widgets, cameras and touchable boxes, made on first use.
    internal UI.UiScene? Ui;

    internal UI.UiScene MakeUi(Func<UI.UiScene> make)
    {
        var made = make();
        return Interlocked.CompareExchange(ref Ui, made, null) ?? made;
    }

    private readonly List<Scene> _scenes = new();
    private readonly CallbackList _frame = new(CallbackMask.Frame), _late = new(CallbackMask.LateFrame), _fixed = new(CallbackMask.FixedStep), _interface = new(CallbackMask.Interface);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _appCallbacks = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<(object Target, double Due)> _destroyQueue = new();
    private readonly List<(object Target, double Due)> _destroyScratch = new();
    private readonly List<Action> _sceneLoads = new();
    private bool _renderOrderDirty;
    private long _rendererSequence;
    private bool _focused = true, _paused;
    private bool _shutDown;
    private string? _screenshotPath;
    private int _mainThreadId;

    /// <summary>Makes an engine and makes it the current one for this thread of control.</summary>
    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Platform = options.Platform ?? HeadlessPlatform.Create();
        Time = new FrameTime(options.Clock);
        Log = new EngineLog();
        MainThread = new MainThreadQueue();
        Screen = new Screen(Platform.Window);
        Input = new InputState(Platform.Input);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        DataDirectory = options.DataDirectory;
        Launch = options.Launch ?? new LaunchOptions();
        Store = new KeyValueStore(options.DataDirectory is null ? null : Path.Combine(options.DataDirectory, KeyValueStore.FileName), Log);
        Resources = new BuiltinResources(options.BuiltinResourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "content", "builtin"), this);
        Gui = new Gui(this);
        PersistentScene = new Scene("Persistent", persistent: true);
        ActiveScene = new Scene(options.FirstSceneName);
        _scenes.Add(ActiveScene);
        _mainThreadId = Environment.CurrentManagedThreadId;
        MakeCurrent();
    }

    /// <summary>
    /// Whether the calling thread is the engine's main thread: the one that made the engine, and from its first
    /// frame on the one that runs its frames. Scene objects, the key-value store and main-thread-only services
    /// belong to it; other threads post their work to <see cref="MainThread"/>.
    /// </summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>The engine of the current thread of control (flows into awaits and tasks started from it).</summary>
    public static GameEngine Current => s_threadCurrent ?? throw new InvalidOperationException("No engine is running on this thread of control.");

    /// <summary>The current engine, or null when there is none.</summary>
    public static GameEngine? CurrentOrNull => s_threadCurrent;

    /// <summary>Makes this engine the current one for the calling thread of control.</summary>
    public void MakeCurrent()
    {
        // Setting the value makes a new execution context: skip it when nothing changes (once per frame).
        if (!ReferenceEquals(s_threadCurrent, this)) s_current.Value = this;
    }

    /// <summary>
    /// The state the program running on this engine keeps for it (one object, made by the program on first use;
    /// the engine never looks inside). A new engine starts with none, so a new engine is a fresh world.
    /// </summary>
    public object? HostedState
    {
        get => _hostedState;
        set
        {
            if (value is not null && value.GetType() != s_hostedStateType)
                throw new InvalidOperationException("An engine's hosted state must be of the type the program claimed with ClaimHostedState.");
            _hostedState = value;
            if (ReferenceEquals(s_threadCurrent, this)) s_threadHostedState = value;
        }
    }

    /// <summary>
    /// Names the one type of object that <see cref="HostedState"/> holds in this process: the program claims it once,
    /// before it sets any, and a second claim for another type fails. A non-null <see cref="CurrentHostedState"/> is
    /// then always of that type, so a program reading it on every call may skip the type check.
    /// </summary>
    public static void ClaimHostedState(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Interlocked.CompareExchange(ref s_hostedStateType, type, null) is { } claimed && claimed != type)
            throw new InvalidOperationException($"The hosted state is already claimed for {claimed.FullName}.");
    }

    /// <summary>
    /// The current engine's <see cref="HostedState"/> as this thread last saw it: null when no engine is current, and
    /// also when the state was set on another thread after this one made the engine current (then read
    /// <see cref="RefreshHostedState"/>).
    /// </summary>
    public static object? CurrentHostedState => s_threadHostedState;

    /// <summary>Reads the current engine's hosted state again for this thread and answers it (null without an engine).</summary>
    public static object? RefreshHostedState() => s_threadHostedState = s_threadCurrent?._hostedState;

    /// <summary>What opens a web address for this engine (null: the desktop's opener); tests replace it.</summary>
    public Func<string, bool>? BrowserLauncher { get; set; }

    /// <summary>The back ends the engine draws, reads input and plays sound with.</summary>
    public Platform.Platform Platform { get; }

    /// <summary>The time values of the current frame.</summary>
    public FrameTime Time { get; }

    /// <summary>The engine's own log.</summary>
    public EngineLog Log { get; }

    /// <summary>Work that other threads post for the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Screen size and sleep setting.</summary>
    public Screen Screen { get; }

    /// <summary>Keys, mouse and touches of the current frame.</summary>
    public InputState Input { get; }

    /// <summary>The persistent key-value store.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The built-in resources shipped beside the executable.</summary>
    public BuiltinResources Resources { get; }

    /// <summary>The immediate-mode interface drawn in the interface pass.</summary>
    public Gui Gui { get; }

    /// <summary>How asynchronous loads are spread over frames.</summary>
    public LoadingSettings Loading { get; } = new();

    /// <summary>The persistent storage folder (null when the engine keeps nothing on disk).</summary>
    public string? DataDirectory { get; }

    /// <summary>The scene that new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The loaded scenes, the active one among them (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Where scenes are found by name; the first that answers wins. Built-in "Scenes/NAME" is tried last.</summary>
    public List<Func<string, SceneData?>> SceneSources { get; } = new();

    /// <summary>The frame rate the window back end aims for; -1 lets it run free.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; Platform.Window.ApplyTargetFrameRate(value); }
    }
    private int _targetFrameRate = -1;

    /// <summary>
    /// The anti-aliasing sample count asked for (0 or 1: none, 2, 4, 8). The window back end cannot change its
    /// sampling once the window is open, so the value is kept without changing the picture.
    /// </summary>
    public int AntiAliasing { get; set; }

    /// <summary>Whether the game keeps running while it has no focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Whether the application has focus.</summary>
    public bool IsFocused => _focused;

    // The focus switched off by hand (the input's focus key): the window's focus does not bring it back.
    private bool _focusHeldOff;

    /// <summary>Whether the application is paused (minimised).</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether something asked the program to quit.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Raised when the focus changes, after the behaviours' focus callbacks.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the pause state changes, after the behaviours' pause callbacks.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the engine shuts down, after the behaviours' quit callbacks.</summary>
    public event Action? Quitting;

    /// <summary>Asks the program to quit; the host loop ends after the current frame. Safe from any thread.</summary>
    public void Quit() => _quitRequested = true;

    private volatile bool _quitRequested;

    /// <summary>When set, the frame in which the engine sees a quit request is written here as a PNG.</summary>
    public string? ScreenshotOnQuit { get; set; }

    /// <summary>The command line the program was started with (defaults when the engine runs in a test).</summary>
    public LaunchOptions Launch { get; }

    /// <summary>
    /// The transforms carrying colliders whose world place went stale after it was read, or whose collider's
    /// shape changed, since the physics queries last looked (see <see cref="NoteColliderMoved"/>).
    /// </summary>
    internal readonly List<Transform> MovedColliders = new();

    /// <summary>More colliders moved than the journal keeps: the queries look at every collider once.</summary>
    internal bool MovedCollidersOverflow;

    /// <summary>Notes a transform with colliders that moved; past a bound the journal gives way to a full look.</summary>
    internal void NoteColliderMoved(Transform t)
    {
        if (MovedCollidersOverflow) return;
        if (MovedColliders.Count >= 4096)
        {
            MovedColliders.Clear();
            MovedCollidersOverflow = true;
            return;
        }
        MovedColliders.Add(t);
    }

    internal RoutineScheduler Routines { get; }
    internal InvocationScheduler Invocations { get; }
    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Asks for a PNG of the next frame to be written to the path, after its interface pass.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(null, routine);

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs the work posted to the main thread so far, outside a frame: the host loop calls it while it waits for
    /// the next frame, so a worker's result is taken up at once instead of at the start of that frame.
    /// </summary>
    public void RunPostedWork()
    {
        if (_shutDown) return;
        MakeCurrent();
        MainThread.Drain(Log);
    }

    /// <summary>The wait between frames that the host loop hands to the window's pacing: posted work runs as it arrives.</summary>
    public FrameIdle IdleBetweenFrames => _idle ??= most =>
    {
        if (MainThread.WaitForWork(most)) RunPostedWork();
    };
    private FrameIdle? _idle;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_shutDown) throw new InvalidOperationException("The engine has shut down.");
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        MakeCurrent();
        Time.BeginFrame();

        MainThread.Drain(Log);
        RunSceneLoads();

        PollWindow();
        Input.BeginFrame(Time.FrameCount, new System.Numerics.Vector2(Screen.Width, Screen.Height));
        if (Input.HandInput && Input.GetKeyDown(InputState.FocusKey))
        {
            _focusHeldOff = !_focusHeldOff;
            SetFocus(Platform.Window.IsFocused && !_focusHeldOff);
        }
        Physics.MouseDownNotice.Run(this);
        if (_quitRequested && ScreenshotOnQuit is { } quitShot) { _screenshotPath = quitShot; ScreenshotOnQuit = null; }

        RunFixedSteps();
        RunPendingStarts();
        RunFramePhase();
        Tweens.TweenSystem.Step(this);
        Invocations.RunDue();
        Routines.RunDue();
        Animation.AnimationSystem.Sample(this);
        Rendering.ParticleWorld.Step(this);
        RunLatePhase();

        Platform.Audio.Update(Time.RealTimeSinceStartup);
        Platform.Render.BeginFrame(FrameClear());
        Rendering.RenderState.For(this).BeginFrame();
        RunRenderers();
        Gui.BeginPass();
        RunInterfacePhase();
        Gui.EndPass();
        if (_screenshotPath is { } shot)
        {
            _screenshotPath = null;
            try
            {
                if (!Platform.Render.SaveScreenshot(shot)) Log.Warning("The screenshot could not be written: " + shot);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        RunScreenCaptures();
        Platform.Render.EndFrame();

        InEndOfFramePhase = true;
        Routines.RunEndOfFrame();
        InEndOfFramePhase = false;
        RunDestroyQueue();

        _frame.Compact(); _late.Compact(); _fixed.Compact(); _interface.Compact();
    }

    /// <summary>The colour the screen is cleared with at the start of rendering.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    /// <summary>The clear colour a new engine starts with.</summary>
    public static readonly Color DefaultClearColor = new(0.08f, 0.09f, 0.11f);

    /// <summary>The per-frame callback phase alone (measured by the frame benchmark).</summary>
    internal void RunFrameCallbacks() => RunFramePhase();

    // One small method per phase: the loop inside the try stays tight (an empty slot is a behaviour that
    // stopped this frame), and a failing callback is logged and the loop goes on after it.
    private void RunFramePhase()
    {
        var items = _frame.Items;
        int count = _frame.Count, i = 0;
        while (i < count)
        {
            try { for (; i < count; i++) items[i]?.OnFrame(); }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private void RunLatePhase()
    {
        var items = _late.Items;
        int count = _late.Count, i = 0;
        while (i < count)
        {
            try { for (; i < count; i++) items[i]?.OnLateFrame(); }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private void RunFixedPhase()
    {
        var items = _fixed.Items;
        int count = _fixed.Count, i = 0;
        while (i < count)
        {
            try { for (; i < count; i++) items[i]?.OnFixedStep(); }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private void RunInterfacePhase()
    {
        var items = _interface.Items;
        var gui = Gui;
        int count = _interface.Count, i = 0;
        while (i < count)
        {
            try
            {
                // Each behaviour's interface starts unscaled: a matrix one panel set never scales the next.
                for (; i < count; i++)
                {
                    if (items[i] is not { } b) continue;
                    gui.BeginCallback();
                    b.OnInterface(gui);
                }
            }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private void RunFixedSteps()
    {
        float dt = Time.FixedDelta;
        if (dt <= 0) { Time.FixedAccumulator = 0; return; }
        int steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (Time.FixedAccumulator >= dt)
            {
                if (steps++ >= Time.MaxFixedStepsPerFrame) { Time.FixedAccumulator = 0; break; }
                Time.FixedAccumulator -= dt;
                Time.FixedTime += dt;
                RunFixedPhase();
                Physics.PhysicsWorld.FixedStep(this);
            }
        }
        finally { Time.InFixedStep = false; }
    }

    private void RunPendingStarts()
    {
        // Components added during this phase start in it too: the list may grow while we walk it.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartQueued = false;
            if (!b.IsAlive || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.OnStart(); }
            catch (Exception e) { Log.Exception(e); }
            if (b.IsAlive && b.IsActiveAndEnabled) JoinLists(b);
        }
        _pendingStart.Clear();
    }

    // A first renderer that fills the screen with an opaque colour has the frame start cleared to it instead: a
    // software rasteriser fills a full-screen rectangle at the cost of a whole frame's pixels, a clear almost free.
    private Color FrameClear()
    {
        SortRenderers();
        Renderer? first = null;
        foreach (var r in _renderers)
        {
            r.FrameClearedForIt = false;
            if (first is null && r.Running) first = r;
        }
        if (first?.FullScreenClear is { A: >= 1f } colour)
        {
            first.FrameClearedForIt = true;
            return colour;
        }
        return ClearColor;
    }

    private void SortRenderers()
    {
        if (!_renderOrderDirty) return;
        _renderers.RemoveAll(static r => !r.IsAlive);
        _renderers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        _renderOrderDirty = false;
    }

    private void RunRenderers()
    {
        if (_renderers.Count == 0) return;
        SortRenderers();
        var render = Platform.Render;
        // By index over the renderers there at the start: a renderer may make another while it draws (a mirror
        // makes its reflection camera on its first render); the new one draws from the next frame.
        for (int i = 0, n = _renderers.Count; i < n; i++)
        {
            var r = _renderers[i];
            if (!r.Running) continue;
            try { r.Render(render); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void MarkRenderOrderDirty() => _renderOrderDirty = true;

    private void PollWindow()
    {
        var w = Platform.Window;
        if (w.CloseRequested) _quitRequested = true;
        bool focused = w.IsFocused && !_focusHeldOff;
        if (focused != _focused) SetFocus(focused);
        if (w.IsMinimised != _paused) SetPaused(w.IsMinimised);
    }

    /// <summary>Tells the engine that the application gained or lost focus; the focus callbacks run at once.</summary>
    public void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        // A focus loss lets go of every finger: nothing would lift the ones that are down.
        if (!focused) Input.ReleaseTouches();
        Broadcast(CallbackMask.Focus, focused);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Tells the engine that the application was paused or resumed; the pause callbacks run at once.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Broadcast(CallbackMask.Pause, paused);
        PauseChanged?.Invoke(paused);
    }

    private void Broadcast(CallbackMask which, bool value)
    {
        var snapshot = _appCallbacks.ToArray();
        foreach (var b in snapshot)
        {
            if (!b.IsActiveAndEnabled || (b.Callbacks & which) == 0) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Focus: b.OnFocusChanged(value); break;
                    case CallbackMask.Pause: b.OnPauseChanged(value); break;
                    default: b.OnQuit(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Ends the run: the quit callbacks run, the key-value store is saved, every object is destroyed and the
    /// back ends are closed. Called once by the host loop; calling it again does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        MakeCurrent();
        Broadcast(CallbackMask.Quit, true);
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        try { Store.Save(); }
        catch (Exception e) { Log.Exception(e); }
        foreach (var scene in _scenes.ToArray()) DestroyRoots(scene, keepSurvivors: false);
        DestroyRoots(PersistentScene, keepSurvivors: false);
        _shutDown = true;
        _capturer?.Dispose();
        try { Platform.Audio.Dispose(); Platform.Window.Close(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
