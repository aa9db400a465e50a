/*
 * Compares the journal of a real director with that of EveryClipModel, a plain reference that
 * tests each clip on each evaluation. The random test applies every operation to both and demands
 * equal events and equal time after each step. The other tests pin down what random runs do not
 * reach: callbacks that write the time, evaluate the director or throw in the middle of a frame,
 * and clips added to a graph already built. Event lines have the form name.event(weight), and
 * their order matters as much as their content.
 */
using System.Globalization;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

/// <summary>
/// A frame visits only the clips that can do something: these check that it raises exactly what a walk of every
/// clip in clip order would, through seeks, loops, pauses, overlaps, zero-length clips and timing changes.
/// </summary>
public sealed class ClipCursorTests : IDisposable
{
    private const double Length = 20;
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, DirectorWrapMode.Loop)]
    [InlineData(2, DirectorWrapMode.Hold)]
    [InlineData(3, DirectorWrapMode.Loop)]
    public void Every_frame_raises_what_a_walk_of_every_clip_would(int seed, DirectorWrapMode wrap)
    {
        // One generator supplies both the clips and the operations, so a seed fixes the whole run.
        // Adding or reordering a draw changes every later step.
        var random = new Random(seed);
        var f = new TimelineFixture();
        f.Asset.FixedDuration = Length;
        f.Director.WrapMode = wrap;
        var tracks = new List<(string Name, TimelineClip[] Clips)>();
        for (int t = 0; t < 3; t++)
        {
            var track = f.Track("T" + t);
            // Clip order is not start order; clips overlap, some last nothing, some hold, the last two touch the end.
            for (int c = 0; c < 40; c++)
            {
                // Clip 38 starts at 20 with no length, and clip 39 covers 19 to 20, so both the
                // very end and the last stretch are always tested.
                double start = c >= 38 ? Length - (c - 38) : Math.Round(random.NextDouble() * Length, 2);
                double duration = c >= 38 ? c - 38 : new[] { 0, 0.05, 0.3, 1, 4 }[random.Next(5)];
                var clip = f.Clip(track, $"t{t}c{c}", start, duration);
                clip.EaseInDuration = random.Next(4) == 0 ? 0.2 : 0;
                clip.EaseOutDuration = random.Next(4) == 0 ? 0.2 : 0;
                if (random.Next(12) == 0) clip.PreExtrapolation = ClipExtrapolation.Hold;
                if (random.Next(12) == 0) clip.PostExtrapolation = ClipExtrapolation.Hold;
            }
            // The array holds the same clip objects as the track, so a later change of Start
            // reaches the model and the director alike.
            tracks.Add((track.Name, track.Clips.ToArray()));
        }
        var model = new EveryClipModel(tracks);
        f.PlayQuietly();
        for (int step = 0; step < 600; step++)
        {
            var expected = new List<string>();
            var actual = f.During(() =>
            {
                int op = random.Next(20);
                if (op == 0)
                {
                    // A seek raises no event by itself; clips enter or leave at the next advance.
                    f.Director.Time = Math.Round(random.NextDouble() * Length, 2);   // a seek either way, between frames
                    model.Time = f.Director.Time;
                }
                else if (op == 1 && f.Director.State == PlayState.Playing)
                {
                    f.Director.Pause();
                    model.Pause(expected);
                }
                else if (op == 2)
                {
                    f.Director.Resume();
                    model.Playing = true;
                }
                else if (op == 3)
                {
                    f.Director.Evaluate();
                    model.Evaluate(expected, transitions: false);
                }
                else if (op == 4)
                {
                    var (_, clips) = tracks[random.Next(tracks.Count)];
                    // A moved clip is picked up without a rebuild, so anything remembered about
                    // start order has to follow the change.
                    clips[random.Next(clips.Length)].Start = Math.Round(random.NextDouble() * Length, 2);   // moved after the build
                }
                else
                {
                    // The six-second step jumps over whole clips and often over the end; the
                    // others stay below 0.3.
                    float seconds = op == 5 ? 6f : (float)(random.NextDouble() * 0.3);
                    f.Director.Advance(seconds);
                    model.Advance(seconds, wrap, expected);
                }
            });
            Assert.True(expected.SequenceEqual(actual), $"step {step} at {f.Director.Time}: expected [{string.Join(", ", expected)}] got [{string.Join(", ", actual)}]");
            // Compares doubles exactly, so the model must do the same arithmetic as the director,
            // starting with adding a float step to a double time.
            Assert.Equal(model.Time, f.Director.Time);
        }
    }

    [Fact]
    public void A_time_written_back_by_a_callback_counts_for_the_rest_of_the_track_at_once_and_for_the_clips_before_it_next_frame()
    {
        var (f, track) = TenSecondTrack();
        f.Clip(track, "early", 0, 1);
        f.Clip(track, "back", 3, 1, b => b.After["play"] = p => p.Graph.Director.Time = 0.5);
        f.Clip(track, "after", 0.2, 0.8);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        f.Director.Time = 2.9;
        // At 3.1 "early" is visited first and leaves. "back" then enters and sets the time to 0.5,
        // so "after", which covers 0.2 to 1, is judged at 0.5 and enters although the frame began
        // at 3.1.
        Assert.Equal(new[] { "early.pause(0)", "back.play(1)", "after.play(1)" },
            f.During(() => f.Director.Advance(0.2f)).Where(e => e.Contains("play") || e.Contains("pause")));
        // The next frame starts from the written 0.5 and reaches 0.6, where "early" is in play
        // again and "back" is not.
        Assert.Equal(new[] { "early.play(1)", "back.pause(0)" }, f.During(() => f.Director.Advance(0.1f)).Where(e => e.Contains("play") || e.Contains("pause")));
    }

    [Theory]
    [InlineData("evaluate")]
    [InlineData("throw")]
    public void A_callback_that_evaluates_its_director_or_throws_leaves_every_clip_visited_once_a_frame(string what)
    {
        var (f, track) = TenSecondTrack();
        f.Clip(track, "c", 0, 0.2);
        f.Clip(track, "d", 0, 1);
        bool once = true;
        // The flag limits the callback to one action, so the following frame runs undisturbed.
        f.Clip(track, "a", 0.5, 1.5, b => b.After["play"] = p =>
        {
            if (!once) return;
            once = false;
            if (what == "throw") throw new InvalidOperationException("broken");
            p.Graph.Director.Evaluate();
        });
        f.Clip(track, "b", 0.55, 1.45);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        var frame = new List<string>();
        var thrown = Record.Exception(() => frame = f.During(() => f.Director.Advance(0.5f)));
        if (what == "throw")
        {
            Assert.IsType<InvalidOperationException>(thrown);
            // The exception leaves During before it can return, so the events are read from the
            // fixture's journal. They stop at the play that threw: "b" and the mixer were not
            // reached.
            Assert.Equal(new[] { "c.pause(0)", "d.prepare(1)", "d.process(1)", "a.play(1)" }, f.Journal);
        }
        else
        {
            Assert.Null(thrown);
            // The second row is the nested Evaluate, which prepares and processes "b" but raises
            // no play for it. The outer frame then goes on with "a" where it stopped and enters
            // "b" itself.
            Assert.Equal(new[]
            {
                "c.pause(0)", "d.prepare(1)", "d.process(1)", "a.play(1)",
                "d.prepare(1)", "d.process(1)", "a.prepare(1)", "a.process(1)", "b.prepare(1)", "b.process(1)", "T.prepare(1)", "T.process(1)",
                "a.prepare(1)", "a.process(1)", "b.play(1)", "b.prepare(1)", "b.process(1)", "T.prepare(1)", "T.process(1)",
            }, frame);
        }
        var next = f.During(() => f.Director.Advance(0.1f));
        // After the throw "b" still has its entry to come, while "a" counts as entered and must
        // not play twice.
        string[] entered = what == "throw" ? ["b.play(1)"] : [];
        Assert.Equal(["d.prepare(1)", "d.process(1)", "a.prepare(1)", "a.process(1)", .. entered, "b.prepare(1)", "b.process(1)", "T.prepare(1)", "T.process(1)"], next);
    }

    [Fact]
    public void A_clip_added_after_the_graph_was_built_plays_once_the_graph_is_rebuilt()
    {
        var (f, track) = TenSecondTrack();
        f.Clip(track, "a", 0, 5);
        f.PlayQuietly();
        f.Director.Advance(0.5f);
        f.Clip(track, "late", 0.5, 2);
        f.Director.Advance(0.5f);
        // The time is now 1.0, inside the late clip's range, yet the running graph does not know
        // the clip.
        Assert.Equal(new[] { "a.play(1)" }, f.Only("play"));
        f.Director.RebuildGraph();
        Assert.Contains("late.play(1)", f.During(() => f.Director.Advance(0.5f)));
    }

    private static (TimelineFixture, RecordingTrack) TenSecondTrack()
    {
        var f = new TimelineFixture();
        f.Asset.FixedDuration = 10;
        return (f, f.Track("T"));
    }

    /// <summary>What the director raises for clip plays, pauses and frames, found by testing every clip each time.</summary>
    private sealed class EveryClipModel(List<(string Name, TimelineClip[] Clips)> tracks)
    {
        private readonly Dictionary<TimelineClip, (bool Played, bool Held, float Weight)> _state = new();
        /// <summary>
        /// Tracks whose mixer has run in an advance since the last pause, so that two pauses with
        /// no advance between them report the mixer once.
        /// </summary>
        private readonly HashSet<string> _mixersPlaying = new();

        public double Time { get; set; }
        public bool Playing { get; set; } = true;

        public void Advance(float seconds, DirectorWrapMode wrap, List<string> journal)
        {
            if (!Playing) return;
            double next = Time + seconds;
            if (next >= Length)
            {
                // On a loop, each clip in play is paused at weight 0 before the new time is
                // evaluated, so a clip in play on both sides of the wrap leaves and enters again.
                // From 19.9, a step of 6 reaches 25.9 and wraps to 5.9.
                if (wrap == DirectorWrapMode.Loop)
                {
                    foreach (var (_, clips) in tracks)
                        foreach (var clip in clips)
                            if (State(clip).Played)
                            {
                                journal.Add($"{Label(clip)}.pause(0)");
                                _state[clip] = (false, false, 0f);
                            }
                    next %= Length;
                }
                else next = Length;
            }
            Time = next;
            Evaluate(journal, transitions: true);
        }

        public void Pause(List<string> journal)
        {
            Playing = false;
            foreach (var (name, clips) in tracks)
            {
                foreach (var clip in clips)
                {
                    var s = State(clip);
                    if (!s.Played) continue;
                    journal.Add($"{Label(clip)}.pause({Weight(s.Weight)})");
                    // Held marks a clip stopped by the pause and not by its range. It keeps the
                    // last weight, and the next advance either plays it again or, if the time has
                    // moved out of it, raises one more pause at 0.
                    _state[clip] = (false, true, s.Weight);
                }
                if (_mixersPlaying.Remove(name)) journal.Add($"{name}.pause(1)");
            }
        }

        public void Evaluate(List<string> journal, bool transitions)
        {
            foreach (var (name, clips) in tracks)
            {
                for (int i = 0; i < clips.Length; i++)
                {
                    var s = State(clips[i]);
                    // Activity and weight come from the graph's own rule, so the model checks
                    // which clips are visited and in what order, not the rule itself.
                    bool active = TimelineGraph.IsActive(clips, i, Time, Length, out float weight, out _);
                    // Stored even without transitions: after a seek out of a clip and an Evaluate,
                    // a following Pause reports weight 0 for it.
                    s.Weight = active ? weight : 0f;
                    if (active)
                    {
                        if (transitions && !s.Played)
                        {
                            journal.Add($"{Label(clips[i])}.play({Weight(weight)})");
                            s = (true, false, s.Weight);
                        }
                        journal.Add($"{Label(clips[i])}.prepare({Weight(weight)})");
                        journal.Add($"{Label(clips[i])}.process({Weight(weight)})");
                    }
                    else if (transitions && (s.Played || s.Held))
                    {
                        journal.Add($"{Label(clips[i])}.pause(0)");
                        s = (false, false, 0f);
                    }
                    _state[clips[i]] = s;
                }
                if (transitions) _mixersPlaying.Add(name);
                journal.Add($"{name}.prepare(1)");
                journal.Add($"{name}.process(1)");
            }
        }

        private (bool Played, bool Held, float Weight) State(TimelineClip clip) => _state.GetValueOrDefault(clip);

        private static string Label(TimelineClip clip) => clip.DisplayName;

        /// <summary>
        /// At most two decimals in the invariant culture, so 1 gives "1" and a third gives "0.33",
        /// matching the journal text on any machine.
        /// </summary>
        private static string Weight(float w) => w.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
