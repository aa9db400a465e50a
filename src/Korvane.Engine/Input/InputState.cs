using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Input;

/// <summary>
/// The input of the current frame, read from the input back end in the input phase: keys held, pressed and
/// released, the mouse, and touches with their phases. Without real touches, the left mouse button stands in
/// as one touch (id 0).
/// </summary>
public sealed class InputState
{
    private readonly IInputBackend _backend;
    private readonly RawInput _now = new(), _before = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();

    internal InputState(IInputBackend backend) => _backend = backend;

    /// <summary>Whether the mouse stands in as one touch when the back end reports no fingers (on by default).</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>
    /// Extra fingers by hand where the mouse stands in as a touch (the program turns it on): the right button held is
    /// a second finger mirrored about the window's centre, <see cref="Key.F2"/> held one still finger and
    /// <see cref="Key.F3"/> held two (at <see cref="StillFingers"/>), and <see cref="FocusKey"/> switches the
    /// application's focus off and on.
    /// </summary>
    public bool HandInput { get; set; }

    /// <summary>The key that switches the application's focus by hand.</summary>
    public const Key FocusKey = Key.F4;

    /// <summary>Where the still fingers of F2 and F3 rest, as fractions of the screen from the top left.</summary>
    public static readonly Vector2[] StillFingers = [new(0.85f, 0.2f), new(0.85f, 0.35f)];

    /// <summary>The touch ids of the hand's mirrored finger and its first still finger.</summary>
    public const int MirroredFinger = 1, FirstStillFinger = 2;

    private Vector2 _screen;

    // Fingers that were down when the focus went: they end then, and stay up until they are really lifted.
    private readonly HashSet<int> _released = new();
    private readonly List<(int Id, Vector2 Position)> _down = new();

    /// <summary>
    /// Ends every touch that is down, as a release (the engine calls it when the focus goes): each stays ended
    /// until it is really lifted, and touches that begin later count as usual (an unfocused window still takes them).
    /// </summary>
    internal void ReleaseTouches()
    {
        foreach (var id in _lastTouch.Keys) _released.Add(id);
    }

    /// <summary>The name of the horizontal mouse axis.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>The name of the vertical mouse axis.</summary>
    public const string MouseYAxis = "Mouse Y";

    private Vector2 _mouseDelta;
    private bool _mouseSeen;
    private bool _mobile;

    /// <summary>Axis units per pixel of mouse movement (the mouse axes' sensitivity).</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>
    /// Whether the program runs on a touch device: off on the desktop. Switching it on there (the
    /// <c>--touch-mouse</c> switch) also feeds the mouse as one touch, so that the touch roads can be seen.
    /// </summary>
    public bool IsMobilePlatform
    {
        get => _mobile;
        set
        {
            _mobile = value;
            if (value) MouseAsTouch = true;
        }
    }

    /// <summary>
    /// An input axis of this frame: "Mouse X" and "Mouse Y" are the mouse's movement since the last frame in
    /// pixels times <see cref="MouseSensitivity"/>, y growing upwards. Another name is a programming error.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        MouseXAxis => _mouseDelta.X * MouseSensitivity,
        MouseYAxis => (0 - _mouseDelta.Y) * MouseSensitivity,   // 0 - y: no negative zero for a still mouse
        _ => throw new ArgumentException($"there is no input axis '{name}'", nameof(name)),
    };

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => _now.Keys[(int)key];

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _now.Keys[(int)key] && !_before.Keys[(int)key];

    /// <summary>Whether the key was released in this frame.</summary>
    public bool GetKeyUp(Key key) => !_now.Keys[(int)key] && _before.Keys[(int)key];

    /// <summary>Whether a mouse button is held (0 left, 1 right, 2 middle).</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && _now.MouseButtons[button];

    /// <summary>Whether a mouse button went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _now.MouseButtons[button] && !_before.MouseButtons[button];

    /// <summary>Whether a mouse button was released in this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_now.MouseButtons[button] && _before.MouseButtons[button];

    /// <summary>The mouse position in pixels, top left origin.</summary>
    public Vector2 MousePosition => _now.MousePosition;

    /// <summary>The wheel movement in this frame.</summary>
    public Vector2 Scroll => _now.Scroll;

    /// <summary>Text typed in this frame.</summary>
    public string TypedText => _now.TypedText.ToString();

    /// <summary>The number of touches in this frame (ended ones included, for the frame they end in).</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at an index, 0 to <see cref="TouchCount"/> − 1.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether any key or button went down in this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _now.Keys.Length; i++) if (_now.Keys[i] && !_before.Keys[i]) return true;
            for (int i = 0; i < 3; i++) if (_now.MouseButtons[i] && !_before.MouseButtons[i]) return true;
            return false;
        }
    }

    internal void BeginFrame(int frame, Vector2 screen)
    {
        _screen = screen;
        _now.CopyTo(_before);
        _now.Scroll = Vector2.Zero;
        _now.TypedText.Clear();
        _backend.Read(_now);
        // The first frame has no earlier position to move from.
        _mouseDelta = _mouseSeen ? _now.MousePosition - _before.MousePosition : Vector2.Zero;
        _mouseSeen = true;
        BuildTouches();
    }

    private void BuildTouches()
    {
        _touches.Clear();
        _down.Clear();
        var raw = _now.Touches;
        if (raw.Count == 0 && MouseAsTouch)
        {
            if (_now.MouseButtons[0]) _down.Add((0, _now.MousePosition));
            if (HandInput) AddHandTouches();
        }
        else _down.AddRange(raw);
        // A released finger that is no longer down may come back as a new touch.
        if (_released.Count > 0) _released.RemoveWhere(id => !_down.Exists(t => t.Id == id));
        foreach (var (id, pos) in _down) AddTouch(id, pos);
        // Fingers that were down and are gone end in this frame.
        List<int>? gone = null;
        foreach (var (id, pos) in _lastTouch)
        {
            bool present = false;
            foreach (var t in _touches) if (t.Id == id) { present = true; break; }
            if (!present) { _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended)); (gone ??= new()).Add(id); }
        }
        if (gone is not null) foreach (var id in gone) _lastTouch.Remove(id);
        foreach (var t in _touches) if (t.Phase != TouchPhase.Ended) _lastTouch[t.Id] = t.Position;
    }

    private void AddHandTouches()
    {
        if (_now.MouseButtons[1]) _down.Add((MirroredFinger, _screen - _now.MousePosition));
        int still = _now.Keys[(int)Key.F3] ? 2 : _now.Keys[(int)Key.F2] ? 1 : 0;
        for (int i = 0; i < still; i++) _down.Add((FirstStillFinger + i, StillFingers[i] * _screen));
    }

    private void AddTouch(int id, Vector2 pos)
    {
        if (_released.Contains(id)) return;
        if (!_lastTouch.TryGetValue(id, out var last)) { _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began)); return; }
        var delta = pos - last;
        _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }
}
