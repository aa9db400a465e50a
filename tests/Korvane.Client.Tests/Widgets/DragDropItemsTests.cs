/*
 * Checks the draggable items by what they report to the scripts and by where they end up. A test
 * names the script functions to be recorded with Record, builds an item with Widget, and moves it
 * with Drag, Touch and Lift; Calls then gives the recorded calls in order, written as name and
 * arguments. Drag reaches its end point in two equal steps, which explains the halfway values in
 * some expected lists. Besides normal drops, the tests end drags by a second finger, by lost
 * focus, by a script's cancel and by a touch that forgets its item.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The line-up, card, theatre, fishing, abyss and arena items, each dragged by a scripted finger.</summary>
public sealed class DragDropItemsTests : IDisposable
{
    private readonly DragScreen _s = new();
    private static readonly Vector2 CardAt = new(-300, 0);

    public void Dispose() => _s.Dispose();

    // ------------------------------------------------------------ line-up

    private MyFirstDragDropItem LineUpCard()
    {
        _s.Record(MyFirstDragDropItem.ScriptModule, "SiteDragDropBegin", "SiteDragDropEnd", "SetSiteDragDrop");
        var card = _s.Widget("Card", CardAt).AddComponent<MyFirstDragDropItem>();
        card.SceneObject.AddComponent<LegacyAnimation>();
        return card;
    }

    /// <summary>
    /// The slot number is what follows the underscore: "cardLineup_3" gives 3, while "cardLineup_x"
    /// still gets the end call but no SetSiteDragDrop. A surface without such a name, or none at
    /// all, gets only the begin call. In each case the card returns to its old parent and place.
    /// </summary>
    [Theory]
    [InlineData("cardLineup_3", true, "SiteDragDropBegin();SiteDragDropEnd();SetSiteDragDrop(Card,3)")]
    [InlineData("cardLineup_3", false, "SiteDragDropBegin();SiteDragDropEnd();SetSiteDragDrop(Card,3)")] // on the slot itself
    [InlineData("cardLineup_x", true, "SiteDragDropBegin();SiteDragDropEnd()")] // no number after "_"
    [InlineData("UI Root", false, "SiteDragDropBegin()")]
    [InlineData(null, false, "SiteDragDropBegin()")] // let go over nothing
    public void A_line_up_card_reports_the_slot_it_lands_on_and_goes_back(string? slot, bool onChild, string calls)
    {
        var card = LineUpCard();
        var home = card.Transform.LocalPosition;
        var target = new Vector2(200, 100);
        if (slot is not null)
        {
            var s = _s.Widget(slot, target);
            // The child covers the slot at the same spot, so the finger lands on "Frame", which
            // carries no number; slot 3 is still expected, so it has to be found through the
            // parent.
            if (onChild) _s.Widget("Frame", target, s.Transform);
        }
        // With no slot the finger goes to 450, 250, where the test has placed nothing.
        _s.Drag(CardAt, slot is null ? new Vector2(450, 250) : target);
        Assert.Same(PanelRoot.GetPanelParent(UITierEnum.FixedTop)!.Transform, card.Transform.Parent); // lifted over the screens
        Assert.Null(card.GetComponent<LegacyAnimation>());
        _s.Lift();

        Assert.Equal(calls, string.Join(";", _s.Calls()));
        // Checked after the lift: the parent changed during the drag, so both parent and local
        // position have to be restored for the card to lie where it began.
        Assert.Same(_s.List.Transform, card.Transform.Parent);
        Assert.Equal(home, card.Transform.LocalPosition);
        Assert.False(card.IsDragDropItem);
    }

    [Fact]
    public void A_second_finger_puts_the_card_back_and_freezes_it_until_the_first_lifts_and_after_the_drag_it_does_nothing()
    {
        var card = LineUpCard();
        var slot = _s.Widget("cardLineup_2", new Vector2(200, 0));
        _s.Drag(CardAt, new Vector2(0, 0));
        // The second finger takes the card back to its list at once, and IsMove stays false until
        // the first finger lifts.
        _s.Touch(new Vector2(400, -200), finger: 2);
        Assert.Same(_s.List.Transform, card.Transform.Parent);
        Assert.False(card.IsMove);
        _s.Touch(new Vector2(100, 0)); // the first finger goes on: ignored
        _s.Touch(new Vector2(200, 0));
        Assert.Equal(CardAt.X, card.Transform.Position.X, 3);
        _s.Lift();
        Assert.True(card.IsMove);
        // The first finger ended at 200, 0 on cardLineup_2, so slot 2 is still reported although
        // the card had stopped following it.
        Assert.Equal("SiteDragDropBegin();SiteDragDropEnd();SetSiteDragDrop(Card,2)", string.Join(";", _s.Calls()));

        _s.Lift(finger: 2);
        _s.Touch(new Vector2(400, -200), finger: 2); // no drag now
        // Fingers 2 and 3 touch while no drag runs; the list of calls must stay as it was and the
        // card must remain movable.
        _s.Touch(new Vector2(0, 200), finger: 3);
        Assert.True(card.IsMove);
        Assert.Equal("SiteDragDropBegin();SiteDragDropEnd();SetSiteDragDrop(Card,2)", string.Join(";", _s.Calls()));
        Assert.True(slot.IsAlive);
    }

    [Fact]
    public void Losing_focus_or_the_scripts_cancelling_ends_a_line_up_drag()
    {
        var card = LineUpCard();
        _s.Drag(CardAt, new Vector2(0, 0));
        DragScreen.Focus(false); // its own object as the surface: no slot there
        Assert.False(card.IsDragDropItem);
        Assert.Same(_s.List.Transform, card.Transform.Parent);
        _s.Lift();
        // The later lift adds no call: the drag had already ended when focus was lost, and a
        // second end would show up here.
        Assert.Equal("SiteDragDropBegin();SiteDragDropEnd()", string.Join(";", _s.Calls()));
        Assert.False(card.IsListeningToFocus);

        _s.Drag(CardAt, new Vector2(0, 0));
        // A cancel from the scripts freezes the card just as a second finger does: it goes home at
        // once, and IsMove comes back with the lift.
        card.OnLuaToDragDropRelease();
        Assert.False(card.IsMove);
        Assert.Equal(CardAt.X, card.Transform.Position.X, 3);
        _s.Lift();
        Assert.True(card.IsMove);
    }

    // ------------------------------------------------------------ battle cards

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_battle_cards_copy_follows_the_finger_while_the_card_greys_and_only_a_card_with_its_level_label_reports(bool hasLabel)
    {
        _s.Record(CardItemDragDrop.ScriptModule, "ShowCanChangeModel", "CardSelectCallBack");
        var obj = _s.Widget("Card7", CardAt);
        // The label decides whether the card reports. Without it the lift still calls
        // ShowCanChangeModel, but there is no CardSelectCallBack and the card stays grey at 0.1.
        if (hasLabel)
        {
            var label = new SceneObject("LevelLabel", obj.Transform) { Layer = Layers.UI }.AddComponent<LabelWidget>();
            label.Depth = 3;
        }
        obj.GetComponent<SpriteWidget>()!.Depth = 2;
        var card = obj.AddComponent<CardItemDragDrop>();
        // A card that is not vertical gets the horizontal restriction, and isClone makes a copy
        // move in its place.
        card.SetSelfObject(obj, isVertical: false, isClone: true, isInteractable: true);
        Assert.Equal(DragRestriction.Horizontal, card.Restriction);

        _s.Drag(CardAt, new Vector2(-100, 0));
        // The copy lies in the same list as its source and is found by the "(Clone)" ending of its
        // name.
        var copy = _s.List.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "Card7(Clone)");
        Assert.Equal(-100f, copy.Transform.Position.X, 3);
        Assert.Equal(CardAt.X, obj.Transform.Position.X, 3);
        Assert.Equal(0.1f, obj.GetComponent<SpriteWidget>()!.Alpha, 3);
        // The copy is drawn 10 above its source: the sprite goes from 2 to 12 and the label from 3
        // to 13, which keeps the label in front of the sprite.
        Assert.Equal(12, copy.GetComponent<SpriteWidget>()!.Depth);
        if (hasLabel)
        {
            Assert.Equal(13, copy.Transform.Find("LevelLabel")!.SceneObject.GetComponent<LabelWidget>()!.Depth);
            Assert.Equal("Card7", card.objLabel!.Text);
        }
        _s.Lift();

        // The copy lives only as long as the drag.
        Assert.False(copy.IsAlive);
        Assert.Equal(hasLabel ? 1f : 0.1f, obj.GetComponent<SpriteWidget>()!.Alpha, 3);
        Assert.Equal(hasLabel ? "ShowCanChangeModel();CardSelectCallBack(Card7)" : "ShowCanChangeModel()", string.Join(";", _s.Calls()));
        if (hasLabel) Assert.Contains("Card7", MyDebugger.GetLogCache(CardItemDragDrop.LogChannel)!.GetAllLog());
    }

    [Fact]
    public void A_vertical_card_does_not_start_on_a_sideways_move()
    {
        var obj = _s.Widget("Card8", CardAt);
        var card = obj.AddComponent<CardItemDragDrop>();
        card.SetSelfObject(obj, isVertical: true, isClone: false, isInteractable: true);
        // The restriction decides at the start of the move: 100 pixels sideways start no drag,
        // while the same distance upward does.
        _s.Drag(CardAt, CardAt + new Vector2(100, 0));
        Assert.False(card.IsDragging);
        _s.Lift();
        _s.Drag(CardAt, CardAt + new Vector2(0, 100));
        Assert.True(card.IsDragging);
        // With isClone false the card itself moves, from 0 to 100.
        Assert.Equal(100f, obj.Transform.Position.Y, 3);
    }

    // ------------------------------------------------------------ theatre

    [Fact]
    public void A_theatre_piece_tells_both_panels_and_a_vanished_finger_ends_it_once_through_the_before_panel()
    {
        // Both panels record OnItemPress, but OnItemDropMove is recorded only where the game panel
        // has it and the focus notice only at the before panel.
        _s.Record(UICenturyTheatreItemDrag.BeforePanel, "OnItemPress", "OnApplicationFocusNotice");
        _s.Record(UICenturyTheatreItemDrag.GamePanel, "OnItemPress", "OnItemDropMove");
        var piece = _s.Widget("Piece", CardAt).AddComponent<UICenturyTheatreItemDrag>();
        _s.Drag(CardAt, CardAt + new Vector2(40, 0));
        _s.Lift();
        // Moves are reported as steps, not positions: the 40 pixels come as two steps of 20, of
        // which one appears here as a move. Press and release stand twice because both panels are
        // told.
        Assert.Equal(["OnItemPress(true,Piece)", "OnItemPress(true,Piece)", "OnItemDropMove((20,0),Piece)", "OnItemDropMove((20,0),Piece)",
            "OnItemPress(false,Piece)", "OnItemPress(false,Piece)"], _s.Calls());

        _s.Drag(CardAt, CardAt + new Vector2(20, 0));
        UiTouchRouter.Of(_s.Engine).GetTouch(1)!.Dragged = null; // the toolkit forgets the drag: no release comes
        _s.Lift();
        // The extra frames give the notice a chance to repeat, so that the single call below means
        // something.
        _s.Fx.Frame(3);
        Assert.Equal("OnApplicationFocusNotice(Piece)", _s.Calls()[^1]);
        Assert.Single(_s.Calls(), c => c.StartsWith("OnApplicationFocusNotice", StringComparison.Ordinal));
        Assert.True(piece.IsListeningToFocus); // kept until its next normal release
        Assert.False(piece.IsDragging);
    }

    // ------------------------------------------------------------ fishing

    [Fact]
    public void The_fishing_handle_stays_put_and_reports_the_finger_and_the_hook_trips_its_trigger_once()
    {
        _s.Record(UIHomeFishDragDrop.ScriptModule, "OnItemDragStart", "OnItemDropMove", "OnItemDragEnd", "OnTrigger");
        var handle = _s.Widget("Handle", CardAt).AddComponent<UIHomeFishDragDrop>();
        _s.Drag(CardAt, CardAt + new Vector2(0, 40));
        _s.Lift();
        Assert.Equal(CardAt.Y, handle.Transform.Position.Y, 3);
        // Positions are reported here, not steps: the finger is at height 20 when the drag starts
        // and at 40 after the second step. The start and the first move share the same point.
        Assert.Equal(["OnItemDragStart((-300,20))", "OnItemDropMove((-300,20))", "OnItemDropMove((-300,40))", "OnItemDragEnd()"], _s.Calls());

        var fish = new SceneObject("Fish");
        var box = fish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        fish.AddComponent<UIHomeFishTrigger>();
        var hook = new SceneObject("fishHookSpr");
        hook.AddComponent<SphereCollider>();
        // The hook begins 5 units away, clear of the fish, so that moving it to the origin is what
        // makes the two colliders meet.
        hook.Transform.Position = new Vector3(5, 0, 0);
        _s.Fx.Frame(2);
        hook.Transform.Position = Vector3.Zero;
        _s.Fx.Frame(3);
        // The trigger's own box is switched off after the hit, which keeps the same fish from
        // reporting again.
        Assert.False(box.Enabled);
        Assert.Equal("OnTrigger(Fish)", _s.Calls()[^1]);
    }

    // ------------------------------------------------------------ abyss

    [Theory]
    [InlineData(typeof(UIAbyssDrag), "OnItemDragStart", "OnItemDropMove", "OnItemDragEnd", true)]
    [InlineData(typeof(UIAbyssDiamondsDrag), "OnDiamondsItemDragStart", "OnDiamondsItemDragMove", "OnDiamondsItemDragEnd", true)]
    [InlineData(typeof(UIAbyssDrag), "OnItemDragStart", "OnItemDropMove", "OnItemDragEnd", false)] // no marker given: the same place
    public void An_abyss_piece_sits_at_the_finger_plus_its_offset_and_lets_go_when_the_last_finger_is_gone(Type kind, string start, string move, string end, bool marked)
    {
        _s.Record(AbyssDragItem.ScriptModule, start, move, end);
        var piece = (AbyssDragItem)_s.Widget("Gem", CardAt).AddComponent(kind);
        piece.SetOffset(0, 40);
        if (marked) piece.SetTempGo(new SceneObject("Marker", _s.List.Transform).Transform);
        _s.Drag(CardAt, CardAt + new Vector2(20, 0));
        Assert.True(Vector3.Distance(new Vector3(-280, 40, 0), piece.Transform.LocalPosition) < 1e-3f);
        // Clearing Dragged means no release reaches the piece; it has to notice in a later frame
        // that no finger is left, so a frame follows the lift.
        UiTouchRouter.Of(_s.Engine).GetTouch(1)!.Dragged = null;
        _s.Lift();
        _s.Fx.Frame();
        Assert.False(piece.IsDragging);
        Assert.Equal([$"{start}(Gem)", $"{move}(Gem,-280,40)", $"{end}(Gem,-280,40)"], _s.Calls());
    }

    // ------------------------------------------------------------ arena

    [Fact]
    public void An_arena_fighter_sits_under_the_finger_reports_what_it_hovers_and_losing_focus_lands_it_on_itself()
    {
        _s.Record(UIAsyncArenaDragDrop.ScriptModule, "OnDragStart", "OnDropMove", "OnDragEnd");
        // The seat lies 40 pixels to the right of the fighter, exactly where the drag ends, so the
        // last move hovers over it.
        _s.Widget("Seat", new Vector2(-260, 0));
        var fighter = _s.Widget("Fighter", CardAt).AddComponent<UIAsyncArenaDragDrop>();
        _s.Drag(CardAt, CardAt + new Vector2(40, 0));
        Assert.Equal(-260f, fighter.Transform.Position.X, 3);
        // Focus is lost over the seat, yet the end call names the fighter as its own target; the
        // lift after it must not report a second end.
        DragScreen.Focus(false);
        _s.Lift();
        // The first move comes in the frame the drag starts, while the fighter's own box still lay under the finger.
        Assert.Equal(["OnDragStart(Fighter)", "OnDropMove(Fighter,Fighter)", "OnDropMove(Fighter,Seat)", "OnDragEnd(Fighter,Fighter)"], _s.Calls());
        Assert.False(fighter.IsListeningToFocus);
    }
}
