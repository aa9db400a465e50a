/*
 * Runs Lua chunks against HUD components to check that scripts can reach them as C# code does. The
 * constructor registers the component types and starts a script host on the built-in resources. A
 * test makes the objects in C#, passes them to the chunk as its arguments, and then reads the
 * effects back from the C# side or from returned values. The chunks set fields, pass enum values
 * by name and by number, and hand over a table and a function.
 */
using Korvane.Client.Scene.Hud;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Tests.Scene.Hud;

/// <summary>The scripts drive the read-outs through the bound surface: settings, cameras, following and adds.</summary>
public sealed class HudScriptTests : IDisposable
{
    private readonly ScriptHost _host;

    public HudScriptTests()
    {
        // Component types are registered before the host starts, so that the templates loaded in
        // the tests can find them by name.
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(UIDamageBehaviour).Assembly);
        _host = new ScriptHost(builtinRoot: RepoContent.Builtin);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_script_sets_up_a_damage_readout_and_adds_numbers_by_enum_name_and_number()
    {
        var d = new SceneObject("hud").AddComponent<UIDamageBehaviour>();
        d.damagePrefab = _host.Fx.Engine.Resources.Load<Template>("Prefabs/Hud/DamageEntry");
        var unit = new SceneObject("unit");
        // The arguments after the chunk arrive in Lua as "...". The two adds give the move type
        // once as MoveType.NORMAL and once as the number 0, which the right column shows as a
        // boom.
        var result = _host.Run("""
            local d, unit = ...
            d.maxHeight = 240
            d.distanceCoefficient = 0.5
            d:InitCamera()
            d:SetFollowPlayer(unit)
            d:Show()
            d:AddLeft(-25, MoveType.NORMAL, 0, "", 1)
            d:AddRight(-120, 0, 0.5, "", 0)
            return d.maxHeight, d.distanceCoefficient
            """, d, unit);
        Assert.Equal(240.0, Convert.ToDouble(result[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.5, Convert.ToDouble(result[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(d.IsUpdating);
        // The sign is dropped and each digit gets the prefix of its kind: -25 becomes h2h5, and
        // -120 becomes jin1jin2jin0. The last argument of AddLeft, 1, gives the caption "up".
        Assert.Equal(("h2h5", "up"), (d.Left.Active[0].damageText!.Text, d.Left.Active[0].baojiText!.Text));
        Assert.Equal(("jin1jin2jin0", "baoji", 0.5f), (d.Right.Active[0].damageText!.Text, d.Right.Active[0].baojiText!.Text, d.Right.Active[0].stay));
        Assert.Contains(_host.Fx.Errors, e => e.Contains("bone_Life")); // the unit has no hanging points
    }

    [Fact]
    public void A_script_drives_the_tips_a_story_panel_and_a_flying_number_with_its_delete_callback()
    {
        var tips = new SceneObject("tips").AddComponent<UIBattleTipsBehaviour>();
        tips.buffInfoPrefab = _host.Fx.Engine.Resources.Load<Template>("Prefabs/Hud/BuffEntry");
        var panels = new SceneObject("story").AddComponent<UIDramPanelUpdate>();
        var (model, panel) = (new SceneObject("model"), new SceneObject("panel"));
        var number = new SceneObject("num").AddComponent<AutoMoveUI>();
        // The skew is passed as a plain table with x, y and z, and the delete callback as a Lua
        // function that counts in the global gone.
        _host.Run("""
            local tips, panels, model, panel, number = ...
            tips.maxHeight_Buff = 300
            tips:Show()
            tips:AddBuffTipsInfo("buff_shield", 42, "g", "x")
            panels:AddDramObj(model, panel, { x = 0, y = 30, z = 0 }, true)
            number:SetBeginPosition()
            gone = 0
            number:LoadInfo(MoveType.NORMAL, function() gone = gone + 1 end)
            """, tips, panels, model, panel, number);
        // 42 takes two digit sprites with the prefix g, then the identifier x; the fourth sprite
        // has no name.
        Assert.Equal(["g4", "g2", "x", ""], tips.Buff.Active[0].tipsNums.Select(n => n!.SpriteName));
        var item = Assert.Single(panels.DramObjList);
        Assert.Equal((model, true, 30f), (item!.HangingPoint, item.IsShowDialog, item.SkewVect3.Y));   // no hanging points: the model itself
        Assert.False(number.IsTimeOut);
        // 120 frames are 2 s, enough for the shipped normal style to end. No main camera is made
        // here, and the callback runs all the same.
        _host.Fx.Frame(120);
        Assert.Equal(1.0, Convert.ToDouble(_host.Run("return gone")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(number.IsTimeOut);
    }
}
