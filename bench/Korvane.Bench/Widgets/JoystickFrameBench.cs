using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;

namespace Korvane.Bench;

/// <summary>
/// One held joystick frame: the widget's drag notice (the thumb and the axis from the finger) and its holding
/// notice through the bridge, which fires events 25 and 22 and calls "GlobalManager"."OnUIJoystickExecute" and
/// "OnJoystickMove" (empty script functions); against the same two event firings with the same payloads and the
/// same two <see cref="Util.CallMethod"/> calls made bare. One listener on each event.
/// </summary>
[MemoryDiagnoser]
public class JoystickFrameBench
{
    private ScriptCalls? _calls;
    private UIJoystick? _stick;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _calls = new ScriptCalls();
        _calls.State.DoString("GlobalManager = { OnUIJoystickExecute = function() end, OnJoystickMove = function() end }");
        EventDispatcher.RefreshInstance();
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_UIJoystick_MoveExecute, _ => _heard++);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, _ => _heard++);
        var holder = new SceneObject("JoystickBench");
        _stick = UIJoystickTemplate.Build(holder);
        // The bridge on the template's area listens from its enable; the finger goes down inside the rectangle.
        _stick.Feed(new Vector2(200, 200), new Vector2(-400, -130));
        _stick.OnPress(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _calls?.Dispose();

    [Benchmark]
    public void HeldFrame()
    {
        _stick!.OnDrag(Vector2.Zero);
        _stick.Hold();
    }

    [Benchmark(Baseline = true)]
    public void BareEventsAndCalls()
    {
        Vector2 axis = _stick!.JoystickAxis;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_UIJoystick_MoveExecute, [axis]);
        Util.CallMethod("GlobalManager", "OnUIJoystickExecute", axis);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [axis.X, axis.Y]);
        Util.CallMethod("GlobalManager", "OnJoystickMove", axis.X, axis.Y);
    }
}
