using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;
using Korvane.Client.Scene.Units;
using Korvane.Engine.Animation;
using static Korvane.Client.Tests.Cutscene.Characters;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>
/// Plays a director frame by frame (1/60 s) behind the recording scripts and writes what happened, each line the
/// director's time and then a script call, a change of the director's state or a step of the test's script.
/// </summary>
internal sealed class DialogRun(RecordingScripts scripts, TimelineDirector director)
{
    public readonly List<string> Lines = new();
    private bool _started;

    private void Note(string what) => Lines.Add(director.Time.ToString("0.00", CultureInfo.InvariantCulture) + " " + what);

    /// <summary>
    /// Plays (the first call starts the director) for <paramref name="seconds"/> of frames; a step of the script runs once that much time has passed
    /// since the start: a number sends that event, "auto on|off|none" sets the panel's answer, "back T" puts the
    /// director at T and resumes it.
    /// </summary>
    public DialogRun Play(double seconds, string script = "")
    {
        var steps = script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => (At: double.Parse(s[..s.IndexOf(':')], CultureInfo.InvariantCulture), Do: s[(s.IndexOf(':') + 1)..].Trim()))
            .ToList();
        var state = director.State;
        int next = 0;
        Run(0);
        if (!_started)
        {
            // A later call goes on from where the run is, in the director's state.
            _started = true;
            director.Stopped += _ => Note("stopped");
            director.Play();
        }
        Watch();
        int frames = (int)Math.Round(seconds * 60);
        for (int f = 1; f <= frames; f++)
        {
            scripts.Fx.Frame();
            Watch();
            Run(f / 60.0);
        }
        return this;

        void Run(double wall)
        {
            while (next < steps.Count && wall >= steps[next].At - 1e-9)
            {
                string step = steps[next++].Do;
                Note("do " + step);
                if (int.TryParse(step, out int id)) TLCommondHander.Instance.SendCommond(id);
                else if (step.StartsWith("auto ", StringComparison.Ordinal)) scripts.SetAuto(step[5..] switch { "on" => true, "off" => false, _ => null });
                else if (step.StartsWith("back ", StringComparison.Ordinal))
                {
                    director.Time = double.Parse(step[5..], CultureInfo.InvariantCulture);
                    director.Resume();
                }
                Watch();
            }
        }

        void Watch()
        {
            foreach (var call in scripts.Take()) Note("call " + call);
            if (director.State == state) return;
            state = director.State;
            Note(state == PlayState.Paused ? "paused" : "playing");
        }
    }

    /// <summary>What happened without the times.</summary>
    public List<string> Events => Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    /// <summary>
    /// Each expected line follows the one before it; an expectation that starts with a digit is matched with its
    /// time, others without.
    /// </summary>
    public void InOrder(params string[] expected)
    {
        int at = 0;
        foreach (var e in expected)
        {
            bool timed = char.IsDigit(e[0]);
            int found = Lines.FindIndex(at, l => timed ? l == e : l[(l.IndexOf(' ') + 1)..] == e);
            Assert.True(found >= 0, $"'{e}' does not follow in order:\n" + string.Join("\n", Lines));
            at = found + 1;
        }
    }

    /// <summary>What happened (without times) before the director stopped.</summary>
    public List<string> BeforeStop => Events.TakeWhile(e => e != "stopped").ToList();

    public void Lacks(params string[] lines)
    {
        foreach (var e in lines) Assert.False(Events.Contains(e) || Lines.Contains(e), $"'{e}' happened:\n" + string.Join("\n", Lines));
    }
}

[Collection("cutscene")]
public sealed class DialogTrackTests : IDisposable
{
    private readonly RecordingScripts _s = new();

    public void Dispose() => _s.Dispose();

    private static TLDialogClip Line(string title, string content, bool pause = true, bool show = true, bool hideOnLeave = false) =>
        new() { template = new TLDialogBehaviour { Title = title, Content = content, hasToPause = pause, isShowDialogUI = show, IsHideOnLeave = hideOnLeave } };

    // Three lines: 1-3, a gap, 4-6 and 6-8 back to back, in a timeline of 10 s.
    private static TimelineDirector ThreeLines()
    {
        var asset = new TimelineAsset("talk") { FixedDuration = 10 };
        var track = asset.AddTrack(new TLDialogTrack { Name = "Dialog" });
        Clip(track, Line("T0", "C0"), 1, 2);
        Clip(track, Line("T1", "C1"), 4, 2);
        Clip(track, Line("T2", "C2"), 6, 2);
        return Director(asset);
    }

    private const string Show0 = "call ExcuteDialog true T0 C0 1004 nil nil";
    private const string Show1 = "call ExcuteDialog true T1 C1 1004 nil nil";
    private const string Show2 = "call ExcuteDialog true T2 C2 1004 nil nil";

    public static TheoryData<string, string, string[], string[]> StateTable => new()
    {
        // The untouched line waits at its end: the director stopped there, the time put on the line's end.
        { "untouched", "", [Show0, "3.00 paused"], [Show1] },
        { "tap while waiting", "4:1004", [Show0, "3.00 paused", "do 1004", "4.00 playing", Show1, "6.00 paused"], [] },
        { "tap while the line plays", "2:1004", [Show0, "do 1004", Show1, "6.00 paused"], ["3.00 paused"] },
        { "tap on the last line changes nothing", "4:1004;7:1004;10:1004", [Show1, "6.00 paused", "do 1004", "6.00 playing", Show2, "8.00 paused", "8.00 do 1004"], ["stopped"] },
        { "auto-play from the start", "0:auto on", [Show0, Show1, Show2, "stopped"], ["3.00 paused", "6.00 paused", "8.00 paused"] },
        { "auto-play switched on while waiting", "4:auto on;4.5:1011", ["3.00 paused", "do 1011", "3.00 playing", Show1, Show2, "stopped"], ["6.00 paused"] },
        { "1011 with auto-play off", "4:auto off;4.5:1011", ["3.00 paused", "do 1011"], ["3.00 playing", Show1] },
        { "1011 without an answer", "4.5:1011", ["3.00 paused", "do 1011"], ["3.00 playing", Show1] },
        // After the tap the first line never waits again, also when it plays once more.
        { "a line jumped from no longer waits", "2:1004;7:back 1", [Show0, "do 1004", Show1, "6.00 paused", "do back 1", Show0, Show1, "6.00 paused"], ["3.00 paused"] },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void The_dialog_tracks_state_table_as_scripted_runs(string name, string script, string[] happens, string[] never)
    {
        _ = name;
        var run = new DialogRun(_s, ThreeLines()).Play(12, script);
        run.InOrder(happens);
        run.Lacks(never);
    }

    [Fact]
    public void A_tap_on_the_last_waiting_line_leaves_the_cutscene_paused_until_auto_play_resumes_it()
    {
        var run = new DialogRun(_s, ThreeLines()).Play(14, "4:1004;7:1004;10:1004;11:auto on;11.5:1011");
        run.InOrder("8.00 paused", "8.00 do 1004", "8.00 do auto on", "8.00 do 1011", "8.00 playing", "stopped");
    }

    [Fact]
    public void The_panel_hides_on_leave_only_where_asked_keeps_the_line_through_a_gap_and_hides_for_a_line_without_panel()
    {
        var asset = new TimelineAsset("gaps") { FixedDuration = 10 };
        var track = asset.AddTrack(new TLDialogTrack { Name = "Dialog" });
        Clip(track, Line("T0", "C0", pause: false, hideOnLeave: true), 1, 2);
        Clip(track, Line("T1", "C1", pause: false), 4, 2);
        Clip(track, Line("T2", "C2", pause: false, show: false), 7, 1);
        var run = new DialogRun(_s, Director(asset)).Play(11);
        // Hidden at 3 (T0 hides on leave), T1 kept through the gap 6-7, hidden when the panel-less line comes, and once more as the mixer goes.
        run.InOrder(Show0, "call ExcuteDialog false ", Show1, "call ExcuteDialog false ", "stopped", "call ExcuteDialog false ");
        Assert.Equal(3, run.Events.Count(e => e == "call ExcuteDialog false "));
        var hidden = run.Lines.Where(l => l.EndsWith("ExcuteDialog false ", StringComparison.Ordinal)).Select(l => double.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(hidden[0], 3.0, 3.05);
        Assert.InRange(hidden[1], 7.0, 7.05);
    }

    [Fact]
    public void Each_lines_copy_carries_its_own_clip_times_and_the_mixer_drops_its_handlers_with_the_graph()
    {
        var director = ThreeLines();
        director.Evaluate();
        var mixer = director.Graph!.MixerOf(director.PlayableAsset!.RootTracks[0])!;
        var times = Enumerable.Range(0, mixer.InputCount).Select(i => mixer.GetInput(i).GetBehaviour<TLDialogBehaviour>()!).Select(b => (b.StartTime, b.EndTime));
        Assert.Equal(new[] { (1.0, 3.0), (4.0, 6.0), (6.0, 8.0) }, times);
        string go = EventDispatcher.Key(GEnum.EventEnum.Event_GoToDiaLog), auto = EventDispatcher.Key(GEnum.EventEnum.Event_AutoDiaLog);
        Assert.Equal((1, 1), (EventDispatcher.HandlerCount(go), EventDispatcher.HandlerCount(auto)));
        director.Stop();
        Assert.Equal((0, 0), (EventDispatcher.HandlerCount(go), EventDispatcher.HandlerCount(auto)));
        Assert.Contains("ExcuteDialog false ", _s.Take());
    }

    private static AnimationClip? Idle(TLAnimReplace player) => (player._animationLayerMixerPlayable!.GetInput(0) as AnimationClipPlayable)?.Clip;

    [Fact]
    public void A_shown_line_binds_its_idles_leaving_it_freezes_every_face_and_a_tap_holds_the_active_characters_idles_off_for_a_second()
    {
        var asset = new TimelineAsset("talk") { FixedDuration = 10 };
        var dialog = asset.AddTrack(new TLDialogTrack { Name = "Dialog" });
        var first = Line("T0", "C0");
        var idleA = Clip("idle_a", 1f);
        first.template.defaultAnims =
        [
            new DefaultAnims { avatar = { Name = "hero" }, animationClip = idleA },
            new DefaultAnims { avatar = { Name = "nobody" }, animationClip = idleA },
            new DefaultAnims { avatar = { Name = "hero" } },
            new DefaultAnims { avatar = { Name = "prop" }, animationClip = idleA },
        ];
        Clip(dialog, first, 1, 2);
        Clip(dialog, Line("T1", "C1"), 4, 2);
        var heroTrack = asset.AddTrack(new AnimationTrack { Name = "Hero" });
        var ghostTrack = asset.AddTrack(new AnimationTrack { Name = "Ghost" });
        var director = Director(asset);
        var hero = Character("Hero", face: true);
        var ghost = Character("Ghost", face: true);
        var prop = Character("Prop");
        foreach (var o in new[] { hero, ghost, prop }) o.AddComponent<TLAnimReplace>().Init();
        director.SetGenericBinding(heroTrack, hero.GetComponent<Animator>());
        director.SetGenericBinding(ghostTrack, ghost.GetComponent<Animator>());
        director.SetReferenceValue("hero", hero);
        director.SetReferenceValue("prop", prop);
        ghost.SetActive(false);
        var player = hero.GetComponent<TLAnimReplace>()!;

        var run = new DialogRun(_s, director).Play(1.5);
        // Only the entry with a character, a clip and a unit binds.
        Assert.Same(idleA, Idle(player));
        Assert.Null(Idle(prop.GetComponent<TLAnimReplace>()!));

        run.Play(2);
        run.InOrder("3.00 paused");
        // Every avatar of the timeline, the hidden one too, holds its face.
        Assert.NotNull(player._blendShapePlayableGraph);
        Assert.NotNull(ghost.GetComponent<TLAnimReplace>()!._blendShapePlayableGraph);

        run.Play(0.5, "0:1004");
        Assert.NotNull(player._bindDefaultTempClipTask);
        Assert.Null(ghost.GetComponent<TLAnimReplace>()!._bindDefaultTempClipTask);
        Assert.Null(Idle(player));
        Assert.NotNull(AniamtionTools.BonesAnimation(director.SceneObject.Name, hero.GetComponent<BaseUnit>()!));
        run.Play(0.6);
        Assert.Same(idleA, Idle(player));
    }
}
