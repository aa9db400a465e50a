using System.Runtime.CompilerServices;

namespace Korvane.Engine.UI;

/// <summary>The widgets and cameras of one engine that are switched on, in the order they were switched on.</summary>
internal sealed class UiScene
{
    private static readonly ConditionalWeakTable<GameEngine, UiScene> s_scenes = new();

    public readonly List<Widget> Widgets = new();
    public readonly List<Camera> Cameras = new();
    private long _sequence;

    public static UiScene For(GameEngine engine) => s_scenes.GetValue(engine, static _ => new UiScene());

    public long NextSequence() => ++_sequence;
}
