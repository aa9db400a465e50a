using System.Numerics;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tweens;

/// <summary>What a tween changes.</summary>
internal enum TweenKind { Move, MovePath, RotateTo, RotateBy, RotateAxis, Scale, Fade, Value, ShakeScale }

/// <summary>
/// One running tween: its settings, its clock and what it started from. Records are pooled by the tween system
/// and reused; <see cref="Run"/> tells one use from the next.
/// </summary>
internal sealed class TweenState
{
    // What the step reads every frame, kept together in this small record so that a step touches few cache
    // lines; what a step rarely needs is in the record's details.
    public int Run;
    public bool Done, Begun, Stepped;
    // The object's activity in the hierarchy, as last seen (read again after any activity change in the engine).
    public bool Active;
    public TweenKind Kind;
    public TweenLoop Loop;
    public TweenEasing Easing;
    public bool Local, RealTime;
    // Whether a move turns the object (to a look point or along its way).
    public bool Faces;
    public float Elapsed, DelayLeft, Duration, InverseDuration;
    public float FromValue, ToValue;
    public Vector3 From, To;
    public SceneObject Target = null!;
    public Transform Transform = null!;
    public Action<float>? OnUpdate;
    // A fade of one material keeps it here; more go to the details' lists.
    public Material? FadeMaterial;
    private readonly TweenDetails _details = new();

    public ref TweenSettings Settings => ref _details.Settings;
    public ref double StartedAt => ref _details.StartedAt;
    public ref int Axis => ref _details.Axis;
    // Path points from index 1 on; index 0 holds the leading leg's start when there is one.
    public ref Vector3[] Points => ref _details.Points;
    public ref float[] Lengths => ref _details.Lengths;
    public ref int PointCount => ref _details.PointCount;
    public ref int PathStart => ref _details.PathStart;
    public List<Material> Materials => _details.Materials;
    public List<float> Alphas => _details.Alphas;

    private sealed class TweenDetails
    {
        public TweenSettings Settings;
        public double StartedAt;
        public int Axis;
        public Vector3[] Points = Array.Empty<Vector3>();
        public float[] Lengths = Array.Empty<float>();
        public int PointCount, PathStart;
        public readonly List<Material> Materials = new();
        public readonly List<float> Alphas = new();
    }

    public void SetPath(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length + 1;
        if (Points.Length < n) { Points = new Vector3[n]; Lengths = new float[n]; }
        points.CopyTo(Points.AsSpan(1));
        PointCount = n;
    }

    /// <summary>Drops every reference so that a pooled record keeps nothing alive.</summary>
    public void Clear()
    {
        Run++;
        Target = null!;
        Transform = null!;
        OnUpdate = null;
        Settings = default;
        FadeMaterial = null;
        Materials.Clear();
        Alphas.Clear();
    }

    /// <summary>Takes the start values (at the first step after the delay) and the duration.</summary>
    public void Begin()
    {
        Begun = true;
        var t = Transform;
        Faces = Settings.LookTarget.HasValue || Settings.OrientToPath;
        bool local = Local;
        Duration = Settings.Duration;
        switch (Kind)
        {
            case TweenKind.Move:
                From = local ? t.LocalPosition : t.Position;
                if (Settings.Speed > 0) Duration = Vector3.Distance(From, To) / Settings.Speed;
                break;
            case TweenKind.MovePath:
                if (Settings.LeadingLeg) { Points[0] = local ? t.LocalPosition : t.Position; PathStart = 0; }
                else PathStart = 1;
                if (PathStart >= PointCount) { PathStart = 0; Points[0] = local ? t.LocalPosition : t.Position; }
                Lengths[PathStart] = 0;
                for (int i = PathStart + 1; i < PointCount; i++) Lengths[i] = Lengths[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
                if (Settings.Speed > 0) Duration = Lengths[PointCount - 1] / Settings.Speed;
                break;
            case TweenKind.RotateTo:
            case TweenKind.RotateBy:
            case TweenKind.RotateAxis:
                From = local ? t.LocalEulerAngles : t.EulerAngles;
                if (Kind == TweenKind.RotateTo) To = new Vector3(Shortest(From.X, To.X), Shortest(From.Y, To.Y), Shortest(From.Z, To.Z));
                else if (Kind == TweenKind.RotateAxis)
                {
                    float target = ToValue;
                    To = Axis switch
                    {
                        0 => new Vector3(Shortest(From.X, target), 0, 0),
                        1 => new Vector3(0, Shortest(From.Y, target), 0),
                        2 => new Vector3(0, 0, Shortest(From.Z, target)),
                        _ => Vector3.Zero,
                    };
                }
                break;
            case TweenKind.Scale:
            case TweenKind.ShakeScale:
                From = t.LocalScale;
                break;
            case TweenKind.Fade:
                CollectMaterials();
                break;
        }
        float inverse = Duration > 0 ? 1f / Duration : 0f;
        InverseDuration = float.IsFinite(inverse) ? inverse : 0f; // an endless or broken duration ends at once
    }

    // The turn from one angle to another the short way round, in degrees.
    private static float Shortest(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private void CollectMaterials()
    {
        var renderers = TweenSystem.For(Target.Engine).RendererScratch;
        renderers.Clear();
        Target.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            // The renderer's own copies: a fade of one object must not show on others sharing its material.
            foreach (var m in r.Materials)
            {
                if (m is null) continue;
                Materials.Add(m);
                Alphas.Add(m.Color.A);
            }
        }
        renderers.Clear();
        if (Materials.Count == 1)
        {
            FadeMaterial = Materials[0];
            FromValue = Alphas[0];
        }
    }

    /// <summary>
    /// Applies the eased share of the way; <paramref name="dt"/> paces the facing of moves, which face back along
    /// the way while a ping-pong runs <paramref name="backward"/>.
    /// </summary>
    public void Apply(float e, float dt, bool backward, Random random)
    {
        var t = Transform;
        bool local = Local;
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var p = Vector3.Lerp(From, To, e);
                if (local) t.LocalPosition = p; else t.Position = p;
                if (Faces) Face(t, backward ? From - To : To - From, dt);
                break;
            }
            case TweenKind.MovePath:
            {
                var (p, tangent) = PathPoint(e);
                if (local) t.LocalPosition = p; else t.Position = p;
                if (Faces) Face(t, backward ? -tangent : tangent, dt);
                break;
            }
            case TweenKind.RotateTo:
            case TweenKind.RotateBy:
            case TweenKind.RotateAxis:
            {
                var euler = From + To * e;
                if (local) t.LocalEulerAngles = euler; else t.EulerAngles = euler;
                break;
            }
            case TweenKind.Scale:
                t.LocalScale = Vector3.Lerp(From, To, e);
                break;
            case TweenKind.ShakeScale:
            {
                if (e >= 1f) { t.LocalScale = From; break; }
                float k = 1f - e;
                var jitter = new Vector3(Jitter(random), Jitter(random), Jitter(random));
                t.LocalScale = From + To * jitter * k;
                break;
            }
            case TweenKind.Fade:
                if (FadeMaterial is { } single)
                {
                    single.Color = single.Color with { A = Lerp(FromValue, ToValue, e) };
                    break;
                }
                for (int i = 0; i < Materials.Count; i++)
                {
                    var m = Materials[i];
                    m.Color = m.Color with { A = Lerp(Alphas[i], ToValue, e) };
                }
                break;
        }
    }

    /// <summary>The value between a and b at t, exactly a at 0 and b at 1.</summary>
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    private static float Jitter(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    private (Vector3 Point, Vector3 Tangent) PathPoint(float e)
    {
        int last = PointCount - 1;
        if (last <= PathStart) return (Points[last], Vector3.Zero);
        float d = Math.Clamp(e, 0f, 1f) * Lengths[last];
        // The first point whose distance reaches d ends the segment d lies on.
        int lo = PathStart + 1, hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Lengths[mid] < d) lo = mid + 1; else hi = mid;
        }
        var a = Points[lo - 1];
        var b = Points[lo];
        float seg = Lengths[lo] - Lengths[lo - 1];
        float k = seg > 0 ? (d - Lengths[lo - 1]) / seg : 1f;
        return (Vector3.Lerp(a, b, k), b - a);
    }

    private void Face(Transform t, Vector3 tangent, float dt)
    {
        Vector3 aim;
        if (Settings.LookTarget is { } point) aim = point - t.Position;
        else if (Settings.OrientToPath)
            aim = Local && t.Parent is { } parent ? parent.TransformDirection(tangent) : tangent;
        else return;
        if (aim.LengthSquared() < 1e-12f) return;
        var wanted = Orientation.LookRotation(aim);
        float lookTime = Settings.LookTime;
        t.Rotation = lookTime > 0 && dt < lookTime ? Orientation.Slerp(t.Rotation, wanted, dt / lookTime) : wanted;
    }
}
