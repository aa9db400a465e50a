/*
 * Checks how cutscene JSON becomes a timeline, and how a copy of the file becomes a director over
 * real scene objects. The tests feed the Demo or Cast text to CutsceneFile.Parse, mostly with
 * Assets as the lookup for named clips, then inspect the timeline or call Instantiate and play the
 * copy. Two kinds of trouble are kept apart: a malformed file is refused with an exception or an
 * error text, while an asset that cannot be found is only logged and its field left null. The
 * logged errors are read back from the TestHost that each test gets.
 */
using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Platform;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

/// <summary>One entry of a clip's cast: a character, its clip and a number.</summary>
public sealed class CastEntry
{
    /// <summary>
    /// Written in JSON as a plain string, which ends up as the reference's Name. Reading does not
    /// look the object up, so a name that no object carries is accepted here.
    /// </summary>
    public ExposedReference<SceneObject> who;
    public AnimationClip? clip;
    /// <summary>
    /// The initial value doubles as the default: an entry that leaves "speed" out keeps 1.
    /// </summary>
    public float speed = 1f;
}

/// <summary>A clip kind of the tests that keeps records naming objects and assets.</summary>
public sealed class CastClip : PlayableAsset
{
    /// <summary>
    /// A list and an array of the same record, so that both collection shapes are read. The array's
    /// element type is nullable because a JSON null in it stays a null entry and is not dropped,
    /// which keeps the later entries at their index.
    /// </summary>
    public List<CastEntry> cast = new();
    public CastEntry?[] pair = [];
}

public sealed class CutsceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// host and log, and Dispose ends it before the next case of this class.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Several values are left out or placed on purpose. "walk" and the voice clip give no
    /// duration, so theirs must come from the assets; Box starts inactive under Stage, which is
    /// listed before it; and the "Show box" clip (1 to 3) overlaps the "Effects" clip (2 to 3), so
    /// that one moment lies inside both.
    /// </summary>
    private const string Demo = """
        {
          "name": "intro",
          "duration": 6,
          "objects": [
            { "name": "Stage", "position": [1, 0, 0] },
            { "name": "Box", "parent": "Stage", "active": false, "scale": [2, 2, 2] },
            { "name": "Spark", "active": false },
            { "name": "Hero" },
            { "name": "Speaker" }
          ],
          "references": { "spark": "Spark" },
          "tracks": [
            { "class": "GroupTrack", "name": "Stagehands", "tracks": [
              { "class": "ActivationTrack", "name": "Show box", "binding": "Box",
                "clips": [ { "class": "ActivationClipAsset", "name": "on", "start": 1, "duration": 2 } ] }
            ] },
            { "class": "ControlTrack", "name": "Effects",
              "clips": [ { "class": "ControlClipAsset", "start": 2, "duration": 1, "fields": { "SourceObject": "spark" } } ] },
            { "class": "AnimationTrack", "name": "Hero walk", "binding": "Hero",
              "clips": [ { "class": "AnimationClipAsset", "name": "walk", "start": 0, "easeIn": 0.5, "postExtrapolation": "Hold", "fields": { "Clip": "Anim/walk" } } ] },
            { "class": "AudioTrack", "name": "Voice", "binding": "Speaker", "muted": true,
              "clips": [ { "class": "AudioClipAsset", "start": 0, "fields": { "Clip": "Sound/hello", "Loop": true } } ] }
          ]
        }
        """;

    /// <summary>
    /// Matches on type and path together, so a right path asked for with the wrong type finds
    /// nothing. The lengths 4 and 1.5 are what the duration checks expect; a path not listed gives
    /// null, which the reader reports as not found.
    /// </summary>
    private static object? Assets(Type type, string path) => (type.Name, path) switch
    {
        (nameof(AnimationClip), "Anim/walk") => new AnimationClip("walk") { Length = 4 },
        (nameof(AudioClip), "Sound/hello") => new AudioClip("hello", 1.5),
        _ => null,
    };

    [Fact]
    public void A_file_reads_into_a_timeline_and_a_copy_brings_its_objects_bindings_and_references()
    {
        var file = CutsceneFile.Parse(Demo, "intro.cutscene", Assets);
        Assert.Equal(("intro", 6.0), (file.Timeline.Name, file.Timeline.Duration));
        // The group is absent and its child stands in its place, while the muted "Voice" track is
        // still listed.
        Assert.Equal(new[] { "Show box", "Effects", "Hero walk", "Voice" }, file.Timeline.OutputTracks().Select(t => t.Name));
        var walk = file.Timeline.OutputTracks().Single(t => t.Name == "Hero walk").Clips[0];
        // The 4 is the Length of the AnimationClip, as the JSON has no duration for this clip; the
        // other three values are read from the file.
        Assert.Equal((4.0, 0.5, ClipExtrapolation.Hold, "walk"), (walk.Duration, walk.EaseInDuration, walk.PostExtrapolation, walk.DisplayName));
        var sound = (AudioClipAsset)file.Timeline.OutputTracks().Single(t => t.Name == "Voice").Clips[0].Asset!;
        Assert.Equal(("hello", true), (sound.Clip!.Name, sound.Loop));
        Assert.Equal(1.5, file.Timeline.OutputTracks().Single(t => t.Name == "Voice").Clips[0].Duration);

        var director = file.Instantiate();
        var root = director.SceneObject;
        // The copy hangs all objects under a root named after the cutscene, so paths start below
        // "intro".
        var box = root.Transform.Find("Stage/Box")!.SceneObject;
        Assert.Equal(("intro", false, new Vector3(2)), (root.Name, box.ActiveSelf, box.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 0, 0), root.Transform.Find("Stage")!.LocalPosition);
        var tracks = file.Timeline.OutputTracks().ToDictionary(t => t.Name);
        Assert.Same(box, director.GetGenericBinding(tracks["Show box"]));
        // The file binds both tracks to object names and lists no components. The binding that
        // comes back is the component the kind of track works on: an Animator for animation, an
        // AudioSource for audio.
        Assert.IsType<Animator>(director.GetGenericBinding(tracks["Hero walk"]));
        Assert.IsType<AudioSource>(director.GetGenericBinding(tracks["Voice"]));
        // The key "spark" is the name clips use and "Spark" is the object; the file's "references"
        // block joins the two.
        Assert.Same(root.Transform.Find("Spark")!.SceneObject, director.GetReferenceValue("spark"));

        director.Play();
        // 2.5 lies in both the activation clip (1 to 3) and the control clip (2 to 3), so two
        // objects that started inactive must now be active.
        director.Advance(2.5f);
        Assert.True(box.ActiveSelf);
        Assert.True(((SceneObject)director.GetReferenceValue("spark")!).ActiveSelf);
    }

    [Fact]
    public void Two_copies_of_one_file_play_apart_over_the_same_timeline()
    {
        var file = CutsceneFile.Parse(Demo, "intro.cutscene", Assets);
        var first = file.Instantiate();
        var second = file.Instantiate();
        first.Play();
        // 1.5 is inside "Show box" (1 to 3). The timeline is shared, but objects and bindings
        // belong to each copy, so only the first copy's Box may change.
        first.Advance(1.5f);
        Assert.Same(first.PlayableAsset, second.PlayableAsset);
        Assert.True(first.SceneObject.Transform.Find("Stage/Box")!.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.Transform.Find("Stage/Box")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_asset_a_clip_names_but_nobody_finds_is_logged_with_file_track_and_clip_and_left_empty()
    {
        // Without a lookup no asset can be found, yet Parse still returns a file: the clip asset
        // exists and only its Clip is null.
        var file = CutsceneFile.Parse(Demo, "intro.cutscene");
        var walk = (AnimationClipAsset)file.Timeline.OutputTracks().Single(t => t.Name == "Hero walk").Clips[0].Asset!;
        Assert.Null(walk.Clip);
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'intro.cutscene', track 'Hero walk', clip 'walk'", StringComparison.Ordinal) && e.Message.Contains("Anim/walk", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second cast entry omits clip and speed to show the defaults, the first element of "pair"
    /// is null, and "Anim/gone" is a path Assets does not know.
    /// </summary>
    private const string Cast = """
        { "tracks": [ { "class": "ControlTrack", "name": "T", "clips": [ { "class": "CastClip", "name": "c", "duration": 2, "fields": {
            "cast": [ { "who": "hero", "clip": "Anim/walk", "speed": 2 }, { "who": "nobody" } ],
            "pair": [ null, { "clip": "Anim/gone" } ] } } ] } ] }
        """;

    [Fact]
    public void Lists_of_records_naming_objects_and_assets_are_read_entry_by_entry_and_bundle_reads_look_their_assets_up_later()
    {
        // Makes the class name "CastClip" known to the reader, so it has to come before Parse.
        // Both tests that need it register it themselves and do not depend on which runs first.
        TimelineKinds.Register(typeof(CastClip));
        var now = (CastClip)CutsceneFile.Parse(Cast, "cast.cutscene", Assets).Timeline.RootTracks[0].Clips[0].Asset!;
        Assert.Equal(("hero", "walk", 2f), (now.cast[0].who.Name, now.cast[0].clip?.Name, now.cast[0].speed));
        Assert.Equal(("nobody", null, 1f), (now.cast[1].who.Name, now.cast[1].clip, now.cast[1].speed));
        Assert.Null(now.pair[0]);
        // The record itself is there; only the clip it names is missing.
        Assert.Null(now.pair[1]!.clip);

        // The parse above has already logged "Anim/gone", so the deferred read is measured against
        // this count and not against zero.
        int errors = _host.Logged.Count(e => e.Level == LogLevel.Error);
        var file = CutsceneFile.Parse(Cast, "cast.cutscene", deferAssets: true);
        var later = (CastClip)file.Timeline.RootTracks[0].Clips[0].Asset!;
        Assert.Null(later.cast[0].clip);
        // Paths are collected in reading order, "cast" before "pair", and the entry without a clip
        // adds none.
        Assert.Equal(new[] { "Anim/walk", "Anim/gone" }, file.PendingAssets);
        Assert.Equal(errors, _host.Logged.Count(e => e.Level == LogLevel.Error));
        // Fills in the clip objects already handed out, which is why the earlier variable sees the
        // result. A path that is not found is logged now and also leaves the pending list.
        file.ResolveAssets(Assets);
        Assert.Equal("walk", later.cast[0].clip?.Name);
        Assert.Empty(file.PendingAssets);
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'cast.cutscene', track 'T', clip 'c', 'clip': the AnimationClip 'Anim/gone' was not found", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_of_a_record_list_with_an_unknown_field_is_an_error_naming_the_clip()
    {
        TimelineKinds.Register(typeof(CastClip));
        // Renames the one "speed" key in the text. Unlike a missing asset, an unknown field stops
        // the whole read.
        var error = Assert.Throws<InvalidDataException>(() => CutsceneFile.Parse(Cast.Replace("\"speed\"", "\"pace\""), "cast.cutscene", Assets));
        Assert.Contains("track 'T', clip 'c': unknown field 'pace' of CastEntry", error.Message);
    }

    // Each broken file and what its error must say: where (file, track, clip) and why.
    [Theory]
    [InlineData("{ \"tracks\": [ ", "Cutscene 'bad.cutscene': broken JSON")]
    [InlineData("[]", "Cutscene 'bad.cutscene': the file must be a JSON object")]
    [InlineData("{ \"title\": 1 }", "Cutscene 'bad.cutscene': unknown field 'title'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"Nope\", \"name\": \"T\" } ] }", "Cutscene 'bad.cutscene', track 'T': unknown track class 'Nope'")]
    [InlineData("{ \"tracks\": [ { \"name\": \"T\" } ] }", "Cutscene 'bad.cutscene', track 'T': the track has no class")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ActivationClipAsset\", \"name\": \"T\" } ] }", "track 'T': unknown track class 'ActivationClipAsset'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"colour\": 1 } ] }", "track 'T': unknown field 'colour'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"Gone\", \"name\": \"c\" } ] } ] }", "track 'T', clip 'c': unknown clip class 'Gone'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"ActivationTrack\", \"name\": \"c\" } ] } ] }", "track 'T', clip 'c': unknown clip class 'ActivationTrack'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"ControlClipAsset\", \"name\": \"c\", \"speed\": 2 } ] } ] }", "track 'T', clip 'c': unknown field 'speed'")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"ControlClipAsset\", \"name\": \"c\", \"fields\": { \"sourceObject\": \"x\" } } ] } ] }", "track 'T', clip 'c': unknown field 'sourceObject' of ControlClipAsset")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"ControlClipAsset\", \"name\": \"c\", \"start\": -1 } ] } ] }", "track 'T', clip 'c': 'start' must be a number of seconds")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ControlTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"ControlClipAsset\", \"name\": \"c\", \"duration\": \"long\" } ] } ] }", "track 'T', clip 'c': 'duration' is not a Double")]
    [InlineData("{ \"tracks\": [ { \"class\": \"AudioTrack\", \"name\": \"T\", \"clips\": [ { \"class\": \"AudioClipAsset\", \"name\": \"c\", \"fields\": { \"Loop\": \"yes\" } } ] } ] }", "track 'T', clip 'c': 'Loop' is not a Boolean")]
    [InlineData("{ \"tracks\": [ { \"class\": \"ActivationTrack\", \"name\": \"T\", \"binding\": \"Ghost\" } ] }", "track 'T': the binding names the object 'Ghost', which the file does not list")]
    [InlineData("{ \"references\": { \"fx\": \"Ghost\" } }", "the reference 'fx' names the object 'Ghost'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"parent\": \"B\" }, { \"name\": \"B\" } ] }", "the object 'A' names the parent 'B', which is not an object listed before it")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "the object 'A' is listed twice")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"size\": 1 } ] }", "unknown field 'size' of an object")]
    public void A_broken_file_is_refused_with_an_error_naming_file_track_and_clip(string json, string expected)
    {
        // TryParse turns the failure into a null file and a message instead of throwing. Each row
        // gives only the part of the message it cares about, so some leave out the file name.
        var file = CutsceneFile.TryParse(json, "bad.cutscene", out string? error);
        Assert.Null(file);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
