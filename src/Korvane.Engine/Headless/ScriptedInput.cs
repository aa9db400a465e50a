using System.Numerics;
using Korvane.Engine.Input;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>
/// Input that tests write: keys, mouse and fingers are set directly and hold until changed; queued steps
/// (<see cref="Then"/>) apply one per frame, so a press in one frame and a release in the next can be scripted.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly RawInput _state = new();
    private readonly Queue<Action<ScriptedInput>> _steps = new();
    private Vector2 _scroll;
    private string _typed = "";

    /// <summary>Holds a key down.</summary>
    public ScriptedInput PressKey(Key key) { _state.Keys[(int)key] = true; return this; }

    /// <summary>Lets a key go.</summary>
    public ScriptedInput ReleaseKey(Key key) { _state.Keys[(int)key] = false; return this; }

    /// <summary>Moves the mouse.</summary>
    public ScriptedInput MoveMouse(Vector2 position) { _state.MousePosition = position; return this; }

    /// <summary>Holds a mouse button down (0 left).</summary>
    public ScriptedInput PressMouse(int button = 0) { _state.MouseButtons[button] = true; return this; }

    /// <summary>Lets a mouse button go.</summary>
    public ScriptedInput ReleaseMouse(int button = 0) { _state.MouseButtons[button] = false; return this; }

    /// <summary>Turns the wheel in the next frame.</summary>
    public ScriptedInput ScrollWheel(Vector2 delta) { _scroll += delta; return this; }

    /// <summary>Types text in the next frame.</summary>
    public ScriptedInput Type(string text) { _typed += text; return this; }

    /// <summary>Puts a finger down (or moves it when it is down).</summary>
    public ScriptedInput TouchDown(int id, Vector2 position)
    {
        int i = _state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0) _state.Touches[i] = (id, position);
        else _state.Touches.Add((id, position));
        return this;
    }

    /// <summary>Lifts a finger.</summary>
    public ScriptedInput TouchUp(int id) { _state.Touches.RemoveAll(t => t.Id == id); return this; }

    /// <summary>Lets go of every key, button and finger.</summary>
    public ScriptedInput ReleaseAll()
    {
        Array.Clear(_state.Keys);
        Array.Clear(_state.MouseButtons);
        _state.Touches.Clear();
        return this;
    }

    /// <summary>Queues a change for a later frame: each queued step applies at the start of one frame, in order.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step) { _steps.Enqueue(step); return this; }

    /// <summary>Queues a click: mouse moves and goes down in one frame, up in the next.</summary>
    public ScriptedInput Click(Vector2 position) =>
        Then(s => s.MoveMouse(position).PressMouse()).Then(s => s.ReleaseMouse());

    /// <summary>The number of queued steps not yet applied.</summary>
    public int PendingSteps => _steps.Count;

    /// <inheritdoc />
    public void Read(RawInput state)
    {
        if (_steps.TryDequeue(out var step)) step(this);
        _state.Scroll = _scroll;
        _state.TypedText.Clear().Append(_typed);
        _scroll = Vector2.Zero;
        _typed = "";
        _state.CopyTo(state);
    }
}
