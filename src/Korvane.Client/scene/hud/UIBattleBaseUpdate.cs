using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>The base of the battle read-outs and head-top followers: their two cameras, the world-to-UI conversion and the view test.</summary>
public abstract class UIBattleBaseUpdate : Behaviour
{
    public Camera? worldCamera;
    public Camera? uiCamera;

    /// <summary>A world point as a UI-camera world point with z 0; unchanged when either camera is missing.</summary>
    public Vector3 WorldToUI(Vector3 point) => HudView.WorldToUI(worldCamera, uiCamera, point);

    /// <summary>Whether the world camera sees the point; false without a world camera.</summary>
    public bool IsInView(Vector3 worldPos) => HudView.IsInView(worldCamera, worldPos);
}
