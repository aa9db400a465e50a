using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.WindowTests.Launcher;
using static Korvane.WindowTests.LogOrder;

namespace Korvane.WindowTests.Scene;

/// <summary>
/// The cutscene-dialog scene in the window, driven by what it draws: the two mannequins stand on the stage and the
/// dialog box shows the first line while the director waits at its end; a tap puts the next line into the box.
/// </summary>
public sealed class CutsceneDialogWindowTests(CurrentProgramFolder program) : IClassFixture<CurrentProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-cutdialog-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Runs the scene in its window until the script's last step and answers the picture of its last frame.
    private (Screenshot Shot, string Log) Run(string name, params string[] lines)
    {
        string shot = Path.Combine(_dir, name + ".png");
        string script = program.InputScript(name + ".txt", [.. lines, "quit"]);
        var run = AppProcess.Run(["--scene", "cutscene-dialog", "--input", script, "--data-dir", Path.Combine(_dir, "data-" + name), "--screenshot", shot],
            timeoutSeconds: 180, programDir: program.Dir);
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        Assert.Contains("window back end", log);
        Assert.DoesNotContain("Error", log);
        var image = new Screenshot(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (image, log);
    }

    // The hero's suit is blue, the girl's pink; neither is near the stage's dark blue-grey, the guard's grey, the
    // lantern's yellow or the mouths' red.
    private static bool Blue(Raylib_cs.Color c) => c.B > c.R + 80 && c.B > c.G + 40;
    private static bool Pink(Raylib_cs.Color c) => c.R > c.G + 80 && c.R > c.B + 40 && c.B > c.G + 15;

    private static int Count(Screenshot shot, Rect r, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (test(shot[x, y])) n++;
        return n;
    }

    // The pixels of the rectangle that differ between two pictures.
    private static int Changed(Screenshot a, Screenshot b, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (Apart(a[x, y], b[x, y])) n++;
        return n;
    }

    private static bool Apart(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;

    [Fact]
    public void The_mannequins_and_the_first_line_show_while_it_waits_and_a_tap_puts_the_next_line_in_the_box()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        // Where the two mannequins stand (the hero on the left, the girl on the right of the lantern).
        var hero = new Rect(390, 210, 150, 330);
        var girl = new Rect(750, 210, 150, 330);
        var box = CutsceneDialogDemo.DialogBox;
        var title = new Rect(box.X + 20, box.Y + 12, 400, 28);
        var content = new Rect(box.X + 20, box.Y + 48, box.Width - 40, 70);
        var waiting = new Rect(1120, 70, 140, 30);

        var (first, _) = Run("first", "expect 天快亮了 60s", "expect 等待中 60s");
        var (second, log) = Run("second", "expect 等待中 60s", "key Space", "expect 还差城门口 60s");
        InOrder(log, "CutsceneDialog: line 阿岚: 天快亮了，灯笼都挂好了吗？", "CutsceneDialog: director waits at 4.00",
            "CutsceneDialog: line 小雨: 还差城门口那一盏。", "CutsceneDialog: director plays on from 4.");

        var stage = first.ColorAt(100, 300);
        foreach (var (name, shot) in new[] { ("first", first), ("second", second) })
        {
            Assert.True(Count(shot, hero, Blue) > 8000, $"{name}: the hero is not on the stage");
            Assert.True(Count(shot, girl, Pink) > 8000, $"{name}: the girl is not on the stage");
            Assert.True(Count(shot, hero, Pink) + Count(shot, girl, Blue) < 50, $"{name}: the mannequins stand elsewhere");
            // The panel is drawn over the stage, with the speaker's name and the line inside it.
            var panel = shot[(int)box.Right - 10, (int)box.Bottom - 10];
            Assert.True(Apart(panel, shot[100, 300]), $"{name}: no dialog box");
            Assert.True(Count(shot, box, c => !Apart(c, panel)) > box.Width * box.Height * 3 / 4, $"{name}: the dialog box is not whole");
            Assert.True(Count(shot, title, c => Apart(c, panel)) > 60, $"{name}: no speaker's name");
            Assert.True(Count(shot, content, c => Apart(c, panel)) > 300, $"{name}: no line in the box");
        }
        Assert.True(first.CountDiffering(waiting, stage) > 40, "the first line's wait is not shown");
        // The tap put another speaker and another line into the box.
        int changedTitle = Changed(first, second, title), changedLine = Changed(first, second, content);
        Assert.True(changedTitle > 40 && changedLine > 300, $"the box did not change with the tap: {changedTitle} and {changedLine} pixels");
    }
}
