/*
 * Drives the MyDebugger console with simulated touches, keys and clicks, and checks its state, the
 * drawn texts and the saved files. Open creates a fixture with the console in it and runs a first
 * frame; the caller then has to dispose the fixture. Tests that click build a Layout of the same
 * size as the window and aim at its rectangles. Input and drawing happen in frames, so each
 * simulated action is followed by frames before its result is read.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;

namespace Korvane.Client.Tests.Frame;

public sealed class LogConsoleTests
{
    /// <summary>
    /// Variables from a deconstructed tuple cannot be declared with using, so callers bind the
    /// fixture to a second, using local.
    /// </summary>
    private static (FrameFixture Fx, MyDebugger Console) Open(int width = 1280, int height = 720)
    {
        var fx = new FrameFixture(width: width, height: height);
        var console = new SceneObject("Console").AddComponent<MyDebugger>();
        fx.Frame();
        return (fx, console);
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The width is divided by 1920 and rounded down, then multiplied by 24 and 22: 1080 gives 0,
    /// 2560 gives 1 (24 and 22) and 3840 gives 2 (48 and 44). The first row shows that the height
    /// of 2340 does not count.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 0)]
    [InlineData(1920, 1080, 24, 22)]
    [InlineData(2560, 1440, 24, 22)]
    [InlineData(3840, 2160, 48, 44)]
    public void Font_sizes_grow_with_each_whole_1920_pixels(int width, int height, int functionSize, int tabSize)
    {
        var layout = new MyDebugger.Layout(width, height);
        Assert.Equal(functionSize, layout.FunctionFontSize);
        Assert.Equal(tabSize, layout.TabFontSize);
    }

    [Fact]
    public void Tabs_run_eleven_to_a_row_and_function_slots_stack_by_110_pixels_at_1080()
    {
        var layout = new MyDebugger.Layout(1920, 1080);
        Near(new Rect(100, 18, 153.6f, 64.8f), layout.Tab(0));
        Near(new Rect(100 + 153.6f * 10, 18, 153.6f, 64.8f), layout.Tab(10));
        // Index 11 is row 1, column 0: x returns to 100 and y becomes 18 + 64.8 = 82.8.
        Near(new Rect(100, 18 + 64.8f, 153.6f, 64.8f), layout.Tab(11));
        Near(new Rect(20, 86.4f + 7 * 110, 192, 86.4f), layout.FunctionButton(7));
        // The area ends at y = 20 + 1060 = 1080, the bottom edge of the screen.
        Near(new Rect(192, 20, 1600, 1060), layout.BufferArea);
    }

    /// <summary>
    /// Compares within 0.01, since float products such as 153.6f * 10 need not be exact.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        float[] e = [expected.X, expected.Y, expected.Width, expected.Height];
        float[] a = [actual.X, actual.Y, actual.Width, actual.Height];
        for (int i = 0; i < 4; i++) Assert.True(Math.Abs(e[i] - a[i]) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_third_finger_toggles_the_console_once()
    {
        var (fx, _) = Open();
        using var _fx = fx;
        GameConfig.IsShowLog = 1;
        fx.Input.TouchDown(1, new Vector2(10, 10));
        fx.Frame();
        fx.Input.TouchDown(2, new Vector2(20, 10));
        fx.Frame();
        Assert.False(MyDebugger.IsOpen);
        fx.Input.TouchDown(3, new Vector2(30, 10));
        fx.Frame();
        Assert.True(MyDebugger.IsOpen);
        // The three fingers stay down for five more frames; reacting to the held count would
        // toggle the console again.
        fx.Frame(5);
        Assert.True(MyDebugger.IsOpen);
    }

    [Fact]
    public void The_back_quote_key_toggles_on_release_and_only_while_logging_is_1()
    {
        var (fx, _) = Open();
        using var _fx = fx;
        fx.Input.PressKey(Key.BackQuote);
        fx.Frame();
        fx.Input.ReleaseKey(Key.BackQuote);
        fx.Frame();
        Assert.True(MyDebugger.IsOpen);

        // The console is open here, so a second accepted press and release would close it. With
        // the value 2 it stays open.
        GameConfig.IsShowLog = 2;
        fx.Input.PressKey(Key.BackQuote);
        fx.Frame();
        fx.Input.ReleaseKey(Key.BackQuote);
        fx.Frame();
        Assert.True(MyDebugger.IsOpen);
    }

    [Fact]
    public void The_tabs_open_a_channel_whose_buttons_resize_save_and_clean_it()
    {
        var (fx, console) = Open(1920, 1080);
        using var _fx = fx;
        var layout = new MyDebugger.Layout(1920, 1080);
        // Twelve channels fill the first row of eleven tabs and put "channel 11" alone in the
        // second.
        for (int i = 0; i < 12; i++) MyDebugger.AddLog("channel " + i, false, false, "line of ", i);
        MyDebugger.IsOpen = true;
        fx.Frame();
        Assert.Contains("Clean All", fx.Render.Texts);
        Assert.Contains("channel 11", fx.Render.Texts);
        var tab11 = fx.Render.Frame.Single(c => c.Text == "channel 11");
        // The label must lie within the height of its own tab, which ties the drawing to the
        // layout used for clicks.
        Assert.True(tab11.Rect.Y > layout.Tab(11).Y && tab11.Rect.Y < layout.Tab(11).Bottom);

        fx.Input.Click(Centre(layout.Tab(11)));
        fx.Frame(2);
        Assert.Equal("channel 11", console.ShownChannel!.MSzLogType);
        fx.Frame();
        Assert.Contains("To Txt", fx.Render.Texts);
        Assert.Contains(fx.Render.Texts, t => t.EndsWith("\tline of 11", StringComparison.Ordinal));

        fx.Input.Click(Centre(layout.FunctionButton(2)));
        fx.Frame(2);
        Assert.Equal(30, console.FontSize);
        // Button 4 writes the shown channel to a file named after it in the Log folder.
        fx.Input.Click(Centre(layout.FunctionButton(4)));
        fx.Frame(2);
        string saved = File.ReadAllText(Path.Combine(fx.DataDir, "Log", "channel 11.txt"));
        Assert.EndsWith("\tline of 11\n", saved);

        // Button 5 empties the channel but keeps it, so the lookup below still finds it.
        fx.Input.Click(Centre(layout.FunctionButton(5)));
        fx.Frame(2);
        Assert.Equal("", MyDebugger.GetLogCache("channel 11")!.GetAllLog());

        fx.Input.Click(Centre(layout.FunctionButton(0)));
        fx.Frame(2);
        Assert.Null(console.ShownChannel);
        // Button 7 removes all the channels, and their tabs are gone from the next drawn frame.
        fx.Input.Click(Centre(layout.FunctionButton(7)));
        fx.Frame(2);
        Assert.Empty(MyDebugger.MDicLogCache!);
        fx.Frame();
        Assert.DoesNotContain("channel 0", fx.Render.Texts);

        // Logging after the clean-up creates its channel anew, and the tab returns.
        DebugPro.Log("back");
        fx.Frame();
        Assert.Contains(DebugPro.ChannelLog, fx.Render.Texts);
    }

    [Fact]
    public void Colours_cycle_and_saving_with_no_channel_shown_does_nothing()
    {
        var (fx, console) = Open();
        using var _fx = fx;
        Assert.Equal(new Color(1, 1, 0, 1), console.CurrentColor);
        // The start colour is yellow; five steps bring the id round to 0, which is red.
        for (int i = 0; i < 5; i++) console.LogLabelChangeColor();
        Assert.Equal(0, console.ColorId);
        Assert.Equal(new Color(1, 0, 0, 1), console.CurrentColor);
        console.LogLabelFontSize(0);
        Assert.Equal(26, console.FontSize);
        Assert.False(console.IsLogLabelShow());
        // With no channel shown, the save ends before the Log folder is created.
        console.LogLabelSaveToTxt();
        Assert.False(Directory.Exists(Path.Combine(fx.DataDir, "Log")));
    }

    [Fact]
    public void A_script_chosen_channel_name_is_saved_inside_the_log_folder()
    {
        var (fx, console) = Open();
        using var _fx = fx;
        MyDebugger.AddLog("../escape", false, false, "text");
        console.ShowChannel("../escape");
        console.LogLabelSaveToTxt();
        // The leading "../" comes out as "__", so the file stays in Log. Used unchanged, the name
        // would have led to escape.txt one level up, which the next line rules out.
        Assert.True(File.Exists(Path.Combine(fx.DataDir, "Log", "__escape.txt")));
        Assert.False(File.Exists(Path.Combine(fx.DataDir, "escape.txt")));
    }
}
