/*
 * Builds a small cutscene for each request, sends the request through a Lua chunk and then reads
 * the director's bindings, the scene and the loader's list of requests. Cutscene sets the stage,
 * Request passes the table to the script side, and Calls reads back which callbacks ran. The
 * scripted loader answers at once with what was registered through With, unless Hold or Held keeps
 * an answer back until AnswerAll. That gap lets a test change the binder or send a second request
 * while a load is pending. A few tests leave the request out and call the binder's helpers
 * directly.
 */
using Korvane.TestHarness;
using System.Numerics;
using Korvane.Client.Cutscene;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Data;
using Korvane.Engine.Timeline;
using OmbrinFamework.TL;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>The track-group binder: a group's placeholder swapped for a loaded model, driven from a script's request table.</summary>
public sealed class TrackGroupBindingTests : IDisposable
{
    private const string ModelPath = "Prefabs/Model/Avatar/HeroPrefab";
    private readonly ScriptHost _s = new();
    private readonly ScriptedLoader _loader;

    public TrackGroupBindingTests()
    {
        // Templates name their components by string, so the assemblies that define them are
        // registered before any model is made.
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(TLUtil).Assembly);
        _loader = new ScriptedLoader().Install();
        // The global list that each request's callback appends its tag to; it must exist before
        // the first request.
        _s.Run("calls = {}");
    }

    public void Dispose() => _s.Dispose();

    // A model with an animator and the hanging points "bone_Head" and "bone_Hand" (and "bone_Foot" unless left out).
    private static Template Model(string name, bool foot = true) => Template.Parse($$"""
        { "name": "{{name}}", "components": [ { "type": "Animator" },
            { "type": "HangingPoint", "fields": { "hangingPointList": [ { "ref": "bone_Head" }, { "ref": "bone_Hand" }{{(foot ? ", { \"ref\": \"bone_Foot\" }" : "")}} ] } } ],
          "children": [ { "name": "bone_Head", "position": [0, 2, 0] }, { "name": "bone_Hand", "position": [1, 1, 0] }{{(foot ? ", { \"name\": \"bone_Foot\" }" : "")}} ] }
        """);

    /// <summary>
    /// Root carries the director and is the object a request names as its timeline; the binder
    /// component is found on it afterwards.
    /// </summary>
    private sealed record Stage(SceneObject Root, TimelineDirector Director, GroupTrack Group, SceneObject Placeholder);

    // A cutscene whose group "Hero" holds one track of every kind the binder must tell apart, all bound to the placeholder.
    private static Stage Cutscene(out Dictionary<string, TrackAsset> tracks)
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var group = asset.AddTrack(new GroupTrack { Name = "Hero" });
        // An empty group whose name differs only in case: a lookup that ignored case could confuse
        // it with "Hero".
        asset.AddTrack(new GroupTrack { Name = "hero" });
        tracks = new Dictionary<string, TrackAsset>
        {
            ["animation"] = group.AddTrack(new AnimationTrack { Name = "animation" }),
            ["activation"] = group.AddTrack(new ActivationTrack { Name = "activation" }),
            ["derived animation"] = group.AddTrack(new AnimationPlayableTrack { Name = "derived animation" }),
            ["cutscene activation"] = group.AddTrack(new TLActivationTrack { Name = "cutscene activation" }),
            ["audio"] = group.AddTrack(new AudioTrack { Name = "audio" }),
        };
        var director = root.AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;
        // A parent between root and placeholder, so that a copy put directly under the root would
        // not pass for one in the placeholder's place.
        var stand = new SceneObject("Stand");
        stand.Transform.SetParent(root.Transform, false);
        var placeholder = Model("Placeholder").Instantiate(stand.Transform);
        // None of these values is a default, so a copy that did not take them over is noticed.
        placeholder.Transform.LocalPosition = new Vector3(3, 0, 4);
        placeholder.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        placeholder.Transform.LocalScale = new Vector3(2, 2, 2);
        var animator = placeholder.GetComponent<Animator>()!;
        // Both animation kinds get the animator, audio gets a source of its own, and the two
        // activation kinds get the placeholder object itself.
        foreach (var (kind, track) in tracks)
            director.SetGenericBinding(track, kind.Contains("animation", StringComparison.Ordinal) ? animator : kind == "audio" ? placeholder.AddComponent<AudioSource>() : placeholder);
        return new Stage(root, director, group, placeholder);
    }

    /// <summary>
    /// The arguments reach the chunk through its varargs in this order, so the local list in the
    /// script must match it. The tag tells apart the callbacks of several requests.
    /// </summary>
    private void Request(Stage stage, string group, string resName = ModelPath, string resType = "Avatar", bool swap = false, string tag = "done") =>
        _s.Run("""
            local timeline, group, resName, resType, swap, tag = ...
            TLSetGenericBinding.SetGenericBinding({ timeline = timeline, trackGroup = group, resType = resType, resName = resName,
              replaceAnimAsset = swap, callBack = function() calls[#calls + 1] = tag end })
            """, stage.Root, group, resName, resType, swap, tag);

    private List<string> Calls()
    {
        // Reading also empties the list, so a second read shows only the callbacks made since.
        // Splitting an empty text would give one empty entry, hence the length check below.
        var text = (string?)_s.Run("local t = table.concat(calls, ','); calls = {}; return t")[0] ?? "";
        return text.Length == 0 ? [] : text.Split(',').ToList();
    }

    [Fact]
    public void Only_the_engine_animation_and_activation_tracks_of_the_group_are_pointed_at_one_copy_in_the_placeholders_place()
    {
        var stage = Cutscene(out var tracks);
        // Taken before the request, to show that the tracks of derived or other kinds keep their
        // very binding.
        var before = tracks.ToDictionary(t => t.Key, t => stage.Director.GetGenericBinding(t.Value));
        _loader.With(ModelPath, Model("Hero"));

        Request(stage, "Hero");

        var copy = stage.Director.GetGenericBinding(tracks["activation"]) as SceneObject;
        Assert.NotNull(copy);
        Assert.Equal("Hero(Clone)", copy!.Name);
        Assert.Same(copy.GetComponent<Animator>(), stage.Director.GetGenericBinding(tracks["animation"]));
        foreach (var kind in new[] { "derived animation", "cutscene activation", "audio" })
            Assert.Same(before[kind], stage.Director.GetGenericBinding(tracks[kind]));
        Assert.Same(stage.Placeholder.Transform.Parent, copy.Transform.Parent);
        Assert.Equal((new Vector3(3, 0, 4), new Vector3(2, 2, 2)), (copy.Transform.LocalPosition, copy.Transform.LocalScale));
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.False(stage.Placeholder.ActiveSelf);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(["done"], Calls());
        // Registered and requested with capitals, the path is listed in lower case.
        Assert.Equal(["prefabs/model/avatar/heroprefab"], _loader.Requests);
        // Calling the callback does not release it: the binder still holds it after a completed
        // request.
        Assert.NotNull(stage.Root.GetComponent<TLSetGenericBinding>()!._callBack);
    }

    [Fact]
    public void A_group_without_tracks_of_the_exact_kinds_gets_a_copy_left_at_the_scene_root_and_the_callback()
    {
        var stage = Cutscene(out var tracks);
        var before = tracks.ToDictionary(t => t.Key, t => stage.Director.GetGenericBinding(t.Value));
        var asset = stage.Director.PlayableAsset!;
        // The group exists but holds only derived track kinds, so no binding leads to a
        // placeholder whose parent and pose the copy could take.
        var other = asset.AddTrack(new GroupTrack { Name = "Props" });
        other.AddTrack(new AnimationPlayableTrack { Name = "p" });
        other.AddTrack(new TLActivationTrack { Name = "q" });
        _loader.With(ModelPath, Model("Hero"));

        Request(stage, "Props");

        var copy = SceneObject.Find("Hero(Clone)");
        Assert.NotNull(copy);
        Assert.Null(copy!.Transform.Parent);
        Assert.True(copy.ActiveSelf && stage.Placeholder.ActiveSelf);
        // The tracks of the group "Hero" are untouched, since the request named another group.
        Assert.Equal(before, tracks.ToDictionary(t => t.Key, t => stage.Director.GetGenericBinding(t.Value)));
        Assert.Equal(["done"], Calls());
    }

    /// <summary>
    /// The model's name is its path with each "Prefab" taken out, wherever it stands: "HeroPrefab"
    /// gives "Hero", and "Prefabs/Model/Avatar/HeroPrefab" gives "s/Model/Avatar/Hero". It replaces
    /// the part of the clip name before the first underscore, so "Placeholder_idle_01" becomes
    /// "Hero_idle_01". The request is then "AnimationClip/", the kind, the model's name and the new
    /// clip name. A name without an underscore is left alone.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> ClipSwaps => new()
    {
        // model path, kind, clip name -> new name, request (null: the clip keeps its name and is not asked for)
        { "HeroPrefab", "Avatar", "Placeholder_idle_01", "Hero_idle_01", "AnimationClip/Avatar/Hero/Hero_idle_01" },
        { "Prefabs/Model/Avatar/HeroPrefab", "Npc", "x_run", "s/Model/Avatar/Hero_run", "AnimationClip/Npc/s/Model/Avatar/Hero/s/Model/Avatar/Hero_run" },
        { "HeroPrefab", "Avatar", "idle", null, null },
    };

    [Theory]
    [MemberData(nameof(ClipSwaps))]
    public void With_the_swap_flag_each_clip_is_renamed_after_the_model_and_gets_the_models_clip(string model, string kind, string name, string? renamed, string? request)
    {
        var stage = Cutscene(out var tracks);
        var old = new AnimationClip("old");
        var clip = tracks["animation"].AddClip(new TimelineClip { DisplayName = name, Duration = 1, Asset = new AnimationClipAsset { Clip = old } });
        var own = new AnimationClip("own");
        _loader.With(model, Model("Hero"));
        if (request is not null) _loader.With(request, own);

        Request(stage, "Hero", model, kind, swap: true);

        Assert.Equal(renamed ?? name, clip.DisplayName);
        Assert.Same(request is null ? old : own, ((AnimationClipAsset)clip.Asset!).Clip);
        // The order matters: the clip is asked for only after the model.
        Assert.Equal(request is null ? [model.ToLowerInvariant()] : new[] { model.ToLowerInvariant(), request.ToLowerInvariant() }, _loader.Requests);
    }

    [Fact]
    public void Clips_answered_within_the_call_are_in_before_the_callback_and_later_ones_after_it()
    {
        var stage = Cutscene(out var tracks);
        var old = new AnimationClip("old");
        var anim = tracks["animation"].AddClip(new TimelineClip { DisplayName = "P_idle", Duration = 1, Asset = new AnimationClipAsset { Clip = old } });
        var active = tracks["activation"].AddClip(new TimelineClip { DisplayName = "P_show", Duration = 1, Asset = new ActivationClipAsset() });
        var activeAsset = active.Asset;
        // A clip is registered under the activation clip's new name too, so that a binder that
        // swapped it in there would be caught.
        _loader.With("HeroPrefab", Model("Hero")).With("AnimationClip/Avatar/Hero/Hero_show", new AnimationClip("not for activation"));
        // Held keeps this one path back even when Hold is off again, so its answer is still due
        // when the callback runs.
        _loader.Held.Add("AnimationClip/Avatar/Hero/Hero_idle");
        _loader.Hold = true;
        Request(stage, "Hero", "HeroPrefab", swap: true);
        _loader.Hold = false;
        // Answers the model. Its completion renames the clips, asks for the idle clip and calls
        // back without waiting for that clip.
        _loader.AnswerAll();
        Assert.Equal(["done"], Calls());
        // Renaming does not wait for the load, and it covers the activation clip as well, whose
        // asset stays the same.
        Assert.Equal(("Hero_idle", "Hero_show"), (anim.DisplayName, active.DisplayName));
        Assert.Same(activeAsset, active.Asset);
        // The old clip stays in place until the answer arrives.
        Assert.Same(old, ((AnimationClipAsset)anim.Asset!).Clip);
        // Answered after the callback, with what is not a clip: the animation clip is left without one.
        _loader.With("AnimationClip/Avatar/Hero/Hero_idle", "not a clip");
        _loader.AnswerAll();
        Assert.Null(((AnimationClipAsset)anim.Asset!).Clip);
    }

    public static TheoryData<string, string, object?, string[], bool> EarlyEnds => new()
    {
        // case, group, what the loader answers -> callbacks, callback still held
        { "no root track of that name (the comparison is exact)", "HERO", "model", ["done"], false },
        { "the model does not load", "Hero", null, [], true },
        { "the loader answers what is not a template", "Hero", "text", [], true },
    };

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void Requests_that_end_early_call_back_only_when_the_group_is_missing(string why, string group, object? answer, string[] calls, bool held)
    {
        var stage = Cutscene(out var tracks);
        // The text "model" stands for a real template, which is made here; null and "text" go to
        // the loader as they are.
        _loader.With(ModelPath, answer as string == "model" ? Model("Hero") : answer);
        Request(stage, group);
        Assert.True(calls.SequenceEqual(Calls()), why);
        // A missing group calls the callback and lets go of it, while a failed load leaves it held
        // and uncalled.
        Assert.Equal(held, stage.Root.GetComponent<TLSetGenericBinding>()!._callBack is not null);
        Assert.True(stage.Placeholder.ActiveSelf, why);
        Assert.Same(stage.Placeholder, stage.Director.GetGenericBinding(tracks["activation"]));
    }

    [Fact]
    public void Without_a_director_the_callback_is_dropped_uncalled()
    {
        var obj = new SceneObject("NoDirector");
        _s.Run("""
            TLSetGenericBinding.SetGenericBinding({ timeline = ..., trackGroup = "Hero", resType = "Avatar", resName = "x",
              callBack = function() calls[#calls + 1] = "done" end })
            """, obj);
        Assert.Empty(Calls());
        // The binder component is there, but the request ended before any load and let go of its
        // callback.
        Assert.Null(obj.GetComponent<TLSetGenericBinding>()!._callBack);
        Assert.Empty(_loader.Requests);
    }

    /// <summary>
    /// Both requests land on the one binder of the root. The second overwrites the group and
    /// callback of the first while both loads are pending, and a completion reads those fields only
    /// when its model arrives.
    /// </summary>
    [Fact]
    public void The_first_of_two_quick_requests_completes_with_the_seconds_values()
    {
        var stage = Cutscene(out var tracks);
        stage.Director.PlayableAsset!.AddTrack(new GroupTrack { Name = "Guard" });
        _loader.With("first", Model("First")).With("second", Model("Second"));
        // Without the hold the first request would complete before the second is sent.
        _loader.Hold = true;
        Request(stage, "Hero", "first", tag: "first");
        Request(stage, "Guard", "second", tag: "second");
        var found = new List<TLSetGenericBinding>();
        stage.Root.GetComponents(found);
        Assert.Single(found);

        _loader.AnswerAll();

        // Both completions read the group "Guard", which holds no track: the copies stay at the root and only the
        // second callback (the one held) is called, once per completion.
        Assert.Equal(["second", "second"], Calls());
        // The model itself belongs to its own load, so the first one is still instantiated.
        Assert.NotNull(SceneObject.Find("First(Clone)"));
        Assert.Same(stage.Placeholder, stage.Director.GetGenericBinding(tracks["activation"]));
    }

    [Fact]
    public void A_group_gone_when_the_model_arrives_binds_nothing_and_calls_nothing()
    {
        var stage = Cutscene(out var tracks);
        // Added ahead of the request, which then uses this same component, so the test can reach
        // its fields in between.
        var binder = stage.Root.AddComponent<TLSetGenericBinding>();
        _loader.With(ModelPath, Model("Hero"));
        _loader.Hold = true;
        Request(stage, "Hero");
        // Changed between request and answer: the binder looks the group up by this field when the
        // model arrives, not when it is asked.
        binder._trackGroup = "Gone";
        _loader.AnswerAll();
        Assert.Empty(Calls());
        Assert.Same(stage.Placeholder, stage.Director.GetGenericBinding(tracks["activation"]));
        // The callback is neither called nor released on this path; disposing the binder is what
        // drops it.
        Assert.NotNull(binder._callBack);
        binder.Dispose();
        Assert.Null(binder._callBack);
    }

    [Fact]
    public void Hanging_effects_move_to_the_points_of_the_same_name_keeping_their_offsets_and_stay_where_the_target_has_none()
    {
        var src = Model("Src").Instantiate();
        var tar = Model("Tar", foot: false).Instantiate();
        var head = src.Transform.Find("bone_Head")!;
        // Three effects share one point. Giving a child a new parent takes it out of the old
        // parent's list, so a walk that moves children by a rising index would skip some.
        var effects = Enumerable.Range(1, 3).Select(i =>
        {
            var e = new SceneObject("fx" + i);
            e.Transform.SetParent(head, false);
            // Position, angle and scale differ for each effect, so that mixed-up offsets would
            // show.
            e.Transform.LocalPosition = new Vector3(i, 0, 0);
            e.Transform.LocalEulerAngles = new Vector3(0, 10 * i, 0);
            e.Transform.LocalScale = new Vector3(i, i, i);
            return e;
        }).ToList();
        // The source has a foot point and the target was built without one.
        var foot = new SceneObject("footFx");
        foot.Transform.SetParent(src.Transform.Find("bone_Foot")!, false);

        TLSetGenericBinding.MoveBoneEffect(src, tar);

        var target = tar.Transform.Find("bone_Head")!;
        // Compares the sequence, so the effects must also keep their order.
        Assert.Equal(effects.Select(e => e.Transform), target.Children);
        for (int i = 1; i <= 3; i++)
        {
            var t = effects[i - 1].Transform;
            Assert.Equal((new Vector3(i, 0, 0), new Vector3(i, i, i)), (t.LocalPosition, t.LocalScale));
            Assert.Equal(10f * i, t.LocalEulerAngles.Y, 3);
        }
        Assert.Equal("bone_Foot", foot.Transform.Parent!.Name);
        // The parent's name alone would not tell the models apart, so the test climbs one step
        // further to the source.
        Assert.Same(src, foot.Transform.Parent.Parent!.SceneObject);
    }

    [Fact]
    public void Effect_objects_are_those_the_control_clips_resolve_to_and_one_can_be_rebound()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var control = asset.AddTrack(new ControlTrack { Name = "fx" });
        control.AddClip(new TimelineClip { Duration = 1, Asset = new ControlClipAsset { SourceObject = new ExposedReference<SceneObject> { Name = "a" } } });
        // No value is set for this name, so the clip resolves to nothing and is left out of the
        // result instead of giving a null entry.
        control.AddClip(new TimelineClip { Start = 1, Duration = 1, Asset = new ControlClipAsset { SourceObject = new ExposedReference<SceneObject> { Name = "missing" } } });
        control.AddClip(new TimelineClip { Start = 2, Duration = 1, Asset = new ControlClipAsset { SourceObject = new ExposedReference<SceneObject> { Name = "b" } } });
        var director = root.AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;
        var a = new SceneObject("Smoke");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Not under the root: objects are found through the director's reference table, not by
        // searching the hierarchy.
        var b = new SceneObject("Spark");
        director.SetReferenceValue("a", a);
        director.SetReferenceValue("b", b);

        Assert.Equal([a, b], TLSetGenericBinding.GetAllEffectObjects(root));
        // An object without a director gives an empty list.
        Assert.Empty(TLSetGenericBinding.GetAllEffectObjects(new SceneObject("Bare")));

        var fire = new SceneObject("Fire");
        // The old effect is found by its object name, "Smoke", not by the reference name "a". The
        // new one takes over its parent, local position and place in the list.
        TLSetGenericBinding.ReBindControlPlayableAsset(root, "Smoke", fire);
        Assert.Equal([fire, b], TLSetGenericBinding.GetAllEffectObjects(root));
        Assert.Same(root.Transform, fire.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), fire.Transform.LocalPosition);
    }

    [Fact]
    public void The_path_helpers_put_the_kind_in_its_folder()
    {
        var binder = new SceneObject("Cutscene").AddComponent<TLSetGenericBinding>();
        // The colon call passes the binder as self. Both results end in a slash, so a name can be
        // appended directly.
        Assert.Equal(new object?[] { "Prefabs/Model/Npc/", "AnimationClip/Npc/" }, _s.Run("local b = ... return b:GetModelPath('Npc'), b:GetAnimPath('Npc')", binder));
    }
}
