using System.Numerics;
using System.Text;
using Korvane.Engine.Input;
using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Keys, mouse and typed text from the raylib window. The mouse stands in as one touch (the engine maps it).
/// raylib keeps only the latest state of each key and button, so a press let go before the frame would be lost:
/// the input gathers after every read of the window's events (<see cref="Gather"/>) the keys raylib queued as
/// pressed and each button that went down, and a press that came and went since the last frame reads as down
/// for one frame, so that each press is seen once.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] s_map = BuildMap();
    private static readonly Key[] s_fromRaylib = BuildReverseMap();
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly RaylibWindow? _window;
    private readonly IInputDevice _device;
    private readonly int[] _keyPresses = new int[(int)Key.Count];
    private readonly bool[] _keyShown = new bool[(int)Key.Count];
    private readonly int[] _buttonPresses = new int[3];
    private readonly bool[] _buttonDown = new bool[3], _buttonShown = new bool[3];
    private readonly StringBuilder _typed = new();
    private Vector2 _wheel;

    /// <summary>What the input reads from: raylib in the window, scripted events in tests.</summary>
    internal interface IInputDevice
    {
        bool IsKeyDown(KeyboardKey key);
        /// <summary>The next key of the queue of keys pressed since the last read of the events, 0 when it is empty.</summary>
        int NextKeyPressed();
        /// <summary>The next character typed since the last read of the events, 0 when there is none.</summary>
        int NextCharPressed();
        bool IsMouseButtonDown(MouseButton button);
        Vector2 MousePosition { get; }
        /// <summary>The wheel movement of the last read of the events.</summary>
        Vector2 WheelMove { get; }
    }

    private sealed class RaylibDevice : IInputDevice
    {
        public bool IsKeyDown(KeyboardKey key) => RL.IsKeyDown(key);
        public int NextKeyPressed() => RL.GetKeyPressed();
        public int NextCharPressed() => RL.GetCharPressed();
        public bool IsMouseButtonDown(MouseButton button) => RL.IsMouseButtonDown(button);
        public Vector2 MousePosition => RL.GetMousePosition();
        public Vector2 WheelMove => RL.GetMouseWheelMoveV();
    }

    internal RaylibInput(RaylibWindow window) : this(window, new RaylibDevice()) { }

    internal RaylibInput(RaylibWindow? window, IInputDevice device)
    {
        _window = window;
        _device = device;
    }

    /// <summary>Takes in what the last read of the window's events brought; call it once after each read.</summary>
    internal void Gather()
    {
        for (int k = _device.NextKeyPressed(); k != 0; k = _device.NextKeyPressed())
            if ((uint)k < (uint)s_fromRaylib.Length && s_fromRaylib[k] != Key.None) _keyPresses[(int)s_fromRaylib[k]]++;
        for (int c = _device.NextCharPressed(); c != 0; c = _device.NextCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        _wheel += _device.WheelMove;
        for (int b = 0; b < s_buttons.Length; b++)
        {
            bool down = _device.IsMouseButtonDown(s_buttons[b]);
            if (down && !_buttonDown[b]) _buttonPresses[b]++;
            _buttonDown[b] = down;
        }
    }

    /// <inheritdoc />
    public void Read(RawInput state)
    {
        _window?.CheckThread();
        for (int k = 1; k < (int)Key.Count; k++)
            state.Keys[k] = Shown(ref _keyPresses[k], ref _keyShown[k], s_map[k] != KeyboardKey.Null && _device.IsKeyDown(s_map[k]));
        for (int b = 0; b < s_buttons.Length; b++)
            state.MouseButtons[b] = Shown(ref _buttonPresses[b], ref _buttonShown[b], _buttonDown[b]);
        state.MousePosition = _device.MousePosition;
        state.Scroll = _wheel;
        _wheel = Vector2.Zero;
        // raylib's desktop build reports the pressed mouse as a touch point too; the engine maps the mouse itself.
        state.Touches.Clear();
        state.TypedText.Clear().Append(_typed);
        _typed.Clear();
    }

    // Whether a key or button reads as down in this frame. A press since the last frame reads as down even when it
    // has ended; one that came while the last frame read down reads first as up for a frame, then as down.
    private static bool Shown(ref int presses, ref bool shown, bool down)
    {
        bool now;
        if (presses == 0) now = down;
        else if (shown) now = false;
        else { now = true; presses--; }
        shown = now;
        return now;
    }

    private static Key[] BuildReverseMap()
    {
        var map = s_map;
        var r = new Key[512];
        for (int k = 1; k < map.Length; k++)
            if (map[k] != KeyboardKey.Null && (int)map[k] < r.Length) r[(int)map[k]] = (Key)k;
        return r;
    }

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End; m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.BackQuote] = KeyboardKey.Grave; m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = KeyboardKey.Backslash; m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Quote] = KeyboardKey.Apostrophe; m[(int)Key.Comma] = KeyboardKey.Comma; m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        return m;
    }
}
