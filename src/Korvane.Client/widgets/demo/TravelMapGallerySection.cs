/*
 * Builds a full-screen sea map out of plain widgets, wires it to a map controller and leaves its
 * behaviour to functions of the gallery's script module. Build creates a holder with this
 * component and has BuildScreen assemble the screen once, hidden. From then on OnFrame turns keys
 * into Toggle or a script call, and Toggle shows or hides the same screen, so its objects are kept
 * between openings. The component sits on the holder and not on the screen it hides, and the
 * screen's active flag is the only record of being open.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The gallery's travel map, a full screen of its own over the gallery (M opens and closes it): a 4000 × 3000 sea
/// with islands, two chapter paths, seven action points and the boat. The script module sets it up and drives it
/// as the card-travel screen would; taps sail the boat, drags move the map, A sails to the next action point.
/// </summary>
public sealed class TravelMapGallerySection : Behaviour
{
    /// <summary>The map's size in map units.</summary>
    public const float MapWidth = 4000f, MapHeight = 3000f;

    /// <summary>The chapter curves of the map, as built-in data.</summary>
    public static readonly string[] ChapterCurves = ["Config/ChapterCurves/chapter1", "Config/ChapterCurves/chapter2"];

    /// <summary>
    /// A child of the holder, set only by BuildScreen; IsOpen and Toggle need it, so the section
    /// has to be created through Build.
    /// </summary>
    private SceneObject _screen = null!;

    /// <summary>The map controller.</summary>
    public CardTravelMapUpdate Map { get; private set; } = null!;

    /// <summary>The chapter paths.</summary>
    public CardTravelChapterCurve Chapters { get; private set; } = null!;

    /// <summary>Whether the map screen shows.</summary>
    public bool IsOpen => _screen.ActiveSelf;

    /// <summary>Builds the map screen, closed, under a parent.</summary>
    public static TravelMapGallerySection Build(Transform parent)
    {
        var holder = WidgetGalleryDemo.Ui("TravelMap", parent, Vector2.Zero);
        var section = holder.AddComponent<TravelMapGallerySection>();
        section.BuildScreen(holder.Transform);
        return section;
    }

    private void BuildScreen(Transform parent)
    {
        _screen = WidgetGalleryDemo.Ui("UICardTravelNew", parent, Vector2.Zero);
        _screen.AddComponent<Panel>().Depth = 60;
        var viewObj = WidgetGalleryDemo.Ui("MapView", _screen.Transform, Vector2.Zero);
        var panel = viewObj.AddComponent<Panel>();
        (panel.Depth, panel.Clipping) = (61, PanelClipping.Rect);
        var view = viewObj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Free;
        // Shifts the content by half the reference size, left and up, so that map point (0, 0) is
        // the top left corner of the view. Map x grows to the right and map y goes negative
        // downwards.
        var content = WidgetGalleryDemo.Ui("Content", viewObj.Transform, new Vector2(-CardTravelMapUpdate.ReferenceWidth / 2f, CardTravelMapUpdate.ReferenceHeight / 2f));

        // Quads are placed by their centre: at (2000, -1500) with size 4000 × 3000 the sea covers
        // x 0 to 4000 and y 0 to -3000.
        var sea = Quad(content.Transform, "Sea", new Vector2(MapWidth / 2f, -MapHeight / 2f), new Vector2(MapWidth, MapHeight), new Color(0.16f, 0.36f, 0.55f, 1f), 0);
        sea.SceneObject.Tag = CardTravelMapUpdate.MapTag;
        // The only collider added here, sized to the whole sea, so islands, dots and boat add none
        // of their own over it.
        sea.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(MapWidth, MapHeight, 1f);
        view.WireDrag(sea.SceneObject);
        // Each entry is centre x, centre y, width and height; the first island covers x 450 to 950
        // and y -450 to -750.
        foreach (var (x, y, w, h) in new[] { (700f, -600f, 500f, 300f), (2600f, -900f, 700f, 420f), (1500f, -2200f, 600f, 500f), (3400f, -2500f, 400f, 380f) })
            Quad(content.Transform, "Island", new Vector2(x, y), new Vector2(w, h), new Color(0.55f, 0.5f, 0.3f, 1f), 1);

        Chapters = _screen.AddComponent<CardTravelChapterCurve>();
        // A curve that cannot be loaded keeps its place as null, so an index still means the same
        // chapter as in ChapterCurves.
        Chapters.chapterCurveAssets = ChapterCurves.Select(path => Engine.Resources.Load<TextResource>(path) is { } text ? AnimationCurveAsset.FromJson(text.Text) : null).ToArray();
        // Dots run from x = 100 in steps of 120 while below 4000: 33 for each chapter, the last at
        // 3940. Their heights come from the component the script receives, so the curves must be
        // assigned first.
        for (int c = 0; c < Chapters.chapterCurveAssets.Length; c++)
            for (float x = 100f; x < MapWidth; x += 120f)
                Quad(content.Transform, "Path", new Vector2(x, Chapters.GetYPosByX(c, x)), new Vector2(18f, 18f), new Color(0.95f, 0.9f, 0.6f, 0.8f), 2);

        var boat = WidgetGalleryDemo.Ui("Boat", content.Transform, new Vector2(960f, -540f));
        var hull = boat.AddComponent<TextureWidget>();
        (hull.MainTexture, hull.Width, hull.Height, hull.Depth) = (WidgetGalleryDemo.Solid(new Color(0.45f, 0.25f, 0.1f, 1f)), 90f, 44f, 6);
        var model = WidgetGalleryDemo.Ui("Model", boat.Transform, new Vector2(0f, 30f));
        var sail = model.AddComponent<TextureWidget>();
        (sail.MainTexture, sail.Width, sail.Height, sail.Depth) = (WidgetGalleryDemo.Solid(new Color(0.95f, 0.95f, 0.9f, 1f)), 20f, 50f, 7);
        var fx = WidgetGalleryDemo.Ui("BoatFx", boat.Transform, Vector2.Zero);
        var centre = WidgetGalleryDemo.Ui("bone_Center", fx.Transform, Vector2.Zero);
        // Depth 5 puts the wake under the hull (6) and sail (7), but over the sea (0), islands
        // (1), path dots (2) and point markers (3).
        Quad(centre.Transform, "Wake", new Vector2(0f, -30f), new Vector2(110f, 14f), new Color(0.85f, 0.95f, 1f, 0.8f), 5);
        fx.AddComponent(new HangingPoint { hangingPointList = { centre } });

        // Must stay a direct child of the content: PointWidgets finds the content as this object's
        // parent.
        var arrows = WidgetGalleryDemo.Ui("Arrows", content.Transform, Vector2.Zero);
        var template = Arrow(arrows.Transform, "DirectionItem", new Color(1f, 0.8f, 0.2f, 1f));
        // Only the template is hidden; the boat's own arrow, built by the same method, stays
        // active.
        template.SetActive(false);

        Map = _screen.AddComponent<CardTravelMapUpdate>();
        Map.wrapMapScrollView = view;
        Map.wrapMapPanel = panel;
        Map.wrapMineBoat = boat;
        Map.wrapMineBoatObj = model;
        Map.wrapMineBoatWidget = hull;
        Map.DirectionItem = template;
        Map.DirectionItemParent = arrows.Transform;
        Map.BoatDirectionItem = Arrow(arrows.Transform, "BoatArrow", new Color(0.4f, 1f, 0.5f, 1f));
        Map.wrapMapHorzontalSlider = Bar(_screen.Transform, "HorizontalBar", true, view);
        Map.wrapMapVerticalSlider = Bar(_screen.Transform, "VerticalBar", false, view);
        Map.SetMoveEffectObj(fx);
        var hint = WidgetGalleryDemo.Ui("Hint", _screen.Transform, new Vector2(0f, 500f));
        hint.AddComponent<Panel>().Depth = 70; // over the map's own panel
        WidgetGalleryDemo.Label(hint.Transform, "travel map: tap to sail, drag to look, A: next point, M: close", Vector2.Zero, 90, 26).Width = 900f;
        // Hidden last, so the first Toggle takes the opening branch.
        _screen.SetActive(false);
    }

    /// <summary>
    /// The texture is plain white and the tint comes from the widget's colour, alpha included.
    /// </summary>
    private static TextureWidget Quad(Transform parent, string name, Vector2 at, Vector2 size, Color color, int depth)
    {
        var w = WidgetGalleryDemo.Ui(name, parent, at).AddComponent<TextureWidget>();
        (w.MainTexture, w.Width, w.Height, w.Depth, w.Color) = (WidgetGalleryDemo.Solid(Color.White), size.X, size.Y, depth, color);
        return w;
    }

    // An edge arrow: a turning part (a backing square and a pointer above it) and an icon on top.
    private SceneObject Arrow(Transform parent, string name, Color color)
    {
        var arrow = WidgetGalleryDemo.Ui(name, parent, Vector2.Zero);
        // The icon is attached to the arrow and not to this part, so turning this part leaves the
        // icon upright.
        var turn = WidgetGalleryDemo.Ui("boatDiretion", arrow.Transform, Vector2.Zero);
        var atlas = Engine.Resources.Load<SpriteAtlas>("UI/Atlas/LauncherAtlas");
        var faces = Engine.Resources.Load<SpriteAtlas>("UI/Atlas/ChatFaceAtlas");
        Sprite(turn.Transform, "bg", atlas, "white", Vector2.Zero, new Vector2(64f, 64f), color with { A = 0.7f }, 40);
        // Centred at 44 and 28 high, the pointer spans 30 to 58 and overlaps the backing square,
        // whose top is at 32, by 2 units.
        Sprite(turn.Transform, "boatDiretion", atlas, "white", new Vector2(0f, 44f), new Vector2(16f, 28f), color, 41);
        Sprite(arrow.Transform, "icon", faces, "10", Vector2.Zero, new Vector2(40f, 40f), Color.White, 42);
        return arrow;
    }

    private static void Sprite(Transform parent, string name, SpriteAtlas? atlas, string sprite, Vector2 at, Vector2 size, Color color, int depth)
    {
        var w = WidgetGalleryDemo.Ui(name, parent, at).AddComponent<SpriteWidget>();
        (w.Atlas, w.SpriteName, w.Width, w.Height, w.Color, w.Depth) = (atlas, sprite, size.X, size.Y, color, depth);
    }

    private static ScrollBar Bar(Transform parent, string name, bool horizontal, ScrollView view)
    {
        var bar = WidgetGalleryDemo.Ui(name, parent, Vector2.Zero).AddComponent<ScrollBar>();
        bar.Horizontal = horizontal;
        if (horizontal) view.HorizontalScrollBar = bar;
        else view.VerticalScrollBar = bar;
        return bar;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.M)) Toggle();
        // IsOpen is read after Toggle, so A pressed in the same frame as M counts when M opened
        // the map and is ignored when M closed it.
        if (IsOpen && input.GetKeyDown(Key.A)) Util.CallMethod(WidgetGalleryDemo.ScriptModule, "TravelNextPoint", Map);
    }

    /// <summary>Opens the map (the script sets it up) or closes it (the script stores the boat's place).</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            // Called before hiding, so the script still works on an active screen.
            Util.CallMethod(WidgetGalleryDemo.ScriptModule, "CloseTravelMap", Map);
            _screen.SetActive(false);
            return;
        }
        _screen.SetActive(true);
        // The markers follow the map and chapters as separate arguments. The scale set afterwards
        // is uniform and divides out the parent's: with orthographic size 1, screen height 1000
        // and parent scale 0.5 it is 2 / 1000 / 0.5 = 0.004. The 1e-6 floor prevents a division by
        // zero.
        Util.CallMethod(WidgetGalleryDemo.ScriptModule, "OpenTravelMap", [Map, Chapters, .. PointWidgets()]);
        // the virtual screen fills the UI camera's view
        if (Camera.FindForLayer(Engine, Layers.UI) is { } camera && Map.wrapScreenHeight > 0)
            _screen.Transform.LocalScale = new Vector3(camera.OrthographicSize * 2f / Map.wrapScreenHeight / Math.Max(1e-6f, _screen.Transform.Parent!.LossyScale.Y));
    }

    // The action point markers, one per point the script will add (their positions come from the script).
    private Widget[] PointWidgets()
    {
        var content = Map.DirectionItemParent!.Parent!;
        var found = new List<Widget>();
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject.Name.StartsWith("Point", StringComparison.Ordinal) && content.GetChild(i).SceneObject.GetComponent<Widget>() is { } w) found.Add(w);
        // Tops the markers up to seven. The first opening creates Point1 to Point7; later ones
        // find those by name and add none, so reopening does not pile up duplicates.
        for (int i = found.Count; i < 7; i++)
        {
            var marker = Quad(content, "Point" + (i + 1), Vector2.Zero, new Vector2(60f, 60f), new Color(0.9f, 0.3f, 0.3f, 1f), 3);
            found.Add(marker);
        }
        return found.ToArray();
    }
}
