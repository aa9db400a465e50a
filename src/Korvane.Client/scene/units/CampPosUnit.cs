using System.Numerics;

namespace Korvane.Client.Scene.Units;

/// <summary>One slot of a formation: its kind, its id and its offset from the formation object.</summary>
public sealed class CampPosUnit
{
    /// <summary>The slot's kind name.</summary>
    public string pointName = "";

    /// <summary>A further kind number; the built layouts leave it 0.</summary>
    public int type;

    /// <summary>The name shown in the scene; the built layouts use the kind name.</summary>
    public string sceneShowName = "";

    /// <summary>True for the fight-area slot.</summary>
    public bool isFigthArea;

    /// <summary>The slot id.</summary>
    public int unitType;

    /// <summary>Position of the slot's head icon; the built layouts leave it 0.</summary>
    public int HeadIconOrder;

    /// <summary>Position relative to the formation object.</summary>
    public Vector3 pos;

    /// <summary>Euler angles in degrees relative to the formation object.</summary>
    public Vector3 rot;
}
