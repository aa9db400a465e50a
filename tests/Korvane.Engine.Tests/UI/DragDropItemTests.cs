/*
 * Drives drag-and-drop items with a simulated finger on a headless screen and checks when a drag
 * starts, which steps run and where the item ends up. Touch and Lift change the finger and then
 * run a frame, so the engine has handled one event before the next arrives. Items are Journaled, a
 * subclass that writes its steps into the static s_steps before calling the base behaviour. Tests
 * compare that list, or look at parents, colliders and positions. Items start under _list, to
 * which a dropped item returns.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>The drag-and-drop item: when a press starts a drag, the steps in their order, copies, the drag root and the surface.</summary>
public sealed class DragDropItemTests : IDisposable
{
    // 800 × 600 headless screen; one world unit is one pixel, (0, 0) the screen centre.
    private readonly TestHost _host = new();
    /// <summary>
    /// Root of the UI: the list, the drag root and the slot hang below its transform.
    /// </summary>
    private readonly Camera _camera;
    private readonly SceneObject _list;
    /// <summary>
    /// Static because the engine creates the copies of an item itself, and a copy must write to the
    /// same list. xUnit runs the tests of one class one after another, so they do not mix their
    /// entries.
    /// </summary>
    private static readonly List<string> s_steps = new();

    /// <summary>
    /// The host exists by now, as field initialisers run before the constructor body. The list is
    /// cleared because it outlives the instance.
    /// </summary>
    public DragDropItemTests()
    {
        _camera = UiTestCamera.Make();
        _list = new SceneObject("List", _camera.Transform) { Layer = Layers.UI };
        s_steps.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An item that writes each step it runs.</summary>
    private sealed class Journaled : DragDropItem
    {
        /// <summary>
        /// Read when a step runs, so a copy's entries carry its own name, Card(Clone).
        /// </summary>
        private string Me => SceneObject.Name;
        /// <summary>
        /// The entry is written before the base call, which puts steps started from within base
        /// after it in the list.
        /// </summary>
        protected override void StartDragging() { s_steps.Add("start-dragging " + Me); base.StartDragging(); }
        protected override void OnDragDropStart() { s_steps.Add("start " + Me); base.OnDragDropStart(); }
        /// <summary>
        /// Adding 0f turns a negative zero into a plain zero, which would otherwise be printed as
        /// "-0" and break the text comparison.
        /// </summary>
        protected override void OnDragDropMove(Vector2 delta) { s_steps.Add($"move {Me} {delta.X + 0f},{delta.Y + 0f}"); base.OnDragDropMove(delta); }
        protected override void OnDragDropRelease(SceneObject? surface) { s_steps.Add($"release {Me} on {surface?.Name ?? "none"}"); base.OnDragDropRelease(surface); }
        protected override void OnDragDropEnd() { s_steps.Add("end " + Me); base.OnDragDropEnd(); }
    }

    /// <summary>
    /// The collider is what a touch hits. Without it an item could not be pressed and a slot could
    /// not be found as a surface.
    /// </summary>
    private SceneObject Box(string name, Vector2 at, Transform parent)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.UI };
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<SpriteWidget>();
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    private Journaled Item(string name = "Card", DragRestriction restriction = DragRestriction.None, bool clone = false)
    {
        var item = Box(name, new Vector2(-100, 0), _list.Transform).AddComponent<Journaled>();
        (item.Restriction, item.CloneOnDrag) = (restriction, clone);
        return item;
    }

    // Screen pixels from the top left: (300, 300) is the item's middle, (500, 300) the slot's.
    private void Touch(float x, float y) { _host.Input.TouchDown(1, new Vector2(x, y)); _host.Frame(); }
    /// <summary>
    /// The frame after the release is needed for the drop steps to run before the test reads its
    /// results.
    /// </summary>
    private void Lift() { _host.Input.TouchUp(1); _host.Frame(); }

    /// <summary>
    /// With a one-axis restriction the larger part of the movement decides: 30 across and 5 down
    /// starts a horizontal drag, 5 across and 30 down does not.
    /// </summary>
    [Theory]
    [InlineData(DragRestriction.None, 30, 0, true)]
    [InlineData(DragRestriction.None, 0, 30, true)]
    [InlineData(DragRestriction.Horizontal, 30, 5, true)]
    [InlineData(DragRestriction.Horizontal, 5, 30, false)]
    [InlineData(DragRestriction.Vertical, 5, 30, true)]
    [InlineData(DragRestriction.Vertical, 30, 5, false)]
    [InlineData(DragRestriction.PressAndHold, 30, 0, false)] // moved at once, never held
    public void The_restriction_decides_whether_a_move_starts_the_drag(DragRestriction restriction, float dx, float dy, bool drags)
    {
        var item = Item(restriction: restriction);
        Touch(300, 300);
        // Same finger id as before, so this moves the finger that is already down and does not
        // start a second touch.
        Touch(300 + dx, 300 + dy);
        Assert.Equal(drags, item.IsDragging);
    }

    [Theory]
    [InlineData(0.05, false)]
    [InlineData(0.1, true)]
    public void A_press_and_hold_item_follows_once_held_for_its_delay_even_without_moving(double held, bool drags)
    {
        var item = Item(restriction: DragRestriction.PressAndHold);
        _host.Input.TouchDown(1, new Vector2(300, 300));
        // Registers the press in a frame of its own. The long frame then supplies the holding
        // time, and the last short one gives the item a chance to react to it.
        _host.Frame(0.001);
        _host.Frame(held);
        _host.Frame(0.001);
        Assert.Equal(drags, item.IsDragging);
        if (!drags) return;
        Touch(320, 300); // one pixel a unit: 20 units to the right
        Assert.Equal(-80f, item.Transform.Position.X, 3);
    }

    [Fact]
    public void A_drag_runs_its_steps_in_order_lifts_under_the_drag_root_and_lands_on_the_surface()
    {
        // With a DragDropRoot in the scene, a dragged item is moved under it for the length of the
        // drag.
        var root = new SceneObject("DragRoot", _camera.Transform) { Layer = Layers.UI }.AddComponent<DragDropRoot>();
        Box("Slot", new Vector2(100, 0), _camera.Transform);
        var item = Item();

        Touch(300, 300);
        Assert.True(item.IsPressed);
        Touch(330, 310); // 30 right, 10 down the screen
        Assert.Same(root.Transform, item.Transform.Parent);
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled); // the touch sees through it to what lies beneath
        Touch(500, 300);
        Lift();

        // Screen y runs down and the deltas run up, so 10 pixels down reads -10 and the way back
        // reads 10. The moves add up to 200 across and 0 up, from -100 to the slot at 100.
        Assert.Equal(["start-dragging Card", "start Card", "move Card 30,-10", "move Card 170,10", "release Card on Slot", "end Card"], s_steps);
        Assert.Same(_list.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(100, 0, 0), item.Transform.Position); // let go where it was dropped
        // Switched off during the drag, the collider has to come back, or the item could not be
        // picked up again.
        Assert.True(item.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(item.IsDragging || item.IsPressed);
    }

    [Fact]
    public void A_release_over_nothing_has_no_surface()
    {
        Item();
        Touch(300, 300);
        Touch(330, 300);
        // Pixel (600, 500) is (200, -100) in the world, where no other box stands. The dragged
        // item under the finger must not count as its own surface.
        Touch(600, 500);
        Lift();
        Assert.Contains("release Card on none", s_steps);
    }

    [Fact]
    public void A_clone_on_drag_item_stays_while_its_copy_follows_the_touch_and_is_discarded_at_the_end()
    {
        var item = Item(clone: true);
        Touch(300, 300);
        Touch(330, 300);

        // There is no drag root in this test, so the copy stays beside its source under the list.
        // Single also fails if more than one copy was made.
        var copy = _list.Transform.Children.Select(c => c.SceneObject).Single(o => !ReferenceEquals(o, item.SceneObject));
        var copyItem = copy.GetComponent<Journaled>()!;
        Assert.True(copyItem.IsCopy && copyItem.IsDragging && copyItem.IsPressed);
        Assert.False(item.IsDragging || item.IsPressed);
        var touch = UiTouchRouter.Of(_host.Engine).GetTouch(1)!;
        // The touch has to be handed over to the copy, or later moves and the release would still
        // go to the original.
        Assert.Same(copy, touch.Pressed);
        Assert.Same(copy, touch.Dragged);

        Touch(360, 300);
        Assert.Equal(-40f, copy.Transform.Position.X, 3);
        Assert.Equal(-100f, item.Transform.Position.X, 3);
        Lift();

        Assert.False(copy.IsAlive);
        Assert.True(item.SceneObject.IsAlive);
        // StartDragging runs on the original, which makes the copy; the later steps belong to the
        // copy alone.
        Assert.Equal(["start-dragging Card", "start Card(Clone)", "move Card(Clone) 30,0", "move Card(Clone) 30,0", "release Card(Clone) on none", "end Card(Clone)"], s_steps);
    }

    [Fact]
    public void An_item_that_is_not_interactable_is_never_pressed_nor_dragged()
    {
        var item = Item();
        item.Interactable = false;
        Touch(300, 300);
        // A move of 40 pixels, more than the 30 that start a drag on an interactable item.
        Touch(340, 300);
        Lift();
        Assert.False(item.IsPressed);
        Assert.Empty(s_steps);
        Assert.Equal(-100f, item.Transform.Position.X, 3);
    }
}
