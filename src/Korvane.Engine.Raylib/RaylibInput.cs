using Korvane.Engine.Input;
using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>Keys, mouse and typed text from the raylib window. The mouse stands in as one touch (the engine maps it).</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] s_map = BuildMap();
    private readonly RaylibWindow _window;

    internal RaylibInput(RaylibWindow window) => _window = window;

    /// <inheritdoc />
    public void Read(RawInput state)
    {
        _window.CheckThread();
        for (int k = 1; k < (int)Key.Count; k++)
            state.Keys[k] = s_map[k] != KeyboardKey.Null && RL.IsKeyDown(s_map[k]);
        state.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        state.MousePosition = RL.GetMousePosition();
        state.Scroll = RL.GetMouseWheelMoveV();
        // raylib's desktop build reports the pressed mouse as a touch point too; the engine maps the mouse itself.
        state.Touches.Clear();
        state.TypedText.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) state.TypedText.Append(new System.Text.Rune(c).ToString());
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
