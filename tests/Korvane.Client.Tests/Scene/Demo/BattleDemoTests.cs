/*
 * Runs the battle demo scene frame by frame and watches its damage numbers, skill effects and
 * keyboard pause. The constructor registers component types, builds the fixture with the built-in
 * content, adds the BattleDemo component and runs one frame, so tests start from a populated
 * scene. Later tests add numbers of their own through a fighter's Damage, beside those the demo
 * produces itself.
 */
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The battle scene on the headless back end: random hits, read-outs on real time, the unit behind the camera.</summary>
public sealed class BattleDemoTests : IDisposable
{
    private readonly FrameFixture _fx;
    private readonly BattleDemo _demo;

    public BattleDemoTests()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BattleDemo).Assembly);
        _fx = new FrameFixture(builtinRoot: RepoContent.Builtin);
        _demo = new SceneObject("BattleDemo").AddComponent<BattleDemo>();
        _fx.Frame();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Joins the left and right columns, since a fighter's current numbers are split between the
    /// two.
    /// </summary>
    private IEnumerable<UIDamageEntry> Numbers(BattleDemo.Fighter f) => f.Damage.Left.Active.Concat(f.Damage.Right.Active);

    [Fact]
    public void Two_formations_trade_hits_and_the_numbers_show_every_kind()
    {
        Assert.Equal(("1-4", "1-2"), (_demo.Front!.SceneObject.Name, _demo.Back!.SceneObject.Name));
        Assert.Equal(11, _demo.Fighters.Count);
        Assert.Empty(_fx.Errors);
        var seen = new HashSet<string>();
        // Samples 12 s frame by frame, because read-outs are short-lived and one that came and
        // went between samples would be missed.
        for (int i = 0; i < 60 * 12; i++)
        {
            _fx.Frame();
            foreach (var e in _demo.Fighters.SelectMany(Numbers))
            {
                string codes = e.damageText!.Text;
                // The kind is told from the start of the glyph text: qlv for a heal, jin for a
                // critical hit, anything else counts as a plain hit.
                seen.Add(codes.StartsWith("qlv", StringComparison.Ordinal) ? "heal" : codes.StartsWith("jin", StringComparison.Ordinal) ? "crit" : "hit");
                if (e.baojiText!.Text.Length > 0) seen.Add(e.baojiText.Text);
                if (e.buffSprite!.Text.Length > 0) seen.Add("buff");
            }
            foreach (var f in _demo.Fighters)
                foreach (var s in f.Text.Skill.Active)
                    if (s.curEffectObj is { IsAlive: true }) seen.Add("element" + s.curElement);
        }
        Assert.True(_demo.Hits >= 12 * 4, $"hits: {_demo.Hits}");
        // The first set is the required part; further kinds in seen do not fail the check.
        Assert.Superset(new HashSet<string> { "hit", "crit", "heal", "baoji", "up", "down", "buff", "element1", "element2", "element3", "element4", "element5" }, seen);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void Key_0_stops_the_game_time_but_the_numbers_keep_rising_on_real_time()
    {
        _fx.Input.PressKey(Key.Digit0);
        _fx.Frame();
        // Released again so that the second press further down counts as a new one and switches
        // the time back on.
        _fx.Input.ReleaseKey(Key.Digit0);
        Assert.Equal(0f, _fx.Engine.Time.TimeScale);
        var target = _demo.Fighters[0];
        target.Damage.AddLeft(-42, MoveType.NORMAL, 0f, "", 0);
        var entry = target.Damage.Left.Active.Last();
        _fx.Frame();
        float y0 = entry.yoffset;
        // 20 frames are a third of a second of real time; on game time, which stands still, the
        // offset would not change.
        _fx.Frame(20);
        Assert.True(entry.yoffset > y0 + 5f, $"{y0} -> {entry.yoffset}");
        _fx.Input.PressKey(Key.Digit0);
        _fx.Frame();
        Assert.Equal(1f, _fx.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_unit_behind_the_camera_shows_no_read_outs_while_one_in_front_does()
    {
        // Both units get the same number, so a difference in what is shown comes from their place
        // relative to the camera.
        _demo.Behind.Damage.AddLeft(-5, MoveType.NORMAL, 0f, "", 0);
        _demo.Fighters[0].Damage.AddLeft(-5, MoveType.NORMAL, 0f, "", 0);
        _fx.Frame(30);
        // Hiding works through the scale: the entry stays in the Active list, as the width check
        // below still reads it there.
        Assert.Equal(Vector3.Zero, _demo.Behind.Damage.Transform.LocalScale);
        Assert.Equal(Vector3.One, _demo.Fighters[0].Damage.Transform.LocalScale);
        // Shrunk to nothing, its number covers no pixel and is not drawn.
        var ui = Korvane.Client.Frame.PanelRoot.Instance!.uiCamera!;
        Assert.Equal(0f, _demo.Behind.Damage.Left.Active[0].damageText!.ScreenRect(ui).Width);
        Assert.True(_demo.Fighters[0].Damage.Left.Active[0].damageText!.ScreenRect(ui).Width > 0);
    }
}
