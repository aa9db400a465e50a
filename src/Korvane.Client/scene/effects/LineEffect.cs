using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>A line between two objects, laid every frame while both are set.</summary>
public sealed class LineEffect : Behaviour
{
    public LineRenderer? mLineRender;
    public Vector3[] vecPos = new Vector3[2];
    public SceneObject? StartTarget;
    public SceneObject? EndTarget;

    protected override void OnCreate() => mLineRender = GetComponent<LineRenderer>();

    public void SetStartTarget(SceneObject? target) => StartTarget = target;

    public void SetEndTarget(SceneObject? target) => EndTarget = target;

    /// <summary>Writes the two targets' world positions as the line's points.</summary>
    public void SetPositions()
    {
        if (mLineRender is not { IsAlive: true } line || StartTarget is not { IsAlive: true } s || EndTarget is not { IsAlive: true } e) return;
        vecPos[0] = s.Transform.Position;
        vecPos[1] = e.Transform.Position;
        line.SetPositions(vecPos);
    }

    protected override void OnFrame() => Step();

    /// <summary>The per-frame step.</summary>
    public void Step()
    {
        if (StartTarget is not null && EndTarget is not null) SetPositions();
    }
}
