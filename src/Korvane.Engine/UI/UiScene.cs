using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>The widgets, cameras and touchable boxes of one engine that are switched on, in the order they were switched on.</summary>
internal sealed class UiScene
{
    public readonly WidgetList Widgets = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<BoxCollider> Colliders = new();
    public readonly List<DragDropRoot> DragRoots = new();
    public readonly UiTouchRouter Touches;

    private UiScene() => Touches = new UiTouchRouter(this);

    /// <summary>The event system's over-interface answer, when one is installed (see <see cref="UiPointer"/>).</summary>
    public Func<System.Numerics.Vector2, bool>? OverUi;
    private long _sequence;
    private GlyphMetricsCache? _glyphs;

    /// <summary>The glyph advances of the engine's drawing back end, made on first use.</summary>
    public GlyphMetricsCache Glyphs(GameEngine engine) => _glyphs ??= new GlyphMetricsCache(engine.Platform.Render);

    /// <summary>Grows with every change that can reorder or regroup the widgets' draw calls.</summary>
    public long Version;

    /// <summary>Counts a change of an object's parent or layer, for the engines that draw widgets.</summary>
    public static void HierarchyChanged(GameEngine engine)
    {
        if (engine.Ui is { Widgets.Count: > 0 } ui) ui.Version++;
    }

    // Kept on the engine itself: asked for on every switch of a widget and every change of a parent.
    public static UiScene For(GameEngine engine) => engine.Ui ?? engine.MakeUi(static () => new UiScene());

    public long NextSequence() => ++_sequence;
}
