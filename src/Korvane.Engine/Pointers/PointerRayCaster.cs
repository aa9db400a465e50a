using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Pointers;

/// <summary>
/// Finds the world object under a pointer for the pointer events: a ray from its camera (the one on its object,
/// else the main camera) through the pointer, against the colliders of <see cref="EventMask"/>'s layers; the
/// nearest hit whose object (or a parent of it) has a <see cref="PointerEventTrigger"/> answers.
/// </summary>
public sealed class PointerRayCaster : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<PointerRayCaster>> s_enabled = new();

    /// <summary>The switched-on ray casters of an engine, in the order they were switched on.</summary>
    public static IReadOnlyList<PointerRayCaster> EnabledIn(GameEngine engine) => s_enabled.GetValue(engine, static _ => new());

    protected internal override void OnEnable() => s_enabled.GetValue(Engine, static _ => new()).Add(this);

    protected internal override void OnDisable() => s_enabled.GetValue(Engine, static _ => new()).Remove(this);

    /// <summary>The layers it sees.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>How far it looks.</summary>
    public float MaxDistance { get; set; } = 1000f;

    /// <summary>The camera the rays come from, or null.</summary>
    public Camera? EventCamera => GetComponent<Camera>() is { IsActiveAndEnabled: true } own ? own : Camera.MainOf(Engine);

    /// <summary>The trigger under the screen point (pixels from the lower left), with its hit; null for none.</summary>
    public PointerEventTrigger? Raycast(Vector2 screen, out RayHit hit)
    {
        hit = default;
        if (EventCamera is not { } camera) return null;
        var (origin, direction) = camera.ScreenPointToRay(new Vector3(screen, 0));
        var hits = SceneQueries.RayCastAll(new Ray(origin, direction), MaxDistance, EventMask);
        PointerEventTrigger? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.Distance >= nearest || h.Collider is null) continue;
            for (var t = h.Collider.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<PointerEventTrigger>() is not { IsActiveAndEnabled: true } trigger) continue;
                (best, nearest, hit) = (trigger, h.Distance, h);
                break;
            }
        }
        return best;
    }
}
