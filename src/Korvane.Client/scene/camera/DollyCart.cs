using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Paths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Carries its object along a path in a set time: the speed is the path's length over <see cref="m_MoveTime"/>,
/// taken when the cart starts or in <see cref="Excute"/>. The object faces along the path (turned by its roll)
/// or, with <see cref="AutoRotation"/> off, takes the path's authored orientation. An open path leaves it at its
/// end, a looped one goes round; destroying the cart stops it where it is.
/// </summary>
public sealed class DollyCart : Behaviour
{
    /// <summary>Which step advances the cart.</summary>
    public enum UpdateMethod
    {
        /// <summary>The per-frame step.</summary>
        FrameStep = 0,

        /// <summary>The physics (fixed) step.</summary>
        PhysicsStep = 1,
    }

    /// <summary>The engine error logged, with the object's name, when the cart has no path.</summary>
    public const string NoPathError = "找阿蔺，请检查TimeLine中，name = {0}上有没有残留的 DollyCart脚本，请去掉，或者检查timeline中拖入的path是不是空的";

    /// <summary>The path to follow.</summary>
    public PathBase? m_Path;

    /// <summary>True: orientation from the path's tangent and roll; false: the path's authored orientation.</summary>
    public bool AutoRotation = true;

    /// <summary>Which step advances the cart.</summary>
    public UpdateMethod m_UpdateMethod = UpdateMethod.FrameStep;

    /// <summary>The unit of <see cref="m_Position"/>.</summary>
    public PositionUnits m_PositionUnits = PositionUnits.Distance;

    /// <summary>Units per second, derived from the move time.</summary>
    public float m_Speed;

    /// <summary>The current position along the path.</summary>
    public float m_Position;

    /// <summary>Seconds for the whole path.</summary>
    public float m_MoveTime = 5f;

    /// <summary>Whether <see cref="Excute"/> has set the speed.</summary>
    public bool inited;

    /// <summary>Stores the time for the whole path; the speed follows from it at start or in <see cref="Excute"/>.</summary>
    public void SetMoveTime(float moveTime) => m_MoveTime = moveTime;

    /// <summary>Sets the speed and places the cart at once, advanced by one step of its method.</summary>
    public void Excute()
    {
        if (m_Path is null) { LogNoPath(); return; }
        SetSpeed();
        inited = true;
        FrameStep();
        PhysicsStep();
    }

    /// <summary>Places the object at a position along the path in <see cref="m_PositionUnits"/>, held to the path.</summary>
    public void SetCartPosition(float distanceAlongPath)
    {
        if (m_Path is null) return;
        m_Position = m_Path.StandardizeUnit(distanceAlongPath, m_PositionUnits);
        float pos = m_Path.ToPathUnits(m_Position, m_PositionUnits);
        var rotation = AutoRotation ? m_Path.EvaluateOrientation(pos) : m_Path.EvaluateCustomOrientation(pos);
        Transform.SetPositionAndRotation(m_Path.EvaluatePosition(pos), rotation);
    }

    protected override void OnStart()
    {
        if (inited) return;
        if (m_Path is null) LogNoPath();
        else SetSpeed();
    }

    protected override void OnFrame() => FrameStep();

    protected override void OnFixedStep() => PhysicsStep();

    private void FrameStep()
    {
        if (m_UpdateMethod != UpdateMethod.FrameStep) return;
        m_Position += m_Speed * Time.Delta;
        SetCartPosition(m_Position);
    }

    private void PhysicsStep()
    {
        if (m_UpdateMethod != UpdateMethod.PhysicsStep) return;
        m_Position += m_Speed * Time.Delta;
        SetCartPosition(m_Position);
    }

    // A move time of 0 or less would make the speed infinite (and a looped position NaN): an open path is done at
    // once, so the cart stands at its end; a looped one has no end, so it stands where it is.
    private void SetSpeed()
    {
        var path = m_Path!;
        if (m_MoveTime > 0f)
        {
            m_Speed = path.PathLength / m_MoveTime;
            return;
        }
        m_Speed = 0f;
        if (!path.IsLooped) SetCartPosition(m_PositionUnits == PositionUnits.Distance ? path.PathLength : path.MaxPos);
    }

    private void LogNoPath() => Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, NoPathError, Name));
}
