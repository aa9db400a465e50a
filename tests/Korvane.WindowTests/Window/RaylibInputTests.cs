using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Raylib;
using Raylib_cs;

namespace Korvane.WindowTests.Window;

/// <summary>
/// The window's input over scripted device events (no window): presses that begin and end between two frames,
/// between two reads of the events or across them, are each seen once by the engine.
/// </summary>
public sealed class RaylibInputTests
{
    /// <summary>A device whose events the test sends; <see cref="Poll"/> plays raylib's read of the events.</summary>
    private sealed class Device : RaylibInput.IInputDevice
    {
        private readonly HashSet<KeyboardKey> _down = new();
        private readonly Queue<int> _pressed = new(), _chars = new();
        private readonly bool[] _buttons = new bool[3];
        private Vector2 _wheelPending, _wheel;
        public RaylibInput Input = null!;

        public void KeyDown(KeyboardKey k) { _down.Add(k); _pressed.Enqueue((int)k); }
        public void KeyUp(KeyboardKey k) => _down.Remove(k);
        public void Button(int b, bool down) => _buttons[b] = down;
        public void Char(char c) => _chars.Enqueue(c);
        public void Wheel(float y) => _wheelPending += new Vector2(0, y);

        /// <summary>raylib reads the events: queues and wheel now hold what came since the last read.</summary>
        public void Poll()
        {
            _wheel = _wheelPending;
            _wheelPending = Vector2.Zero;
            Input.Gather();
            _pressed.Clear();
            _chars.Clear();
        }

        public bool IsKeyDown(KeyboardKey key) => _down.Contains(key);
        public int NextKeyPressed() => _pressed.TryDequeue(out int k) ? k : 0;
        public int NextCharPressed() => _chars.TryDequeue(out int c) ? c : 0;
        public bool IsMouseButtonDown(MouseButton button) => _buttons[(int)button];
        public Vector2 MousePosition => new(100, 200);
        public Vector2 WheelMove => _wheel;
    }

    private sealed class Harness : IDisposable
    {
        public readonly Device Device = new();
        public readonly GameEngine Engine;
        private readonly FakeClock _clock = new();

        public Harness()
        {
            var input = new RaylibInput(null, Device);
            Device.Input = input;
            var headless = HeadlessPlatform.Create(800, 600);
            Engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = headless with { Input = input } });
            Engine.Log.Output = null;
        }

        /// <summary>Runs one frame; answers what the engine saw of the key and the left button.</summary>
        public (bool KeyDown, bool KeyUp, bool ButtonDown, bool ButtonUp, bool Touch) Frame(Key key = Key.BackQuote)
        {
            _clock.Advance(1 / 60.0);
            Engine.Step();
            var i = Engine.Input;
            return (i.GetKeyDown(key), i.GetKeyUp(key), i.GetMouseButtonDown(0), i.GetMouseButtonUp(0), i.TouchCount > 0 && i.GetTouch(0).Phase == TouchPhase.Began);
        }

        public void Dispose() => Engine.Shutdown();
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_one_frame_and_released_in_the_next()
    {
        using var h = new Harness();
        h.Frame();
        h.Device.KeyDown(KeyboardKey.Grave);
        h.Device.KeyUp(KeyboardKey.Grave);
        h.Device.Poll();   // both within one read of the events
        Assert.True(h.Frame().KeyDown);
        var next = h.Frame();
        Assert.Equal((false, true), (next.KeyDown, next.KeyUp));
        Assert.False(h.Frame().KeyDown);
    }

    [Fact]
    public void A_click_between_two_frames_is_one_press_and_one_release_and_a_touch_that_begins()
    {
        using var h = new Harness();
        h.Frame();
        // down in one read of the events, up in the next, both before the frame
        h.Device.Button(0, true);
        h.Device.Poll();
        h.Device.Button(0, false);
        h.Device.Poll();
        var first = h.Frame();
        Assert.True(first.ButtonDown && first.Touch);
        var second = h.Frame();
        Assert.True(second.ButtonUp && !second.ButtonDown);
        Assert.False(h.Frame().ButtonDown);
    }

    [Fact]
    public void Two_taps_within_one_frame_and_a_release_and_press_of_a_held_key_are_each_seen_once()
    {
        using var h = new Harness();
        h.Frame();
        for (int i = 0; i < 2; i++)
        {
            h.Device.KeyDown(KeyboardKey.Grave);
            h.Device.KeyUp(KeyboardKey.Grave);
        }
        h.Device.Poll();
        var frames = Enumerable.Range(0, 5).Select(_ => h.Frame()).ToList();
        Assert.Equal(2, frames.Count(f => f.KeyDown));
        Assert.Equal(2, frames.Count(f => f.KeyUp));

        // held across frames, let go and pressed again between two of them
        h.Device.KeyDown(KeyboardKey.Enter);
        h.Device.Poll();
        Assert.True(h.Frame(Key.Enter).KeyDown);
        Assert.False(h.Frame(Key.Enter).KeyDown);
        h.Device.KeyUp(KeyboardKey.Enter);
        h.Device.KeyDown(KeyboardKey.Enter);
        h.Device.Poll();
        var gap = h.Frame(Key.Enter);
        Assert.True(gap.KeyUp);
        Assert.True(h.Frame(Key.Enter).KeyDown);
        Assert.True(h.Engine.Input.GetKey(Key.Enter));
    }

    [Fact]
    public void A_held_key_and_button_read_down_without_new_presses_and_text_and_wheel_add_up_over_reads()
    {
        using var h = new Harness();
        h.Device.KeyDown(KeyboardKey.A);
        h.Device.Button(0, true);
        h.Device.Char('é');
        h.Device.Wheel(1);
        h.Device.Poll();
        h.Device.Char('中');
        h.Device.Wheel(2);
        h.Device.Poll();
        var f = h.Frame(Key.A);
        Assert.True(f.KeyDown && f.ButtonDown);
        Assert.Equal("é中", h.Engine.Input.TypedText);
        Assert.Equal(3f, h.Engine.Input.Scroll.Y);
        for (int i = 0; i < 3; i++)
        {
            h.Device.Poll();
            var held = h.Frame(Key.A);
            Assert.False(held.KeyDown || held.ButtonDown || held.KeyUp || held.ButtonUp);
            Assert.True(h.Engine.Input.GetKey(Key.A) && h.Engine.Input.GetMouseButton(0));
        }
        Assert.Equal("", h.Engine.Input.TypedText);
        Assert.Equal(0f, h.Engine.Input.Scroll.Y);
    }
}
