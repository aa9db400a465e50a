using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Platform;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

public sealed class CutsceneFileTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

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
        Assert.Equal(new[] { "Show box", "Effects", "Hero walk", "Voice" }, file.Timeline.OutputTracks().Select(t => t.Name));
        var walk = file.Timeline.OutputTracks().Single(t => t.Name == "Hero walk").Clips[0];
        Assert.Equal((4.0, 0.5, ClipExtrapolation.Hold, "walk"), (walk.Duration, walk.EaseInDuration, walk.PostExtrapolation, walk.DisplayName));
        var sound = (AudioClipAsset)file.Timeline.OutputTracks().Single(t => t.Name == "Voice").Clips[0].Asset!;
        Assert.Equal(("hello", true), (sound.Clip!.Name, sound.Loop));
        Assert.Equal(1.5, file.Timeline.OutputTracks().Single(t => t.Name == "Voice").Clips[0].Duration);

        var director = file.Instantiate();
        var root = director.SceneObject;
        var box = root.Transform.Find("Stage/Box")!.SceneObject;
        Assert.Equal(("intro", false, new Vector3(2)), (root.Name, box.ActiveSelf, box.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 0, 0), root.Transform.Find("Stage")!.LocalPosition);
        var tracks = file.Timeline.OutputTracks().ToDictionary(t => t.Name);
        Assert.Same(box, director.GetGenericBinding(tracks["Show box"]));
        Assert.IsType<Animator>(director.GetGenericBinding(tracks["Hero walk"]));
        Assert.IsType<AudioSource>(director.GetGenericBinding(tracks["Voice"]));
        Assert.Same(root.Transform.Find("Spark")!.SceneObject, director.GetReferenceValue("spark"));

        director.Play();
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
        first.Advance(1.5f);
        Assert.Same(first.PlayableAsset, second.PlayableAsset);
        Assert.True(first.SceneObject.Transform.Find("Stage/Box")!.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.Transform.Find("Stage/Box")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_asset_a_clip_names_but_nobody_finds_is_logged_with_file_track_and_clip_and_left_empty()
    {
        var file = CutsceneFile.Parse(Demo, "intro.cutscene");
        var walk = (AnimationClipAsset)file.Timeline.OutputTracks().Single(t => t.Name == "Hero walk").Clips[0].Asset!;
        Assert.Null(walk.Clip);
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'intro.cutscene', track 'Hero walk', clip 'walk'", StringComparison.Ordinal) && e.Message.Contains("Anim/walk", StringComparison.Ordinal));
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
        var file = CutsceneFile.TryParse(json, "bad.cutscene", out string? error);
        Assert.Null(file);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
