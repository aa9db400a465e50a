/*
 * Exercises the cutscene commands that steer the game's flow: skip, fast-forward, slow motion,
 * time skip and the two map changes. Each test builds a timeline in code, puts command clips on a
 * command track, steps a director by hand and sends events through TLCommondHander.
 * RecordingScripts stands on the other side: its Lua functions write each call into a list, which
 * Take returns as text and empties, so an assertion covers only the calls since the last Take. The
 * tests share static state, namely GameConfig.IsSpeed and the TLCommondHander singleton, so the
 * flag is reset before and after each test.
 */
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>A script host whose "TLbrocastToLua" table (and the global manager's reset) journal every call.</summary>
internal sealed class RecordingScripts : IDisposable
{
    /// <summary>
    /// Passed to the Lua chunk as its varargs, where each name becomes a recording function in
    /// TLbrocastToLua. A command that calls a name not listed here finds nil in that table, so a
    /// new script call has to be added before a test can see it.
    /// </summary>
    private static readonly string[] s_functions =
    [
        "SkipTimeLine", "EnterMap", "EnterBattleMap", "CloseTimeline", "SpeedTimeLine", "TLChangeGameSpeed", "SetMapIDOnTimeLineFinish",
        "ExcuteSubTitle", "ExcuteDialog", "ExcuteHeadIcon", "SpecialDialog", "AutoDialog",
    ];

    /// <summary>
    /// The fast-forward flag is static and could still be on from elsewhere in the process, so it
    /// is cleared before a test can read it.
    /// </summary>
    public RecordingScripts()
    {
        Host = new ScriptHost();
        GameConfig.IsSpeed = false;
        // Each recorder joins its function name and arguments with single spaces, for example
        // "EnterMap 7". The loop counts with select('#'), so nil arguments are written too, and an
        // engine object is shown by its Name. Newlines inside an argument are escaped because Take
        // splits the journal on real ones. GetIsAutoState returns no value at all while autoState
        // is nil, which differs from returning false.
        Host.Run("""
            calls = {}
            local function rec(name)
              return function(...)
                local t = { name }
                for i = 1, select('#', ...) do
                  local v = select(i, ...)
                  t[#t + 1] = (type(v) == 'userdata' and v.Name or tostring(v)):gsub("\n", "\\n")
                end
                calls[#calls + 1] = table.concat(t, " ")
              end
            end
            TLbrocastToLua = {}
            for _, name in ipairs({ ... }) do TLbrocastToLua[name] = rec(name) end
            GlobalManager = GlobalManager or {}
            GlobalManager.ResetTimeScaleOnTrackDestroy = rec("ResetTimeScaleOnTrackDestroy")
            -- The story panel: auto-play as the test sets it (nil: no answer), and one screen place per side.
            UIDramaPanelCtrl = {}
            function UIDramaPanelCtrl.GetIsAutoState() if autoState ~= nil then return autoState end end
            function UIDramaPanelCtrl.GetLeftOrRightPos(first) return first and "(100, 200, 0)" or "(900, 200, 0)" end
            """, s_functions.Cast<object?>().ToArray());
    }

    public ScriptHost Host { get; }
    public FrameFixture Fx => Host.Fx;

    /// <summary>What the story panel answers for auto-play (null: no answer at all).</summary>
    public void SetAuto(bool? on) => Host.Run("autoState = ...", on);

    /// <summary>The calls so far, then forgets them.</summary>
    public List<string> Take()
    {
        // Reading and clearing happen in one chunk, so successive Takes never report the same call
        // twice. Lua receives '\n' as the separator, matching the Split below.
        var text = (string?)Host.Run("local t = table.concat(calls, '\\n'); calls = {}; return t")[0] ?? "";
        // Splitting an empty text would give a list with one empty entry, and the Assert.Empty
        // checks on a quiet journal would then fail.
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    }

    /// <summary>Fast-forward is off once the fixture has gone: a test that switched it on leaves no trace.</summary>
    public void Dispose()
    {
        // The flag outlives the host because it is static; disposing the host alone would leave
        // fast-forward on for the next test.
        GameConfig.IsSpeed = false;
        Host.Dispose();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the speed flag and the command handler are shared by the whole process.
/// </summary>
[Collection("cutscene")]
public sealed class FlowCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, theory rows
    /// included, starts with its own script host and an empty journal.
    /// </summary>
    private readonly RecordingScripts _s = new();

    public void Dispose() => _s.Dispose();

    private GameEngine Engine => _s.Fx.Engine;

    /// <summary>
    /// Events go to the singleton handler as plain integers, so whichever behaviour is registered
    /// for the id at that moment answers. With none registered nothing is journalled, which the
    /// late sends below rely on.
    /// </summary>
    private static void Send(GEnum.EventEnum id) => TLCommondHander.Instance.SendCommond((int)id);

    /// <summary>
    /// The skip clip covers [1, 4), so 1.5 is inside it while the map clip at 8 is still ahead. The
    /// second Event_Skip must find no listener, because the first answer removes it; otherwise the
    /// three calls would appear twice. Their order is part of the check: enter the map, hide the
    /// button, close. The animator must be bound to a track of the director, since it is checked as
    /// disabled after the skip.
    /// </summary>
    [Fact]
    public void Skip_shows_its_button_and_a_skip_enters_the_map_ahead_stops_the_animators_pauses_and_closes_once()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 10 };
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        Clip(track, new TLSkipCommond(), 1, 3);
        Clip(track, new TLEnterMapCommond { MapID = 7 }, 8, 1);
        var anim = asset.AddTrack(new AnimationTrack { Name = "Hero" });
        var director = Director(asset);
        var animator = new SceneObject("Hero").AddComponent<Animator>();
        director.SetGenericBinding(anim, animator);
        director.Play();
        director.Advance(1.5f);
        Assert.Equal(new[] { "SkipTimeLine true 1005" }, _s.Take());
        Send(GEnum.EventEnum.Event_Skip);
        Send(GEnum.EventEnum.Event_Skip);
        Assert.Equal(new[] { "EnterMap 7", "SkipTimeLine false -1", "CloseTimeline" }, _s.Take());
        Assert.Equal((PlayState.Paused, false), (director.State, animator.Enabled));
        // The log is searched for fragments in any order, so extra lines or prefixes do not break
        // the test, but rewording one of these messages does.
        var lines = MyDebugger.GetLogCache(TLSkipBehviour.LogChannel)!.Lines().ToList();
        foreach (var line in new[] { "OnBehaviourPlay.SkipTimeLine-->true", "OnBehaviourPlay.AddEvent-->Event_Skip", "OnEvent.SkipTimeLine-->false", "OnEvent.RemoveEvent-->Event_Skip", "TLUtil.EnableAnimator", "CloseTimeline" })
            Assert.Contains(lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the route a real button would: Lua fetches the manager and calls SendCommond with the
    /// event id, instead of the C# handler being called directly. With no map clip on the track,
    /// the answer has no EnterMap before the hide and the close.
    /// </summary>
    [Fact]
    public void A_script_answers_the_skip_through_the_script_hosts_SendCommond()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLSkipCommond(), 0, 3);
        var director = Director(asset);
        director.Play();
        director.Advance(0.5f);
        _s.Take();
        _s.Host.Run("Util.GetManager('LuaScriptMgr'):SendCommond(...)", (int)GEnum.EventEnum.Event_Skip);
        Assert.Equal(new[] { "SkipTimeLine false -1", "CloseTimeline" }, _s.Take());
        Assert.Equal(PlayState.Paused, director.State);
    }

    // What lies ahead of a skip clip starting at 2 and what a skip then calls before hiding its button.
    [Theory]
    [InlineData("map@2", "EnterMap 5")]                        // a map change at exactly the skip's start counts as ahead
    [InlineData("map@1", null)]                                // behind the skip
    [InlineData("battle@3", "EnterBattleMap 11 12")]
    [InlineData("battle@3 map@4", "EnterMap 5")]               // a map change wins over a battle map change
    [InlineData("othertrack-map@3", null)]                      // only command tracks of exactly that class are searched
    public void A_skip_looks_ahead_for_the_map_to_enter(string ahead, string? expected)
    {
        // The skip clip covers [2, 5). Two tracks are made, so a map change can be placed either
        // on a plain command track or on one of a derived class.
        var asset = new TimelineAsset("story") { FixedDuration = 10 };
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        var other = asset.AddTrack(new DerivedCommandTrack { Name = "Other" });
        Clip(track, new TLSkipCommond(), 2, 3);
        // Each item reads as kind@start, and several are separated by spaces: "battle@3 map@4"
        // gives a battle change at 3 and a map change at 4. The invariant culture keeps the parse
        // independent of the machine's decimal separator.
        foreach (var item in ahead.Split(' '))
        {
            var (what, at) = (item[..item.IndexOf('@')], double.Parse(item[(item.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            // The suffix picks the command and the prefix picks the track, so "othertrack-map@3"
            // makes an ordinary map change that differs from "map@3" only in the track holding it.
            TLBaseCommond command = what.EndsWith("map", StringComparison.Ordinal) && !what.StartsWith("battle", StringComparison.Ordinal)
                ? new TLEnterMapCommond { MapID = 5 } : new TLEnterBattleMapCommond { BattleMapID = 11, BattleFinishMapID = 12 };
            Clip(what.StartsWith("othertrack", StringComparison.Ordinal) ? other : track, command, at, 0.5);
        }
        var director = Director(asset);
        director.Play();
        // Jumping straight to 2.5 puts the director inside the skip clip but outside every map
        // clip: each lasts 0.5 s, so one at 2 is already over and those at 3 or 4 have not begun.
        // Advancing by zero processes a frame without moving the time.
        director.Time = 2.5;
        director.Advance(0f);
        _s.Take();
        Send(GEnum.EventEnum.Event_Skip);
        // Keeps only the map calls; the hidden button and the close follow in every case and are
        // checked by other tests.
        var calls = _s.Take().Where(c => c.StartsWith("Enter", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, calls);
    }

    /// <summary>
    /// Adds nothing to its base. It exists so that a track can be a TLCommondMixerTrack by
    /// inheritance without being of exactly that class, which the search ahead of a skip passes
    /// over.
    /// </summary>
    public sealed class DerivedCommandTrack : TLCommondMixerTrack;

    /// <summary>
    /// The clip lasts 1 s and the two steps reach 0.95, leaving 0.05, less than a tenth. The event
    /// sent there must not pause the director, and no CloseTimeline may appear. Take has already
    /// dropped the calls made up to that point, so the single hide asserted at the end belongs to
    /// what follows, including the stop of the graph.
    /// </summary>
    [Fact]
    public void The_skip_button_goes_in_the_clips_last_tenth_of_a_second_and_a_later_skip_does_nothing()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLSkipCommond(), 0, 1);
        var director = Director(asset);
        director.Play();
        director.Advance(0.5f);
        director.Advance(0.45f);
        _s.Take();
        Send(GEnum.EventEnum.Event_Skip);
        Assert.Equal(PlayState.Playing, director.State);
        director.Stop();
        Assert.Equal(new[] { "SkipTimeLine false -1" }, _s.Take());
    }

    /// <summary>
    /// Five events give three speed changes: a repeated start or stop is ignored, so the journal
    /// reads 2, 1, 2. Fast-forward is then left on deliberately. The next step reaches 0.1 + 1.85 =
    /// 1.95 of a 2 s clip, inside its end window, where the scale returns to 1 and the flag clears
    /// without another TLChangeGameSpeed call. A stop sent afterwards finds no listener.
    /// </summary>
    [Fact]
    public void Fast_forward_runs_the_engine_at_its_speed_between_start_and_stop_answers_and_ends_in_its_window()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLSpeedCommond { Speed = 2 }, 0, 2);
        var director = Director(asset);
        director.Play();
        director.Advance(0.1f);
        Assert.Equal(new[] { "SpeedTimeLine true 1006 1007" }, _s.Take());
        Send(GEnum.EventEnum.Event_SpeedStar);
        Send(GEnum.EventEnum.Event_SpeedStar);
        Assert.Equal((2f, true), (Engine.Time.TimeScale, GameConfig.IsSpeed));
        Send(GEnum.EventEnum.Event_SpeedStop);
        Send(GEnum.EventEnum.Event_SpeedStop);
        Assert.Equal((1f, false), (Engine.Time.TimeScale, GameConfig.IsSpeed));
        Send(GEnum.EventEnum.Event_SpeedStar);
        Assert.Equal(new[] { "TLChangeGameSpeed 2", "TLChangeGameSpeed 1", "TLChangeGameSpeed 2" }, _s.Take());
        director.Advance(1.85f);
        Assert.Equal((1f, false), (Engine.Time.TimeScale, GameConfig.IsSpeed));
        Assert.Equal(new[] { "SpeedTimeLine false -1 -1" }, _s.Take());
        Send(GEnum.EventEnum.Event_SpeedStop);
        Assert.Empty(_s.Take());
    }

    /// <summary>
    /// Stopping the director at 0.1 of a 4 s clip ends the graph long before the end window. The C#
    /// side clears the flag itself but leaves the time scale to the script's
    /// ResetTimeScaleOnTrackDestroy. That function only records here, so the test checks the call
    /// and not the engine's scale.
    /// </summary>
    [Fact]
    public void A_fast_forward_destroyed_while_on_clears_the_speed_flag_and_asks_the_scripts_to_reset_the_time_scale()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLSpeedCommond { Speed = 3 }, 0, 4);
        var director = Director(asset);
        director.Play();
        director.Advance(0.1f);
        Send(GEnum.EventEnum.Event_SpeedStar);
        _s.Take();
        director.Stop();
        Assert.False(GameConfig.IsSpeed);
        Assert.Equal(new[] { "ResetTimeScaleOnTrackDestroy" }, _s.Take());
        Send(GEnum.EventEnum.Event_SpeedStop);
        Assert.Empty(_s.Take());
    }

    // A slow-motion clip over [1, 3) towards 0.2 from a scale of 1: the scale at each local time.
    [Theory]
    [InlineData(1.5, false, 0.8f)]
    [InlineData(2.0, false, 0.6f)]
    [InlineData(2.9, false, 0.24f)]
    [InlineData(2.0, true, 2f)]     // fast-forward on: left alone
    public void Slow_motion_ramps_the_time_scale_towards_its_target_unless_fast_forward_is_on(double time, bool fast, float scale)
    {
        // The expected scale is 1 + (0.2 - 1) × (time - 1) / 2. At 1.5 a quarter of the clip has
        // passed, giving 0.8; at 2.0 half, giving 0.6; at 2.9 it is 95 %, giving 0.24.
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLTimeScaleCommond { BulletTimeTimeScale = 0.2f }, 1, 2);
        var director = Director(asset);
        // Scale and flag are set before Play because the clip takes its starting scale when it
        // begins to play; set later, the ramp would start from another value.
        Engine.Time.TimeScale = fast ? 2f : 1f;
        GameConfig.IsSpeed = fast;
        director.Play();
        director.Time = time;
        director.Advance(0f);
        Assert.Equal(scale, Engine.Time.TimeScale, 4);
    }

    /// <summary>
    /// A pause and resume inside the clip counts as a new play, so the ramp restarts from the
    /// current scale while the position stays half way: 0.5 + (0 - 0.5) × 0.5 = 0.25. Code that
    /// uses this command must restore the scale itself, since leaving the clip at 2 changes
    /// nothing.
    /// </summary>
    [Fact]
    public void Slow_motion_captures_the_scale_again_at_every_play_and_restores_nothing_at_its_end()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLTimeScaleCommond { BulletTimeTimeScale = 0f }, 0, 2);
        var director = Director(asset);
        director.Play();
        director.Time = 1;
        director.Advance(0f);                 // 1 → 0 at half way: 0.5
        director.Pause();
        director.Resume();
        director.Advance(0f);                 // captured 0.5 at the resume: 0.25
        Assert.Equal(0.25f, Engine.Time.TimeScale, 4);
        director.Time = 3;
        director.Advance(0f);
        Assert.Equal(0.25f, Engine.Time.TimeScale, 4);
    }

    /// <summary>
    /// The target 0.5 lies before the clip's start at 1, so reading 0.5 after stepping to 1.2 can
    /// only come from the jump. The value is a time in seconds despite the field's name. Going back
    /// to 1.5 and resuming must trigger the jump a second time.
    /// </summary>
    [Fact]
    public void A_time_skip_moves_the_director_at_every_play_of_its_clip()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 20 };
        var track = asset.AddTrack(new TLCommondMixerTrack());
        Clip(track, new TLTimeSkipCommond { frame = 0.5f }, 1, 1);
        var director = Director(asset);
        director.Play();
        director.Advance(1.2f);
        Assert.Equal(0.5, director.Time, 5);
        director.Time = 1.5;
        director.Pause();
        director.Resume();
        director.Advance(0f);
        Assert.Equal(0.5, director.Time, 5);
    }

    /// <summary>
    /// Played normally, a map clip only tells the scripts which map to use at the finish; EnterMap
    /// is called when a skip passes it. Unlike the time skip, a resume inside the clip does not
    /// repeat the call.
    /// </summary>
    [Fact]
    public void A_map_change_tells_the_scripts_once()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLEnterMapCommond { MapID = 3 }, 0, 2);
        var director = Director(asset);
        director.Play();
        director.Advance(0.5f);
        director.Pause();
        director.Resume();
        director.Advance(0.5f);
        Assert.Equal(new[] { "SetMapIDOnTimeLineFinish 3" }, _s.Take());
    }

    // A battle map change over [1, 2): seconds left before its end when a frame is processed, and whether it acts.
    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.1000000010, true)]   // inside the single-precision margin, which is slightly above 0.1
    [InlineData(0.1000000020, false)]
    [InlineData(0.05, true)]
    public void A_battle_map_change_acts_once_inside_its_single_precision_margin(double left, bool acts)
    {
        // The margin behaves like 0.1f widened to double, about 0.10000000149. So 0.1000000010
        // left is inside and 0.1000000020 is outside, and a comparison against the double 0.1
        // would fail the second row.
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLEnterBattleMapCommond { BattleMapID = 9, BattleFinishMapID = 4 }, 1, 1);
        var director = Director(asset);
        director.Play();
        // The clip ends at 2, so this leaves exactly the wanted rest. Two frames are then
        // processed at the same time, and a single call shows that the command does not act again
        // on the second.
        director.Time = 2 - left;
        director.Advance(0f);
        director.Advance(0f);
        Assert.Equal(acts ? new[] { "EnterBattleMap 9 4" } : Array.Empty<string>(), _s.Take());
    }

    /// <summary>
    /// The clip covers [1, 1.05), so even its first moment has less than 0.1 s left. At 1.01 there
    /// is 0.04 left and the command acts straight away, without needing an earlier frame outside
    /// the margin.
    /// </summary>
    [Fact]
    public void A_battle_map_change_shorter_than_its_margin_acts_at_its_first_frame()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new TLEnterBattleMapCommond { BattleMapID = 1, BattleFinishMapID = 2 }, 1, 0.05);
        var director = Director(asset);
        director.Play();
        director.Advance(1.01f);
        Assert.Equal(new[] { "EnterBattleMap 1 2" }, _s.Take());
    }
}
