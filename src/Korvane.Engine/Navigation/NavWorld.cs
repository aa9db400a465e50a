using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Engine.Navigation;

/// <summary>The baked surfaces of one engine that are switched on, in the order they were switched on.</summary>
internal sealed class NavWorld
{
    private static readonly ConditionalWeakTable<GameEngine, NavWorld> s_worlds = new();
    private readonly List<NavSurface> _surfaces = new();

    public static NavWorld For(GameEngine engine) => s_worlds.GetValue(engine, static _ => new NavWorld());

    public void Add(NavSurface surface)
    {
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
    }

    public void Remove(NavSurface surface) => _surfaces.Remove(surface);

    /// <summary>The baked grid a point stands on (the first surface that holds it), or null off every surface.</summary>
    public NavGrid? GridAt(Vector3 point)
    {
        foreach (var s in _surfaces)
            if (s.Data is { } grid && grid.Locate(point) >= 0) return grid;
        return null;
    }
}
