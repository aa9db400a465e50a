/*
 * Runs the program with the --scene switch and judges each run by its exit code, its log and the
 * files it leaves. Tests that play a scene through to a good end mostly go through RunDemo, which
 * builds the arguments, stores the input script and hands back one log to search; the others call
 * AppProcess.Run because they need further arguments or expect a refusal. The fixture's program
 * folder is shared by the whole class, while data, scripts and screenshots go to a temporary
 * folder made for each test. A scene added by a test must be written to the shared folder before
 * the program starts.
 */
using Korvane.App;
using Korvane.WindowTests;
using static Korvane.WindowTests.LogOrder;

namespace Korvane.EndToEnd;

/// <summary>
/// <c>--scene NAME</c>: the program skips the start screen and the launcher, runs the package's scripts and loads
/// the built-in scene; a name that is no demo scene ends the program with the list of those there are.
/// </summary>
public sealed class SceneSwitchTests(ProgramFolder program) : IClassFixture<ProgramFolder>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this folder is fresh each
    /// time and no run sees the data of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-scene-").FullName;

    /// <summary>
    /// xUnit calls this after each test case, failed ones too, so whatever a run wrote is gone
    /// afterwards; what is needed to explain a failure has to be in the assertion message.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// One static dictionary serves all the runs of this class, so a test that needs another
    /// environment should build its own instead of changing this one.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Writes a minimal scene with one object into the fixture's folder, where it stays for the
    /// tests that follow; adding the same name again just overwrites the file. With two dollar
    /// signs the single braces are literal JSON and only {{name}} is filled in. The name goes
    /// unescaped into both the path and the JSON, so it must be valid in both.
    /// </summary>
    private void AddScene(string name) =>
        File.WriteAllText(Path.Combine(program.Dir, "content", "builtin", "Scenes", name + ".json"),
            $$"""{ "sceneName": "{{name}}", "objects": [ { "name": "ProbeObject" } ] }""");

    // Runs a demo scene headless for some frames (driven by an input script when one is given); it must end well.
    // Answers its output.
    /// <summary>Runs a scene headless; without a frame count it runs until its input script quits.</summary>
    private string RunDemo(string scene, int? frames, string? input = null)
    {
        // The data folder is always "data" under the test's own folder; the devtools test rebuilds
        // this path to read the files the run left there.
        List<string> args = ["--scene", scene, "--headless", "--data-dir", Path.Combine(_dir, "data")];
        // With a null count no frame limit is passed at all, so the input script must then end
        // with quit. The invariant culture keeps the digits independent of the machine's settings.
        if (frames is int count)
            args.AddRange(["--frames", count.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (input is not null)
        {
            // The file is named after the scene, so a second run of the same scene within one test
            // would replace the first script.
            string file = Path.Combine(_dir, scene + "-input.txt");
            File.WriteAllText(file, input);
            args.AddRange(["--input", file]);
        }
        var run = AppProcess.Run(args, NoDisplay, programDir: program.Dir);
        // The error text is appended after the whole output, so the position of two lines in the
        // log tells their order in time only when both came from the same stream.
        string log = run.Output + run.Error;
        // The whole log goes into the message, because the caller's own checks are not reached
        // when the exit code is not 0.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        return log;
    }

    /// <summary>
    /// Calls AppProcess.Run directly because RunDemo has no way to pass --screenshot. The scene is
    /// one the test writes itself, so the result does not hang on the content of a real demo scene.
    /// </summary>
    [Fact]
    public void A_demo_scene_starts_the_scripts_without_the_launcher_and_loads_the_scene()
    {
        AddScene("switchprobe");
        string shot = Path.Combine(_dir, "shot.png");
        var run = AppProcess.Run(["--scene", "switchprobe", "--headless", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            NoDisplay, programDir: program.Dir);
        string log = run.Output + run.Error;

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        // This line in the log is the sign that the scripts were started, and the next one that
        // the scene was loaded after the start screen and launcher were skipped.
        Assert.Contains("Main.New", log);
        Assert.Contains("Demo scene 'switchprobe' loaded.", log);
        Assert.True(File.Exists(shot), "no screenshot");
        // The counter belongs to the fixture, not to this test's own folder, so it is read from
        // the object the class shares.
        Assert.Equal(0, program.CheckIns);
        // The package's scripts ran from memory: nothing was written to the script folder.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "AssetBundles", "Android", "GameLua")));
    }

    /// <summary>
    /// No input script is given: the run ends by its limit of 20 frames, and all the expected lines
    /// must be logged within them.
    /// </summary>
    [Fact]
    public void The_formation_scene_runs_headless_with_its_scripts()
    {
        string log = RunDemo("formation", 20);
        Assert.Contains("FormationDemo: formation \"1-4\" with 6 unit slots", log);
        Assert.Contains("FormationDemo: MainPlayerChange", log);
        Assert.Contains("FormationDemo: nearest avatar slot", log);
        // The search is case-sensitive and covers the error stream too, so any text with "Error"
        // in it, even inside a longer word, fails the test. Scenes that log such a line on purpose
        // need a narrower check, as the movie and camera tests have.
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_battle_scene_runs_headless_and_key_0_stops_the_game_time()
    {
        // The waits add up to 30, below the limit of 60, so the script reaches its quit before the
        // limit ends the run. The same margin is kept in the other scripts with a limit; raise the
        // limit when adding waits.
        string log = RunDemo("battle", 60, "wait 20\nkey 0\nwait 10\nquit\n");
        // Ten units and one more behind the camera make the 11 that the later battle test expects
        // in its tips and head counts.
        Assert.Contains("BattleDemo: formations \"1-4\" and \"1-2\" face each other with 10 units and one behind the camera.", log);
        Assert.Contains("BattleDemo: time scale 0", log);
        Assert.DoesNotContain("Error", log);
    }

    /// <summary>
    /// The two presses of Q step the image quality to 6 and then to 8, and the shadow target must
    /// double its side from 1024 to 2048 with it. S and M then switch the shadow and the reflection
    /// off.
    /// </summary>
    [Fact]
    public void The_render_scene_runs_headless_its_shadow_target_follows_the_image_quality_and_M_switches_the_mirrors()
    {
        string log = RunDemo("render", 50, "wait 5\nkey Q\nwait 5\nkey Q\nwait 5\nkey S\nwait 5\nkey M\nwait 5\nquit\n");
        Assert.Contains("RenderDemo: shadow target \"CommonShadow", log);
        // The digits after CommonShadow are matched as a pattern because only the quality and the
        // size are under test, not the number in the target's name.
        Assert.Matches("RenderDemo: image quality 6: shadow target \"CommonShadow[0-9]+\" 1024 x 1024", log);
        Assert.Matches("RenderDemo: image quality 8: shadow target \"CommonShadow[0-9]+\" 2048 x 2048", log);
        Assert.Contains("RenderDemo: shadow off.", log);
        Assert.Contains("RenderDemo: reflection off.", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_render_scene_switches_its_full_screen_effects_by_key_headless()
    {
        // Eleven key presses stand against the eleven lines checked below. B and L come twice, so
        // bloom is seen going on and off, and the outlines going off (shader detail 200) and on
        // again (300).
        string log = RunDemo("render", 60, "wait 3\nkey B\nkey F\nkey D\nkey R\nwait 2\nkey X\nkey O\nkey G\nwait 2\nkey H\nkey L\nwait 3\nkey B\nkey L\nwait 3\nquit\n");
        // Each text is looked for on its own in the whole log, so the loop proves that each switch
        // was logged but not in which order.
        foreach (var line in new[] { "bloom on.", "anti-aliasing on.", "depth of field on.", "radial blur on.", "screen shatter on.", "overlay mask on.",
            "fading on.", "main-scene shadow off.", "outlines off: shader detail 200.", "bloom off.", "outlines on: shader detail 300." })
            Assert.Contains("RenderDemo: " + line, log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_movie_scene_plays_the_generated_movie_pauses_seeks_speeds_up_ends_once_and_clears_with_the_music_back()
    {
        // After the seek to 2 s of a 6 s movie, 4 s are left, which take about 2 s at speed 2. The
        // wait of 200 leaves time for the movie to reach its end before C is pressed.
        string log = RunDemo("movie", 600, "wait 40\nkey A\nwait 10\nkey P\nkey S\nkey 3\nwait 200\nkey C\nwait 10\nquit\n");
        InOrder(log, "MusicMgr: background music off", "MovieDemo: the movie can be shown; playing", "MovieDemo: the music tone is silent",
            "Video: kv_demo.mp4 prepared: 1280 x 540, 30 frames a second, 6 s, with sound", "MovieDemo: seek to 2 s", "MovieDemo: speed 2",
            "Video: kv_demo.mp4 reached its end", "MovieDemo: end callback (1)", "MusicMgr: background music on", "MovieDemo: the music tone is heard again");
        // The callback line carries a running number, so the absence of (2) shows that the end was
        // reported once, although the script goes on after it.
        Assert.DoesNotContain("end callback (2)", log);
        // The music desk's switch goes through a superseded entry, which says so as an error; the movie raises none.
        Assert.DoesNotContain("Video###", log);
    }

    [Fact]
    public void The_pools_scene_runs_headless_with_its_scripts_and_the_kit()
    {
        // The scene spawns, returns and releases by itself; 130 frames have to be enough for the
        // whole course, since no input drives it.
        string log = RunDemo("pools", 130);
        Assert.Contains("PoolsDemo: pool fx ready, template Spark", log);
        Assert.Contains("PoolsDemo: pool marks ready, template Marker", log);
        Assert.Contains("PoolsDemo: spawned 10 effects", log);
        Assert.Contains("PoolsDemo: every effect returned to pool fx", log);
        // Fails when the release is missing and also when it is logged twice: the pool must let go
        // of its prefab exactly once.
        Assert.Single(log.Split('\n'), l => l.Contains("SimplePool: pool 'fx' releases Prefabs/Effect/Spark"));
        // This line and the next show one bundle's life: while the loader holds it the cache
        // counts 1 and unused 0, and after the loader is recycled unused is 1.
        Assert.Contains("PoolsDemo: kit loaded prefabs/effect/spark.bundle: cache 1, waiting 0, unused 0", log);
        Assert.Contains("PoolsDemo: kit loader recycled: unused 1", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_cutscene_flow_scene_fast_forwards_and_back_then_a_skip_closes_it_into_the_map_ahead()
    {
        // The first F raises the game speed to 3 and the second sets it back to 1, then S skips.
        // The waits sum to 220 of 400 frames, and the skip is what closes the 12 s cutscene early.
        string log = RunDemo("cutscene-flow", 400, "wait 90\nkey F\nwait 60\nkey F\nwait 40\nkey S\nwait 30\nquit\n");
        // The order matters most at the end: the map is entered first, then the skip button goes
        // and the cutscene closes, and only then is the cutscene reported gone.
        InOrder(log, "CutsceneFlow: playing flow_demo.cutscene, 12.0 s", "CutsceneFlow: skip button shown", "CutsceneFlow: fast-forward switch shown",
            "CutsceneFlow: game speed 3", "CutsceneFlow: game speed 1", "CutsceneFlow: entering map 1002", "CutsceneFlow: skip button hidden",
            "CutsceneFlow: cutscene closed", "CutsceneFlow: the cutscene is gone; map 1002 entered");
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_cutscene_dialog_scene_waits_on_its_lines_answers_taps_buttons_and_auto_play_and_ends_with_the_guards_salute()
    {
        // Each answer waits for what it answers (the headless frames follow the real clock; the scene draws
        // "等待中" while the director waits and "剧情结束" at the end): K skips the face animation during the first
        // line, Space taps on once it waits, the head button's choice and the special dialog's button are pressed
        // once the director waits at them, A switches auto-play on while the third line waits.
        string log = RunDemo("cutscene-dialog", 100000, """
            expect 天快亮了 60s
            key K
            expect 等待中 60s
            key Space
            expect 继续 60s
            expect 等待中 60s
            press 继续 30s
            expect 下一步 60s
            expect 等待中 60s
            press 下一步 30s
            expect 那就一起去吧 60s
            expect 等待中 60s
            key A
            expect 剧情结束 120s
            wait 30
            quit
            """);
        // Times with cut-off decimals, such as "waits at 9." or "jumps back from 19.", leave room
        // for frames of different length; "4.00" and "17.00" are full values that the log must
        // show exactly. Keep the cut when adding a step whose time depends on the frame it falls
        // in.
        InOrder(log, "CutsceneDialog: playing assets/res/timeline/dialog_demo.cutscene, 26.0 s",
            "CutsceneDialog: auto-play button shown",
            "CutsceneDialog: line 阿岚: 天快亮了，灯笼都挂好了吗？", "CutsceneDialog: Hero01Prefab idle AvatarHero01_talk",
            "CutsceneDialog: face animation skipped", "CutsceneDialog: Hero01Prefab smile at rest",
            "CutsceneDialog: director waits at 4.00", "CutsceneDialog: faces frozen at 4.00",
            "CutsceneDialog: line 小雨: 还差城门口那一盏。", "CutsceneDialog: director plays on from 4.",
            "CutsceneDialog: Hero01Prefab idle held", "CutsceneDialog: Hero01Prefab idle AvatarHero01_idle",
            "CutsceneDialog: head button juqing_bnt_0013 over Hero01Prefab (继续 / 取消)", "CutsceneDialog: director waits at 9.",
            "CutsceneDialog: head button answered", "CutsceneDialog: director plays on from 9.",
            "CutsceneDialog: special dialog 商人: 这批灯笼，城里都在等。", "CutsceneDialog: director waits at 13.4", "CutsceneDialog: special dialog answered", "CutsceneDialog: special dialog closed",
            "CutsceneDialog: line 阿岚: 那就一起去吧。", "CutsceneDialog: director waits at 17.00",
            "CutsceneDialog: auto-play on", "CutsceneDialog: director plays on from 17.",
            "CutsceneDialog: director jumps back from 19.", "CutsceneDialog: line 小雨: 慢一点，别惊动了灯火。",
            "CutsceneDialog: time slows at 20.", "CutsceneDialog: time back to 1 at 2",
            "CutsceneDialog: cutscene finished", "CutsceneDialog: the guard plays salute", "CutsceneDialog: the cutscene is gone", "CutsceneDialog: Guard01Prefab plays salute");
        // What the asset road brings a few frames later: the girl's three clips in turn, the models beside the
        // special dialog, the lantern that took the placeholder's place.
        InOrder(log, "CutsceneDialog: Girl01Prefab plays other2 = AvatarGirl01_wave", "CutsceneDialog: Girl01Prefab plays other1 = AvatarGirl01_bow",
            "CutsceneDialog: Girl01Prefab plays other2 = AvatarGirl01_nod");
        // These models are checked outside the ordered lists because loading decides when their
        // lines appear. The two stand mirrored around the dialog, at x -1.6 and 1.6, and play
        // different clips.
        Assert.Contains("CutsceneDialog: MerchantPrefab(Clone) beside the special dialog at (-1.6, 0.0, -0.5) plays other2 = AvatarHero01_bow", log);
        Assert.Contains("CutsceneDialog: SentryPrefab(Clone) beside the special dialog at (1.6, 0.0, -0.5) plays other2 = AvatarGirl01_bow", log);
        Assert.Contains("CutsceneDialog: the lantern group drives LanternPrefab(Clone) with Lantern_sway", log);
        // The counterpart of "smile at rest" in the ordered list: the face must be seen both
        // moving and stopped after the skip.
        Assert.Contains("CutsceneDialog: Hero01Prefab smile swinging", log);
        // In auto-play the last line does not wait.
        Assert.DoesNotContain("CutsceneDialog: director waits at 23.00", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_cutscene_camera_scene_rides_shakes_fades_and_plays_its_texts_and_sounds_to_its_end()
    {
        // Until the status line says the cutscene is over, however long a starved machine's frames take.
        string log = RunDemo("cutscene-camera", 100000, """
            expect cutscene over 120s
            wait 30
            quit
            """);
        // Each step once; the frames run on real time (a starved machine makes long ones), so only steps a second or
        // more apart are checked in order.
        foreach (string line in (string[])[
            "CutsceneCamera: playing camera_demo.cutscene, 14.0 s", "CutsceneCamera: letterbox on", "s: the camera rides its path",
            "CutsceneCamera: music UI/Music/Music_Bg/bg_town at volume 1", "CutsceneCamera: the music plays bg_town at volume 1",
            "CutsceneCamera: subtitle 晨光里，他走上了石桥。", "s: the hero walks", "s: the hero's face light turns",
            "CutsceneCamera: effect UI/Music/Music_Sound/Sound_Demo/demo_chime_01 at volume 1", "CutsceneCamera: a sound player plays demo_chime_01 at volume 1",
            "CutsceneCamera: subtitle hidden", "CutsceneCamera: radial blur from 0.00 0.00", "s: the camera is at its path's end", "s: the hero faces the camera",
            "CutsceneCamera: head text over Hero01Prefab(Clone): 就是这里。 for 2.0 s",
            // The drawn voice: the lucky-draw window's answer, not the stored id.
            "CutsceneCamera: voice UI/Music/Music_Voice/Voice_Demo/demo_voice_01 at volume 1", "CutsceneCamera: a sound player plays demo_voice_01 at volume 1",
            "s: the hero's hair is hidden", "CutsceneCamera: radial blur off at 0.60 ", "s: the camera shakes", "s: the main light is off",
            "s: the glow shows", "CutsceneCamera: centre text 第一章 / 石桥之约", "s: the screen is black", "s: the screen is clear again",
            "CutsceneCamera: centre text hidden", "CutsceneCamera: mask on", "CutsceneCamera: letterbox off", "CutsceneCamera: mask off"])
        {
            // Counts the lines that hold the text, so a missing step gives 0 and a repeated one 2
            // or more, and both fail. A new entry must therefore not also be part of another log
            // line. Entries starting with "s: " leave out the time printed before them, which
            // varies from run to run.
            int times = log.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
            Assert.True(times == 1, $"'{line}' is in the log {times} times:\n{log}");
        }
        // A thinned-out list of the same steps, now for their order; the steps left out lie too
        // close together to come in a fixed order on slow frames.
        InOrder(log, "CutsceneCamera: letterbox on", "s: the hero walks", "CutsceneCamera: radial blur from", "s: the hero's hair is hidden",
            "s: the main light is off", "s: the screen is black", "s: the screen is clear again", "CutsceneCamera: letterbox off",
            "CutsceneCamera: the cutscene is over: main light off, glow OrangeUp");
        // The clip lasts 3 s, the ride 6 s.
        Assert.Matches(@"CutsceneCamera: (5\.9|6\.\d|7\.\d) s: the camera is at its path's end", log);
        // The blur values are taken just before their end, so the pattern accepts 0.59 up to
        // 0.5999 for the distance and 3.9 up to 3.9999 for the strength, while the position must
        // show 0.5 and 0.55.
        Assert.Matches(@"CurBlurDist: 0\.59\d* CurBlurStrength: 3\.9\d* CurBlurPositonX: 0\.5 CurBlurPositionY: 0\.55", log);
        // The sound manager's entries the demo's music desk uses are superseded ones: each says so as an error.
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("Error", StringComparison.Ordinal) && !l.Contains("接口废弃-->>请修改", StringComparison.Ordinal));
    }

    [Fact]
    public void The_interaction_gallerys_imp_plays_once_with_a_callback_loops_queues_changes_skin_and_fades()
    {
        // The waits of 90 and 70 around the first key let the single animations run out, because
        // their "done" lines come from callbacks and must be logged before the steps of the later
        // keys.
        string log = RunDemo("interaction-gallery", 600, "wait 90\nkey 1\nwait 70\nkey 4\nkey 3\nwait 10\nkey 5\nwait 90\nquit\n");
        InOrder(log, "SkeletonGallery: skin red", "SkeletonGallery: wave done", "SkeletonGallery: jump done", "SkeletonGallery: skin blue",
            "SkeletonGallery: queued wave, blink, idle", "SkeletonGallery: faded out", "SkeletonGallery: faded in");
        Assert.DoesNotContain("skeletonAnimation", log);
    }

    /// <summary>
    /// The counterpart to the skip test: without input the 12 s cutscene has to run to its own end.
    /// At 60 frames a second that is 720 frames, which the limit of 800 leaves room for.
    /// </summary>
    [Fact]
    public void The_cutscene_flow_scene_untouched_plays_to_its_end_and_enters_the_map_it_named()
    {
        string log = RunDemo("cutscene-flow", 800);
        Assert.Contains("CutsceneFlow: fast-forward switch hidden", log);
        Assert.Contains("CutsceneFlow: the cutscene is gone; map 1002 entered", log);
        // The speed changes only by key F in this scene's other test, so without input no speed
        // line may appear.
        Assert.DoesNotContain("CutsceneFlow: game speed", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_ui_gallery_runs_headless_from_an_input_script_its_panel_bound_by_its_script_module()
    {
        // Clicks on bound buttons (one again after its cool-down), on the world box where no panel lies and on a
        // panel in front of the world.
        string log = RunDemo("ui-gallery", 900, """
            wait 10
            press 声音 10s
            wait 2.5s
            press 声音 10s
            press 引导 10s
            press 灰色 10s
            click 905 470
            wait 3
            click 700 180
            wait 3
            expect 加载中 10s
            wait 60
            quit
            """);
        Assert.Contains("UIGalleryCtrl: Awake", log);
        Assert.Contains("UIGalleryCtrl: bound, closed button state 3", log);
        // The sound button is pressed twice with 2.5 s between. A count of 1 would mean that the
        // second press was still swallowed by the cool-down, a count of 3 that a press fired
        // twice.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("UIGalleryCtrl: click Sound")));
        Assert.Contains("UIGalleryCtrl: click Greyed (greyed, still clickable)", log);
        Assert.DoesNotContain("never:", log);
        // Comes from the click at 905, 470, where the box is free. The click at 700, 180 lands on
        // a panel and must give the next line instead, so the interface shields the world behind
        // it.
        Assert.Contains("UIGallery: picked WorldCrate", log);
        Assert.Contains("UIGallery: the click was over the UI: nothing picked", log);
        // The three tweens are reported by different routes, two of them by name, so each
        // completion line is checked by itself; the final wait gives them time to finish.
        Assert.Contains("UIGallery: move tween complete (TweenMove)", log);
        Assert.Contains("UIGallery: scale tween complete (TweenElementCtrl, by name)", log);
        Assert.Contains("UIGallery: value tween complete (by name)", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_interaction_gallery_walks_its_unit_by_the_mouse_on_the_joystick_and_prints_a_tap_on_the_open_right_half()
    {
        // The joystick taken by the mouse in the lower left and dragged right over 20 frames, then a tap on the right half.
        string log = RunDemo("interaction-gallery", 300, "wait 5\ndrag 200 570 260 570 20\nwait 10\nclick 800 120\nwait 40\nquit\n");
        Assert.Contains("InteractionGallery: the gallery is ready", log);
        Assert.Contains("InteractionGallery: OnJoystickStart", log);
        // The pattern alone would also accept a stop at -2.0; the check after it rules that out,
        // so a unit that halts there does not pass as having walked.
        Assert.Matches(@"InteractionGallery: the unit stops at -?\d+\.\d", log);
        Assert.DoesNotContain("the unit stops at -2.0", log);
        // The script clicks at 800, 120 counted from the top, while the touch is reported from the
        // bottom: 720 - 120 = 600. The x value stays the same.
        Assert.Contains("InteractionGallery: On_TouchDown 800, 600", log);
        Assert.Contains("InteractionGallery: On_SimpleTap 800, 600", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_interaction_gallerys_line_up_card_dragged_by_the_mouse_reports_its_slot()
    {
        // One UI unit a pixel: the card stands at (-540, 250) from the middle, slot 2 at (-320, 250).
        string log = RunDemo("interaction-gallery", 200,
            "wait 10\ndrag 100 110 320 110 12\nwait 10\nquit\n");
        // In a 1280 x 720 window with its middle at 640, 360 the card's -540, 250 is pixel 100,
        // 110 and the slot's -320, 250 is pixel 320, 110. These are the two ends of the drag, so
        // moving either in the scene means changing the script.
        Assert.Contains("DragGallery: LineupCard dropped on slot 2", log);
    }

    [Fact]
    public void The_widget_gallery_runs_headless_its_list_carousel_marquee_and_texture_driven_by_its_script()
    {
        // A drag down the list and one across the carousel, then the marquee runs out.
        string log = RunDemo("widget-gallery", 1500, """
            wait 10
            drag 240 370 240 120 20
            wait 60
            drag 870 200 700 200 10
            wait 1400
            quit
            """);
        Assert.Contains("WidgetGallery: ready", log);
        // Row 9 being the last one filled shows that the list fills only the rows near its view
        // and not all 10000. The drag of 250 pixels must then bring in row 10, which the next
        // check looks for.
        Assert.Contains("WidgetGalleryCtrl: list of 10000 rows, row 9 filled last", log);
        Assert.Contains("WidgetGalleryCtrl: rows down to 10 filled", log);
        // The carousel first reports 0021 at its centre, and the sideways drag of 170 pixels must
        // push it out again, which gives the line after this one.
        Assert.Contains("WidgetGalleryCtrl: centred 0021", log);
        Assert.Contains("WidgetGalleryCtrl: left the centre 0021", log);
        Assert.Contains("WidgetGallery: marquee shows \"欢迎 welcome\" for 5 s", log);
        // The second text is expected twice and the finish once, so the marquee has to repeat the
        // entry and then stop. The wait of 1400 in the script is there for this.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("WidgetGallery: marquee shows \"第二条 second\"")));
        Assert.Single(log.Split('\n'), l => l.Contains("WidgetGalleryCtrl: marquee finished"));
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_gallery_chat_shows_faces_and_the_travel_map_sails_the_boat_and_keeps_its_place_for_the_account()
    {
        // M is pressed three times: it opens the map, closes it and opens it again, so the last
        // opening can show whether the boat's place was kept. The wait of 400 after A lets the
        // boat arrive before the map is closed.
        const string input = """
            wait 10
            key C
            wait 5
            key M
            wait 5
            click 900 360
            wait 5
            click 1000 200
            wait 120
            key A
            wait 400
            key M
            wait 5
            key M
            wait 5
            quit
            """;
        string log = RunDemo("widget-gallery", 2000, input);
        Assert.Contains("WidgetGallery: chat shows 4 lines", log);
        // The place of the boat at the first opening; its x of 960 is what the pattern further
        // down is told apart from.
        Assert.Contains("WidgetGallery: travel map open, the boat at 960, -540", log);
        Assert.Contains("WidgetGallery: the map takes a tap", log);
        Assert.Contains("WidgetGallery: the boat reached its action point", log);
        Assert.Contains("WidgetGallery: travel map closed, the boat's place kept", log);
        // Needs an x of four digits starting with 1, such as 1000 or more, so the first opening at
        // 960 cannot satisfy it. Only a second opening with the boat moved to the right does.
        Assert.Matches("travel map open, the boat at 1[0-9]{3}, -[0-9]+", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_home_scene_walks_the_hero_by_click_and_by_the_keys_with_its_scripts()
    {
        // A click on the ground right of the hero, a walk there, then the stick (W) for half a second.
        string log = RunDemo("home", 400, "wait 10\nclick 900 300\nwait 200\ndown W\nwait 30\nup W\nwait 30\nquit\n");
        Assert.Contains("HomeDemo: home ground on layer 21", log);
        Assert.Contains("HomeDemo: ground click at", log);
        // The walk clip and then the comidle clip are the sign that the hero set off and came to
        // rest; the stop callback below confirms the arrival.
        Assert.Contains("HomeDemo: OnAnimatorPlay Hero01Prefab(Clone) walk", log);
        Assert.Contains("HomeDemo: OnAnimatorPlay Hero01Prefab(Clone) comidle", log);
        Assert.Contains("HomeDemo: stop callback 1", log);
        // W is held with down and up instead of a single key, since the stick needs a press that
        // lasts: the press gives the move line and the release the stop line.
        Assert.Contains("HomeDemo: OnJoystickMove", log);
        Assert.Contains("HomeDemo: OnJoystickStop", log);
        Assert.Contains("HomeDemo: the patrol heads for point 2", log);
        Assert.Matches(@"HomeDemo: the watcher turns toward the hero in \d+\.\d frames", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_battle_scene_runs_headless_with_its_tips_story_panels_and_keys()
    {
        string log = RunDemo("battle", 400, "wait 90\nkey S\nwait 5\nkey T\nwait 30\nkey X\nwait 30\nkey T\nwait 10\nkey Digit0\nwait 60\nquit\n");
        // Eleven is the ten units facing each other and the one behind the camera, so the unit out
        // of sight must get its tips and head bar as well.
        Assert.Contains("BattleTipsDemo: tips, bubbles and head bars on 11 units", log);
        Assert.Contains("BattleTipsDemo: story panels on 11 heads", log);
        Assert.Contains("BattleTipsDemo: deleted Unit0_2", log);
        Assert.Contains("BattleTipsDemo: story panels off", log);
        // This script writes the key as Digit0 where the shorter battle test writes 0; both must
        // stop the game time.
        Assert.Contains("BattleDemo: time scale 0", log);
        Assert.DoesNotContain("Error", log);
    }

    [Fact]
    public void The_courtyard_scene_runs_headless_with_its_rig_and_keys()
    {
        // No frame limit is passed here, so the quit at the end is what stops the run, and
        // removing it would leave the program running. The waits add up to 700.
        string log = RunDemo("courtyard", null, "wait 10\nkey F\nwait 5\nkey P\nwait 5\nkey P\nkey B\nwait 30\nkey K\nkey J\nwait 90\nkey C\nwait 560\nquit\n");
        Assert.Contains("CourtyardDemo: courtyard ready: free camera on the hero, distance 8", log);
        Assert.Contains("CourtyardDemo: follow and rotate, yaw 30, following true", log);
        Assert.Contains("CourtyardDemo: move, following false", log);
        Assert.Contains("CourtyardDemo: free camera", log);
        Assert.Contains("CourtyardDemo: head scale opened", log);
        Assert.Contains("CourtyardDemo: rig shake", log);
        Assert.Contains("CourtyardDemo: fade back in", log);
        // The camera path reports its end through this call, so the run has to last until the path
        // is finished; the wait of 560 after C provides for that.
        Assert.Contains("CommonManager.CameraPathMoveEnd(CameraPathShow)", log);
        Assert.DoesNotContain("Error", log);
    }

    /// <summary>
    /// Keys 2 to 6 open the scene's pages in turn. The expects between them hold the script until a
    /// page's work is over, as with the copy, the template and the upload, so that the next key
    /// does not cut into it.
    /// </summary>
    [Fact]
    public void The_devtools_scene_runs_headless_through_its_pages_and_the_inspector_writes_its_files()
    {
        string log = RunDemo("devtools", 900, """
            wait 40
            expect "FPS: "
            key 2                       # the inspector
            wait 5
            press 提取ANIM
            press 提取MESH
            press 点击切换
            press 提取
            press 对比
            press 加载scene
            key 4                       # the bundle tools
            expect 资源复制结束
            press 加载prefab
            expect "the template made"
            key 5                       # the upload
            expect "upload over"
            key 6                       # the battle editor
            expect GlobalManager.ReLoad
            key E
            wait 5
            key 3                       # the view tools
            wait 5
            press 替换动画片段
            press 播放动作
            key T
            down P
            wait 5
            up P
            press 重新加载
            wait 10
            quit
            """);
        // Must name the same folder that RunDemo passes as --data-dir. It is still there because
        // Dispose runs only after the test.
        string data = Path.Combine(_dir, "data");
        Assert.Contains("DevToolsDemo: 6 pages: 探针, 内存, 视图, 资源, 上传, 编辑器", log);
        Assert.Contains("DevToolsDemo: page 内存", log);
        // The clip list goes to the data path, sorted; the mannequin's clips are among the loaded ones.
        string[] clips = File.ReadAllLines(Path.Combine(data, "anim.txt"));
        Assert.Contains("Hero01_idle", clips);
        // Compares the file with its own ordinal sorting. A culture-aware sort could place
        // capitals and underscores differently and would fail here.
        Assert.Equal(clips.Order(StringComparer.Ordinal), clips);
        Assert.Contains("Hero01_cape", File.ReadAllLines(Path.Combine(data, "mesh.txt")));
        Assert.True(File.Exists(Path.Combine(data, "dump@.txt")));
        Assert.Equal("", File.ReadAllText(Path.Combine(data, "bundleAdd.txt")));
        // Only the form of the line is checked, since the milliseconds change from run to run. The
        // colon is the full-width one and must stay so.
        Assert.Matches("WarmUp：\\d+毫秒", log);
        Assert.Contains("DevToolsDemo: target SceneObject (2) (layer 0, index 1)", log);
        Assert.Contains("isbol = True ~~ isbol1 = True", log); // the clip-swap test found the states "idle" and "run"
        // 重新加载 loaded the scene again as the only one: the demo started a second time.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(log, "DevToolsDemo: 6 pages"));
        // The bundle tools over their sample folder: the copy test's lines, the template, the four textures.
        Assert.Contains("#[资源复制]# 当前进度 = 4/4", log);
        Assert.Contains("#[资源复制]# 步骤5 - 资源复制完成", log);
        Assert.Contains("DevToolsDemo: bundles: res_hb.png showed 4 of 4 textures", log);
        Assert.Contains("DevToolsDemo: bundles: the template made \"BundleCube(Clone)\"", log);
        Assert.True(File.Exists(Path.Combine(data, "devtools", "copy", "AssetBundles", "Android", "prefabs", "devtools", "bundlecube.vexpak")));
        // Three files reached the page's loopback FTP server, in order.
        Assert.Contains("DevToolsDemo: upload over: 3 of 3 files stored (notes.txt, shot.bin, report.json)", log);
        // The log says that the file was stored; the exact length of 600,000 bytes shows that it
        // also arrived whole.
        Assert.Equal(600_000, new FileInfo(Path.Combine(data, "devtools", "ftp", "report.json")).Length);
        Assert.DoesNotContain("File Upload Failed", log);
        // Events 33 to 35 reached GlobalManager when the page opened and again on E.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(log, @"GlobalManager\.CreateNewPlayer\(1001, hero\)"));
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(log, @"GlobalManager\.PlaySkill\(1001, 30011\)"));
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(log, @"GlobalManager\.ReLoad\(\)"));
        Assert.DoesNotContain("Exception", log);
    }

    /// <summary>
    /// Covers an unknown name, a name that is refused though it looks plain, and a path that leads
    /// out of the scene folder and back in: the name must be matched against the list and not
    /// resolved as a path.
    /// </summary>
    [Theory]
    [InlineData("nosuchscene")]
    [InlineData("boot")]
    [InlineData("../Scenes/boot")]
    public void A_name_that_is_no_demo_scene_exits_with_the_known_ones(string name)
    {
        // Puts a known entry into the list, so that the test can tell that the message really
        // lists what lies in the folder.
        AddScene("listedprobe");
        // The limit of one frame makes the run end soon even if the name were accepted, and the
        // exit code then tells the difference.
        var run = AppProcess.Run(["--scene", name, "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data")], NoDisplay, programDir: program.Dir);

        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains($"there is no demo scene '{name}'; known scenes: ", run.Error);
        Assert.Contains("listedprobe", run.Error);
        // The comma and space before the name are needed: the message repeats the refused name in
        // quotes, so a search for plain "boot" would hit that and fail for two of the three cases.
        Assert.DoesNotContain(", boot", run.Error);
    }

    /// <summary>
    /// The switch is the last argument and has no value. No data folder and no --headless are
    /// passed, so the program has to end on the usage error before it needs either.
    /// </summary>
    [Fact]
    public void The_switch_needs_a_name()
    {
        var run = AppProcess.Run(["--scene"], NoDisplay, programDir: program.Dir);
        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains("--scene needs a scene name", run.Error);
    }
}
