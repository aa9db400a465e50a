using System.Numerics;

namespace Korvane.Client.Scene.Units;

/// <summary>A bone collider's setting, as kept with a template.</summary>
public sealed class BoneColliderData
{
    /// <summary>The capsule's axis.</summary>
    public enum Direction { X = 0, Y = 1, Z = 2 }

    /// <summary>Whether the collider keeps things outside or inside it.</summary>
    public enum Bound { Outside = 0, Inside = 1 }

    public string m_BoneName = "";
    public Direction m_Direction = Direction.Y;
    public Vector3 m_Center;
    public Bound m_Bound = Bound.Outside;
    public float m_Radius = 0.5f;
    public float m_Height;
}
