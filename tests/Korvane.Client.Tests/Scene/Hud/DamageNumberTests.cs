/*
 * Drives UIDamageBehaviour through a HUD fixture: numbers are added to the left or right column,
 * frames of chosen length are stepped, and the entries are read back from each column's Active and
 * Pool lists. An add takes an entry from the pool or creates one; frames then move, fade, scale
 * and stack it until its life ends or the stack grows too high, and it returns to the pool. Curves
 * are passed in as straight or flat lines so that expected values can be worked out by hand. Time
 * must be advanced through the fixture, since entries follow the real-time clock and ignore the
 * game's time scale.
 */
using System.Numerics;
using Korvane.Client.Scene.Hud;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Headless;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>Damage numbers: their symbol text and marks, curves on real time, the stacking pass, recycling and pools, the view test.</summary>
public sealed class DamageNumberTests : IDisposable
{
    private readonly HudFixture _hud = new();

    public void Dispose() => _hud.Dispose();

    /// <summary>
    /// The sign picks the prefix and is not written: negative and zero use h, or jin for a BOOM,
    /// and positive uses qlv even for a BOOM. Seven digits are written plainly, while eight switch
    /// to exponent form with seven significant digits, so 12345678 becomes 1.234568E+07, twelve
    /// codes. Restrain 1 marks "up" and 2 "down".
    /// </summary>
    [Theory]
    [InlineData(0, MoveType.NORMAL, "", 0, "h0", "", 40)]
    [InlineData(-25, MoveType.NORMAL, "", 0, "h2h5", "", 40)]
    [InlineData(-120, MoveType.BOOM, "", 0, "jin1jin2jin0", "baoji", 46)]
    [InlineData(5, MoveType.BOOM, "", 0, "qlv5", "baoji", 46)]
    [InlineData(5, MoveType.NORMAL, "", 0, "qlv5", "", 40)]
    [InlineData(-100, MoveType.NORMAL, "", 1, "h1h0h0", "up", 40)]
    [InlineData(100, MoveType.NORMAL, "", 1, "qlv1qlv0qlv0", "up", 40)]
    [InlineData(-7, MoveType.NORMAL, "", 2, "h7", "down", 40)]
    [InlineData(-9999999, MoveType.NORMAL, "", 0, "h9h9h9h9h9h9h9", "", 40)]
    [InlineData(-12345678, MoveType.NORMAL, "", 0, "h1h.h2h3h4h5h6h8hEh+h0h7", "", 40)]
    [InlineData(-12345678, MoveType.BOOM, "", 0, "jin1jin.jin2jin3jin4jin5jin6jin8jinEjin+jin0jin7", "baoji", 46)]
    [InlineData(-30, MoveType.BOOM, "中毒", 1, "jin3jin0", "", 40)] // a buff name: no mark, font size left as it was
    public void A_number_writes_its_codes_mark_and_font_size(int damage, MoveType type, string buff, int restrain, string codes, string mark, int fontSize)
    {
        var d = _hud.Damage();
        d.AddLeft(damage, type, 0f, buff, restrain);
        var e = Assert.Single(d.Left.Active);
        Assert.Equal((codes, mark, buff, (float)fontSize), (e.damageText!.Text, e.baojiText!.Text, e.buffSprite!.Text, e.damageText.FontSize));
        // A buff name turns a BOOM back to the normal scale curve, although its digits keep the
        // jin prefix.
        Assert.Same(type == MoveType.BOOM && buff.Length == 0 ? d.boomScaleCurve!.Curve : d.normalScaleCurve!.Curve, e.curScaleCurve);
    }

    [Fact]
    public void Every_code_of_the_built_in_symbol_table_draws_as_one_image()
    {
        var d = _hud.Damage();
        // This is the exponent case again because it needs the point, E and plus symbols besides
        // digits.
        d.AddLeft(-12345678, MoveType.BOOM, 0f, "", 0);
        _hud.Frame();
        var entry = d.Left.Active[0];
        var images = _hud.Fx.Render.Frame.Where(c => c.Kind == DrawKind.Texture && c.Texture == entry.damageText!.Symbols!.Atlas.Texture).ToList();
        Assert.Equal(12 + 1, images.Count); // twelve characters and the badge
        // A code missing from the table would be drawn as plain text, so no text draw may contain
        // "jin".
        Assert.DoesNotContain(_hud.Fx.Render.Frame, c => c.Kind == DrawKind.Text && c.Text!.Contains("jin"));
    }

    /// <summary>
    /// The third argument of an add is a stay of 0.5 s that pushes movementStart back, while scale
    /// counts from creation. After the first 0.1 s, t is -0.4, which puts the offset at -20 and
    /// alpha at 0.3, but scale is read at 0.1 and gives 0.6.
    /// </summary>
    [Fact]
    public void While_an_entry_stays_its_offsets_and_alpha_read_before_the_first_key_while_its_scale_already_runs()
    {
        var y = HudFixture.Line(-1f, -50f, 1f, 50f);
        var alpha = HudFixture.Line(-1f, 0f, 1f, 1f);
        var scale = HudFixture.Line(0f, 0.5f, 1f, 1.5f);
        var d = _hud.Damage(y, alpha, scale);
        d.AddLeft(-1, MoveType.NORMAL, 0.5f, "", 0);
        var e = d.Left.Active[0];
        float made = e.time;
        Assert.Equal(made + 0.5f, e.movementStart);
        // Four steps of 0.1 s add up to 0.4, short of the 0.5 s stay, so t remains negative
        // throughout.
        foreach (var step in new[] { 0.1, 0.1, 0.1, 0.1 })
        {
            _hud.Frame(step);
            float now = (float)_hud.Fx.Engine.Time.RealTimeSinceStartup;
            float t = now - e.movementStart;
            Assert.True(t < 0f);
            Assert.Equal(y.Evaluate(t), e.yoffset, 3);
            Assert.Equal(Math.Max(alpha.Evaluate(t), 0.001f), e.baojiText!.Alpha, 3);
            Assert.Equal(scale.Evaluate(now - made), e.ItemObj!.Transform.LocalScale.Y, 3);
        }
    }

    /// <summary>
    /// The flat curves return -1 and 0, both under the floor of 0.001, so the values seen can only
    /// come from the clamp. The step of 1.1 s then outlasts the entry's life and sends it to the
    /// pool.
    /// </summary>
    [Fact]
    public void Alpha_and_scale_never_go_below_the_floor_and_a_recycled_entry_sits_at_it()
    {
        var d = _hud.Damage(alpha: HudFixture.Flat(-1f), scale: HudFixture.Flat(0f));
        d.AddLeft(-1, MoveType.NORMAL, 0f, "", 0);
        var e = d.Left.Active[0];
        _hud.Frame();
        Assert.Equal((0.001f, 0.001f), (e.baojiText!.Alpha, e.ItemObj!.Transform.LocalScale.Y));
        _hud.Frame(1.1);
        Assert.Empty(d.Left.Active);
        Assert.Same(e, Assert.Single(d.Left.Pool));
        Assert.Equal(0.001f, e.baojiText.Alpha);
    }

    [Theory]
    [InlineData(0.125f, new[] { 0f, 2f, 4f })]   // 2.5 per line rounds down to the even 2
    [InlineData(0.375f, new[] { 0f, 8f, 16f })]  // 7.5 rounds up to the even 8
    [InlineData(0.3125f, new[] { 0f, 6f, 12f })] // 6.25 rounds to 6
    [InlineData(0f, new[] { 30f, 30f, 30f })]    // no step: every entry stands on the highest offset so far
    public void Three_entries_of_one_frame_stack_upward_newest_lowest_by_rounded_steps(float coefficient, float[] heights)
    {
        // Scale 0.5 × font size 40 = 20 per line before the coefficient; the y curve holds at 30 when there is no step.
        var d = _hud.Damage(y: HudFixture.Flat(coefficient == 0f ? 30f : 0f), scale: HudFixture.Flat(0.5f), distanceCoefficient: coefficient);
        for (int i = 0; i < 3; i++) d.AddRight(-1 - i, MoveType.NORMAL, 0f, "", 0);
        _hud.Frame();
        // Active runs from oldest to newest, so it is reversed to put the newest, lowest entry
        // first, matching the order of the expected heights.
        var fromNewest = d.Right.Active.Reverse().Select(e => e.ItemObj!.Transform.LocalPosition).ToList();
        Assert.Equal(heights, fromNewest.Select(p => p.Y));
        Assert.All(fromNewest, p => Assert.Equal(50f, p.X)); // the right column sits at + spacing / 2
    }

    /// <summary>
    /// A line is 20 high times the coefficient, and the stack is measured including the entry's own
    /// line. With a limit of 90, four lines reach 80 and a fifth would make 100, so 4 stay; at
    /// coefficient 2 the third line already makes 120, so 2 stay. In the last row the offset of 10
    /// is under 15 and nothing goes.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 2)]   // steps of 20: the third pushes the stack to 60 > 50
    [InlineData(90f, 1f, 4)]   // a higher limit keeps more
    [InlineData(90f, 2f, 2)]   // twice the step holds about half as many
    [InlineData(15f, 0f, 5)]   // without a step only an offset past the limit recycles
    public void The_stack_recycles_entries_pushed_past_the_limit_from_the_top(float maxHeight, float coefficient, int kept)
    {
        var d = _hud.Damage(y: HudFixture.Flat(coefficient == 0f ? 10f : 0f), scale: HudFixture.Flat(0.5f), maxHeight: maxHeight, distanceCoefficient: coefficient);
        for (int i = 0; i < 5; i++)
        {
            d.AddLeft(-1, MoveType.NORMAL, i * 0.001f, "", 0); // later adds start later: the newest is last
        }
        // Taken before the frame, so that the check below can prove the newest survives and the
        // older ones are dropped.
        var newest = d.Left.Active.Last();
        _hud.Frame();
        Assert.Equal(kept, d.Left.Active.Count);
        // Dropped entries move to the pool and are not destroyed, so active and pooled together
        // still make five.
        Assert.Equal(5 - kept, d.Left.Pool.Count);
        Assert.Same(newest, d.Left.Active.Last());
        Assert.All(d.Left.Pool, e => Assert.Equal(0.001f, e.baojiText!.Alpha));
    }

    /// <summary>
    /// Each column numbers its entries from 0 on its own, which is why both have one named "0". An
    /// entry lives for its stay plus the curve's 1 s, so the second, with a stay of 0.2 s, ends at
    /// 1.2 s and is still there at 1.05.
    /// </summary>
    [Fact]
    public void Columns_count_and_pool_on_their_own_and_reuse_the_last_recycled_entry_first()
    {
        var d = _hud.Damage();
        d.AddLeft(-1, MoveType.NORMAL, 0f, "", 0);
        d.AddLeft(-2, MoveType.NORMAL, 0.2f, "", 0);
        d.AddRight(-3, MoveType.NORMAL, 0f, "", 0);
        Assert.Equal(["0", "1"], d.Left.Active.Select(e => e.ItemObj!.Name));
        Assert.Equal("0", d.Right.Active[0].ItemObj!.Name);
        Assert.Equal((2, 1), (d.Left.Counter, d.Right.Counter));
        var first = d.Left.Active[0];
        var second = d.Left.Active[1];
        _hud.Frame(1.05);  // the first passed its life of 1 s, the second still stays its 0.2 s
        Assert.Same(first, Assert.Single(d.Left.Pool));
        _hud.Frame(0.2);
        Assert.Equal([first, second], d.Left.Pool);
        // Remembered so that the next add can be shown to create no new child object.
        int children = d.Transform.ChildCount;

        d.AddLeft(-9, MoveType.BOOM, 0f, "", 0);
        Assert.Same(second, Assert.Single(d.Left.Active)); // last in, first out, keeping its name and instance
        // Reuse must rewrite the text and lift alpha from the pool's 0.001 back to 1, while the
        // name stays.
        Assert.Equal(("1", "jin9", 1f), (second.ItemObj!.Name, second.damageText!.Text, second.baojiText!.Alpha));
        Assert.Equal(children, d.Transform.ChildCount);
        // The counter goes up only when an entry is created, so taking one from the pool leaves it
        // at 2.
        Assert.Equal(2, d.Left.Counter);
        Assert.Same(d.boomScaleCurve!.Curve, second.curScaleCurve);
    }

    /// <summary>
    /// An add does not touch the scale, so a reused entry shows the value it was recycled with
    /// until the next frame. That frame reads the curve a sixtieth of a second in: 0.2 + 1.8 / 60 =
    /// 0.23.
    /// </summary>
    [Fact]
    public void A_reused_entry_keeps_its_old_scale_until_its_first_update_takes_the_curve()
    {
        var d = _hud.Damage(scale: HudFixture.Line(0f, 0.2f, 1f, 2f));
        d.AddLeft(-1, MoveType.NORMAL, 0f, "", 0);
        _hud.Frame(1.05);
        var e = Assert.Single(d.Left.Pool);
        float old = e.ItemObj!.Transform.LocalScale.Y;
        d.AddLeft(-1, MoveType.NORMAL, 0f, "", 0);
        Assert.Equal(old, e.ItemObj.Transform.LocalScale.Y);
        _hud.Frame();
        Assert.Equal(0.2f + 1.8f / 60f, e.ItemObj.Transform.LocalScale.Y, 2);
    }

    /// <summary>
    /// The offset grows by 50 per second, so half a second gives 25 even with the time scale at
    /// zero. Hiding stops the updates but not the clock: after one hidden second and one more frame
    /// the offset jumps to about 75.8. The last 0.6 s take the entry past its life of 2 s.
    /// </summary>
    [Fact]
    public void Entries_run_on_real_time_with_the_game_stopped_and_stand_still_between_hide_and_show()
    {
        var y = HudFixture.Line(0f, 0f, 2f, 100f);
        var d = _hud.Damage(y: y, alpha: HudFixture.Flat(1f, 2f));
        _hud.Fx.Engine.Time.TimeScale = 0f;
        d.AddLeft(-1, MoveType.NORMAL, 0f, "", 0);
        var e = d.Left.Active[0];
        _hud.Frame(0.5);
        Assert.Equal(25f, e.yoffset, 1);

        d.Hide();
        // Hiding works by shrinking the object to zero scale, the same state it takes when the
        // followed point is out of view.
        Assert.Equal(Vector3.Zero, d.Transform.LocalScale);
        _hud.Frame(1.0);
        Assert.Equal(25f, e.yoffset, 1); // frozen while hidden
        d.Show();
        _hud.Frame(1.0 / 60);
        Assert.Equal(y.Evaluate(1.5f + 1f / 60f), e.yoffset, 1); // one second further on
        _hud.Frame(0.6);
        Assert.Empty(d.Left.Active); // its life ended meanwhile
    }

    [Fact]
    public void The_object_follows_the_life_point_in_view_and_shrinks_to_nothing_behind_the_camera()
    {
        var d = _hud.Damage();
        d.beginPositionOffset = new Vector3(0, 12, 0);
        _hud.Frame();
        Assert.Equal(Vector3.One, d.Transform.LocalScale);
        var expected = d.WorldToUI(_hud.Life.Transform.Position);
        Assert.Equal(expected.X, d.Transform.Position.X, 2);
        // The offset is added after the point has been brought into the parent's space, so it
        // counts in the parent's units and not in world units.
        var want = d.Transform.Parent!.InverseTransformPoint(expected) + new Vector3(0, 12, 0);
        Assert.True(Vector3.Distance(want, d.Transform.LocalPosition) < 0.01f, $"{want} against {d.Transform.LocalPosition}");

        _hud.Unit.Transform.Position = new Vector3(0, 0, -20); // behind the camera
        _hud.Frame();
        Assert.Equal(Vector3.Zero, d.Transform.LocalScale);
        Assert.False(d.IsInView(_hud.Life.Transform.Position));
        // An add while out of view is still accepted and sits in Active; only the zero scale keeps
        // it from being drawn.
        d.AddLeft(-5, MoveType.NORMAL, 0f, "", 0);
        _hud.Frame();
        Assert.DoesNotContain(_hud.Fx.Render.Frame, c => c.Kind == DrawKind.Texture && c.Texture == d.Left.Active[0].damageText!.Symbols!.Atlas.Texture);
    }

    /// <summary>
    /// The behaviour is added bare, with no cameras assigned. IsInView needs only the world camera
    /// and starts to work once that is set, while WorldToUI still hands the point back unchanged.
    /// </summary>
    [Fact]
    public void Without_cameras_the_conversion_keeps_the_point_and_the_view_test_fails()
    {
        var d = _hud.HudObject().AddComponent<UIDamageBehaviour>();
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, d.WorldToUI(p));
        Assert.False(d.IsInView(p));
        d.worldCamera = _hud.World;
        Assert.Equal(p, d.WorldToUI(p));
        Assert.True(d.IsInView(_hud.Life.Transform.Position));
    }

    /// <summary>
    /// The player is kept even though its "bone_Life" is missing, and a null afterwards does not
    /// replace it. With no point to follow, a frame must leave the position as it was.
    /// </summary>
    [Fact]
    public void A_player_without_a_life_point_is_logged_and_nothing_is_followed()
    {
        var d = _hud.Damage(follow: false);
        var bare = new SceneObject("bare");
        d.SetFollowPlayer(bare);
        d.SetFollowPlayer(null);
        Assert.Same(bare, d.FollowedPlayer);
        Assert.Contains(_hud.Fx.Errors, m => m.Contains("bone_Life") && m.Contains("bare"));
        var before = d.Transform.Position;
        _hud.Frame();
        Assert.Equal(before, d.Transform.Position);
    }

    /// <summary>
    /// With no template the add is dropped and logged. With a bare one the entry is still made: its
    /// mark goes on the label at the template's root, and the missing children are logged.
    /// </summary>
    [Fact]
    public void An_add_without_a_template_or_with_a_template_missing_its_parts_is_logged_and_nothing_breaks()
    {
        var d = _hud.Damage();
        d.damagePrefab = null;
        d.AddLeft(-5, MoveType.NORMAL, 0f, "", 0);
        Assert.Empty(d.Left.Active);
        Assert.Contains(_hud.Fx.Errors, e => e.Contains("no damage template"));

        d.damagePrefab = Korvane.Engine.Data.Template.Parse("""{ "name": "Bare", "components": [ { "type": "LabelWidget" } ] }""");
        d.AddRight(-5, MoveType.BOOM, 0f, "", 0);
        // The frame checks that updating an entry whose damageText is null does not throw.
        _hud.Frame();
        var e = Assert.Single(d.Right.Active);
        Assert.Equal("baoji", e.baojiText!.Text);
        Assert.Null(e.damageText);
        Assert.Contains(_hud.Fx.Errors, m => m.Contains("no child \"num\""));
        Assert.Contains(_hud.Fx.Errors, m => m.Contains("no child \"buffSprite\""));
    }
}
