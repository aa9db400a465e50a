using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// A short positional shake of its parent (the camera it sits under): out along a direction of its own right
/// and up, back to the start, out again, a given number of swings over a given time. While it runs the wall
/// protection rests.
/// </summary>
public sealed class ShakeCamOnMove : Behaviour
{
    /// <summary>How near a leg's goal counts as reached.</summary>
    public const float Reached = 0.001f;

    public bool m_Enable;
    public float m_DirX, m_DirY;
    public float m_Offest;
    public float m_Time;
    public float m_Count;
    public Vector3 m_OriginPos, m_MovePos, m_TempTargetPos;
    public bool m_bMoveTo;
    public float m_MoveSpeed;
    public Vector3 m_DirShake;
    public int curCount;

    private Transform? Mover => Transform.Parent;

    /// <summary>Stores the shake's time, swings, direction weights and amplitude, and starts it.</summary>
    public void Excute(float shadeTime, float count, float dirX, float dirY, float offest)
    {
        m_Time = shadeTime;
        m_Count = count;
        m_DirX = dirX;
        m_DirY = dirY;
        m_Offest = offest;
        BeginExcute();
    }

    /// <summary>Stores the parent's world position as the shake's origin.</summary>
    public void RecordOriginPos()
    {
        if (Mover is { } mover) m_OriginPos = mover.Position;
    }

    /// <summary>Whether a shake is running.</summary>
    public bool GetIsShake() => m_Enable;

    /// <summary>Starts the shake from the parent's position.</summary>
    public void BeginExcute()
    {
        m_Enable = true;
        m_bMoveTo = true;
        curCount = 0;
        RecordOriginPos();
        var dir = Transform.Right * m_DirX + Transform.Up * m_DirY;
        m_DirShake = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Zero;
        m_MovePos = m_OriginPos + m_DirShake * m_Offest;
        m_TempTargetPos = m_MovePos;
        // No swings or no time is no shake: it ends at once with the parent at its origin (a speed of 0 would
        // never end and keep the wall protection paused, a time of 0 would divide by zero).
        if (m_Count <= 0 || m_Time <= 0)
        {
            m_Enable = false;
            if (Mover is { } mover) mover.Position = m_OriginPos;
            return;
        }
        // Started while the game is paused, the speed is taken at the normal pace rather than 0, which would
        // leave the shake running for ever.
        float scale = Time.TimeScale > 0 ? Time.TimeScale : 1;
        m_MoveSpeed = m_Offest * m_Count * 2 / (m_Time / scale);
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!m_Enable || Mover is not { } mover) return;
        mover.Position = Orientation.MoveTowards(mover.Position, m_TempTargetPos, m_MoveSpeed * Time.Delta);
        if (Vector3.Distance(mover.Position, m_TempTargetPos) < Reached)
        {
            m_bMoveTo = !m_bMoveTo;
            curCount++;
            if (m_Count * 2 <= curCount)
            {
                m_Enable = false;
                return;
            }
        }
        m_TempTargetPos = m_bMoveTo ? m_MovePos : m_OriginPos;
    }
}
