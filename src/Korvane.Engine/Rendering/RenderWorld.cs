using System.Runtime.CompilerServices;

namespace Korvane.Engine.Rendering;

/// <summary>The renderers and lights of one engine that are switched on, in the order they were switched on.</summary>
internal sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<GameEngine, RenderWorld> s_worlds = new();

    public readonly List<MaterialRenderer> Renderers = new();
    public readonly List<Light> Lights = new();

    public static RenderWorld For(GameEngine engine) => s_worlds.GetValue(engine, static _ => new RenderWorld());

    /// <summary>The first light that shines on the layer, or null.</summary>
    public Light? LightFor(int layer)
    {
        foreach (var l in Lights) if (l.LightsLayer(layer)) return l;
        return null;
    }
}
