using System.Numerics;

namespace Korvane.Engine.Navigation;

/// <summary>
/// A navigation agent: it walks its object along a path over the baked surfaces at <see cref="Speed"/>, corner
/// by corner, and turns it toward where it walks by at most <see cref="AngularSpeed"/> degrees a second. The
/// agent owns its object's position and heading while it walks (a move made from outside is taken as the new start). On
/// arrival <see cref="RemainingDistance"/> is exactly 0 and the path is done. Switched off, it holds no path and
/// answers no queries; an agent off every surface finds no path.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private Vector3[] _corners = new Vector3[16];
    private float[] _after = new float[16]; // the length from each corner to the end
    private int _count;                     // corners held; 0 when there is no path
    private int _next;                      // the corner walked to
    private Vector3 _written;               // the position last written, to see moves from outside
    private float _yaw, _aim;               // the heading now and the one the current leg asks for, radians
    private Vector2 _heading, _aimTurn;     // the same as turns about the vertical: (sin, cos) of half the angle
    private Vector2 _stepTurn;              // the turn of one step of the last step's size
    private float _stepSize = float.NaN;
    private bool _turning;

    /// <summary>The walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>The most it turns, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent's radius (the surfaces are baked for their own radius; this is the agent's size).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Whether it turns its object (about the vertical) toward where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Held where it is, keeping its path (false resumes the walk).</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether it holds a path it has not finished.</summary>
    public bool HasPath => _count > 0;

    /// <summary>The end of the current path (the last destination when done).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The corners of the current path from the start (empty when done).</summary>
    public IReadOnlyList<Vector3> Corners => new ArraySegment<Vector3>(_corners, 0, _count);

    /// <summary>What is left to walk along the path: exactly 0 once arrived, and when there is no path.</summary>
    public float RemainingDistance => _count == 0 ? 0f : Vector3.Distance(_written, _corners[_next]) + _after[_next];

    /// <summary>The velocity it walks at: along the current leg at its speed (zero when standing or stopped).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_count == 0 || IsStopped) return Vector3.Zero;
            var d = _corners[_next] - _written;
            float len = d.Length();
            return len > 0 ? d * (Speed / len) : Vector3.Zero;
        }
    }

    private Transform? _transform;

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
        _count = 0;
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
        int n = corners.Count - first + 1;
        if (_corners.Length < n)
        {
            _corners = new Vector3[Math.Max(n, _corners.Length * 2)];
            _after = new float[_corners.Length];
        }
        _corners[0] = at;
        for (int i = first; i < corners.Count; i++) _corners[i - first + 1] = corners[i];
        _after[n - 1] = 0;
        for (int i = n - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        _count = n;
        Destination = _corners[n - 1];
        _next = 1;
        if (_after[0] <= 0) { Arrive(); return; }
        var f = Transform.Forward;
        _yaw = MathF.Atan2(f.X, f.Z);
        _heading = Half(_yaw);
        Aim(at);
    }

    private static float Horizontal(Vector3 v) => v.X * v.X + v.Z * v.Z;

    // The heading the leg to the next corner asks for; turning is needed until the object has it.
    private void Aim(Vector3 from)
    {
        var d = _corners[_next] - from;
        if (Horizontal(d) < 1e-12f) return;
        _aim = MathF.Atan2(d.X, d.Z);
        _aimTurn = Half(_aim);
        _turning = UpdateRotation;
    }

    /// <summary>One step of the walk over <paramref name="dt"/> seconds (the per-frame callback runs it with the frame's time).</summary>
    public void Step(float dt)
    {
        if (_count == 0 || IsStopped || dt <= 0) return;
        var t = _transform!;
        bool root = t.Parent is null;
        Vector3 at = root ? t.LocalPosition : t.Position;
        var corners = _corners;
        int next = _next;
        if (at != _written) corners[next - 1] = at; // moved from outside: the leg starts there
        float budget = Speed * dt;
        while (true)
        {
            Vector3 d = corners[next] - at;
            float len = d.Length();
            if (len > budget)
            {
                at += d * (budget / len);
                break;
            }
            budget -= len;
            at = corners[next];
            if (next == _count - 1)
            {
                if (root) t.LocalPosition = at;
                else t.Position = at;
                _written = at;
                Arrive();
                return;
            }
            _next = ++next;
            Aim(at);
        }
        _next = next;
        _written = at;
        if (!_turning)
        {
            if (root) t.LocalPosition = at;
            else t.Position = at;
            return;
        }
        var turn = Turn(AngularSpeed * (MathF.PI / 180f) * dt);
        if (root) t.SetLocalPlace(at, turn); // one change for both, the turn kept unit length here
        else
        {
            t.Position = at;
            t.Rotation = turn;
        }
    }

    private static Vector2 Half(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle / 2);
        return new Vector2(sin, cos);
    }

    // Toward the leg's heading by at most the step, about the vertical. A step turns the heading by a fixed turn
    // (made again only when the step's size or side changes), so a frame of turning costs no sine; one Newton
    // step keeps the composed heading at unit length.
    private Quaternion Turn(float step)
    {
        float delta = _aim - _yaw;
        if (delta > MathF.PI) delta -= 2 * MathF.PI;
        else if (delta < -MathF.PI) delta += 2 * MathF.PI;
        Vector2 h;
        if (MathF.Abs(delta) <= step)
        {
            _yaw = _aim;
            h = _aimTurn;
            _turning = false;
        }
        else
        {
            float signed = delta > 0 ? step : -step;
            _yaw += signed;
            if (signed != _stepSize) { _stepSize = signed; _stepTurn = Half(signed); }
            var s = _stepTurn;
            h = _heading;
            h = new Vector2(h.X * s.Y + h.Y * s.X, h.Y * s.Y - h.X * s.X);
            h *= 1.5f - 0.5f * (h.X * h.X + h.Y * h.Y);
        }
        _heading = h;
        return new Quaternion(0, h.X, 0, h.Y);
    }

    private void Arrive()
    {
        _count = 0;
        _turning = false;
    }

    /// <inheritdoc />
    protected internal override void OnCreate() => _transform = Transform;

    /// <inheritdoc />
    protected internal override void OnFrame() => Step(Time.Delta);

    /// <inheritdoc />
    protected internal override void OnDisable() => ResetPath();
}
