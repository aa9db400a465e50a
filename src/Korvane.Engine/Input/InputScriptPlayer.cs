using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Input;

/// <summary>
/// Plays an input script over another input back end: what the device reports passes through, and the script's
/// keys, clicks and text are added on top, one step after the other. A <c>press</c> or <c>expect</c> that is not
/// met within its time-out fails the script: the error goes to the log and the run ends with
/// <see cref="FailedExitCode"/>.
/// </summary>
public sealed class InputScriptPlayer : IInputBackend
{
    /// <summary>The exit code of a run whose script failed.</summary>
    public const int FailedExitCode = 6;

    private readonly IInputBackend _inner;
    private readonly IReadOnlyList<InputCommand> _commands;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly List<Key> _tapped = new();
    private TextWatch? _watch;
    private GameEngine? _engine;
    private int _index;
    private bool _lineStarted, _releaseNext, _mouseDown, _mouseOwned;
    private int _lineFrame, _dragStep;
    private bool _dragging;
    private double _lineTime;
    private Vector2 _mouse;
    private string _typed = "";

    /// <summary>Plays <paramref name="commands"/> over <paramref name="inner"/>.</summary>
    public InputScriptPlayer(IInputBackend inner, IReadOnlyList<InputCommand> commands)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _commands = commands ?? throw new ArgumentNullException(nameof(commands));
    }

    /// <summary>
    /// The platform with this player in front of its input and a <see cref="TextWatch"/> in front of its drawing
    /// (which <c>expect</c> reads).
    /// </summary>
    public static (Platform.Platform Platform, InputScriptPlayer Player) Install(Platform.Platform platform, IReadOnlyList<InputCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var player = new InputScriptPlayer(platform.Input, commands);
        player._watch = new TextWatch(platform.Render);
        return (platform with { Input = player, Render = player._watch }, player);
    }

    /// <summary>Starts playing in this engine's frames (before that, input passes through untouched).</summary>
    public void Attach(GameEngine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>Whether every line has run.</summary>
    public bool Finished => _index >= _commands.Count;

    /// <summary>The exit code the script asked for (<c>quit N</c>, or <see cref="FailedExitCode"/> on failure); null until then.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Why the script failed, or null.</summary>
    public string? Failure { get; private set; }

    /// <inheritdoc />
    public void Read(RawInput state)
    {
        _inner.Read(state);
        if (_engine is not null && ExitCode is null) Advance(_engine);
        for (int k = 1; k < _keys.Length; k++) state.Keys[k] |= _keys[k];
        if (_mouseOwned) state.MousePosition = _mouse;
        state.MouseButtons[0] |= _mouseDown;
        if (_typed.Length > 0) { state.TypedText.Append(_typed); _typed = ""; }
    }

    private void Advance(GameEngine engine)
    {
        if (_releaseNext)
        {
            // the frame of the release: a tap is down in one frame and up in the next, so each is seen once
            foreach (var k in _tapped) _keys[(int)k] = false;
            _tapped.Clear();
            _mouseDown = false;
            _releaseNext = false;
            return;
        }
        int frame = engine.Time.FrameCount;
        double now = engine.Time.RealTimeSinceStartup;
        while (_index < _commands.Count)
        {
            var c = _commands[_index];
            if (!_lineStarted) { _lineStarted = true; _lineFrame = frame; _lineTime = now; }
            switch (c.Kind)
            {
                case InputCommandKind.Wait:
                    if (c.Seconds is double ws ? now - _lineTime < ws : frame - _lineFrame < c.Frames) return;
                    Next(engine, c);
                    continue;
                case InputCommandKind.At:
                    if (c.Seconds is double at ? now < at : frame < c.Frames) return;
                    Next(engine, c);
                    continue;
                case InputCommandKind.Move:
                    _mouse = c.Position;
                    _mouseOwned = true;
                    Next(engine, c);
                    continue;
                case InputCommandKind.Expect:
                    if (_watch?.Seen(c.Text) == true) { Next(engine, c); continue; }
                    if (now - _lineTime >= c.Seconds) Fail(engine, c, $"the text '{c.Text}' was not on screen within {c.Seconds:0.###} s");
                    return;
                case InputCommandKind.Tap:
                    _keys[(int)c.Key] = true;
                    _tapped.Add(c.Key);
                    _releaseNext = true;
                    break;
                case InputCommandKind.Down:
                    _keys[(int)c.Key] = true;
                    break;
                case InputCommandKind.Up:
                    _keys[(int)c.Key] = false;
                    break;
                case InputCommandKind.Click:
                    ClickAt(c.Position);
                    break;
                case InputCommandKind.Drag:
                    // down at the start in one frame, then a step a frame to the end, let go in the frame after
                    if (!_dragging)
                    {
                        (_dragging, _dragStep, _mouse, _mouseOwned, _mouseDown) = (true, 0, c.Position, true, true);
                        return;
                    }
                    _dragStep++;
                    _mouse = Vector2.Lerp(c.Position, c.To, Math.Min(1f, _dragStep / (float)Math.Max(1, c.Frames)));
                    if (_dragStep < c.Frames) return;
                    _dragging = false;
                    _releaseNext = true;
                    break;
                case InputCommandKind.Type:
                    _typed += c.Text;
                    break;
                case InputCommandKind.Press:
                    var ui = UI.UiScene.For(engine);
                    if ((engine.Gui.FindButton(c.Text) ?? ui.Touches.FindButton(ui, c.Text)) is { } middle)
                    {
                        ClickAt(middle);
                        engine.Log.Info($"[input] pressed '{c.Text}' at {middle.X:0},{middle.Y:0}");
                        break;
                    }
                    if (now - _lineTime >= c.Seconds) Fail(engine, c, $"no button '{c.Text}' was on screen within {c.Seconds:0.###} s");
                    return;
                case InputCommandKind.Quit:
                    ExitCode = c.ExitCode;
                    Next(engine, c);
                    engine.Quit();
                    return;
            }
            // a line that changes the input takes its frame, so the next change comes a frame later
            Next(engine, c);
            return;
        }
    }

    private void ClickAt(Vector2 point)
    {
        _mouse = point;
        _mouseOwned = true;
        _mouseDown = true;
        _releaseNext = true;
    }

    private void Next(GameEngine engine, InputCommand c)
    {
        engine.Log.Info($"[input] line {c.Line} done at frame {engine.Time.FrameCount}: {c.Source}");
        _index++;
        _lineStarted = false;
        if (Finished) engine.Log.Info("[input] the input script has run to its end");
    }

    private void Fail(GameEngine engine, InputCommand c, string why)
    {
        Failure = $"input script line {c.Line} ({c.Source}): {why}";
        engine.Log.Error("[input] " + Failure);
        ExitCode = FailedExitCode;
        engine.Quit();
    }
}
