/*
 * Checks the UI root and the start screen that hangs under its camera, using the repository's own
 * templates. The root comes into being when it is first asked for, and ShowStartScreen puts a
 * screen under its UI camera and starts the logo slides. Each slide fades the one texture in and
 * out, and after the last the screen fires its finish event, which the constructor counts. Timing
 * is checked in frames of 1/60 s, so the frame counts and list indexes below stand for exact
 * moments.
 */
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Config;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>The UI root, the start screen and its logo slides over the shipped built-in templates.</summary>
public sealed class StartScreenTests : IDisposable
{
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);
    /// <summary>
    /// Counted rather than flagged, so that a finish event fired twice is noticed.
    /// </summary>
    private int _uiStartFinished;

    public StartScreenTests()
    {
        // Templates name their components by type, so both assemblies are registered before a
        // template is used.
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_System_UIStartFinish, _ => _uiStartFinished++);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Counts live roots only, so that a destroyed one does not hide or fake a second root.
    /// </summary>
    private int Roots() => _fx.Engine.PersistentScene.GetRootObjects().Count(o => o.IsAlive && o.Name == PanelRoot.RootName);

    [Fact]
    public void The_root_is_built_once_on_first_use_and_again_after_it_was_destroyed()
    {
        var first = PanelRoot.Instance!;
        // A second request while a root is alive keeps that root and adds none.
        PanelRoot.InitUIRoot();
        Assert.Same(first, PanelRoot.Instance);
        Assert.Equal(1, Roots());
        Assert.Same(first.Transform, first.root);
        Assert.Equal("UICamera", first.uiCamera!.Name);
        Assert.True(first.uiCamera.Orthographic && first.uiCamera.RendersLayer(Layers.UI) && !first.uiCamera.RendersLayer(Layers.Default));
        Assert.Same(first.uiCamera, UiKit.FindCameraForLayer(Layers.UI));

        Assert.Equal("Network", PanelRoot.GetPanelParent(UITierEnum.Network)!.Name);
        Assert.Equal("Network", PanelRoot.GetPanelParent((UITierEnum)6)!.Name);
        Assert.Null(PanelRoot.GetPanelParent((UITierEnum)0));
        Assert.Null(PanelRoot.GetPanelParent((UITierEnum)8));

        // The frame lets the destruction finish; the next read of Instance then builds a new root.
        SceneObject.Destroy(first.SceneObject);
        _fx.Frame();
        var second = PanelRoot.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Equal(1, Roots());
        // The pool's parent must follow to the new root, or pooled objects would hang under the
        // destroyed one.
        Assert.Same(second.Transform, PanelRoot.PoolTrans!.Parent);
    }

    [Fact]
    public void The_code_built_root_has_a_UI_camera_and_four_sorted_tiers()
    {
        // Called before Instance is first read, since that read would build the template's root
        // instead.
        PanelRoot.InitCanvasRoot();
        var p = PanelRoot.Instance!;
        Assert.Equal(Layers.UI, p.SceneObject.Layer);
        Assert.Equal(["NormalRoot", "PopupRoot", "FixedRoot", "ToppestRoot"],
            Enumerable.Range(1, 4).Select(t => PanelRoot.GetPanelParent((UITierEnum)t)!.Name));
        // Each tier starts 250 above the one before, which leaves room for the depths of its own
        // panels.
        Assert.Equal([0, 250, 500, 750], Enumerable.Range(1, 4).Select(t => PanelRoot.GetPanelParent((UITierEnum)t)!.GetComponent<Panel>()!.Depth));
        Assert.Null(PanelRoot.GetPanelParent(UITierEnum.Loading));
        var camera = p.uiCamera!;
        // The culling mask 32 is 1 << 5, a single layer's bit, so the camera draws that layer
        // alone.
        Assert.Equal((true, 32, -50f, 50f, CameraClearFlags.DepthOnly), (camera.Orthographic, camera.CullingMask, camera.NearClipPlane, camera.FarClipPlane, camera.ClearFlags));
        Assert.Equal(-100f, camera.Transform.LocalPosition.Z);
        Assert.NotNull(_fx.Engine.Find(PanelRoot.RootName + "/EventSystem"));
    }

    [Fact]
    public void The_built_in_paths_load_by_type_and_name_nothing_else()
    {
        Assert.NotNull(GameAssetCache.LoadLocal<Template>(GameAssetCache.PREFAB_UI_START_PATH));
        Assert.NotNull(GameAssetCache.LoadLocal<Template>(GameAssetCache.PREFAB_UI_ROOT_PATH));
        Assert.NotNull(GameAssetCache.LoadLocal<TextResource>(GameAssetCache.XML_SETTING_CONFIG_PATH));
        Assert.Null(GameAssetCache.LoadLocal<Template>(GameAssetCache.PREFAB_UI_DOWN_PATH + "Missing"));
        // The path exists, but as a template: asking for another type gives null.
        Assert.Null(GameAssetCache.LoadLocal<Texture>(GameAssetCache.PREFAB_UI_START_PATH));
        // LoadAsset does not look among the built-in resources, so the path that LoadLocal found
        // gives null here.
        Assert.Null(GameAssetCache.LoadAsset<Template>(GameAssetCache.PREFAB_UI_START_PATH));
    }

    /// <summary>
    /// Builds the start screen under the UI camera and starts it. Null keeps the template's own
    /// slides, while an empty array replaces them with none. The list has to be set before Init,
    /// because Init begins the show at once and may even finish it.
    /// </summary>
    private UIStart ShowStartScreen(params UILogAnimationData[]? slides)
    {
        var camera = PanelRoot.Instance!.uiCamera!;
        var screen = UiKit.AddChild(camera.SceneObject, _fx.Engine.Resources.Load<Template>("Prefab/UIStart")!);
        var start = screen.GetComponent<UIStart>()!;
        if (slides is not null) start.logAnimation!.BgList = slides.ToList();
        start.Init();
        return start;
    }

    /// <summary>
    /// Times are in seconds. Each call makes its own texture, so the slides can be told apart by
    /// reference.
    /// </summary>
    private static UILogAnimationData Slide(float open, float close) => new() { BgTex = Texture.Solid(2, 2, Color.White), ToOpenTime = open, ToCloseTime = close };

    [Fact]
    public void The_shipped_start_screen_fades_two_slides_in_and_out_then_fires_event_14_once_and_goes()
    {
        // A bare null is taken as the params array itself, not as an array holding one null, so
        // the shipped slides stay.
        var start = ShowStartScreen(null);
        var logo = start.logAnimation!;
        Assert.Equal(["logo_studio", "logo_publisher"], logo.BgList.Select(s => s.BgTex!.Name));
        var texture = logo.texture!;

        // 30 frames are 0.5 s, about half of the first slide's fade-in.
        _fx.Frame(30);
        Assert.InRange(texture.Alpha, 0.45f, 0.55f);
        Assert.Equal("logo_studio", texture.MainTexture!.Name);
        // Drawn by the UI camera: the backdrop sprite, the logo at half alpha and the health notice lines.
        var frame = _fx.Render.Frame;
        var picture = Assert.Single(frame, d => d.Kind == DrawKind.Texture && d.Text == "logo_studio");
        Assert.InRange(picture.Color.A, 0.45f, 0.55f);
        Assert.Contains(frame, d => d.Kind == DrawKind.Texture && d.Source == new Rect(0, 0, 16, 64));
        Assert.Contains(frame, d => d.Kind == DrawKind.Text && d.Text!.StartsWith("抵制不良游戏", StringComparison.Ordinal));

        // 108 frames in all: the second slide is on, and the event has to wait for its end.
        _fx.Frame(60 + 18);
        Assert.Equal("logo_publisher", texture.MainTexture!.Name);
        Assert.Equal(0, _uiStartFinished);
        // 206 frames in all, a little past the end of the second slide.
        _fx.Frame(60 + 36 + 2);
        Assert.Equal(1, _uiStartFinished);
        Assert.False(start.IsAlive);
        Assert.True(start.isStart && start.isGlobal);
        // Two more seconds show that the event does not come again.
        _fx.Frame(120);
        Assert.Equal(1, _uiStartFinished);
    }

    [Fact]
    public void A_slide_opens_from_0_to_1_and_closes_to_0_2_before_the_next_one_starts_at_0()
    {
        var start = ShowStartScreen(Slide(1.5f, 0.5f), Slide(1f, 0.5f));
        var texture = start.logAnimation!.texture!;
        var alphas = new List<float>();
        // alphas[i] is the value after frame i + 1, so index 44 is 45 frames or 0.75 s.
        for (int i = 0; i < 125; i++)
        {
            _fx.Frame();
            alphas.Add(texture.Alpha);
        }
        Assert.Equal(0.5f, alphas[44], 2);    // 0.75 s into the 1.5 s fade-in
        Assert.Equal(1f, alphas[89], 3);      // fully open at 1.5 s
        // Frame 106 is 15 of the close's 30 steps, counted from frame 91: 1 - 0.8 * 15 / 30 = 0.6.
        Assert.Equal(0.6f, alphas[105], 2);   // half way down to 0.2 (the close takes its first step a frame later)
        Assert.InRange(alphas[119], 0.2f, 0.25f);
        Assert.Equal(0f, alphas[120]);        // the close ended at 0.2 and the second slide starts over at 0
        Assert.Equal(start.logAnimation.BgList[1].BgTex, texture.MainTexture);
        Assert.Equal(0, _uiStartFinished);

        // The second slide needs about 60 + 30 frames from frame 121, so it is over well before
        // frame 225.
        _fx.Frame(100);
        Assert.Equal(1, _uiStartFinished);
        Assert.Equal(0.2f, texture.Alpha, 3); // the last timed close leaves alpha 0.2
    }

    [Fact]
    public void Slides_without_fade_times_pass_inside_Show_and_the_start_screen_still_ends()
    {
        var exits = 0;
        var start = ShowStartScreen(Slide(0, 0), Slide(0, 0));
        // No frame has run yet: slides with zero times are passed one after the other inside Init.
        Assert.Equal(1, _uiStartFinished);
        Assert.Equal(0f, start.logAnimation!.texture!.Alpha); // an instant close leaves alpha 0
        var lone = new SceneObject("Lone");
        lone.AddComponent<TextureWidget>();
        var anim = lone.AddComponent<UILogAnimation>();
        anim.BgList = [Slide(0, 0), Slide(0, 0)];
        // Set before Show, which calls it before returning when no slide takes time. Two slides
        // still give one exit.
        anim.ExitAction = () => exits++;
        anim.Show();
        Assert.Equal(1, exits);
        Assert.NotNull(start);
    }

    [Fact]
    public void A_start_screen_without_slides_logs_it_and_ends_instead_of_waiting_for_ever()
    {
        // An empty list leaves no slide whose end could fire the event, so the screen has to end
        // by itself.
        ShowStartScreen([]);
        Assert.Equal(1, _uiStartFinished);
        Assert.Contains(_fx.Errors, e => e.Contains("no logo slide to show"));
    }
}
