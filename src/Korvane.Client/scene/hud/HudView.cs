using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Hud;

/// <summary>The screen conversion, view test and following that every battle read-out shares.</summary>
public static class HudView
{
    /// <summary>The hanging point every read-out follows.</summary>
    public const string LifePoint = "bone_Life";

    /// <summary>A world point as a UI-camera world point (z 0); the point unchanged when either camera is missing.</summary>
    public static Vector3 WorldToUI(Camera? worldCamera, Camera? uiCamera, Vector3 point)
    {
        if (worldCamera is null || uiCamera is null) return point;
        var screen = worldCamera.WorldToScreenPoint(point);
        return uiCamera.ScreenToWorldPoint(screen) with { Z = 0f };
    }

    /// <summary>Whether the camera sees the point: in front of it and inside its viewport; false without a camera.</summary>
    public static bool IsInView(Camera? worldCamera, Vector3 worldPos)
    {
        if (worldCamera is null) return false;
        var toPoint = worldPos - worldCamera.Transform.Position;
        if (Vector3.Dot(toPoint, worldCamera.Transform.Forward) <= 0f) return false;
        var viewport = worldCamera.WorldToViewportPoint(worldPos);
        return viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;
    }

    /// <summary>
    /// Places the read-out on the followed point when the camera sees it (scale 1, then the offset added to its
    /// local position), and shrinks it to nothing when it does not. Without a followed point it stays as it is.
    /// </summary>
    public static void Follow(Transform self, Camera? worldCamera, Camera? uiCamera, Transform? target, Vector3 beginPositionOffset)
    {
        if (target is not { SceneObject.IsAlive: true }) return;
        var at = target.Position;
        if (!IsInView(worldCamera, at))
        {
            if (self.LocalScale != Vector3.Zero) self.LocalScale = Vector3.Zero;
            return;
        }
        if (self.LocalScale != Vector3.One) self.LocalScale = Vector3.One;
        // The world place on the point, then the offset in the parent's space: one write.
        var world = WorldToUI(worldCamera, uiCamera, at);
        var local = (self.Parent is { } parent ? parent.InverseTransformPoint(world) : world) + beginPositionOffset;
        if (self.LocalPosition != local) self.LocalPosition = local;
    }

    /// <summary>The "bone_Life" point of the first hanging-point table in the player's hierarchy, asked with logging; null when there is none.</summary>
    public static Transform? FindLifePoint(SceneObject player)
    {
        var points = player.GetComponentInChildren<HangingPoint>(includeInactive: true);
        if (points is null)
        {
            player.Engine.Log.Error("挂点无法找到 hangingPointName： " + LifePoint + " path: " + ExtendUtil.GetPath(player.Transform) + " artModelName: ");
            return null;
        }
        return points.GetHangingPointObject(LifePoint, true)?.Transform;
    }

    /// <summary>The cameras a read-out starts with: the engine's main camera and the UI root's camera.</summary>
    public static (Camera? World, Camera? Ui) DefaultCameras(GameEngine engine) => (Camera.MainOf(engine), PanelRoot.Instance?.uiCamera);
}
