/*
 * Checks that an EventListener reports clicks made by scripted mouse input, and that a Slider
 * sizes its foreground widget. Ui builds a fresh engine with a UI camera, and Run steps that
 * engine so that queued input is played out. The slider test needs no frames: it reads the widget
 * straight after setting the value.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>The event listener's clicks under scripted input, and the slider's bar.</summary>
public sealed class EventListenerAndSliderTests
{
    private static (GameEngine Engine, ScriptedInput Input, SceneObject Root) Ui()
    {
        var engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        var root = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = root.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the screen height of 720, so one world unit is one pixel and the world origin is
        // pixel (640, 360).
        camera.OrthographicSize = 360;
        camera.CullingMask = Layers.Mask(Layers.UI);
        return (engine, (ScriptedInput)engine.Platform.Input, root);
    }

    private static void Run(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }

    [Fact]
    public void AClickIsADownAndUpOnTheObjectsWidget()
    {
        var (engine, input, root) = Ui();
        var button = new SceneObject("Button", root.Transform) { Layer = Layers.UI };
        button.Transform.LocalPosition = new Vector3(200, -170, 0);
        var widget = button.AddComponent<SpriteWidget>();
        widget.Width = 240;
        widget.Height = 72;
        var clicked = new List<string>();
        // Get adds the listener on first use and returns the same one afterwards, so both
        // assignments go to one handler slot.
        EventListener.Get(button).OnClick = o => clicked.Add("first " + o.Name);
        EventListener.Get(button).OnClick = o => clicked.Add(o.Name); // a new handler replaces the old one
        Assert.Same(EventListener.Get(button), button.GetComponent<EventListener>());

        // World y runs up and screen y runs down, so the button at y = -170 is 170 pixels below
        // the centre.
        input.Click(new Vector2(640 + 200, 360 + 170)); // the middle of the button
        Run(engine, 3);
        Assert.Equal(["Button"], clicked);

        // outside, or pressed inside and released outside: no click
        input.Click(new Vector2(640, 360));
        // Pressed on the button, dragged off and released elsewhere, in separate steps so that the
        // movement is seen while the mouse is held.
        input.Then(s => s.MoveMouse(new Vector2(840, 530)).PressMouse()).Then(s => s.MoveMouse(new Vector2(100, 100))).Then(s => s.ReleaseMouse());
        Run(engine, 7);
        Assert.Equal(["Button"], clicked);

        // a hidden button takes no clicks
        button.SetActive(false);
        input.Click(new Vector2(840, 530));
        Run(engine, 3);
        Assert.Equal(["Button"], clicked);
    }

    /// <summary>
    /// Values are held to 0 to 1 and NaN counts as 0, so 1.7 fills the whole 1000 and -1 empties
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 500f)]
    [InlineData(1.7f, 1000f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheSliderBarKeepsItsLeftEdgeAndShowsItsShareOfTheWidth(float value, float width)
    {
        var (_, _, root) = Ui();
        var bar = new SceneObject("Bar", root.Transform);
        var fill = new SceneObject("Fill", bar.Transform).AddComponent<SpriteWidget>();
        fill.Width = 1000;
        var slider = bar.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Value = value;
        Assert.Equal(width, fill.Width, 3);
        // A centred fill of 1000 has its left edge at -500. With the pivot on that edge, a change
        // of width moves just the right one: at 0.5 the bar spans -500 to 0.
        Assert.Equal(-500f, fill.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, fill.Pivot.X);
    }
}
