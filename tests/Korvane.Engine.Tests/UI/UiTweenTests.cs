/*
 * Runs the scale, rotation, alpha and position tweens with frames of chosen length and checks
 * where the object stands after each. Begin puts the tween on the object and hands back the
 * component, through which a test changes the curve, the time source or the enabled switch before
 * the next frame. The extension at the end counts the tweens an object carries, to show that a
 * restart reuses the component.
 */
using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

public sealed class UiTweenTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float Round(float v) => MathF.Round(v, 3);

    [Fact]
    public void A_scale_tween_runs_from_the_current_scale_on_real_time_unless_it_follows_the_time_scale()
    {
        var real = new SceneObject("Real");
        var game = new SceneObject("Game");
        int finished = 0;
        UiScaleTween.Begin(real, 1f, new Vector3(3)).OnFinished = () => finished++;
        var follows = UiScaleTween.Begin(game, 1f, new Vector3(3));
        // Tweens run on real time by default; this one is switched to game time before the first
        // frame, so the time scale of 0 holds it at its start.
        follows.IgnoreTimeScale = false;
        _host.Engine.Time.TimeScale = 0f;
        _host.Frame(0.5);
        // Half of the way from 1 to 3 is 2.
        Assert.Equal((2f, 1f), (Round(real.Transform.LocalScale.X), Round(game.Transform.LocalScale.X)));
        // Two seconds in all for a run of one: the end value holds and the callback does not come
        // again.
        _host.Frames(3, 0.5);
        Assert.Equal((3f, 1f, 1), (real.Transform.LocalScale.X, game.Transform.LocalScale.X, finished));
        Assert.True(follows.IsPlaying);
    }

    [Fact]
    public void A_curve_shapes_the_way_and_a_restart_begins_again_from_where_the_object_is()
    {
        var obj = new SceneObject("Box");
        var tween = UiScaleTween.Begin(obj, 1f, new Vector3(2));
        tween.Curve = UiTween.EaseInOut();
        _host.Frame(0.25);
        Assert.Equal(1.156f, Round(obj.Transform.LocalScale.X)); // 1 + smoothstep(0.25)

        // Starts from the current 1.15625, so half way to 0 is 0.578. Begin reuses the component,
        // so clearing the curve through the old reference makes this run linear.
        UiScaleTween.Begin(obj, 1f, new Vector3(0));
        tween.Curve = null;
        _host.Frame(0.5);
        Assert.Equal(0.578f, Round(obj.Transform.LocalScale.X));
        Assert.Single(obj.Components());
    }

    [Fact]
    public void No_duration_applies_the_end_at_once_and_switching_the_component_off_stops_the_run()
    {
        var obj = new SceneObject("Turn");
        // With a duration of 0 the end is applied inside Begin, before any frame.
        var tween = UiRotationTween.Begin(obj, 0f, new Vector3(0, 0, 90));
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        Assert.False(tween.IsPlaying);

        // As rotations 0 and 360 are the same, so interpolating between them would not move at
        // all; a quarter of the numbers gives 90.
        UiRotationTween.Begin(obj, 1f, new Vector3(0, 0, 0), new Vector3(0, 0, 360)); // Euler numbers run straight: a full turn
        _host.Frame(0.25);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        tween.Enabled = false;
        _host.Frame(0.25);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void An_alpha_tween_waits_its_delay_and_fades_the_widget_or_else_the_panel()
    {
        var sprite = new SceneObject("Sprite");
        var widget = sprite.AddComponent<SpriteWidget>();
        var group = new SceneObject("Group");
        var panel = group.AddComponent<Panel>();
        UiAlphaTween.Begin(sprite, 1f, 0f, delay: 0.5f);
        UiAlphaTween.Begin(group, 1f, 0.5f);
        _host.Frame(0.5);
        // The sprite is still in its delay while the panel is half way from 1 to 0.5.
        Assert.Equal((1f, 0.75f), (widget.Alpha, Round(panel.Alpha)));
        _host.Frame(0.5);
        Assert.Equal((0.5f, 0.5f), (Round(widget.Alpha), panel.Alpha));
    }

    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 101f, 2f)]
    public void A_position_tween_moves_in_the_parents_space_or_the_worlds(bool worldSpace, float x, float localX)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var obj = new SceneObject("Label", parent.Transform);
        // The world target is 102 and the start 100, so half way is 101; both cases end at local x
        // = 2.
        UiPositionTween.Begin(obj, 1f, new Vector3(2, 0, 0) + (worldSpace ? new Vector3(100, 0, 0) : Vector3.Zero), worldSpace);
        _host.Frame(0.5);
        Assert.Equal(x, Round(worldSpace ? obj.Transform.Position.X : obj.Transform.LocalPosition.X));
        _host.Frame(0.5);
        Assert.Equal(localX, Round(obj.Transform.LocalPosition.X));
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>The object's UI tween components.</summary>
    public static List<UiTween> Components(this SceneObject obj)
    {
        var list = new List<UiTween>();
        obj.GetComponents(list);
        return list;
    }
}
