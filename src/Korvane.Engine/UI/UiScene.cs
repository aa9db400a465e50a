using System.Runtime.CompilerServices;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>The widgets, cameras and touchable boxes of one engine that are switched on, in the order they were switched on.</summary>
internal sealed class UiScene
{
    private static readonly ConditionalWeakTable<GameEngine, UiScene> s_scenes = new();

    public readonly List<Widget> Widgets = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<BoxCollider> Colliders = new();
    public readonly UiTouchRouter Touches = new();

    /// <summary>The event system's over-interface answer, when one is installed (see <see cref="UiPointer"/>).</summary>
    public Func<System.Numerics.Vector2, bool>? OverUi;
    private long _sequence;

    public static UiScene For(GameEngine engine) => s_scenes.GetValue(engine, static _ => new UiScene());

    public long NextSequence() => ++_sequence;
}
