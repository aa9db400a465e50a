using System.Numerics;
using Korvane.Engine.Maths;

namespace Korvane.Engine.Navigation;

/// <summary>
/// A navigation agent: it walks its object along a path over the baked surfaces at <see cref="Speed"/>, corner
/// by corner, and turns it toward where it walks by at most <see cref="AngularSpeed"/> degrees a second. The
/// agent owns its object's position while it walks (a move made from outside is taken as the new start). On
/// arrival <see cref="RemainingDistance"/> is exactly 0 and the path is done. Switched off, it holds no path and
/// answers no queries; an agent off every surface finds no path.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> _corners = new();
    private readonly List<float> _after = new(); // the length from each corner to the end
    private int _next;                           // the corner walked to
    private Vector3 _written;                    // the position last written, to see moves from outside
    private Quaternion _facing;                  // the rotation the current leg asks for
    private bool _turning;

    /// <summary>The walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>The most it turns, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent's radius (the surfaces are baked for their own radius; this is the agent's size).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Whether it turns its object toward where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Held where it is, keeping its path (false resumes the walk).</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether it holds a path it has not finished.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>The end of the current path (the last destination when done).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The corners of the current path from the start (empty when done).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>What is left to walk along the path: exactly 0 once arrived, and when there is no path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>The velocity of the last step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether the agent stands on a baked surface.</summary>
    public bool IsOnSurface => IsActiveAndEnabled && NavWorld.For(Engine).GridAt(Transform.Position) is not null;

    /// <summary>
    /// The path from where the agent stands to <paramref name="target"/>, written into <paramref name="path"/>:
    /// true when one is found; false (and an empty, invalid path) when switched off, off the surfaces, or when
    /// nothing joins the two points.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!IsActiveAndEnabled) return false;
        Vector3 from = Transform.Position;
        var grid = NavWorld.For(Engine).GridAt(from);
        if (grid is null || !grid.FindPath(from, target, path.Points)) return false;
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>Walks the given path (from where the agent stands to its first corner, then on); false for an empty or invalid one.</summary>
    public bool SetPath(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsActiveAndEnabled || path.Status != NavPathStatus.Complete || path.Points.Count == 0) return false;
        Begin(path.Points);
        return true;
    }

    private readonly NavPath _scratch = new();

    /// <summary>Finds a path to the point and walks it; false (and no path) when none is found.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!CalculatePath(target, _scratch)) { ResetPath(); return false; }
        Begin(_scratch.Points);
        return true;
    }

    /// <summary>Drops the path: the agent stands, its remaining distance 0.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _after.Clear();
        RemainingDistance = 0;
        Velocity = default;
        _turning = false;
    }

    /// <summary>Moves the agent at once to a point (its path is dropped).</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        _written = position;
    }

    /// <summary>The nearest point of the surface's boundary to the agent, or false when switched off or off the surfaces.</summary>
    public bool FindClosestEdge(out NavHit hit)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        Vector3 from = Transform.Position;
        return NavWorld.For(Engine).GridAt(from) is { } grid && grid.FindClosestEdge(from, out hit);
    }

    private void Begin(List<Vector3> corners)
    {
        ResetPath();
        Vector3 at = Transform.Position;
        _written = at;
        // The walk starts where the agent stands: a first corner under its feet is skipped.
        int first = corners.Count > 1 && Horizontal(corners[0] - at) < 1e-6f ? 1 : 0;
        _corners.Add(at);
        for (int i = first; i < corners.Count; i++) _corners.Add(corners[i]);
        for (int i = 0; i < _corners.Count; i++) _after.Add(0);
        for (int i = _corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        Destination = _corners[^1];
        _next = 1;
        RemainingDistance = _after[0];
        if (RemainingDistance <= 0) { Arrive(); return; }
        Aim(at);
    }

    private static float Horizontal(Vector3 v) => v.X * v.X + v.Z * v.Z;

    // The rotation the leg to the next corner asks for; turning is needed until the object faces it.
    private void Aim(Vector3 from)
    {
        var d = _corners[_next] - from;
        d.Y = 0;
        if (d.LengthSquared() < 1e-12f) return;
        _facing = Orientation.LookRotation(d);
        _turning = UpdateRotation;
    }

    /// <summary>One step of the walk over <paramref name="dt"/> seconds (the per-frame callback runs it with the frame's time).</summary>
    public void Step(float dt)
    {
        if (_corners.Count == 0 || IsStopped || dt <= 0) { Velocity = default; return; }
        var t = Transform;
        Vector3 at = t.Parent is null ? t.LocalPosition : t.Position;
        if (at != _written) _corners[_next - 1] = at; // moved from outside: the leg starts there
        Vector3 start = at;
        float budget = Speed * dt;
        while (true)
        {
            Vector3 target = _corners[_next];
            Vector3 d = target - at;
            float len = d.Length();
            if (len > budget)
            {
                at += d * (budget / len);
                RemainingDistance = len - budget + _after[_next];
                break;
            }
            budget -= len;
            at = target;
            if (_next == _corners.Count - 1)
            {
                Write(t, at);
                Velocity = (at - start) / dt;
                Arrive();
                return;
            }
            _next++;
            Aim(at);
        }
        Write(t, at);
        Velocity = (at - start) / dt;
        if (_turning)
        {
            var now = t.Rotation;
            var turned = Orientation.RotateTowards(now, _facing, AngularSpeed * dt);
            t.Rotation = turned;
            if (Orientation.Angle(turned, _facing) == 0f) _turning = false;
        }
    }

    private void Write(Transform t, Vector3 at)
    {
        if (t.Parent is null) t.LocalPosition = at;
        else t.Position = at;
        _written = at;
    }

    private void Arrive()
    {
        _corners.Clear();
        _after.Clear();
        RemainingDistance = 0;
        _turning = false;
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Step(Time.Delta);

    /// <inheritdoc />
    protected internal override void OnDisable() => ResetPath();
}
