/*
 * Shows the launcher's download panel at half progress, then the notice box over it, and checks
 * both by comparing pixels in screenshots. The test builds the demo bundles into a temporary
 * program folder, starts the engine on a fake clock and sets up paths, texts, the UI root and the
 * asset system before any panel is asked for. Places to sample come from the widgets' own screen
 * rectangles, not from fixed coordinates. The picture of the panel alone is kept and compared with
 * the later one that includes the box.
 */
using Korvane.BundleTool;
using Korvane.Client.Account.Native;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Launcher;

/// <summary>The launcher's download panel with its bar and text, and the notice box over it, in the window.</summary>
public sealed class NoticeBoxWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-notice-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    /// <summary>
    /// Walks up from the folder of the test binaries until one holds Korvane.sln, so the demo
    /// content is found whatever the depth of the build output. Reaching the root of the drive
    /// without a match throws.
    /// </summary>
    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_panel_shows_its_half_bar_and_text_and_the_box_its_texts_and_two_buttons_over_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        // the package's bundles, built from the demo content
        string app = Path.Combine(_dir, "app");
        TreeWriter.Write(new BundleBuilder(Path.Combine(Repo(), "content", "game")).Build(), Path.Combine(_dir, "built"), "1.0.0");
        // Directory.Move does not create the parent of its target, so PackageDir must exist first,
        // while AssetBundles inside it must not.
        Directory.CreateDirectory(Path.Combine(app, "PackageDir"));
        Directory.Move(Path.Combine(_dir, "built", "package", "AssetBundles"), Path.Combine(app, "PackageDir", "AssetBundles"));

        // Both assemblies are registered before anything is loaded from the bundles, as the panel
        // and the box carry components that the test later fetches by type.
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MessageBoxCtrl).Assembly);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane notice box"),
            Clock = clock,
            DataDirectory = Path.Combine(_dir, "data"),
        });
        try
        {
            PathHelper.PackageDirPath = Path.Combine(app, "PackageDir");
            // The instance is discarded; the constructor is called for its effect, with the same
            // data folder the engine was given.
            _ = new DesktopBundlePathResolver(app, Path.Combine(_dir, "data"));
            // Hint reads from this table, so it is filled before the first text is asked for.
            TextsHintXml.Instance.Init();
            PanelRoot.InitUIRoot();
            AssetSystemCore.Instance.Initialize("Assets/Res", LoadType.AssetBundle, false);
            void Frame()
            {
                clock.Advance(1 / 60.0);
                engine.Step();
            }
            // The request must precede the frame that serves it, and the file is read back as soon
            // as that frame ends.
            Screenshot Shot(string name)
            {
                string file = Path.Combine(_dir, name + ".png");
                engine.RequestScreenshot(file);
                Frame();
                return new Screenshot(file);
            }

            SceneObject? panel = null;
            // The callback has to run within this call: the assertion on the next line allows no
            // frame in between.
            MessageBoxCtrl.Instance.DownResPanelShow(obj => panel = obj);
            Assert.NotNull(panel);
            var ui = panel!.GetComponent<UIDownRes>()!;
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderValue, [0.5f]);
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderDesc, [Hint(10007)]);
            // The foreground's rectangle covers just the filled part, so at 0.5 the full bar is
            // two of these widths. With a foreground 500 wide, the filled sample starts 100 from
            // the left and the empty one 800, inside the unfilled half.
            var bar = ui.ResSlider!.Foreground!.ScreenRect(PanelRoot.Instance!.uiCamera!);
            Screenshot alone = Shot("panel");
            // the filled half of the bar differs from its empty half, and the text shows above it
            var filled = new Rect(bar.X + bar.Width * 0.2f, bar.Y + 2, 40, Math.Max(1, bar.Height - 4));
            var empty = new Rect(bar.X + bar.Width * 1.6f, bar.Y + 2, 40, Math.Max(1, bar.Height - 4));
            // One pixel from the middle of the empty sample serves as the reference that the
            // filled sample must differ from.
            var emptyColour = alone.ColorAt((int)(empty.X + 20), (int)(empty.Y + 1));
            Assert.True(alone.CountDiffering(filled, emptyColour) > 30, "the bar is not half filled");
            var desc = ui.ResSliderDesc!.ScreenRect(PanelRoot.Instance.uiCamera!);
            // The label's corner, two pixels in, is taken as its background; pixels that differ
            // from it count as text.
            Assert.True(alone.CountDiffering(desc, alone.ColorAt((int)desc.X + 2, (int)desc.Y + 2)) > 100, "no panel text");

            MessageBoxCtrl.Instance.BundleNoticeBoxShow(Hint(90005), Hint(200101), Hint(90003), () => { }, Hint(90004), () => { }, true, true);
            // The box may arrive some frames after the call. The clock is fake, so the short sleep
            // gives any background work real time; after 200 frames the wait ends, and a missing
            // box makes the next statement throw.
            for (int i = 0; i < 200 && MessageBoxCtrl.Instance.BoxObject is null; i++)
            {
                Frame();
                Thread.Sleep(1);
            }
            BundleNoticeUI box = MessageBoxCtrl.Instance.BoxObject!.GetComponent<BundleNoticeUI>()!;
            Screenshot both = Shot("box");
            var camera = PanelRoot.Instance.uiCamera!;
            var right = box.RightBtnObj!.GetComponent<Korvane.Engine.UI.Widget>()!.ScreenRect(camera);
            var left = box.LeftBtnObj!.GetComponent<Korvane.Engine.UI.Widget>()!.ScreenRect(camera);
            Assert.True(right.X > left.Right, "the right button lies beside the left one");
            Assert.Equal(right.Y, left.Y, 1);
            var title = box.TitleLab!.ScreenRect(camera);
            var info = box.InfoLab!.ScreenRect(camera);
            // A point just inside the message label's corner gives the box's own colour, the
            // reference for the title, the message and both buttons.
            var boxColour = both.ColorAt((int)(info.X + 4), (int)(info.Y + 4));
            Assert.True(both.CountDiffering(title, boxColour) > 100, "no title");
            Assert.True(both.CountDiffering(info, boxColour) > 100, "no message");
            // A button has a filled face, so more than half of its area must differ, whereas thin
            // text needs just 100 pixels.
            Assert.True(both.CountDiffering(right, boxColour) > right.Width * right.Height / 2, "no right button");
            Assert.True(both.CountDiffering(left, boxColour) > left.Width * left.Height / 2, "no left button");
            // the box lies over the panel: the panel's text is covered or darkened where the box is not
            Assert.NotEqual(alone.ColorAt((int)(desc.X + desc.Width / 2), (int)(desc.Y + desc.Height / 2)),
                both.ColorAt((int)(desc.X + desc.Width / 2), (int)(desc.Y + desc.Height / 2)));
        }
        finally
        {
            engine.Shutdown();
            // Loaded bundles are listed by a static call rather than by the engine, so those left
            // over are unloaded here and do not carry into another test of the same process.
            foreach (var b in Korvane.Engine.Bundles.BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        }
    }
}
