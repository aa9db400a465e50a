using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>Touches and the mouse on touchable boxes: press, release and click, the front-most box taking the touch.</summary>
public sealed class UiEventListenerTests : IDisposable
{
    // 800 × 600 headless screen; an orthographic size of 300 makes one world unit one pixel, (0, 0) the screen centre.
    private readonly TestHost _host = new();
    private readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    private static Camera UiCamera(int depth = 0, int layer = Layers.UI)
    {
        var obj = new SceneObject("UICamera" + depth) { Layer = layer };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300f;
        camera.CullingMask = Layers.Mask(layer);
        camera.Depth = depth;
        return camera;
    }

    /// <summary>A touchable sprite of 100 × 100 at the point, its events written into the journal.</summary>
    private SceneObject Button(SceneObject parent, string name, Vector3 at, int depth = 0)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        obj.Transform.LocalPosition = at;
        obj.AddComponent<SpriteWidget>().Depth = depth;
        obj.AddComponent<BoxCollider>();
        Listen(obj);
        return obj;
    }

    private void Listen(SceneObject obj)
    {
        var listener = UiEventListener.Get(obj);
        listener.OnClick = o => _events.Add("click " + o.Name);
        listener.OnPress = (o, down) => _events.Add((down ? "press " : "release ") + o.Name);
    }

    private void Click(float x, float y)
    {
        _host.Input.Click(new Vector2(x, y));
        _host.Frames(2);
    }

    [Fact]
    public void A_touch_that_goes_down_and_ends_on_a_box_presses_releases_and_clicks_its_object()
    {
        var camera = UiCamera();
        var a = Button(camera.SceneObject, "A", new Vector3(-200, 0, 0));
        Button(camera.SceneObject, "B", new Vector3(200, 0, 0));
        Assert.Same(UiEventListener.Get(a), a.GetComponent<UiEventListener>());

        Click(200, 300); // the centre of A
        Assert.Equal(["press A", "release A", "click A"], _events);

        _events.Clear();
        Click(400, 300); // between the two
        Assert.Empty(_events);

        // Down on A, up over B: A is released, nobody is clicked. A finger works as the mouse does.
        _host.Input.TouchDown(3, new Vector2(200, 300));
        _host.Frame();
        _host.Input.TouchDown(3, new Vector2(600, 300));
        _host.Frame();
        _host.Input.TouchUp(3);
        _host.Frame();
        Assert.Equal(["press A", "release A"], _events);
    }

    [Fact]
    public void The_box_drawn_in_front_takes_the_touch()
    {
        var back = UiCamera(depth: 0);
        var front = UiCamera(depth: 1, layer: Layers.Default);
        var low = Button(back.SceneObject, "Low", Vector3.Zero, depth: 1);
        var high = Button(back.SceneObject, "High", Vector3.Zero, depth: 5);

        Click(400, 300);
        Assert.Equal("click High", _events[^1]);

        // A higher panel depth beats a higher widget depth.
        low.AddComponent<Panel>().Depth = 3;
        Click(400, 300);
        Assert.Equal("click Low", _events[^1]);

        // A switched-off box takes no touches: the one behind it does.
        low.GetComponent<BoxCollider>()!.Enabled = false;
        Click(400, 300);
        Assert.Equal("click High", _events[^1]);

        // A camera of higher depth is in front of every box of the lower one.
        Button(front.SceneObject, "Top", Vector3.Zero, depth: -10);
        Click(400, 300);
        Assert.Equal("click Top", _events[^1]);

        // An object on a layer no camera renders is not touched.
        var hidden = Button(back.SceneObject, "Elsewhere", new Vector3(-300, 200, 0), depth: 99);
        hidden.Layer = 7;
        _events.Clear();
        Click(100, 100);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_sized_box_needs_no_widget_and_stands_where_the_widgets_below_it_are_drawn()
    {
        var camera = UiCamera();
        var behind = Button(camera.SceneObject, "Behind", Vector3.Zero, depth: 4);
        var group = new SceneObject("Group", camera.Transform) { Layer = Layers.UI };
        group.AddComponent<BoxCollider>().Size = new Vector3(300, 40, 0);
        Listen(group);
        var child = new SceneObject("Label", group.Transform) { Layer = Layers.UI };
        child.AddComponent<SpriteWidget>().Depth = 6;

        Click(400 + 140, 300); // inside the group's wide box only
        Assert.Equal("click Group", _events[^1]);
        Click(400, 300); // both: the group's front-most widget (6) is in front of Behind (4)
        Assert.Equal("click Group", _events[^1]);
        child.GetComponent<SpriteWidget>()!.Depth = 2;
        Click(400, 300);
        Assert.Equal("click Behind", _events[^1]);
        Assert.NotNull(behind);
    }

    [Fact]
    public void Handler_slots_replace_or_add_and_a_failing_handler_is_logged_without_stopping_the_others()
    {
        var camera = UiCamera();
        var a = Button(camera.SceneObject, "A", Vector3.Zero);
        var listener = a.GetComponent<UiEventListener>()!;
        listener.OnClick = _ => throw new InvalidOperationException("broken handler");
        listener.OnClick += o => _events.Add("second " + o.Name);

        Click(400, 300);
        Assert.Equal(["press A", "release A", "second A"], _events);
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("click handler of 'A'") && e.Message.Contains("broken handler"));

        // A press whose object is destroyed before the release ends quietly.
        _events.Clear();
        _host.Input.TouchDown(1, new Vector2(400, 300));
        _host.Frame();
        SceneObject.Destroy(a);
        _host.Frame();
        _host.Input.TouchUp(1);
        _host.Frame();
        Assert.Equal(["press A"], _events);
    }
}
