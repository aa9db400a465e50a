/*
 * Drags the gallery's cards, jar and sofa with scripted fingers and checks the lines the demo
 * scripts print, along with the state of the pieces. The constructor lays out the demo's models as
 * built-in resources in a temporary folder, switches the asset loader to them, starts Lua and
 * creates the demo; Dispose sets the loader back and removes the folder. At and Over turn panel
 * pieces and world points into the finger coordinates that Drag and Touch take, and Said returns
 * the printed lines without their prefix.
 */
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Tests.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Client.Widgets.Demo;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The gallery's drag pieces with the demo scripts, driven by scripted fingers: what each prints.</summary>
public sealed class DragGalleryTests : IDisposable
{
    private readonly string _builtin = Directory.CreateTempSubdirectory("korvane-gallery-").FullName;
    private readonly DragScreen _s;
    private readonly InteractionGalleryDemo _demo;

    public DragGalleryTests()
    {
        // The component types are registered before the demo is created and its models are loaded.
        ComponentTypes.Register<GalleryModel>();
        ComponentTypes.Register<BaseUnit>();
        // The demo's models as built-in resources (the scene itself reads them from the package's bundles).
        string models = Path.Combine(_builtin, "prefabs", "home");
        Directory.CreateDirectory(models);
        string content = Path.Combine(RepoContent.Root, "content", "game", "Assets", "Res", "Prefabs", "Home");
        // The prefabs get lower-case names and a .json ending, in a folder path that is lower-case
        // too.
        foreach (var file in Directory.GetFiles(content, "*.prefab"))
            File.Copy(file, Path.Combine(models, Path.GetFileNameWithoutExtension(file).ToLowerInvariant() + ".json"));
        _s = new DragScreen(_builtin);
        Asset.Initialize("Assets/Res", LoadType.Resource, false);
        // The reference counts are static, so counts left by another test would spoil the check
        // for zero at the end of the sofa test.
        AssetRef.Clear();
        DemoScripts.CopyTo(Util.DataPath);
        _s.Lua.InitStart();
        _demo = new SceneObject("InteractionGalleryDemo").AddComponent<InteractionGalleryDemo>();
        _s.Fx.Frame();
    }

    public void Dispose()
    {
        // The load mode is static as well and would otherwise stay on Resource for the tests that
        // follow.
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        _s.Dispose();
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_builtin, true); } catch (IOException) { }
    }

    /// <summary>
    /// The 13 is the length of "DragGallery: ", so each entry starts right after the prefix.
    /// </summary>
    private List<string> Said() => _s.Fx.Infos.Where(l => l.Contains("DragGallery: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("DragGallery: ", StringComparison.Ordinal) + 13)..]).ToList();

    private static Vector2 At(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>
    /// Fingers count from the middle of the screen, but the camera gives pixels from a corner;
    /// taking off half the width and height turns the screen's centre into 0, 0.
    /// </summary>
    private Vector2 Over(Vector3 world)
    {
        var p = _demo.WorldCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X - DragScreen.Width / 2f, p.Y - DragScreen.Height / 2f);
    }

    [Fact]
    public void A_line_up_card_dropped_on_a_slot_reports_its_number_and_a_second_finger_cancels_the_drag()
    {
        var card = _demo.LineUpCard!;
        var slot = _demo.Panel!.Transform.Find("cardLineup_2")!.SceneObject;
        _s.Drag(At(card), new Vector2(slot.Transform.Position.X, slot.Transform.Position.Y));
        _s.Lift();
        Assert.Contains("LineupCard dropped on slot 2", Said());

        var from = At(card);
        _s.Drag(from, from + new Vector2(60, -60));
        _s.Touch(new Vector2(300, -200), finger: 2);
        // The card is back while both fingers are still down, so the second touch alone has
        // cancelled the drag.
        Assert.Equal(from, At(card));
        _s.Lift(2);
        _s.Lift();
    }

    [Fact]
    public void A_battle_cards_copy_follows_the_finger_while_its_source_greys()
    {
        var card = _demo.BattleCard!;
        var from = At(card);
        _s.Drag(from, from + new Vector2(120, 0));
        Assert.Equal(0.1f, card.GetComponent<Korvane.Engine.UI.TextureWidget>()!.Alpha, 3);
        Assert.Contains("a copy of the battle card follows the finger", Said());
        _s.Lift();
        Assert.Contains("battle card BattleCard chosen", Said());
        Assert.Equal(1f, card.GetComponent<Korvane.Engine.UI.TextureWidget>()!.Alpha, 3);
    }

    [Fact]
    public void A_jar_dragged_into_the_room_lights_the_jar_targets_and_reports_the_drop()
    {
        var jar = _demo.CricketTargets.First(t => t.SceneObject.Name == "2");
        _s.Drag(At(_demo.JarEntry!), Over(jar.Transform.Position));
        _s.Fx.Frame(3);
        // A move of one pixel after the waiting frames gives the drag a fresh position over the
        // target.
        _s.Touch(Over(jar.Transform.Position) + new Vector2(1, 0));
        // Only targets of the jar kind may be lit, and after the drop none.
        Assert.All(_demo.CricketTargets, t => Assert.Equal(t.cricketDragType == DragTargetEnum.CricketJarSite, t.cricketJarEffect!.ActiveSelf));
        _s.Lift();
        Assert.Contains("cricket item 11 of kind 2 dropped on target 2", Said());
        Assert.All(_demo.CricketTargets, t => Assert.False(t.cricketJarEffect!.ActiveSelf));
    }

    [Fact]
    public void A_sofa_follows_the_ground_turns_red_over_the_wall_and_waits_for_the_confirmation()
    {
        var placement = _demo.Placement!;
        _s.Drag(At(_demo.SofaEntry!), Over(new Vector3(2, 0, -1)));
        _s.Fx.Frame(3);
        _s.Touch(Over(new Vector3(2.5f, 0, -1)));
        var sofa = placement.homeDecorateObj!;
        Assert.Equal(HomeDecorateIsPutEnum.IsPut_Green, placement.homeDecorateIsPut);
        // The piece keeps its depth from the camera from frame to frame, so it settles under the finger over a few frames.
        for (int i = 0; i < 30; i++) _s.Touch(Over(new Vector3(-3.5f, 0, -2.5f))); // over the wall
        Assert.Equal(HomeDecorateIsPutEnum.IsPut_Red, placement.homeDecorateIsPut);
        // Back over free ground, so the sofa is green again when it is let go and can wait for the
        // confirmation.
        for (int i = 0; i < 30; i++) _s.Touch(Over(new Vector3(2.5f, 0, 0)));
        _s.Lift();
        _s.Fx.Frame();
        Assert.Contains("furniture waiting: Y places it, N cancels", Said());
        // The state is printed only when it changes: more than sixty touches give three lines.
        Assert.Equal(["the spot is free (green)", "the spot is blocked (red)", "the spot is free (green)"], Said().Where(l => l.StartsWith("the spot", StringComparison.Ordinal)));

        _s.Fx.Input.PressKey(Key.Y);
        _s.Fx.Frame();
        _s.Fx.Input.ReleaseKey(Key.Y);
        Assert.False(sofa.IsAlive);
        Assert.Contains("the piece is placed", Said());
        // Placing the piece removes the dragged object and must also give back its reference to
        // the model.
        Assert.Equal(0, AssetRef.Count(InteractionGalleryDemo.SofaModel));
    }
}
