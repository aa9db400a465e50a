/*
 * Builds a recycled list, a carousel, a marquee and a scrolling texture under the gallery root,
 * then lets the demo script drive them. Each build method creates its objects, parks any prefab
 * under one shared inactive holder and keeps in a field the object that the script will need. The
 * first frame passes those fields to the script module once, so the build methods and the script
 * load must come before it. Later frames only watch the marquee and log what it shows.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>The gallery's moving sections: the recycled list, the carousel, the marquee and the scrolling texture.</summary>
public sealed partial class WidgetGalleryDemo
{
    /// <summary>Rows in the demo list.</summary>
    public const int ListRows = 10000;

    private SceneObject? _templates, _listGrid, _carousel, _marquee, _scrollTexture;
    private UIBroadcasts? _marqueeWidget;
    private UIBroadcastsData? _marqueeShown;
    private bool _handedOver;

    /// <summary>
    /// Creates the holder on the first call and returns the same one afterwards. Only the holder is
    /// switched off, so a template's own active flag is left alone.
    /// </summary>
    private Transform Templates()
    {
        if (_templates is null)
        {
            _templates = new SceneObject("Templates") { Layer = Layers.UI };
            _templates.SetActive(false);
        }
        return _templates.Transform;
    }

    /// <summary>
    /// The colour goes into a small solid texture that is stretched to the size; the widget's own
    /// Color is not set.
    /// </summary>
    private static TextureWidget Box(Transform parent, string name, Vector2 at, Vector2 size, Color color, int depth)
    {
        var t = Ui(name, parent, at).AddComponent<TextureWidget>();
        (t.MainTexture, t.Width, t.Height, t.Depth) = (Solid(color), size.X, size.Y, depth);
        return t;
    }

    // A clipping panel that moves itself under drags on its own box.
    private static ScrollView ScrollArea(Transform parent, string name, Vector2 size, ScrollMovement movement, int depth, bool draggable = true)
    {
        var obj = Ui(name, parent, Vector2.Zero);
        var panel = obj.AddComponent<Panel>();
        (panel.Depth, panel.Clipping, panel.BaseClipRegion) = (depth, PanelClipping.Rect, new Vector4(0, 0, size.X, size.Y));
        var view = obj.AddComponent<ScrollView>();
        view.Movement = movement;
        // Without dragging the panel gets neither collider nor drag wiring, as for the marquee
        // strip.
        if (!draggable) return view;
        // The collider is as large as the clip box, so a drag can also start in the gaps between
        // items.
        obj.AddComponent<BoxCollider>().Size = new Vector3(size, 0);
        view.WireDrag(obj);
        return view;
    }

    // ------------------------------------------------------------ the recycled list

    private void BuildList(SceneObject root)
    {
        var holder = Ui("ListHolder", root.Transform, new Vector2(-400, -10));
        // The caption spells out the row count itself, so change it together with ListRows.
        Label(holder.Transform, "10000 行 recycled list", new Vector2(0, 255), 6);
        Box(holder.Transform, "ListBack", Vector2.Zero, new Vector2(310, 460), new Color(1, 1, 1, 0.12f), 0);
        var view = ScrollArea(holder.Transform, "RecycledList", new Vector2(300, 450), ScrollMovement.Vertical, 2);
        // the bar shows where the list stands; the list sizes a widget for it
        var barObj = Ui("ListBar", holder.Transform, new Vector2(165, 0));
        var track = Box(barObj.Transform, "Track", Vector2.Zero, new Vector2(10, 450), new Color(1, 1, 1, 0.2f), 1);
        var thumb = Box(barObj.Transform, "Thumb", Vector2.Zero, new Vector2(10, 60), new Color(0.9f, 0.8f, 0.3f), 2);
        barObj.AddComponent<BoxCollider>().Size = new Vector3(14, 450, 0);
        var bar = barObj.AddComponent<ScrollBar>();
        (bar.Background, bar.Foreground) = (track, thumb);
        view.VerticalScrollBar = bar;

        var row = Ui("Row", Templates(), Vector2.Zero);
        var text = row.AddComponent<LabelWidget>();
        (text.FontSize, text.Width, text.Height, text.Depth, text.Text) = (22, 280, 30, 3, "");
        // At 54 high in a 60 step, the backs leave a gap of 6 between rows.
        Box(row.Transform, "RowBack", Vector2.Zero, new Vector2(290, 54), new Color(0.25f, 0.35f, 0.55f), 1);

        // Item positions are centres: the view's top edge is at 450 / 2 = 225, and half a row of
        // 60 is 30, so the first row sits at 195 and spans 225 down to 165.
        _listGrid = Ui("Grid", view.Transform, new Vector2(0, 225 - 30));
        var wrap = _listGrid.AddComponent<GUIWrapContent>();
        (wrap.ItemSize, wrap.itemPrefab, wrap.movement) = (60, row, GUIWrapContent.Movement.Vertical);
        _listGrid.AddComponent<WrapContentHandle>();
    }

    // ------------------------------------------------------------ the carousel

    private void BuildCarousel(SceneObject root)
    {
        var holder = Ui("CarouselHolder", root.Transform, new Vector2(230, 160));
        Label(holder.Transform, "轮播 carousel", new Vector2(0, 130), 6);
        var view = ScrollArea(holder.Transform, "Carousel", new Vector2(720, 230), ScrollMovement.Horizontal, 3);
        view.RestrictWithinPanel = false; // it wraps around: there is no end to spring back from
        var gridObj = Ui("Grid", view.Transform, Vector2.Zero);
        var grid = gridObj.AddComponent<Grid>();
        (grid.CellWidth, grid.CellHeight) = (150, 150);

        var card = Ui("Card", Templates(), Vector2.Zero);
        var name = card.AddComponent<LabelWidget>();
        (name.FontSize, name.Width, name.Height, name.Depth) = (24, 120, 34, 3);
        // A card 130 wide in a 150 cell leaves a gap of 20, and the 720 wide view spans 4.8 cells.
        Box(card.Transform, "CardBack", Vector2.Zero, new Vector2(130, 170), new Color(0.75f, 0.45f, 0.3f), 1);

        var main = view.SceneObject.AddComponent<UIScrollAnimationMain>();
        (main.GridObj, main.ScrollListPrefab, main.isLoop, main.isUsedRote, main.alphaValue) = (gridObj, card, true, true, 0.9f);
        view.SceneObject.AddComponent<ScrollAnimation>().scrollAnimationMain = main;
        // The script gets the scroll view's object, which carries both animation components,
        // whereas the list hands over its grid.
        _carousel = view.SceneObject;
    }

    // ------------------------------------------------------------ the marquee

    private void BuildMarquee(SceneObject root)
    {
        var holder = Ui("MarqueeHolder", root.Transform, new Vector2(230, -60));
        var frame = Box(holder.Transform, "MarqueeFrame", Vector2.Zero, new Vector2(620, 50), new Color(0.1f, 0.1f, 0.1f, 0.7f), 0).SceneObject;
        var strip = ScrollArea(holder.Transform, "MarqueeStrip", new Vector2(600, 44), ScrollMovement.Horizontal, 4, draggable: false);
        var lamp = Ui("Lamp", Templates(), Vector2.Zero).AddComponent<LabelWidget>();
        (lamp.FontSize, lamp.Width, lamp.Height, lamp.Depth, lamp.Color) = (24, 600, 34, 5, new Color(1f, 0.9f, 0.5f));
        _marquee = Ui("Marquee", holder.Transform, Vector2.Zero);
        _marqueeWidget = _marquee.AddComponent<UIBroadcasts>();
        (_marqueeWidget.BroadcastsObj, _marqueeWidget.BroadcastsShowLabelObj, _marqueeWidget.scrollview) = (frame, lamp.SceneObject, strip);
        // Hides only the background: the strip and the marquee object are siblings of the frame,
        // not children, and stay active.
        frame.SetActive(false);
    }

    // ------------------------------------------------------------ the scrolling texture

    private void BuildTextureScroll(SceneObject root)
    {
        // The stripes repeat every 16 pixels along either axis; both sizes are multiples of 16, so
        // opposite edges match when the picture repeats.
        const int w = 64, h = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Diagonal bands 8 pixels wide: (0, 0) gives 0 and is light, (5, 4) gives 9 / 8 =
                // 1 and is dark.
                bool stripe = (x + y) / 8 % 2 == 0;
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = stripe ? ((byte)60, (byte)170, (byte)200, (byte)255) : ((byte)20, (byte)50, (byte)90, (byte)255);
            }
        var tex = Box(root.Transform, "ScrollTexture", new Vector2(230, -210), new Vector2(620, 120), Color.White, 2);
        // Replaces the white texture from Box; the widget keeps its 620 by 120 size.
        tex.MainTexture = Texture.FromPng(PngWriter.Encode(w, h, px));
        Label(root.Transform, "滚动贴图 texture scroll", new Vector2(230, -135), 6);
        _scrollTexture = tex.SceneObject;
    }

    // ------------------------------------------------------------ the scripts take over

    protected override void OnFrame()
    {
        if (!_handedOver) HandOver();
        // Logs once per entry object, compared by reference, so equal texts in separate entries
        // both count. The same entry is logged again only when it has a different lamp that is
        // alive.
        if (_marqueeWidget is { isBegin: true, currData: { } now } && (!ReferenceEquals(now, _marqueeShown) || now.LampObj is { IsAlive: true } && now.LampObj != _marqueeLamp))
        {
            (_marqueeShown, _marqueeLamp) = (now, now.LampObj);
            Say($"marquee shows \"{now.LampDesc}\" for {now.LampTime:0.#} s");
        }
    }

    /// <summary>
    /// The lamp last logged; it is set together with _marqueeShown, and the two are compared as a
    /// pair.
    /// </summary>
    private SceneObject? _marqueeLamp;

    private void HandOver()
    {
        // Set before anything else, so the hand-over is tried once even if it returns early or a
        // call throws.
        _handedOver = true;
        // Also covers a start that found no UI root: Scripted is then still false, and the unset
        // section fields never reach the script.
        if (!Scripted) return;
        Util.CallMethod(ScriptModule, "StartList", _listGrid, ListRows);
        Util.CallMethod(ScriptModule, "StartCarousel", _carousel);
        Util.CallMethod(ScriptModule, "StartMarquee", _marquee);
        Util.CallMethod(ScriptModule, "StartTexture", _scrollTexture);
    }
}
