/*
 * Feeds touches and mouse presses through a headless host and compares what boxes on the camera's
 * line of sight report. The constructor puts the caster, event system and input module on one
 * camera, Box adds targets that write to the shared _heard list, and Tap plays a press and release
 * over three frames. Mouse-down notices take a separate route and are counted by Clicked.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Pointers;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Pointers;

/// <summary>World pointer events: the ray caster's mask, the trigger's entries, the input module's down, up and click; the colliders' mouse-down notice; the layer table.</summary>
public sealed class PointerEventTests : IDisposable
{
    // 800 x 600 headless screen; the camera at the origin looks along +z, so the screen centre sees (0, 0, z).
    private readonly TestHost _host = new();
    /// <summary>
    /// Filled by the callbacks of all boxes in a test, so its order is the order of sending across
    /// objects.
    /// </summary>
    private readonly List<string> _heard = new();
    private readonly PointerRayCaster _caster;

    public PointerEventTests()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        _caster = cam.AddComponent<PointerRayCaster>();
        // Boxes on layer 0 fall outside this mask and stay unseen by the caster, however near they
        // are.
        _caster.EventMask = Layers.Mask(Layers.Icon3D);
        cam.AddComponent<PointerEventSystem>();
        cam.AddComponent<PointerInputModule>();
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Box(string name, float z, int layer = Layers.Icon3D)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = new Vector3(0, 0, z);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var trigger = PointerEventTrigger.Get(box);
        // Subscribing to the whole enum means an unexpected kind of event also lands in _heard and
        // breaks the exact comparison.
        foreach (var kind in Enum.GetValues<PointerEventKind>())
            trigger.Triggers.Add(new PointerTriggerEntry { EventId = kind, Callback = d => _heard.Add($"{kind} {name} {d.PressedObject?.Name}") });
        return box;
    }

    /// <summary>
    /// The touch is held for one frame at the second point before it lifts. TouchUp takes no
    /// position, so that frame is what decides where the release happens.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        _host.Input.TouchDown(0, down);
        _host.Frame();
        _host.Input.TouchDown(0, up);
        _host.Frame();
        _host.Input.TouchUp(0);
        _host.Frame();
    }

    [Theory]
    [InlineData("a tap on the box: down, up, click", 400, 300, "PointerDown Near Near, PointerUp Near Near, PointerClick Near Near")]
    [InlineData("down on the box, up off it: no click", 50, 50, "PointerDown Near Near, PointerUp Near Near")]
    public void The_nearest_trigger_on_the_masked_layer_gets_the_events(string why, float upX, float upY, string heard)
    {
        // Far is added before Near, so being first in the scene cannot pass for being nearest.
        // Unseen is closer than both but off the mask.
        Box("Far", 8);
        Box("Near", 4);
        Box("Unseen", 2, layer: 0);
        Tap(new Vector2(400, 300), new Vector2(upX, upY));
        Assert.True(heard == string.Join(", ", _heard), $"{why}: {string.Join(", ", _heard)}");
    }

    [Fact]
    public void Without_an_enabled_event_system_nothing_is_sent_and_a_failing_entry_leaves_the_others()
    {
        var box = Box("Near", 4);
        _caster.GetComponent<PointerEventSystem>()!.Enabled = false;
        Tap(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Empty(_heard);

        _caster.GetComponent<PointerEventSystem>()!.Enabled = true;
        // Inserted at the front so that it throws before the recording entry for the same click
        // has run; that entry must still be reached and the exception's message logged.
        PointerEventTrigger.Get(box).Triggers.Insert(0, new PointerTriggerEntry { EventId = PointerEventKind.PointerClick, Callback = _ => throw new InvalidOperationException("boom") });
        Tap(new Vector2(400, 300), new Vector2(400, 300));
        Assert.Contains("PointerClick Near Near", _heard);
        Assert.Contains(_host.Logged, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Clicked : Behaviour
    {
        public int Count;

        /// <summary>
        /// Neither an override nor an interface member, so only its name ties it to the notice.
        /// </summary>
        public void OnMouseDown() => Count++;
    }

    [Fact]
    public void A_mouse_down_sends_its_notice_to_the_nearest_collider_under_the_mouse_once()
    {
        // Layer 0 is outside the caster's mask, yet the notice arrives, so it does not depend on
        // that mask.
        var near = Box("Near", 4, layer: 0).AddComponent<Clicked>();
        var far = Box("Far", 8, layer: 0).AddComponent<Clicked>();
        _host.Input.MoveMouse(new Vector2(400, 300)).PressMouse();
        // The button stays down for three frames but may count once. The later press at (10, 10)
        // misses both boxes and must add nothing.
        _host.Frames(3);
        _host.Input.ReleaseMouse().MoveMouse(new Vector2(10, 10));
        _host.Frame();
        _host.Input.PressMouse();
        _host.Frame();
        Assert.Equal((1, 0), (near.Count, far.Count));
    }

    [Theory]
    [InlineData("Ground", 21)]
    [InlineData("Decoration", 16)]
    [InlineData("Build", 14)]
    [InlineData("Box", 17)]
    [InlineData("3DIcon", 30)]
    [InlineData("UI", 5)]
    public void The_layer_table_names_the_placement_and_icon_layers(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
    }
}
