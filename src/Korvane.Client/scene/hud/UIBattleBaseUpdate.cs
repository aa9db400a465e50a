using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>The base of the battle read-outs that follow a unit: the world and UI cameras, the screen conversion and the view test.</summary>
public abstract class UIBattleBaseUpdate : Behaviour
{
    public Camera? worldCamera;
    public Camera? uiCamera;

    /// <summary>The point through the world camera's screen and back out of the UI camera, z 0; unchanged without both cameras.</summary>
    public Vector3 WorldToUI(Vector3 point)
    {
        if (worldCamera is null || uiCamera is null) return point;
        var world = uiCamera.ScreenToWorldPoint(worldCamera.WorldToScreenPoint(point));
        return world with { Z = 0 };
    }

    /// <summary>Whether the world camera sees the point: in front of it and inside its viewport (edges included).</summary>
    public bool IsInView(Vector3 worldPos)
    {
        if (worldCamera is null) return false;
        var toPoint = worldPos - worldCamera.Transform.Position;
        if (toPoint.LengthSquared() == 0) return false;
        var viewport = worldCamera.WorldToViewportPoint(worldPos);
        return Vector3.Dot(Vector3.Normalize(toPoint), worldCamera.Transform.Forward) > 0
            && viewport.X is >= 0 and <= 1 && viewport.Y is >= 0 and <= 1;
    }
}
