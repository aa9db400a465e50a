using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Gestures;

/// <summary>
/// Reads gestures from the touch stream, at most one a frame (<see cref="Current"/>). The first finger down is
/// followed until it comes up; other fingers are left alone. A finger that goes down gives a touch down; moving
/// <see cref="DragDistance"/> pixels from there starts a drag (drag start, then a drag each frame it moves, a drag
/// end when it comes up); held still for <see cref="LongTapSeconds"/> it starts a long tap (then a long tap each
/// frame held, a long tap end when it comes up); any other end is a touch up. A touch up opens the double-tap time:
/// a second such touch within <see cref="DoubleTapSeconds"/> and <see cref="DoubleTapDistance"/> of the first is a
/// double tap in place of its touch up; when the time runs out without one, the first is reported as a simple tap.
/// A second touch that drags or long-taps meanwhile drops the first's simple tap. With <see cref="UiMode"/> on, a
/// finger that goes down over a touchable box of one of <see cref="UiCameras"/> gives nothing until it comes up.
/// Times are real time. Read <see cref="Current"/> every frame: the first read of a frame takes in its touches,
/// and a finger that went down in a frame nobody read is not followed.
/// </summary>
public sealed class GestureRecogniser
{
    private static readonly ConditionalWeakTable<GameEngine, GestureRecogniser> s_of = new();

    private readonly GameEngine _engine;
    private int _frame = -1;
    private Gesture _current = Gesture.None;

    private int? _finger;
    private bool _ignored, _dragging, _longTap;
    private Vector2 _start, _position;
    private double _downTime;
    private bool _overUi;

    private bool _tapPending;
    private Vector2 _tapPosition;
    private double _tapTime;
    private bool _tapOverUi;

    private GestureRecogniser(GameEngine engine) => _engine = engine;

    /// <summary>The recogniser of an engine.</summary>
    public static GestureRecogniser Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_of.GetValue(engine, static e => new GestureRecogniser(e));
    }

    /// <summary>Pixels a finger moves from where it went down before it drags.</summary>
    public float DragDistance { get; set; } = 10f;

    /// <summary>Seconds a finger is held without dragging before a long tap starts.</summary>
    public float LongTapSeconds { get; set; } = 0.8f;

    /// <summary>Seconds after a touch up within which a second short touch is a double tap.</summary>
    public float DoubleTapSeconds { get; set; } = 0.3f;

    /// <summary>Pixels the second tap of a double tap may lie from the first.</summary>
    public float DoubleTapDistance { get; set; } = 40f;

    /// <summary>Whether touches that go down over the interface of <see cref="UiCameras"/> are left to it.</summary>
    public bool UiMode { get; set; }

    /// <summary>The interface cameras whose boxes take touches away from gestures while <see cref="UiMode"/> is on.</summary>
    public List<Camera> UiCameras { get; } = new();

    /// <summary>This frame's gesture (<see cref="GestureKind.None"/> when there is none).</summary>
    public Gesture Current
    {
        get
        {
            Update();
            return _current;
        }
    }

    private void Update()
    {
        int frame = _engine.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _current = Gesture.None;
        double now = _engine.Time.RealTimeSinceStartup;
        var input = _engine.Input;
        float height = _engine.Screen.Height;

        if (_finger is { } finger)
        {
            Touch? seen = null;
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).Id == finger) { seen = input.GetTouch(i); break; }
            if (seen is not { } t) End(now);   // lifted without an end: the input dropped it
            else
            {
                var at = new Vector2(t.Position.X, height - t.Position.Y);
                if (t.Phase == TouchPhase.Ended) { _position = at; End(now); }
                else Held(at, new Vector2(t.Delta.X, -t.Delta.Y), now);
            }
        }
        else
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase != TouchPhase.Began) continue;   // fingers already down stay left alone
                Begin(t.Id, new Vector2(t.Position.X, height - t.Position.Y), now);
                break;
            }
        }

        if (_tapPending && now - _tapTime > DoubleTapSeconds && _finger is null)
        {
            if (_current.Kind != GestureKind.None) return;   // one gesture a frame: the tap waits for the next
            _tapPending = false;
            _current = new Gesture(GestureKind.SimpleTap, -1, _tapPosition, _tapPosition, Vector2.Zero, 0, _tapOverUi);
        }
    }

    private void Begin(int id, Vector2 at, double now)
    {
        _finger = id;
        (_start, _position, _downTime) = (at, at, now);
        _dragging = _longTap = false;
        _overUi = OverUi(at);
        _ignored = UiMode && _overUi;
        if (!_ignored) Report(GestureKind.TouchDown, Vector2.Zero, now);
    }

    private void Held(Vector2 at, Vector2 delta, double now)
    {
        _position = at;
        if (_ignored) return;
        if (!_dragging && !_longTap && Vector2.Distance(at, _start) >= DragDistance)
        {
            _dragging = true;
            _tapPending = false;
            Report(GestureKind.DragStart, delta, now);
        }
        else if (_dragging)
        {
            if (delta != Vector2.Zero) Report(GestureKind.Drag, delta, now);
        }
        else if (_longTap) Report(GestureKind.LongTap, delta, now);
        else if (now - _downTime >= LongTapSeconds)
        {
            _longTap = true;
            _tapPending = false;
            Report(GestureKind.LongTapStart, delta, now);
        }
    }

    private void End(double now)
    {
        EndGesture(now);
        _finger = null;
        _ignored = false;
    }

    private void EndGesture(double now)
    {
        if (_ignored) return;
        if (_longTap) Report(GestureKind.LongTapEnd, Vector2.Zero, now);
        else if (_dragging) Report(GestureKind.DragEnd, Vector2.Zero, now);
        else if (_tapPending && now - _tapTime <= DoubleTapSeconds && Vector2.Distance(_position, _tapPosition) <= DoubleTapDistance)
        {
            _tapPending = false;
            Report(GestureKind.DoubleTap, Vector2.Zero, now);
        }
        else
        {
            (_tapPending, _tapPosition, _tapTime, _tapOverUi) = (true, _position, now, _overUi);
            Report(GestureKind.TouchUp, Vector2.Zero, now);
        }
    }

    private void Report(GestureKind kind, Vector2 delta, double now) =>
        _current = new Gesture(kind, _finger ?? -1, _position, _start, delta, (float)(now - _downTime), _overUi);

    private bool OverUi(Vector2 at)
    {
        if (UiCameras.Count == 0) return false;
        var hit = UiTouchRouter.Of(_engine).Raycast(_engine, at);
        return hit is { } h && UiCameras.Contains(h.Camera);
    }
}
