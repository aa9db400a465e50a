/*
 * Checks how a Skeleton turns local poses, skins and colours into quads, and how animation keys
 * change them. Writing quads after an animation takes three steps in order: Apply puts the track's
 * values into the local poses, UpdateWorld composes the bones, and WriteQuads fills the array and
 * returns how many parts are visible. Track times are written directly, so no Update runs and each
 * expected value belongs to an exact moment.
 */
using System.Numerics;
using Korvane.Engine.Skeleton2D;

namespace Korvane.Engine.Tests.Skeleton2D;

public sealed class SkeletonPoseTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bones_compose_parents_first_and_parts_land_on_their_bones()
    {
        var skeleton = new Skeleton(SkeletonFixture.Load());
        var quads = new SkeletonQuad[2];
        // A new skeleton can write its quads right away; its rest pose needs no UpdateWorld from
        // the caller.
        Assert.Equal(2, skeleton.WriteQuads(quads));
        // The torso is 20 × 20 around the body at (0, 10).
        Near(new Vector2(-10, 20), quads[0].TopLeft);
        Near(new Vector2(10, 0), quads[0].BottomRight);
        // The hand: 5 along the arm, which is scaled twice along x and sits at (10, 10).
        Near(new Vector2(10 + 2 * 0, 10 + 2), quads[1].TopLeft);
        Near(new Vector2(10 + 2 * 10, 10 - 2), quads[1].BottomRight);
        Assert.Equal(0.5f, quads[1].Colour.A, 2);

        // A quarter turn of the arm swings the hand to point up.
        var state = new SkeletonAnimState(skeleton.Data);
        // At 1 s wave holds the arm at 90 degrees. Scale comes before the turn: the hand's
        // top-left (0, 2) becomes (-2, 0), and its bottom-right (10, -2) is stretched to (20, -2)
        // and becomes (2, 20). Added to the arm at (10, 10), these give the corners below.
        state.SetAnimation(0, "wave", false).TrackTime = 1f;
        state.Apply(skeleton);
        skeleton.UpdateWorld();
        skeleton.WriteQuads(quads);
        Near(new Vector2(8, 10), quads[1].TopLeft);        // the hand's top-left corner turned with it
        Near(new Vector2(12, 30), quads[1].BottomRight);
    }

    [Fact]
    public void Keys_hold_before_and_after_and_blend_between()
    {
        var data = SkeletonFixture.Load();
        var skeleton = new Skeleton(data);
        var state = new SkeletonAnimState(data);
        var hop = state.SetAnimation(0, "hop", false);
        // The offset is added to the body's rest height of 10: at 0.25 s, halfway to the key at
        // 0.5 s, it is 5 and the scale 1.5. Each Apply starts from the rest pose, or the heights
        // would pile up from row to row.
        var table = new (float Time, float Y, float Scale)[] { (0f, 10f, 1f), (0.25f, 15f, 1.5f), (0.5f, 20f, 2f), (3f, 20f, 2f) };
        foreach (var (time, y, scale) in table)
        {
            hop.TrackTime = time;
            state.Apply(skeleton);
            Assert.Equal(y, skeleton.LocalPose(1).Y, 3);
            Assert.Equal(scale, skeleton.LocalPose(1).ScaleX, 3);
        }

        var open = state.SetAnimation(0, "open", false);
        // Sprites switch at their key without blending, and a null key hides the part. Alpha does
        // blend, and the key's colour replaces the hand's own half alpha: 0.25 s gives 0.75, not
        // 0.375.
        var sprites = new (float Time, string? Sprite, float Alpha)[] { (0.25f, "hand", 0.75f), (0.5f, "hand_open", 0.5f), (0.8f, null, 0.2f) };
        foreach (var (time, sprite, alpha) in sprites)
        {
            open.TrackTime = time;
            state.Apply(skeleton);
            Assert.Equal(sprite, skeleton.SpriteOf(1));
            Assert.Equal(alpha, skeleton.ColourOf(1).A, 3);
        }
        // A hidden part writes no quad; so does a fully transparent skeleton.
        skeleton.UpdateWorld();
        Assert.Equal(1, skeleton.WriteQuads(new SkeletonQuad[2]));
        skeleton.Alpha = 0f;
        Assert.Equal(0, skeleton.WriteQuads(new SkeletonQuad[2]));
    }

    [Fact]
    public void A_part_shows_the_set_skin_then_the_default_skin_then_its_own_sprite()
    {
        var skeleton = new Skeleton(SkeletonFixture.Load());
        // Skin holds only what SetSkin chose, so it is null although the default skin is already
        // in use.
        Assert.Null(skeleton.Skin);
        Assert.Equal("torso", skeleton.SpriteOf(0));
        // An unknown skin is reported by the return value and does not throw.
        Assert.False(skeleton.SetSkin("dusk"));
        Assert.True(skeleton.SetSkin("night"));
        // The rest state is set again before the sprites are read; what SpriteOf returns between
        // the two calls is not checked.
        skeleton.SetToRest();
        Assert.Equal("torso_dark", skeleton.SpriteOf(0));
        Assert.Equal("hand", skeleton.SpriteOf(1));         // night does not list the hand: its own sprite
    }
}
