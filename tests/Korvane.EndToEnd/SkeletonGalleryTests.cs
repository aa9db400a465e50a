/*
 * Plays the interaction gallery headless from an input script and checks that the imp's animation
 * steps appear in the log in the expected order. The script goes to a temporary folder that is
 * deleted after the test, and the program must exit with 0 before the log is searched.
 */
using Korvane.App;
using Korvane.WindowTests;

namespace Korvane.EndToEnd;

/// <summary>The interaction gallery's imp, driven by its script module through the skeleton control's keys.</summary>
public sealed class SkeletonGalleryTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-skeleton-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_imp_plays_once_with_a_callback_loops_queues_changes_skin_and_fades()
    {
        string input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, """
            wait 90
            key 1
            wait 70
            key 4
            key 3
            wait 10
            key 5
            wait 90
            quit
            """);
        // The script quits after waits of 260 in all, so the limit of 600 frames only stops a run
        // that hangs.
        var run = AppProcess.Run(["--scene", "interaction-gallery", "--headless", "--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--input", input],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, programDir: program.Dir);
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        string[] expected =
        [
            "SkeletonGallery: skin red", "SkeletonGallery: wave done", "SkeletonGallery: jump done", "SkeletonGallery: skin blue",
            "SkeletonGallery: queued wave, blink, idle", "SkeletonGallery: faded out", "SkeletonGallery: faded in",
        ];
        int at = 0;
        foreach (string line in expected)
        {
            // Searching from the last match enforces the order; a missing line gives -1 and fails
            // before it can become a start position.
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' missing (in order) from: {log}");
            // The next search begins at this match and not behind it, so the expected lines must
            // all differ.
            at = found;
        }
        Assert.DoesNotContain("skeletonAnimation", log);
    }
}
