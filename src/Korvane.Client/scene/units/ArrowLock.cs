using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The target-lock arrow: a line 1.5 units long on the ground from the start object toward the end object, its
/// far end laid on the ground's mesh collider below it, fading to <see cref="AlphaValue"/> while the two are close.
/// </summary>
public sealed class ArrowLock : Behaviour
{
    /// <summary>The ground layer whose mesh colliders the arrow lies on.</summary>
    public const int LAYER_GROUND = 21;

    /// <summary>The material value the arrow's opacity goes to.</summary>
    public const string AlphaProperty = "_Alpha";

    public LineRenderer? m_LineRenderer;
    public Material? m_Material;
    public Vector3 m_StartPoint, m_EndPoint;
    public SceneObject? StartTarget;
    public SceneObject? EndTarget;
    public float height = 0.1f;
    public float m_CurAlpha = 1f;
    public float AlphaValue = 0.2f;
    public float AlphaTime = 1f;
    public float AlphaDistance = 1.8f;

    protected override void OnCreate()
    {
        m_LineRenderer = GetComponent<LineRenderer>();
        if (m_LineRenderer is null) return;
        m_LineRenderer.Alignment = LineAlignment.Local;
        m_Material = m_LineRenderer.Material;
    }

    protected override void OnFrame() => Step();

    /// <summary>The per-frame step: lays the arrow, or switches it off when a target is missing.</summary>
    public void Step()
    {
        if (StartTarget is not { IsAlive: true } || EndTarget is not { IsAlive: true })
        {
            Engine.Log.Error("StartTarget == null || EndTarget == null");
            SceneObject.SetActive(false);
            return;
        }
        SetPositions();
    }

    public void SetStartTarget(SceneObject? target) => StartTarget = target;

    public void SetEndTarget(SceneObject? target) => EndTarget = target;

    /// <summary>Lays the arrow's two points from the targets' positions and steps its fade.</summary>
    public void SetPositions()
    {
        if (StartTarget is not { IsAlive: true } start || EndTarget is not { IsAlive: true } end) return;
        Vector3 s = start.Transform.Position, e = end.Transform.Position;
        var flat = new Vector3(e.X - s.X, 0, e.Z - s.Z);
        var d = flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.Zero;
        var up = Vector3.UnitY;
        m_StartPoint = s + d * 0.2f + up * height;
        var probe = s + d * 1.7f + up * 100f;
        m_EndPoint = new Vector3(probe.X, m_StartPoint.Y, probe.Z);
        foreach (var hit in SceneQueries.RayCastAll(new Ray(probe, -up), 200f))
        {
            if (hit.Collider is MeshCollider { Layer: LAYER_GROUND })
            {
                m_EndPoint = new Vector3(probe.X, hit.Point.Y, probe.Z) + up * height;
                break;
            }
        }
        if (m_LineRenderer is { IsAlive: true } line)
        {
            line.PositionCount = 2;
            line.SetPosition(0, m_StartPoint);
            line.SetPosition(1, m_EndPoint);
        }
        float target = Vector3.Distance(s, e) < AlphaDistance ? AlphaValue : 1f;
        float step = AlphaTime > 0 ? (1f - AlphaValue) / AlphaTime * Time.Delta : float.PositiveInfinity;
        m_CurAlpha = Smoothing.MoveTowards(m_CurAlpha, target, step);
        m_Material?.SetFloat(AlphaProperty, m_CurAlpha);
    }
}
