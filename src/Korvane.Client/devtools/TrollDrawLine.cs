using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.DevTools;

/// <summary>
/// A range ring around the object, drawn by its line renderer while P is held: <see cref="pointCount"/> points
/// at <see cref="radius"/>, each also a green developer line from the object, the ring closed on its first point.
/// </summary>
public sealed class TrollDrawLine : Behaviour
{
    /// <summary>The colour of the developer lines to the points.</summary>
    public static readonly Color LineColor = new(0f, 1f, 0f);

    public int pointCount = 10;
    public float radius = 10;
    public float angle;
    public List<Vector3> points = new();
    public LineRenderer? renderer;
    public bool rendering;

    protected override void OnStart()
    {
        angle = 360f / pointCount;
        renderer = GetComponent<LineRenderer>();
        if (renderer is null) Engine.Log.Error("LineRender is NULL!");
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.P)) rendering = true;
        if (input.GetKeyUp(Key.P))
        {
            rendering = false;
            if (renderer is not null) renderer.PositionCount = 0;
        }
        if (rendering && renderer is not null) DrawRing(renderer);
        else if (renderer is not null) renderer.PositionCount = 0;
        points.Clear();
    }

    /// <summary>The ring's points: the first ahead of the object, each next one <see cref="angle"/> degrees further anticlockwise in yaw.</summary>
    public List<Vector3> ComputePoints()
    {
        var list = new List<Vector3>(pointCount);
        ComputePoints(list);
        return list;
    }

    // Appends the ring's points to a list (the frame's own, so that drawing the ring makes no list each frame).
    private void ComputePoints(List<Vector3> list)
    {
        var position = Transform.Position;
        var euler = Transform.EulerAngles;
        list.Add(position + Transform.Forward * radius);
        for (int i = 1; i < pointCount; i++)
        {
            var rotation = Transform.FromEuler(new Vector3(euler.X, euler.Y - angle * i, euler.Z));
            list.Add(position + Vector3.Transform(Vector3.UnitZ, rotation) * radius);
        }
    }

    private void DrawRing(LineRenderer line)
    {
        if (pointCount <= 0) return;
        line.PositionCount = pointCount + 1;
        ComputePoints(points);
        var lines = DebugLines.For(Engine);
        for (int i = 0; i < points.Count; i++)
        {
            line.SetPosition(i, points[i]);
            lines.Line(Transform.Position, points[i], LineColor);
        }
        line.SetPosition(pointCount, points[0]);
    }
}
