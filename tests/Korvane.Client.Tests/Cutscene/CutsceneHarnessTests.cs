/*
 * Plays the demo cutscene through CutsceneHarness and checks the script calls, box switches and
 * state changes it records. Run passes timed answers to the harness, writes the transcript to the
 * test output and returns its events, which InOrder matches against an expected sequence. xUnit
 * builds a new instance for each test, so each has its own harness, while the static
 * GameConfig.IsSpeed has to be reset in the constructor.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Xunit.Abstractions;

namespace Korvane.Client.Tests.Cutscene;

[Collection("cutscene")]
public sealed class CutsceneHarnessTests : IDisposable
{
    private readonly CutsceneHarness _h = new();
    private readonly ITestOutputHelper _out;

    public CutsceneHarnessTests(ITestOutputHelper output)
    {
        _out = output;
        GameConfig.IsSpeed = false;
    }

    public void Dispose() => _h.Dispose();

    private List<string> Run(params (double, GEnum.EventEnum)[] answers)
    {
        var transcript = _h.Run(CutsceneHarness.DemoFile, answers);
        foreach (var line in transcript) _out.WriteLine(line);
        return CutsceneHarness.Events(transcript);
    }

    private static void InOrder(List<string> events, params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            // Searching from just after the last match lets other events lie between, and makes a
            // repeated entry such as "RedBox on" need a second occurrence.
            int found = events.IndexOf(e, at);
            Assert.True(found >= 0, $"'{e}' does not follow in order:\n" + string.Join("\n", events));
            at = found + 1;
        }
    }

    [Fact]
    public void The_demo_cutscene_untouched_plays_to_its_end_with_its_calls_and_boxes_in_order()
    {
        var events = Run();
        InOrder(events,
            "call SkipTimeLine true 1005", "call SpeedTimeLine true 1006 1007",
            "RedBox on", "BlueBox on", "RedBox off", "BlueBox off", "RedBox on",
            "call SkipTimeLine false -1", "call SpeedTimeLine false -1 -1", "RedBox off",
            "call SetMapIDOnTimeLineFinish 1002", "stopped");
        Assert.DoesNotContain("call CloseTimeline", events);
        Assert.Equal(1f, _h.Engine.Time.TimeScale, 3);
    }

    [Fact]
    public void The_demo_cutscene_fast_forwards_and_back_then_a_skip_enters_the_map_ahead_and_closes_it()
    {
        // These come back as answers 1006, 1007 and 1005, the ids the cutscene handed to
        // SpeedTimeLine and SkipTimeLine at its start.
        var events = Run((2, GEnum.EventEnum.Event_SpeedStar), (4, GEnum.EventEnum.Event_SpeedStop), (5, GEnum.EventEnum.Event_Skip));
        InOrder(events,
            "answer 1006", "call TLChangeGameSpeed 3", "answer 1007", "call TLChangeGameSpeed 1",
            "answer 1005", "call EnterMap 1002", "call SkipTimeLine false -1", "call CloseTimeline", "paused");
        Assert.DoesNotContain("call SetMapIDOnTimeLineFinish 1002", events);
        Assert.False(GameConfig.IsSpeed);
    }
}
