/*
 * Checks the touches that hand input makes out of the mouse, its right button and the keys, and
 * how the focus key ends them. Each test has a host of its own, since xunit builds a new instance
 * per test and the constructor switches hand input on. Raw input is set through _host.Input before
 * the _host.Frame that is to see it, and the outcome is compared as the text built by Touches.
 */
using System.Numerics;
using Korvane.Engine.Input;

namespace Korvane.Engine.Tests.Input;

/// <summary>Fingers by hand where the mouse stands in: the mirrored right button, the still fingers, the focus key.</summary>
public sealed class HandInputTests : IDisposable
{
    // 800 x 600 headless screen.
    private readonly TestHost _host = new();

    public HandInputTests() => _host.Engine.Input.HandInput = true;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes the current touches as id:x,y:phase separated by spaces, so one string comparison
    /// covers their number, order, place and phase; with no touches it is empty.
    /// </summary>
    private string Touches()
    {
        var input = _host.Engine.Input;
        return string.Join(" ", Enumerable.Range(0, input.TouchCount).Select(i => input.GetTouch(i)).Select(t => $"{t.Id}:{t.Position.X},{t.Position.Y}:{t.Phase}"));
    }

    [Theory]
    [InlineData("left only", true, false, Key.None, "0:100,150:Began")]
    [InlineData("right held: a second finger mirrored about the centre", true, true, Key.None, "0:100,150:Began 1:700,450:Began")]
    [InlineData("right alone is the mirrored finger alone", false, true, Key.None, "1:700,450:Began")]
    [InlineData("F2: one still finger", true, false, Key.F2, "0:100,150:Began 2:680,120:Began")]
    [InlineData("F3: two still fingers", true, false, Key.F3, "0:100,150:Began 2:680,120:Began 3:680,210:Began")]
    public void The_hand_adds_fingers(string why, bool left, bool right, Key key, string touches)
    {
        // Mirroring about the centre of the 800 x 600 screen turns (100, 150) into (800 - 100, 600
        // - 150) = (700, 450), the place expected for finger 1.
        _host.Input.MoveMouse(new Vector2(100, 150));
        if (left) _host.Input.PressMouse(0);
        if (right) _host.Input.PressMouse(1);
        if (key != Key.None) _host.Input.PressKey(key);
        _host.Frame();
        Assert.True(touches == Touches(), $"{why}: {Touches()}");
    }

    [Fact]
    public void An_unfocused_window_still_takes_new_touches()
    {
        _host.Window.IsFocused = false;
        _host.Frame();
        _host.Input.MoveMouse(new Vector2(100, 150)).PressMouse(0);
        _host.Frame();
        Assert.Equal("0:100,150:Began", Touches());
    }

    [Fact]
    public void Without_hand_input_the_right_button_and_the_keys_add_nothing()
    {
        _host.Engine.Input.HandInput = false;
        _host.Input.MoveMouse(new Vector2(100, 150)).PressMouse(1).PressKey(Key.F3);
        _host.Frame();
        Assert.Equal("", Touches());
    }

    [Fact]
    public void The_focus_key_switches_the_focus_off_and_on_and_the_fingers_down_end_as_it_goes()
    {
        var seen = new List<bool>();
        _host.Engine.FocusChanged += seen.Add;
        _host.Input.MoveMouse(new Vector2(100, 150)).PressMouse(0);
        _host.Frame();
        _host.Input.PressKey(InputState.FocusKey);
        _host.Frame();
        Assert.False(_host.Engine.IsFocused);
        // Lets the key up, so that the second press below counts as a new one. The finger reads
        // Ended in this frame and is gone in the next.
        _host.Input.ReleaseKey(InputState.FocusKey);
        _host.Frame();
        Assert.Equal("0:100,150:Ended", Touches());
        _host.Frame();
        Assert.Equal("", Touches());
        Assert.False(_host.Engine.IsFocused);   // the window's own focus does not bring it back
        _host.Input.PressKey(InputState.FocusKey);
        _host.Frame();
        Assert.True(_host.Engine.IsFocused);
        _host.Frame();
        Assert.Equal("", Touches());            // the released finger stays up until it is lifted
        // The button has been held since the start; its release gets a frame of its own before the
        // new press, which then begins a touch.
        _host.Input.ReleaseMouse();
        _host.Frame();
        _host.Input.PressMouse();
        _host.Frame();
        Assert.Equal("0:100,150:Began", Touches());
        // One event per switch of the focus, and none for the frames in between.
        Assert.Equal([false, true], seen);
    }
}
