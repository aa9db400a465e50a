/*
 * Checks how script text turns into commands and how a player acts them out frame by frame on a
 * headless engine. The parser tests look only at what InputScript.Parse returns, while the player
 * tests go through Play, which builds engine, clock and player, and Frames, which moves the clock
 * and steps the engine. How a script ended is then read from the player's Finished, ExitCode and
 * Failure.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Input;

/// <summary>The input script of <c>--input</c>: its lines, and a player that drives a headless engine with them.</summary>
public sealed class InputScriptTests
{
    [Theory]
    [InlineData("wait 30", InputCommandKind.Wait, 30, null)]
    [InlineData("wait 1.5s", InputCommandKind.Wait, 0, 1.5)]
    [InlineData("wait 250ms", InputCommandKind.Wait, 0, 0.25)]
    [InlineData("at 120   # a comment", InputCommandKind.At, 120, null)]
    [InlineData("at 2s", InputCommandKind.At, 0, 2.0)]
    [InlineData("press 更新", InputCommandKind.Press, 0, InputScript.DefaultTimeoutSeconds)]
    [InlineData("press 更新 30s", InputCommandKind.Press, 0, 30.0)]
    [InlineData("expect \"client connected 10s\"", InputCommandKind.Expect, 0, InputScript.DefaultTimeoutSeconds)]
    [InlineData("expect \"a # b\" 5s", InputCommandKind.Expect, 0, 5.0)]
    [InlineData("drag 10 20 30 40", InputCommandKind.Drag, 10, null)]
    [InlineData("drag 10, 20, 30, 40, 4", InputCommandKind.Drag, 4, null)]
    public void Lines_read_as_their_command(string line, InputCommandKind kind, int frames, double? seconds)
    {
        var c = Assert.Single(InputScript.Parse(line, out string? error)!);
        Assert.Null(error);
        Assert.Equal(kind, c.Kind);
        // A plain count lands in Frames and leaves Seconds null, while a time lands in Seconds and
        // leaves Frames at 0: "wait 250ms" gives 0 and 0.25. For a drag, Frames is 10 unless a
        // fifth number sets it. A time inside quotes belongs to the text, so "client connected
        // 10s" keeps the default time-out.
        Assert.Equal(frames, c.Frames);
        Assert.Equal(seconds, c.Seconds);
    }

    [Fact]
    public void Keys_points_texts_and_codes_are_read()
    {
        var c = InputScript.Parse("key `\nkey enter\ndown LeftControl\nup 7\nclick 640, 360\nmove 1 2\ntype \"hi there\"\nexpect \"a # b\" 5s\nquit 3", out _)!;
        Assert.Equal([Key.BackQuote, Key.Enter, Key.LeftControl, Key.Digit7], c.Take(4).Select(x => x.Key));
        Assert.Equal(new Vector2(640, 360), c[4].Position);
        Assert.Equal(InputCommandKind.Move, c[5].Kind);
        Assert.Equal("hi there", c[6].Text);
        Assert.Equal("a # b", c[7].Text);
        Assert.Equal(3, c[8].ExitCode);
    }

    [Theory]
    [InlineData("jump 3", "line 2: unknown command")]
    [InlineData("key Hyper", "line 2: names no known key")]
    [InlineData("click 10", "line 2: needs two numbers")]
    [InlineData("wait soon", "line 2: needs a number")]
    [InlineData("press", "line 2: needs the text")]
    [InlineData("quit now", "line 2: takes an exit code")]
    [InlineData("drag 1 2 3", "line 2: needs x and y where it starts")]
    [InlineData("drag 1 2 3 4 0", "line 2: needs x and y where it starts")]
    public void A_line_not_understood_fails_the_script_with_its_number(string line, string why)
    {
        Assert.Null(InputScript.Parse("# first line\n" + line, out string? error));
        Assert.Contains(why, error);
    }

    private sealed class Screen : Behaviour
    {
        public Action<Gui>? Draw;
        protected override void OnInterface(Gui gui) => Draw?.Invoke(gui);
    }

    private static (GameEngine Engine, FakeClock Clock, InputScriptPlayer Player) Play(string script)
    {
        // The order matters: Install returns the platform the engine must be built with, so it
        // comes before the constructor, and Attach needs the finished engine.
        var (platform, player) = InputScriptPlayer.Install(HeadlessPlatform.Create(800, 600), InputScript.Parse(script, out _)!);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = platform, BuiltinResourcesRoot = Path.Combine(Path.GetTempPath(), "korvane-no-builtin") });
        engine.Log.Output = null;
        player.Attach(engine);
        return (engine, clock, player);
    }

    private static void Frames(GameEngine engine, FakeClock clock, int n)
    {
        // The clock moves before the step, so each frame sees 1/60 s pass. n is an upper limit, as
        // a script that quits or fails ends the loop early; 200 frames are about 3.3 s.
        for (int i = 0; i < n && !engine.QuitRequested; i++) { clock.Advance(1 / 60.0); engine.Step(); }
    }

    // The watch once left the 3D members to the interface's empty defaults: under an input script the window
    // drew the interface over an empty sky.
    [Fact]
    public void Under_a_script_the_world_is_still_drawn_and_every_drawing_member_reaches_the_back_end()
    {
        // Ten frames of waiting outlast the two that run, so the script is still going while the
        // world is drawn.
        var (engine, clock, _) = Play("wait 10");
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var body = new SceneObject("body");
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.For(engine).Find(BuiltinShaders.Character)!, "skin");
        Frames(engine, clock, 2);
        var inner = Assert.IsType<RecordingRenderBackend>(Assert.IsType<TextWatch>(engine.Platform.Render).Inner);
        Assert.Equal("body", Assert.Single(inner.MeshDraws).ObjectName);

        var map = typeof(TextWatch).GetInterfaceMap(typeof(Korvane.Engine.Platform.IRenderBackend));
        // A member that TextWatch leaves to a default body in the interface maps to the interface
        // as its declaring type and fails here, as would one added to the interface later but not
        // implemented in TextWatch.
        Assert.All(map.TargetMethods, m => Assert.Equal(typeof(TextWatch), m.DeclaringType));
    }

    [Fact]
    public void A_script_taps_keys_once_presses_a_button_by_its_text_when_it_shows_and_quits_with_its_code()
    {
        // Two taps of the same key in a row show whether the player lets it up in between. The 5 s
        // time-outs lie beyond the 200 frames run below, so neither can end the script.
        var (engine, clock, player) = Play("wait 3\nkey BackQuote\nkey BackQuote\npress OK 5s\nexpect Done 5s\nquit 7");
        var downs = new List<int>();
        bool done = false;
        var screen = new SceneObject("gui").AddComponent<Screen>();
        screen.Draw = gui =>
        {
            if (engine.Input.GetKeyDown(Key.BackQuote)) downs.Add(engine.Time.FrameCount);
            // the button shows from frame 20 on
            if (engine.Time.FrameCount >= 20 && gui.Button(new Rect(100, 100, 80, 40), "OK")) done = true;
            // done stays true after the click, so the label keeps being drawn for the expect
            // command to find.
            if (done) gui.Label(new Rect(0, 0, 200, 30), "Done");
        };
        Frames(engine, clock, 200);
        engine.Shutdown();

        Assert.Equal(2, downs.Count);
        Assert.True(downs[1] - downs[0] >= 2, "each tap is down in one frame and up in the next");
        Assert.True(done);
        Assert.True(player.Finished);
        Assert.Equal(7, player.ExitCode);
        Assert.Null(player.Failure);
    }

    [Fact]
    public void A_press_reaches_a_toolkit_button_through_its_label()
    {
        var (engine, clock, player) = Play("press 更新 2s");
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300f;
        camera.CullingMask = Layers.Mask(Layers.UI);
        var button = new SceneObject("Accept", cameraObj.Transform) { Layer = Layers.UI };
        button.Transform.LocalPosition = new Vector3(100, -50, 0);
        button.AddComponent<SpriteWidget>();
        // The box sits on the button and the label gets none, so the press must find the text on
        // the child and land on its parent.
        button.AddComponent<BoxCollider>();
        var label = new SceneObject("Label", button.Transform) { Layer = Layers.UI };
        label.AddComponent<LabelWidget>().Text = "更新";
        int clicks = 0;
        UiEventListener.Get(button).OnClick = _ => clicks++;
        Frames(engine, clock, 10);
        engine.Shutdown();
        Assert.Equal(1, clicks);
        Assert.True(player.Finished);
    }

    [Fact]
    public void What_never_shows_fails_the_script_after_its_time_out_and_ends_the_run()
    {
        // The time-out of 1 s is about 60 frames, well within the 200 allowed; the key line after
        // it is never reached, so Finished stays false.
        var (engine, clock, player) = Play("expect 已连接 1s\nkey Enter");
        Frames(engine, clock, 200);
        engine.Shutdown();
        // The script has no quit command, so this comes from the failure alone.
        Assert.True(engine.QuitRequested);
        Assert.Equal(InputScriptPlayer.FailedExitCode, player.ExitCode);
        Assert.Contains("line 1", player.Failure);
        Assert.Contains("已连接", player.Failure);
        Assert.False(player.Finished);
    }
}
