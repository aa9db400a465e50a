using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Maths;

namespace OmbrinFamework.Avatar;

/// <summary>
/// Shakes a unit side to side when it struggles: from where it stands to the left, the right, and so on for the
/// count of swings, then back to where it stood. The moves run after every per-frame update.
/// </summary>
public sealed class AvatarStruggle : Behaviour
{
    public bool m_Enable;
    public float m_StruggleTime = 4f;
    public float m_StruggleOffest = 0.5f;
    public float m_StrggleCount = 4f;

    /// <summary>Units per second.</summary>
    public float m_MoveSpeed;
    public Vector3 m_LeftPos, m_RightPos, m_OriginPos, m_TargetPos;
    public float m_CurCount;

    /// <summary>Starts a struggle of that time, side offset and number of swings from where the object stands now.</summary>
    public void Struggle(float struggleTime, float struggleOffest, float struggleCount)
    {
        m_StruggleTime = struggleTime;
        m_StruggleOffest = struggleOffest;
        m_StrggleCount = struggleCount;
        m_Enable = true;
        m_CurCount = 0;
        m_OriginPos = Transform.Position;
        m_TargetPos = m_OriginPos;
        var right = Transform.Right;
        m_RightPos = m_OriginPos + right * struggleOffest;
        m_LeftPos = m_OriginPos - right * struggleOffest;
        m_MoveSpeed = struggleOffest * struggleCount * 4f / (struggleTime / Time.TimeScale);
    }

    /// <summary>Starts a struggle with the stored values.</summary>
    public void doStruggle() => Struggle(m_StruggleTime, m_StruggleOffest, m_StrggleCount);

    protected override void OnLateFrame()
    {
        if (!m_Enable) return;
        var pos = Orientation.MoveTowards(Transform.Position, m_TargetPos, m_MoveSpeed * Time.Delta);
        Transform.Position = pos;
        if (Vector3.Distance(pos, m_TargetPos) >= 0.001f) return;
        m_CurCount += 1;
        if (m_CurCount >= m_StrggleCount + 1)
        {
            m_Enable = false;
            return;
        }
        m_TargetPos = m_CurCount == m_StrggleCount ? m_OriginPos : m_CurCount % 2 == 0 ? m_RightPos : m_LeftPos;
    }
}
