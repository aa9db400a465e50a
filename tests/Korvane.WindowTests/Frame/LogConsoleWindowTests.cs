/*
 * Checks that the log console is really visible, by counting yellow pixels where its layout puts
 * tabs, buttons and lines. One test starts the whole program with "--show-log"; the other drives
 * an engine in this process, fills channels and looks at the tab view and then at one channel's
 * lines. Both compute MyDebugger.Layout from the screenshot's size, so the areas follow the
 * console's own placement.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Frame;

public sealed class LogConsoleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The console draws in its current colour; it starts yellow.
    private static int Yellow(Screenshot image, Rect r)
    {
        int n = 0;
        // The area is clipped at the right and bottom edges of the image, so a rectangle that
        // reaches past them counts only its visible part.
        for (int y = (int)r.Y; y < (int)r.Bottom && y < image.Height; y++)
            for (int x = (int)r.X; x < (int)r.Right && x < image.Width; x++)
            {
                var c = image[x, y];
                // The limits leave room for the softened edges of glyphs; white fails on its blue
                // and darker shades on red or green.
                if (c.R > 180 && c.G > 180 && c.B < 90) n++;
            }
        return n;
    }

    [Fact]
    public void Show_log_opens_the_console_in_the_window_with_its_tab_and_clean_all_button()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        string shot = Path.Combine(_dir, "show-log.png");
        var run = AppProcess.Run(["--show-log", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var image = new Screenshot(shot);
        var layout = new MyDebugger.Layout(image.Width, image.Height);
        Assert.True(Yellow(image, layout.FunctionButton(7)) > 40, "no \"Clean All\" button");
        Assert.True(Yellow(image, layout.Tab(0)) > 40, "no channel tab");
    }

    [Fact]
    public void The_console_draws_its_tabs_and_then_a_channels_lines_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        var platform = RaylibPlatform.Create(1280, 720, "Korvane console", "日志控制台");
        var engine = new GameEngine(new EngineOptions { Platform = platform, DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            GameConfig.IsShowLog = 1;
            var console = new SceneObject("MyDebugger").AddComponent<MyDebugger>();
            engine.Step();
            // Three channels here and the flow channel below make four tabs, so tabs 0 to 3 must
            // show and place 4 must stay empty.
            for (int i = 0; i < 3; i++) MyDebugger.AddLog("channel " + i, false, false, "first line of ", i);
            for (int i = 0; i < 20; i++) DebugPro.LogFlow("#[ 启动游戏框架 ]# step " + i);
            MyDebugger.IsOpen = true;

            string tabs = Path.Combine(_dir, "tabs.png");
            // The request is served by the next Step, so the file can be read only after that.
            engine.RequestScreenshot(tabs);
            engine.Step();
            var image = new Screenshot(tabs);
            var layout = new MyDebugger.Layout(image.Width, image.Height);
            for (int i = 0; i < 4; i++) Assert.True(Yellow(image, layout.Tab(i)) > 40, $"no tab {i}");
            Assert.Equal(0, Yellow(image, layout.Tab(4)));
            Assert.True(Yellow(image, layout.FunctionButton(7)) > 40, "no \"Clean All\" button");

            // Switches from the tab view to the lines of one channel, where other function buttons
            // are expected.
            console.ShowChannel(DebugPro.ChannelFlow);
            string lines = Path.Combine(_dir, "lines.png");
            engine.RequestScreenshot(lines);
            engine.Step();
            image = new Screenshot(lines);
            var area = layout.BufferArea;
            // The first lines of the buffer, at the top of the view, in the console's colour.
            var firstLines = new Rect(area.X, area.Y, area.Width - 50, 28 * 1.25f * 3);
            Assert.True(Yellow(image, firstLines) > 400, "no buffer lines");
            Assert.True(Yellow(image, layout.FunctionButton(0)) > 40, "no channel button");
            // Guards the counts around it: a wrongly placed layout or a yellow background would
            // show up as pixels in this empty slot.
            Assert.True(Yellow(image, layout.FunctionButton(4)) > 40, "no \"To Txt\" button");
            // Slot 1 holds no button (its right edge lies under the buffer view).
            Assert.Equal(0, Yellow(image, layout.FunctionButton(1) with { Width = 100 }));
        }
        finally
        {
            // Runs after a failed assertion too, so the window does not stay open for the tests
            // that follow.
            engine.Shutdown();
        }
    }
}
