/*
 * Checks how AnimatorMgr turns a unit and a state name into a clip path, loads the clip on demand
 * and plays it on the unit's LegacyAnimation. The constructor writes small clip files to a
 * temporary folder, starts a script host on that folder and switches the static asset system to
 * resource loading. Calls to the manager return before the clip is there, so tests run two frames
 * before they look at the state. Each clip holds one fixed X position, which lets the unit's
 * position tell which clip is playing.
 */
using Korvane.Client.Assets;
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Tests.Cutscene;

public sealed class AnimatorMgrTests : IDisposable
{
    private readonly string _builtin = Directory.CreateTempSubdirectory("korvane-animmgr-").FullName;
    private readonly ScriptHost _host;
    private readonly FrameFixture _fx;

    public AnimatorMgrTests()
    {
        // The X values 2, 6 and 4 differ so that a position read later points to a single clip.
        Clip("AnimationClip/Avatar/Hero01/Hero01_idle", 2);
        Clip("AnimationClip/Avatar/Hero01/Hero01_wave", 6);
        Clip("AnimationClip/Monster/Slime/Slime_idle", 4);
        _host = new ScriptHost(builtinRoot: _builtin);
        // The fixture belongs to the host, so Dispose releases the host alone.
        _fx = _host.Fx;
        // The asset mode is static and outlives this instance, which is why Dispose has to set it
        // back for the tests that follow.
        Asset.Initialize("Assets/Res", LoadType.Resource, false);
        AssetRef.Clear();
    }

    public void Dispose()
    {
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        _host.Dispose();
        // A folder that is still in use must not fail the test, so an IOException is swallowed;
        // other exceptions still surface.
        try { Directory.Delete(_builtin, true); } catch (IOException) { }
    }

    // The asset system asks for lower-case names, as the bundle tool writes them.
    private void Clip(string path, float x)
    {
        string file = Path.Combine(_builtin, path.ToLowerInvariant() + AnimationClipFile.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Two equal keys at 0 and 1 s keep X constant, so the position does not depend on when it
        // is sampled. With the doubled dollar sign only double braces insert a value, and single
        // ones stay JSON.
        File.WriteAllText(file, $$"""{ "curves": [ { "property": "localPosition.x", "keys": [ [0, {{x}}], [1, {{x}}] ] } ] }""");
    }

    private static BaseUnit Unit(string objectName, string tag)
    {
        var obj = new SceneObject(objectName) { Tag = tag };
        return obj.AddComponent<BaseUnit>();
    }

    /// <summary>
    /// The tag "Player" maps to the folder Avatar, while other tags are used as they are.
    /// "Hero01Prefab(Clone)" is cut to Hero01. An empty state leaves the trailing underscore, and
    /// the path for "run" is built although no such file was written: nothing is looked up here. A
    /// component on an object without a unit gives an empty path.
    /// </summary>
    [Theory]
    [InlineData("Hero01Prefab(Clone)", "Player", "idle", "AnimationClip/Avatar/Hero01/Hero01_idle")]
    [InlineData("Slime", "Monster", "run", "AnimationClip/Monster/Slime/Slime_run")]
    [InlineData("Npc", "Untagged", "", "AnimationClip/Untagged/Npc/Npc_")]
    public void The_clip_path_follows_the_units_tag_art_model_and_prefix(string objectName, string tag, string state, string path)
    {
        var unit = Unit(objectName, tag);
        Assert.Equal(path, AnimatorMgr.GetWholeAnimationClipPath(unit, state));
        Assert.Equal("", AnimatorMgr.GetWholeAnimationClipPath(new SceneObject("bare").AddComponent<Animator>(), state));
    }

    /// <summary>
    /// The first call for a state has to wait for its load, a later one acts at once. Two calls
    /// made before the load answers must share one state and not add it twice.
    /// </summary>
    [Fact]
    public void Play_adds_the_components_loads_the_missing_state_once_and_plays_at_once_the_second_time()
    {
        var unit = Unit("Hero01Prefab(Clone)", "Player");
        var mgr = AnimatorMgr.GetInstance();
        Assert.Same(mgr, AnimatorMgr.GetInstance());

        _host.Run("""
            local obj = ...
            AnimatorMgr = { Dispose = function() end }   -- the scripts' own module keeps its global name
            local mgr = DruvFramework.AnimSys.AnimatorMgr.GetInstance()
            mgr:Play(obj, "idle")
            DruvFramework.AnimSys.AnimatorMgr.GetInstance():Play(obj, "idle")
            """, unit.SceneObject);                           // before the load answers: both act, one state
        var anim = unit.GetComponent<LegacyAnimation>()!;
        Assert.NotNull(unit.GetComponent<Animator>());
        Assert.False(anim.HasState("idle"));
        _fx.Frame(2);
        Assert.Single(anim.States);
        Assert.True(anim.IsPlaying("idle"));
        Assert.Equal(2f, unit.Transform.LocalPosition.X, 3);

        mgr.CrossFade(unit.SceneObject, "wave", 0.5f);
        _fx.Frame(2);
        Assert.True(anim.IsPlaying("wave"));
        // Goes back to idle first, so that the next call has a visible effect and the check on
        // wave cannot pass on the earlier fade.
        anim.Play("idle");
        mgr.Play(unit.SceneObject, "wave");                   // a known state: no load, at once
        Assert.True(anim.IsPlaying("wave"));
        Assert.False(anim.IsPlaying("idle"));
        // With idle at 0.5 and no fade time both clips weigh the same, and X becomes (2 + 6) / 2 =
        // 4.
        mgr.Blend(unit.SceneObject, "idle", 0.5f, 0f);
        _fx.Frame();
        Assert.Equal(4f, unit.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// A failed load must still end in a playing state, with an empty clip in place of the real
    /// one. The X position of 1 set beforehand shows that such a clip moves nothing.
    /// </summary>
    [Fact]
    public void A_missing_clip_or_an_object_without_a_unit_still_gets_the_state_without_a_clip_and_the_action_runs()
    {
        var bare = new SceneObject("bare");
        var animator = bare.AddComponent<Animator>();
        bare.Transform.LocalPosition = new(1, 0, 0);
        AnimatorMgr.GetInstance().Play(bare, "idle");
        _fx.Frame(2);
        Assert.Same(animator, bare.GetComponent<Animator>());   // only the simple component was added
        var anim = bare.GetComponent<LegacyAnimation>()!;
        Assert.True(anim.IsPlaying("idle"));
        Assert.Empty(anim["idle"]!.Clip.Bindings);
        Assert.Equal(1f, bare.Transform.LocalPosition.X);

        var slime = Unit("Slime", "Monster");
        AnimatorMgr.GetInstance().Play(slime.SceneObject, "jump");  // no such file
        _fx.Frame(2);
        Assert.True(slime.GetComponent<LegacyAnimation>()!.IsPlaying("jump"));
    }

    /// <summary>
    /// The unit goes away between the request and its answer. The component is fetched before that,
    /// because it is needed afterwards to show that the late answer added no state to it.
    /// </summary>
    [Fact]
    public void A_unit_destroyed_while_its_clip_loads_is_left_alone()
    {
        var unit = Unit("Hero01Prefab(Clone)", "Player");
        AnimatorMgr.GetInstance().Play(unit.SceneObject, "wave");
        var anim = unit.GetComponent<LegacyAnimation>()!;
        SceneObject.DestroyNow(unit.SceneObject);
        _fx.Frame(2);
        Assert.False(anim.HasState("wave"));
        Assert.Empty(_fx.Errors);
    }
}
