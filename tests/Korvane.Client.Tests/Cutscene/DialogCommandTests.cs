/*
 * Plays story commands on a timeline track and checks what they tell the recording scripts, when
 * they pause the director and how an answer event resumes it. Commands builds a timeline with one
 * track, and DialogRun plays it frame by frame, sends the scripted events and logs calls and state
 * changes for matching in order. Tests that need exact control over a frame step the director or
 * the frame loop themselves. Event handlers, TLCommondHander.Instance and GameConfig.IsSpeed are
 * shared by the whole process, so the class belongs to the "cutscene" collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using Korvane.TestHarness;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>Counts how often its object was switched on.</summary>
public sealed class EnableProbe : Behaviour
{
    /// <summary>
    /// Adding the probe to an active object already counts as 1, so an object switched off and on
    /// once afterwards reads 2.
    /// </summary>
    public int SwitchedOn;

    protected override void OnEnable() => SwitchedOn++;
}

[Collection("cutscene")]
public sealed class DialogCommandTests : IDisposable
{
    private readonly RecordingScripts _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each tuple gives a clip's start and length in seconds, so (command, 1, 2) covers 1 to 3. The
    /// command object itself becomes the clip's asset, which lets a test read its Behviour or Model
    /// after the run. The director is returned before it plays, so references can still be set on
    /// it.
    /// </summary>
    private static TimelineDirector Commands(double duration, params (TLBaseCommond Command, double Start, double Length)[] clips)
    {
        var asset = new TimelineAsset("story") { FixedDuration = duration };
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        foreach (var (command, start, length) in clips) Clip(track, command, start, length);
        return Director(asset);
    }

    /// <summary>
    /// Empty lines keep their break: "a", "b" and two empty lines give "a\nb\n\n\n", four breaks in
    /// all.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "", "", "a\nb\n\n\n")]
    [InlineData("", "", "", "", "\n\n\n\n")]
    [InlineData("one", "two", "three", "four", "one\ntwo\nthree\nfour\n")]
    public void The_dialog_commands_text_is_its_four_lines_each_followed_by_a_break(string c2, string c3, string c4, string c5, string content)
    {
        var command = new TLDialogCommond { Content = "Title", Content2 = c2, Content3 = c3, Content4 = c4, Content5 = c5 };
        var director = Commands(5, (command, 1, 2));
        // Evaluating at time 0, before the clip starts at 1, is enough to give the command its
        // behaviour.
        director.Evaluate();
        var behaviour = (TLDialogBehviour)command.Behviour!;
        Assert.Equal(("Title", content), (behaviour.Title, behaviour.Content));
        Assert.Same(command, behaviour.CommondID);
    }

    [Fact]
    public void The_dialog_command_shows_its_line_waits_just_before_its_end_and_a_tap_resumes_and_hides_it()
    {
        var command = new TLDialogCommond { ID = 7, Content = "Title", Content2 = "a", Content3 = "b", MusicId = 12, NotMusicAutoTime = 1.5f };
        // The director waits near 3 until the tap after 4 s of frames, then needs about 2 s more
        // to reach 5, so 8 s leave room for the stop.
        var run = new DialogRun(_s, Commands(5, (command, 1, 2))).Play(8, "4:1004");
        run.InOrder("call ExcuteDialog true Title a\\nb\\n\\n\\n 1004 12 1.5", "paused", "do 1004", "call ExcuteDialog false ", "playing", "stopped");
        // A log line starts with the director's time, so its first word tells where the pause
        // fell.
        double at = double.Parse(run.Lines.First(l => l.EndsWith(" paused", StringComparison.Ordinal)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, 3 - TLDialogBehviour.PauseMargin, 3);
        Assert.Equal(0, EventDispatcher.HandlerCount(EventDispatcher.Key(GEnum.EventEnum.Event_GoToDiaLog)));
    }

    [Fact]
    public void A_tap_before_the_end_window_or_fast_forward_keeps_the_dialog_command_from_waiting()
    {
        // The tap at 2 falls inside the clip (1 to 3) but ahead of its end window, so the line is
        // hidden and the director runs on to 5 without a pause.
        var early = new DialogRun(_s, Commands(5, (new TLDialogCommond { Content = "T" }, 1, 2))).Play(6, "2:1004");
        early.InOrder("do 1004", "call ExcuteDialog false ", "stopped");
        Assert.DoesNotContain("paused", early.BeforeStop);

        GameConfig.IsSpeed = true;
        var fast = new DialogRun(_s, Commands(5, (new TLDialogCommond { Content = "F" }, 1, 2))).Play(6);
        // DialogRun collects script calls after each frame, so a hide made in the frame that stops
        // the director is listed after "stopped". Together with the count of 1 below, this shows
        // that the clip's end at 3 sent no hide of its own.
        fast.InOrder("call ExcuteDialog true F \\n\\n\\n\\n 1004 0 1", "stopped", "call ExcuteDialog false ");
        Assert.Equal(1, fast.Events.Count(e => e == "call ExcuteDialog false "));
    }

    [Fact]
    public void A_frame_that_passes_the_end_window_unprocessed_does_not_stop_the_director()
    {
        var director = Commands(5, (new TLDialogCommond(), 1, 2));
        director.Play();
        // Two steps of 1.5 s land on 1.5, inside the clip, and on 3.0, its end. No frame falls
        // into the window just before 3, so the command gets no chance to pause.
        director.Advance(1.5f);
        director.Advance(1.5f);
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Equal(3.0, director.Time, 6);
    }

    [Fact]
    public void The_waiting_dialog_command_switches_the_brains_active_virtual_camera_off_and_on_and_no_other()
    {
        var main = new SceneObject("Main Camera") { Tag = TLUtil.MainCameraTag };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var far = new SceneObject("CamFar") { Tag = VirtualCamera.RigTag };
        var farProbe = far.AddComponent<EnableProbe>();
        far.AddComponent<VirtualCamera>();
        var near = new SceneObject("CamNear") { Tag = VirtualCamera.RigTag };
        var nearProbe = near.AddComponent<EnableProbe>();
        // The higher precedence makes CamNear the brain's active camera, the one the command has
        // to switch.
        near.AddComponent<VirtualCamera>().Precedence = 5;
        var command = new TLDialogCommond();
        // The clip ends at 1.5, so the 2 s played below reach the wait.
        var director = Commands(5, (command, 0.5, 1));
        new DialogRun(_s, director).Play(2);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal("CamNear", brain.ActiveCamera?.SceneObject.Name);
        // Both probes counted 1 when they were added; only the active camera's object was switched
        // on again. The brain itself must stay enabled throughout.
        Assert.Equal((1, 2), (farProbe.SwitchedOn, nearProbe.SwitchedOn));
        Assert.True(brain.Enabled);
        Assert.NotNull(((TLDialogBehviour)command.Behviour!).virtualCamera);
    }

    [Theory]
    [InlineData(false, "call ExcuteHeadIcon Hero juqing_bnt_0013 1002 10 -20")]
    [InlineData(true, "call ExcuteHeadIcon Hero juqing_bnt_0013 1002 10 -20 true true 继续 取消")]
    public void The_head_button_passes_five_arguments_or_nine_with_a_choice_and_pauses_one_frame_later(bool choice, string call)
    {
        var button = new TLTopButtonCommond { Xoffset = 10, Yoffset = -20, IsSelectDialog = choice, ContinueText = "继续", CancelText = "取消" };
        // The avatar is a reference name that the director resolves, so "hero" leads to the object
        // "Hero", whose name appears in the call.
        button.Avatar.Name = "hero";
        var director = Commands(5, (button, 1, 2));
        director.SetReferenceValue("hero", new SceneObject("Hero"));
        var run = new DialogRun(_s, director).Play(2);
        run.InOrder(call, "paused");
        int shown = run.Lines.FindIndex(l => l.EndsWith(call, StringComparison.Ordinal));
        // A frame lasts 1/60 s, about 0.017, so even neighbouring frames differ in the two
        // decimals of the log. Equal stamps would mean the pause came in the same frame as the
        // call.
        Assert.NotEqual(run.Lines[shown].Split(' ')[0], run.Lines.First(l => l.EndsWith(" paused", StringComparison.Ordinal)).Split(' ')[0]);
    }

    [Fact]
    public void An_early_answer_does_not_cancel_the_head_buttons_pause_a_further_one_resumes_and_the_end_window_stops_listening()
    {
        // Without an avatar or offsets the recorded call reads nil for the name and 0 0 for the
        // place, which the loop below waits for.
        var director = Commands(5, (new TLTopButtonCommond(), 1, 2));
        director.Play();
        while (!_s.Take().Contains("ExcuteHeadIcon nil juqing_bnt_0013 1002 0 0")) _s.Fx.Frame();
        // The first answer comes in the frame the button shows, before its delayed pause.
        TLCommondHander.Instance.SendCommond(1002);
        Assert.Equal(PlayState.Playing, director.State);
        // This frame carries out the pause that was already due, although an answer has come in.
        _s.Fx.Frame();
        Assert.Equal(PlayState.Paused, director.State);
        TLCommondHander.Instance.SendCommond(1002);
        // The loop below depends on this: a paused director's time stands still and would never
        // reach 2.95, which lies inside the end window of the clip ending at 3.
        Assert.Equal(PlayState.Playing, director.State);
        while (director.Time < 2.95) _s.Fx.Frame();
        Assert.Equal(0, EventDispatcher.HandlerCount(EventDispatcher.Key(GEnum.EventEnum.Event_Talk)));
    }

    [Fact]
    public void The_auto_dialog_button_shows_with_its_clip_and_hides_in_its_last_tenth_or_when_destroyed()
    {
        var run = new DialogRun(_s, Commands(5, (new TLAutoDialogCommond(), 1, 2))).Play(6);
        run.InOrder("call AutoDialog true 1011", "call AutoDialog false", "stopped");
        // SkipWhile keeps "stopped" and all that follows, so a second hide sent as the graph goes
        // would fail here.
        Assert.DoesNotContain("call AutoDialog false", run.Events.SkipWhile(e => e != "stopped"));

        var cut = Commands(5, (new TLAutoDialogCommond(), 1, 2));
        var early = new DialogRun(_s, cut);
        // 1.5 s ends in the middle of the clip, so the hide can only come from the Stop below.
        early.Play(1.5);
        cut.Stop();
        // Play has already taken the calls of its frames, so what is left here was caused by Stop
        // alone.
        Assert.Equal(new[] { "AutoDialog false" }, _s.Take());
    }

    // Two model templates with a rig and a base controller whose slots are "other1" and "other2".
    private static SceneObject Model(string name, string rig)
    {
        var template = new SceneObject(name);
        var animator = template.AddComponent<Animator>();
        animator.Rig = new Rig(rig);
        animator.Controller = new AnimatorController("Base").AddState("other1", new AnimationClip("other1") { Length = 1 }).AddState("other2", new AnimationClip("other2") { Length = 1 });
        return template;
    }

    /// <summary>
    /// Entry 0 finds its template under the reference "left" and entry 1 under "right". A test that
    /// sets only "left" leaves entry 1 unresolved.
    /// </summary>
    private static TLSpecialDialogCommond Special(float fade = 0.2f) => new()
    {
        Name = "商人", Text = "你好", MusicId = 5, LeftOrRight = true,
        Model =
        [
            new ModelItem { Avatar = new ExposedReference<SceneObject> { Name = "left" }, Position = new Vector3(0, 0, 1), AnimName = "wave", AnimatorDuration = fade },
            new ModelItem { Avatar = new ExposedReference<SceneObject> { Name = "right" }, Rotation = new Vector3(0, 90, 0), AnimName = "bow", AnimatorDuration = fade },
        ],
    };

    [Fact]
    public void The_special_dialog_places_two_models_plays_their_clips_from_the_rig_folder_waits_and_closes_after_the_answer()
    {
        var loader = new ScriptedLoader()
            .With("AnimationClip/Avatar/AvatarHero/AvatarHero_wave", new AnimationClip("AvatarHero_wave") { Length = 1 })
            .With("AnimationClip/Avatar/AvatarGirl/AvatarGirl_bow", new AnimationClip("AvatarGirl_bow") { Length = 1 }).Install();
        var command = Special();
        var director = Commands(5, (command, 1, 2));
        // One rig name already starts with "Avatar" and the other does not; both must end in the
        // same form of folder, so "Girl" asks for AvatarGirl.
        director.SetReferenceValue("left", Model("HeroTpl", "AvatarHero"));
        director.SetReferenceValue("right", Model("GirlTpl", "Girl"));
        var run = new DialogRun(_s, director).Play(3.5);
        run.InOrder("call SpecialDialog true 商人 true 你好 1009 5", "paused");
        // The folder comes from each model's rig: "Avatar" taken out and put in front.
        Assert.Equal(new[] { "animationclip/avatar/avatarhero/avatarhero_wave", "animationclip/avatar/avatargirl/avatargirl_bow" }, loader.Requests);
        var left = command.Model[0]!.DefauleAvatar!;
        var right = command.Model[1]!.DefauleAvatar!;
        // No cameras here: the screen places turn into (1, 1, 1).
        Assert.Equal(new Vector3(1, 1, 2), left.Transform.Position);
        Assert.Equal(90f, right.Transform.LocalEulerAngles.Y, 3);
        // A model's first clip goes to slot "other2", and the animator fades to it.
        var animator = left.GetComponent<Animator>()!;
        Assert.Equal("other2", animator.CurrentStateName);
        // The value is null if the model still runs on the plain base controller, so this also
        // proves that an override controller was put in.
        Assert.Equal("AvatarHero_wave", animator.Controller is AnimatorOverrideController o ? o["other2"]?.Name : null);
        Assert.Equal(2, TLCommondHander.Instance.GetAnimatorParam(left)!.state);

        // A further Play goes on from the paused state but counts its script from 0 again, so this
        // answer is sent before the next frame.
        run.Play(1, "0:1009");
        run.InOrder("do 1009", "playing", "call SpecialDialog false");
        Assert.False(left.IsAlive);
        Assert.False(right.IsAlive);
    }

    [Fact]
    public void With_fast_forward_the_special_dialog_does_not_wait_and_closes_in_its_end_window()
    {
        new ScriptedLoader().Install();
        GameConfig.IsSpeed = true;
        var command = Special();
        var director = Commands(5, (command, 1, 2));
        director.SetReferenceValue("left", Model("HeroTpl", "Hero"));
        // 4 s end between the clip's end at 3 and the timeline's at 5, so the close comes from the
        // end window and not from the director stopping.
        var run = new DialogRun(_s, director).Play(4);
        run.InOrder("call SpecialDialog true 商人 true 你好 1009 5", "call SpecialDialog false");
        Assert.DoesNotContain("paused", run.BeforeStop);
        // The entry whose template does not resolve is skipped.
        Assert.Null(command.Model[1]!.DefauleAvatar);
        Assert.False(command.Model[0]!.DefauleAvatar!.IsAlive);
    }

    [Fact]
    public void A_special_dialog_model_whose_clip_does_not_load_gets_its_slot_cleared()
    {
        // No clips are registered with this loader, so every request fails to load.
        new ScriptedLoader().Install();
        var command = Special();
        var director = Commands(5, (command, 1, 2));
        director.SetReferenceValue("left", Model("HeroTpl", "Hero"));
        new DialogRun(_s, director).Play(1.5);
        var animator = command.Model[0]!.DefauleAvatar!.GetComponent<Animator>()!;
        var slots = (AnimatorOverrideController)animator.Controller!;
        // With its override cleared the slot falls back to the base controller's clip, which
        // carries the slot's own name. The animator still moves to that state.
        Assert.Equal("other2", slots["other2"]?.Name);
        Assert.Equal("other2", animator.CurrentStateName);
    }

    [Fact]
    public void A_clip_that_arrives_after_its_model_went_changes_only_the_record_and_the_slot()
    {
        // Hold keeps the answers back until AnswerAll, so the model can be destroyed while its
        // clip is still on the way.
        var loader = new ScriptedLoader { Hold = true }
            .With("AnimationClip/Avatar/AvatarHero/AvatarHero_wave", new AnimationClip("AvatarHero_wave") { Length = 1 }).Install();
        var command = Special();
        var director = Commands(5, (command, 1, 2));
        director.SetReferenceValue("left", Model("HeroTpl", "AvatarHero"));
        new DialogRun(_s, director).Play(1.5);
        // The model, animator and slots are fetched while the model lives, because the checks
        // below need them after it is destroyed.
        var model = command.Model[0]!.DefauleAvatar!;
        var animator = model.GetComponent<Animator>()!;
        var slots = (AnimatorOverrideController)animator.Controller!;
        string before = animator.CurrentStateName;
        SceneObject.DestroyNow(model);
        loader.AnswerAll();
        Assert.Equal("AvatarHero_wave", slots["other2"]?.Name);
        // The record is still found under the destroyed object, so it does not go away with the
        // model.
        Assert.Equal(2, TLCommondHander.Instance.GetAnimatorParam(model)!.state);
        // An unchanged state shows that the late answer started no fade on the dead animator.
        Assert.Equal(before, animator.CurrentStateName);
    }

    [Fact]
    public void A_special_dialog_model_without_a_screen_place_is_not_shown_and_the_reason_is_logged()
    {
        new ScriptedLoader().Install();
        // Replaces the panel's function so that the first model gets a place and the second gets
        // nil.
        _s.Host.Run("UIDramaPanelCtrl.GetLeftOrRightPos = function(first) if first then return '(1, 2, 3)' end end");
        var command = Special();
        var director = Commands(5, (command, 1, 2));
        director.SetReferenceValue("left", Model("HeroTpl", "Hero"));
        director.SetReferenceValue("right", Model("GirlTpl", "Girl"));
        new DialogRun(_s, director).Play(1.5).InOrder("call SpecialDialog true 商人 true 你好 1009 5");
        Assert.NotNull(command.Model[0]!.DefauleAvatar);
        Assert.Null(command.Model[1]!.DefauleAvatar);
        // Models are counted from 0, so "model 1" is the right one. Its template does resolve,
        // which leaves the missing place as the only reason it is not shown.
        Assert.Contains(_s.Fx.Errors, e => e.Contains("Special dialog '商人': the story panel gave no screen place for model 1", StringComparison.Ordinal));
    }
}
