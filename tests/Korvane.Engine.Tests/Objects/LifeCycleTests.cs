/*
 * Pins down when behaviour callbacks run and in which order, for creation, activation,
 * destruction, scene changes and window events. Most tests attach a Probe, which writes its
 * callbacks to a journal, then step frames through TestHost and compare the entries. Within a
 * frame, starts come first, then frame callbacks, then late ones, and deferred destruction comes
 * last. CurrentEngineTests covers which engine new objects and lookups belong to.
 */
namespace Korvane.Engine.Tests;

public class LifeCycleTests
{
    [Fact]
    public void Creation_and_enable_run_inside_the_add_call_and_start_before_the_first_frame_callback()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        // No frame has run yet, so both entries must come from inside AddComponent itself.
        Assert.Equal(["p.create", "p.enable"], p.Journal);

        host.Frame();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.frame", "p.late"], p.Journal);
        host.Frame();
        Assert.Equal(1, p.Journal.Count(j => j == "p.start"));
        Assert.Equal(2, p.Frames);
    }

    [Fact]
    public void Component_added_on_an_inactive_object_is_created_but_enabled_and_started_only_when_activated()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        // A whole frame passes while the object is inactive, and the journal still holds only the
        // creation. Activating it later must not run creation a second time.
        host.Frame();
        Assert.Equal(["p.create"], p.Journal);
        obj.SetActive(true);
        host.Frame();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.frame", "p.late"], p.Journal);
    }

    [Fact]
    public void Component_added_during_another_start_starts_in_the_same_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        Probe? second = null;
        var first = Probe.Add(obj, "p", journal);
        // The second probe is added while starts are still being handled, so it joins that same
        // pass. The shared journal also shows that the phases are completed one after another:
        // both frame entries come before either late entry.
        first.OnStartAction = _ => second = Probe.Add(obj, "q", journal);
        host.Frame();
        Assert.NotNull(second);
        Assert.Equal(["p.start", "q.create", "q.enable", "q.start", "p.frame", "q.frame", "p.late", "q.late"],
            journal.SkipWhile(j => j != "p.start"));
    }

    [Fact]
    public void Component_added_during_the_frame_callbacks_starts_in_the_next_frame()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        Probe? added = null;
        var p = obj.AddComponent<Probe>();
        // The action runs in each frame, so ??= limits it to a single added probe. By then the
        // start phase is over, and the new probe gets no frame or late call until it has been
        // started in the next frame.
        p.OnFrameAction = self => added ??= Probe.Add(obj, "q", new List<string>());
        host.Frame();
        Assert.Equal(["q.create", "q.enable"], added!.Journal);
        host.Frame();
        Assert.Equal(["q.create", "q.enable", "q.start", "q.frame", "q.late"], added.Journal);
    }

    [Fact]
    public void Destroy_applies_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        host.Frame();
        p.Journal.Clear();

        // Destroy only marks the object here: the late callback of the same frame still runs, and
        // disable and destroy follow it.
        p.OnFrameAction = self => SceneObject.Destroy(self.SceneObject);
        host.Frame();
        Assert.Equal(["p.frame", "p.late", "p.disable", "p.destroy"], p.Journal);
        Assert.False(obj.IsAlive);
        Assert.False(p.IsAlive);
        Assert.True(obj.IsMissing());
        host.Frame();
        // The count stays at the four entries above, so a destroyed behaviour receives no
        // callbacks in later frames.
        Assert.Equal(4, p.Journal.Count);
    }

    [Fact]
    public void Destroyed_objects_read_as_missing_while_their_fields_stay_readable()
    {
        using var host = new TestHost();
        var obj = new SceneObject("gone") { Tag = "T" };
        var child = new SceneObject("child", obj.Transform);
        var p = obj.AddComponent<Probe>();
        p.Label = "kept";
        // DestroyNow takes effect before it returns, so the checks below need no frame. Lookups by
        // name, tag and component stop finding the objects, while references already held can
        // still be read.
        SceneObject.DestroyNow(obj);

        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(SceneObject.Find("gone"));
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindWithTag("T"));
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal("kept", p.Label);
        Assert.Equal("gone", p.SceneObject.Name);
        Assert.Equal("gone (destroyed)", obj.ToString());
        Assert.Empty(host.Engine.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Immediate_destruction_runs_the_callbacks_at_once_for_the_whole_subtree()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        Probe.Add(parent, "a", journal);
        Probe.Add(child, "b", journal);
        // Drops the creation and enable entries, so that only the destruction is compared.
        journal.Clear();

        SceneObject.DestroyNow(parent);
        // Disabling passes through the whole subtree before the first destroy callback, so in its
        // destroy callback no behaviour sees an enabled one left in the tree.
        Assert.Equal(["a.disable", "b.disable", "a.destroy", "b.destroy"], journal);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var p = obj.AddComponent<Probe>();
        var q = obj.AddComponent<Probe>();
        host.Frame();
        // Called between frames, so the component lives through the next one. That gives p two
        // frames in total, while q goes on to three.
        SceneObject.Destroy(p);
        Assert.True(p.IsAlive);
        host.Frame();
        Assert.False(p.IsAlive);
        Assert.True(obj.IsAlive);
        Assert.Same(q, obj.GetComponent<Probe>());
        host.Frame();
        Assert.Equal(3, q.Frames);
        Assert.Equal(2, p.Frames);
    }

    [Fact]
    public void Disabling_and_enabling_a_behaviour_runs_its_callbacks_and_pauses_its_frame_callbacks()
    {
        using var host = new TestHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        host.Frame();
        // Both callbacks run at once for each change. With the initial enable and two later ones,
        // the journal ends with three enables and two disables but a single start.
        p.Enabled = false;
        p.Enabled = true;   // back on within one frame: listed once, called once
        host.Frame();
        Assert.Equal(2, p.Frames);
        p.Enabled = false;
        host.Frames(3);
        // Still 2 after three more frames, because a disabled behaviour is skipped; the count goes
        // on from there once it is enabled again.
        Assert.Equal(2, p.Frames);
        p.Enabled = true;
        host.Frame();
        Assert.Equal(3, p.Frames);
        Assert.Equal(1, p.Journal.Count(j => j == "p.start"));
        Assert.Equal(3, p.Journal.Count(j => j == "p.enable"));
        Assert.Equal(2, p.Journal.Count(j => j == "p.disable"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_a_disabled_child_object_stays_off()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Frame();
        parent.SetActive(false);
        // ActiveSelf is the object's own switch and ActiveInHierarchy also depends on its parents.
        // Only the latter changes here, which is why activating the parent is enough to enable the
        // child's probe again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("p.disable", p.Journal[^1]);
        host.Frame();
        Assert.Equal(1, p.Frames);
        parent.SetActive(true);
        Assert.Equal("p.enable", p.Journal[^1]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_behaviours_still_run()
    {
        using var host = new TestHost();
        var a = new SceneObject("a").AddComponent<Probe>();
        // The first probe throws before the second has had its turn, so b's count of 1 shows that
        // the exception is caught for each behaviour and not for the frame as a whole.
        a.OnFrameAction = _ => throw new InvalidOperationException("boom");
        var b = new SceneObject("b").AddComponent<Probe>();
        host.Frame();
        Assert.Equal(1, b.Frames);
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Single_mode_scene_change_keeps_only_the_marked_root_objects()
    {
        using var host = new TestHost();
        var keep = new SceneObject("keep");
        var keepChild = new SceneObject("keepChild", keep.Transform);
        var kept = keep.AddComponent<Probe>();
        keepChild.SurviveSceneChanges(); // marks its root
        var drop = new SceneObject("drop");
        var dropped = drop.AddComponent<Probe>();
        host.Frame();

        // Loads in the default single mode. The unmarked object is destroyed inside this call,
        // without waiting for a frame, and the marked root moves to a persistent scene where Find
        // still reaches it.
        var scene = host.Engine.LoadScene(new Data.SceneData { SceneName = "login" });
        Assert.Equal("login", host.Engine.ActiveScene.Name);
        Assert.Same(scene, host.Engine.ActiveScene);
        Assert.True(keep.IsAlive);
        Assert.True(keepChild.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Equal("p.destroy", dropped.Journal[^1]);
        Assert.Same(keep, SceneObject.Find("keep"));
        Assert.True(keep.Scene!.IsPersistent);

        host.Frame();
        // One frame before the load and one after it: the survivor keeps its count and goes on
        // receiving callbacks.
        Assert.Equal(2, kept.Frames);
        // New objects go to the new scene.
        Assert.Same(scene, new SceneObject("fresh").Scene);
    }

    [Fact]
    public void Additive_scene_load_keeps_the_loaded_objects()
    {
        using var host = new TestHost();
        var stay = new SceneObject("stay");
        host.Engine.LoadScene(new Data.SceneData { SceneName = "extra" }, SceneLoadMode.Additive);
        Assert.True(stay.IsAlive);
        // The scene that was active from the beginning and the added one.
        Assert.Equal(2, host.Engine.LoadedScenes.Count);
    }

    [Fact]
    public void Async_scene_load_is_done_in_the_next_frame_and_a_missing_scene_fails_instead_of_hanging()
    {
        using var host = new TestHost();
        // A source returns null for a name it doesn't know. With no source left to supply
        // "nowhere", that load must still finish, with an error text and no scene, or code waiting
        // on IsDone would never go on.
        host.Engine.SceneSources.Add(name => name == "login" ? new Data.SceneData { SceneName = "login" } : null);
        var ok = host.Engine.LoadSceneAsync("login");
        var missing = host.Engine.LoadSceneAsync("nowhere");
        // Even a scene whose data is at hand isn't loaded inside the call; the result appears only
        // once a frame has run.
        Assert.False(ok.IsDone);
        host.Frame();
        Assert.True(ok.IsDone);
        Assert.Equal("login", ok.Scene!.Name);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Scene);
        Assert.Contains("nowhere", missing.Error);
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("nowhere"));
    }

    [Fact]
    public void Focus_pause_and_quit_callbacks_reach_the_behaviours()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        var obj = new SceneObject("a");
        var app = obj.AddComponent<AppWatcher>();
        // Replaces the watcher's own list before the first frame, so no event is missed.
        app.Seen = seen;
        // Changing the window only sets its state; the callbacks come from the frame that follows.
        // When both values are restored before one frame, focus is reported ahead of pause.
        host.Window.IsFocused = false;
        host.Frame();
        host.Window.IsMinimised = true;
        host.Frame();
        host.Window.IsMinimised = false;
        host.Window.IsFocused = true;
        host.Frame();
        // Quit comes from Shutdown directly, with no further frame.
        host.Engine.Shutdown();
        Assert.Equal(["focus False", "pause True", "focus True", "pause False", "quit"], seen);
    }

    /// <summary>
    /// Writes the events as text, with the bool in its .NET form, hence "True" and "False" with
    /// capitals in the expected list.
    /// </summary>
    public sealed class AppWatcher : Behaviour
    {
        public List<string> Seen = new();
        protected override void OnFocusChanged(bool focused) => Seen.Add("focus " + focused);
        protected override void OnPauseChanged(bool paused) => Seen.Add("pause " + paused);
        protected override void OnQuit() => Seen.Add("quit");
    }
}

/// <summary>An engine made in a test class's constructor is the current one in its test methods, also after an await.</summary>
public sealed class CurrentEngineTests : IDisposable
{
    /// <summary>
    /// xUnit runs field initialisers and constructor before the test method, so the engine must
    /// remain current across that step.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task The_engine_made_in_the_constructor_is_current_in_the_test_and_after_awaits()
    {
        Assert.Same(_host.Engine, GameEngine.Current);
        var obj = new SceneObject("here");
        // After an await the method may continue on another thread, so the current engine has to
        // follow the async flow and can't be tied to one thread.
        await Task.Yield();
        await Task.Delay(1);
        Assert.Same(_host.Engine, GameEngine.Current);
        Assert.Same(obj, SceneObject.Find("here"));
    }

    [Fact]
    public void Two_engines_keep_their_own_objects()
    {
        // Making a second host takes over as current, so "mine" is created in the other engine.
        // After MakeCurrent switches back, Find searches only the first engine and returns null.
        var other = new TestHost();
        var mine = new SceneObject("mine");
        Assert.Same(other.Engine, GameEngine.Current);
        Assert.Same(other.Engine, mine.Engine);
        _host.Engine.MakeCurrent();
        Assert.Null(SceneObject.Find("mine"));
        other.Dispose();
    }
}
