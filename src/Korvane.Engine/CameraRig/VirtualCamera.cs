using System.Runtime.CompilerServices;

namespace Korvane.Engine.CameraRig;

/// <summary>
/// A virtual camera of the rig: a place, a turn and a lens that the brain hands to the output camera while this
/// camera is the active one. Of the enabled cameras in active objects the highest precedence is active; among
/// equals the one enabled last, so that switching a camera's object off and on again makes it active.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The tag the rig's camera objects carry.</summary>
    public const string RigTag = "CM";

    private static readonly ConditionalWeakTable<GameEngine, List<VirtualCamera>> s_live = new();

    /// <summary>Higher wins the hand-over.</summary>
    public int Precedence;

    /// <summary>The lens's vertical field of view in degrees.</summary>
    public float LensFieldOfView = 60f;

    protected internal override void OnEnable()
    {
        var live = s_live.GetValue(Engine, static _ => []);
        live.Remove(this);
        live.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (s_live.TryGetValue(Engine, out var live)) live.Remove(this);
    }

    /// <summary>The active virtual camera of an engine, or null when none is enabled.</summary>
    public static VirtualCamera? ActiveOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!s_live.TryGetValue(engine, out var live)) return null;
        VirtualCamera? best = null;
        // Enabled order: a later camera of the same precedence takes over.
        foreach (var cam in live)
            if (cam.IsActiveAndEnabled && (best is null || cam.Precedence >= best.Precedence)) best = cam;
        return best;
    }
}
