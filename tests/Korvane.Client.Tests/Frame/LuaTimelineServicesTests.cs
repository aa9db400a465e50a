/*
 * Builds cutscenes from tracks, clips and directors and checks how the manager rebinds animation
 * tracks, sets up sound, preloads animator clips and reports a stop. A cutscene is a root object
 * whose director holds the asset and, per track, the bound object, so most tests bind
 * placeholders, call the manager and read the bindings back. The preload tests also use a Lua
 * callback, which counts its calls in globals of the same script host that the assertions query
 * later.
 */
using Korvane.TestHarness;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Platform;
using Korvane.Engine.Timeline;
using Korvane.Lua;

namespace Korvane.Client.Tests.Frame;

/// <summary>The script host's timeline services on cutscenes built in code.</summary>
public sealed class LuaTimelineServicesTests : IDisposable
{
    private readonly ScriptHost _s = new();

    public void Dispose() => _s.Dispose();

    private LuaManager Host => _s.Lua;

    private static TimelineDirector Director(SceneObject obj, TimelineAsset asset)
    {
        var d = obj.AddComponent<TimelineDirector>();
        d.PlayableAsset = asset;
        return d;
    }

    /// <summary>
    /// Shared with LuaEffectServicesTests, so a change here also alters the object trees built
    /// there.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void SetGenericBinding_rebinds_every_animation_track_whose_object_matches_the_stream_and_hides_what_was_bound()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var walk = asset.AddTrack(new AnimationTrack { Name = "walk" });
        var wave = asset.AddTrack(new AnimationTrack { Name = "wave" });
        var other = asset.AddTrack(new AnimationTrack { Name = "other" });
        var empty = asset.AddTrack(new AnimationTrack { Name = "empty" });
        // This track has a derived type and is bound to a matching name, "Hero_03", yet must keep
        // its binding: only plain animation tracks are redirected.
        var derived = asset.AddTrack(new AnimationPlayableTrack { Name = "derived" });
        var director = Director(root, asset);
        var hero1 = Child(root, "Hero_01").AddComponent<Animator>();
        var hero2 = Child(root, "hero_Hero_02").AddComponent<Animator>();
        var guard = Child(root, "Guard").AddComponent<Animator>();
        var heroDerived = Child(root, "Hero_03").AddComponent<Animator>();
        director.SetGenericBinding(walk, hero1);
        director.SetGenericBinding(wave, hero2);
        director.SetGenericBinding(other, guard);
        director.SetGenericBinding(derived, heroDerived);
        var target = new SceneObject("Player");

        Host.SetGenericBinding(root, "Hero", target);

        var added = target.GetComponent<Animator>();
        Assert.NotNull(added);
        // The two matching tracks get the new animator, wherever "Hero" stands in the object's
        // name. "Guard" does not match, and the unbound track stays null instead of being given
        // the target.
        Assert.Equal(new object?[] { added, added, guard, null, heroDerived },
            new[] { walk, wave, other, empty, derived }.Select(director.GetGenericBinding));
        Assert.Equal((false, false, true), (hero1.SceneObject.ActiveSelf, hero2.SceneObject.ActiveSelf, guard.SceneObject.ActiveSelf));
        // The target had no Animator: one is added, and the lack is logged as well.
        Assert.Contains(_s.Fx.Errors, e => e == "当前Obj查找Animator失败，Obj-->>Player");
    }

    [Fact]
    public void SetGenericBinding_on_a_root_without_animation_tracks_applies_to_every_director_below()
    {
        var root = new SceneObject("Cutscene");
        var rootAsset = new TimelineAsset("root");
        // The root has a director, but its asset holds only an audio track, which is what makes
        // the call go on to the directors below.
        rootAsset.AddTrack(new AudioTrack { Name = "music" });
        Director(root, rootAsset);
        var inner = Child(root, "Inner");
        var innerAsset = new TimelineAsset("inner");
        var track = innerAsset.AddTrack(new AnimationTrack { Name = "walk" });
        var innerDirector = Director(inner, innerAsset);
        var placeholder = Child(inner, "Hero").AddComponent<Animator>();
        innerDirector.SetGenericBinding(track, placeholder);
        var target = new SceneObject("Player");
        var animator = target.AddComponent<Animator>();
        animator.Controller = new AnimatorController();

        Host.SetGenericBinding(root, "Hero", target);

        Assert.Same(animator, innerDirector.GetGenericBinding(track));
        // The target's own animator is reused, so nothing is logged, and its controller is cleared
        // once it is bound.
        Assert.Null(animator.Controller);
        Assert.Empty(_s.Fx.Errors);
    }

    /// <summary>
    /// The three volumes are passed as 0.2, 0.6 and 1.0: "m_" picks the third, "jq_" and "Avatar_"
    /// the second, and a name with none of these prefixes the first.
    /// </summary>
    [Theory]
    [InlineData("m_hello", 1.0f)]
    [InlineData("jq_step", 0.6f)]
    [InlineData("Avatar_laugh", 0.6f)]
    [InlineData("bgm_story", 0.2f)]
    public void SetTimeLineVolume_gives_each_audio_track_a_new_source_at_the_volume_its_sound_name_calls_for(string sound, float volume)
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var track = asset.AddTrack(new AudioTrack { Name = "sound" });
        track.AddClip(new TimelineClip { Duration = 1, Asset = new AudioClipAsset { Clip = new AudioClip(sound, 1) } });
        var director = Director(root, asset);
        Host.SetTimeLineVolume(root, 0.2f, 0.6f, 1.0f);
        var first = Assert.IsType<AudioSource>(director.GetGenericBinding(track));
        Assert.Equal(("AudioSource", volume), (first.SceneObject.Name, first.Volume));
        Assert.Same(root.Transform, first.Transform.Parent);
        Host.SetTimeLineVolume(root, 0.2f, 0.6f, 1.0f);
        // A repeated call binds another new source and leaves the earlier one under the root,
        // which is why two children are counted.
        Assert.NotSame(first, director.GetGenericBinding(track));
        Assert.Equal(2, root.Transform.Children.Count(c => c.SceneObject.Name == "AudioSource"));
    }

    [Fact]
    public void SetTimeLineVolume_logs_a_clip_without_sound_and_goes_on()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var silent = asset.AddTrack(new AudioTrack { Name = "silent" });
        // The asset is present but has no sound in it. It comes first so that the binding of the
        // second track proves the loop went on.
        silent.AddClip(new TimelineClip { Duration = 1, DisplayName = "nothing", Asset = new AudioClipAsset() });
        var fine = asset.AddTrack(new AudioTrack { Name = "fine" });
        fine.AddClip(new TimelineClip { Duration = 1, Asset = new AudioClipAsset { Clip = new AudioClip("x", 1) } });
        var director = Director(root, asset);
        Host.SetTimeLineVolume(root, 0.5f, 0.5f, 0.5f);
        Assert.Contains(_s.Fx.Errors, e => e == "timeline声音资源是空的, name: nothing timelineName: Cutscene");
        Assert.Null(director.GetGenericBinding(silent));
        Assert.NotNull(director.GetGenericBinding(fine));
    }

    /// <summary>
    /// Makes one command clip holding up to three animation names; names left out become empty
    /// strings.
    /// </summary>
    private static TLCommondMixerTrack CommandTrack(TimelineAsset asset, params string[] clips)
    {
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        track.AddClip(new TimelineClip
        {
            Duration = 1,
            Asset = new TLPlayAnimationCommond
            {
                type = TLPlayAnimType.B, AvatarName = "Hero",
                AnimatorName = clips.ElementAtOrDefault(0) ?? "", AnimatorName02 = clips.ElementAtOrDefault(1) ?? "", AnimatorName03 = clips.ElementAtOrDefault(2) ?? "",
            },
        });
        return track;
    }

    [Fact]
    public void The_preload_reads_the_own_director_twice_and_calls_back_once_after_every_answer()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        CommandTrack(asset, "a", "b", "c");
        var director = Director(root, asset);
        // A path is built from the avatar name, used as folder and as prefix, and the animation
        // name: "Hero" and "a" give Hero/Hero_a.
        Assert.Equal(new[] { "AnimationClip/Avatar/Hero/Hero_a", "AnimationClip/Avatar/Hero/Hero_b", "AnimationClip/Avatar/Hero/Hero_c" }, Host.FindTLAnimator(director));
        // Held answers let the test decide when each load finishes; the loader has to be installed
        // before the preload starts.
        var loader = new ScriptedLoader { Hold = true }.Install();
        var callback = (LuaFunction)_s.Run("""
            calls = {}
            return function(obj) calls[#calls + 1] = obj.Name end
            """)[0]!;
        Host.InAdvanceLoadTLOfAnimator(root, callback);
        Assert.Equal(0.0, _s.Run("return #calls")[0]);
        // Three names read twice make six requests, so "hero_a" is pending two times. The
        // requested paths are in lower case, unlike those found above.
        Assert.Equal(6, loader.Pending.Count);
        Assert.Equal(2, loader.Pending.Count(p => p.Path.EndsWith("hero_a", StringComparison.Ordinal)));
        // Iterates over a copy, so answering may change the pending list. The count is checked
        // before each answer, so a callback that came before the sixth would fail, and a null
        // result still counts as an answer.
        foreach (var (_, answer) in loader.Pending.ToList())
        {
            Assert.Equal(0.0, _s.Run("return #calls")[0]);
            answer?.Invoke(null);
        }
        Assert.Equal(new object?[] { 1.0, "Cutscene" }, _s.Run("return #calls, calls[1]"));
    }

    [Fact]
    public void The_preload_of_a_cutscene_without_command_track_calls_back_at_once_and_of_no_director_never()
    {
        var root = new SceneObject("Cutscene");
        Director(root, new TimelineAsset("story"));
        var callback = (LuaFunction)_s.Run("hits = 0; return function(obj) hits = hits + 1 end")[0]!;
        Host.InAdvanceLoadTLOfAnimator(root, callback);
        Host.InAdvanceLoadTLOfAnimator(new SceneObject("Bare"), callback);
        Host.InAdvanceLoadTLOfAnimator(null, callback);
        // Three calls give a single hit: a director without commands has nothing to wait for and
        // calls back, while an object without a director and a null root do not.
        Assert.Equal(1.0, _s.Run("return hits")[0]);
    }

    [Fact]
    public void Stop_handlers_registered_from_a_script_add_up_and_each_gets_the_director()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story") { FixedDuration = 1 };
        var director = Director(root, asset);
        // The same function is registered twice to show that registrations are not merged. It
        // compares its argument with the director passed in, so a true entry means Lua received
        // the same object.
        _s.Run("""
            local director, obj = ...
            local mgr = Util.GetManager("LuaScriptMgr")
            stops = {}
            local function onStop(d) stops[#stops + 1] = (d == director) end
            mgr:RegisterTimeLineStopedEvent(director, onStop)
            mgr:RegisterTimeLineStopedEvent(director, onStop)
            mgr:PlayTimeLine(obj)
            duration = mgr:GetTimeLineDuration(obj)
            """, director, root);
        Assert.Equal(PlayState.Playing, director.State);
        director.Stop();
        // Both handlers have run by the time Stop returns, as no frame is stepped in between; the
        // duration of 1 comes from the asset's FixedDuration.
        Assert.Equal(new object?[] { 2.0, true, 1.0 }, _s.Run("return #stops, stops[1], duration"));
    }

    [Fact]
    public void The_main_cameras_animation_tracks_are_pointed_at_the_scenes_camera()
    {
        var root = new SceneObject("Cutscene");
        var asset = new TimelineAsset("story");
        var cam = asset.AddTrack(new AnimationTrack { Name = "cam" });
        var hero = asset.AddTrack(new AnimationTrack { Name = "hero" });
        var director = Director(root, asset);
        var placeholder = Child(root, "MainCamera").AddComponent<Animator>();
        var heroAnimator = Child(root, "Hero").AddComponent<Animator>();
        director.SetGenericBinding(cam, placeholder);
        director.SetGenericBinding(hero, heroAnimator);
        var sceneCamera = new SceneObject("Main Camera");
        var camAnimator = sceneCamera.AddComponent<Animator>();
        Host.CheckAndRedirectAnimationTrackOfMainCamera(root, sceneCamera);
        // The track bound to the object named "MainCamera" moves to the animator of the camera
        // passed in; the hero's track keeps its own.
        Assert.Equal(new object?[] { camAnimator, heroAnimator }, new[] { cam, hero }.Select(director.GetGenericBinding));
    }
}
