/*
 * Shows one equipment tip in a real window and checks by two pixels that its square icon is masked
 * to a circle with the frame visible behind the cut corner. The test wires a UIBattleTipsBehaviour
 * by hand with a loaded prefab, flat curves and its own icon loader, then calls Show, AddEquipInfo
 * and two engine steps before the picture. The icon comes from the repository's content folder,
 * which RepoFile finds from wherever the test binaries run.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Scene.Hud;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.WindowTests.Scene;

/// <summary>An equipment tip in the window: its square icon is cut to a circle inside its frame.</summary>
public sealed class BattleTipsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-tips-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Climbs from the binaries' folder to the first parent that holds Korvane.sln and joins the
    /// relative path to it. Past the drive's root Parent is null, which ends the loop and leads to
    /// the exception.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void An_equipment_icon_shows_inside_its_circle_and_its_frame_beyond_it()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane tips"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var uiObj = new SceneObject("UICamera") { Layer = Layers.UI };
            var ui = uiObj.AddComponent<Camera>();
            (ui.Orthographic, ui.OrthographicSize, ui.CullingMask, ui.ClearFlags, ui.BackgroundColor) =
                (true, 360f, Layers.Mask(Layers.UI), CameraClearFlags.SolidColor, new Color(0.1f, 0.1f, 0.1f));
            var tipsObj = new SceneObject("Tips", uiObj.Transform) { Layer = Layers.UI };
            var tips = tipsObj.AddComponent<UIBattleTipsBehaviour>();
            tips.equipInfoPrefab = engine.Resources.Load<Template>("Prefabs/Hud/EquipEntry");
            // Two keys of value 1 keep alpha and scale at 1 from 0 to 100, so neither fading nor
            // scaling shifts the sampled colours.
            var hold = new AnimationCurveAsset { Curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(100, 1)) };
            (tips.alphaCurve_Equip, tips.normalScaleCurve_Equip, tips.maxHeight_Equip) = (hold, hold, 1000);
            var ring = Texture.LoadFile(RepoFile("content/game/Assets/Res/UI/Icons/equip_ring.png"));
            // The loader ignores the path it is asked for and hands over the ring at once, so no
            // wait for a load is needed before the picture.
            tips.IconLoad = (_, done) => done(ring);
            tips.Show();
            tips.AddEquipInfo("UI/Icons/equip_ring");
            engine.Step();
            engine.Step();

            var shot = SceneShots.Shot(engine, _dir, "tip");
            // The tip stands at the middle of the screen: 50 units of icon over a 60-unit frame, a unit a pixel.
            var inside = shot[640, 360 - 22];     // the icon's own background, within the circle
            // The icon's half side and its circle's radius are both 25. A point 19 across and 19
            // down is inside the square but about 26.9 from the centre, so outside the circle and
            // still within the frame's half size of 30. The point 22 straight up stays inside the
            // circle.
            var cut = shot[640 + 19, 360 + 19];   // inside the square icon, outside its circle: the frame's gold
            Assert.True(inside.R is > 40 and < 90 && inside.B > inside.G, $"the icon shows within its circle: {inside.R},{inside.G},{inside.B}");
            Assert.True(cut.R > 200 && cut.G > 170 && cut.B < 140, $"the icon's corner is cut away to the frame: {cut.R},{cut.G},{cut.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
