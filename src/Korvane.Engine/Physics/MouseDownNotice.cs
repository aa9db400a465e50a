using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Physics;

/// <summary>
/// The mouse-down notice of colliders: in the frame the left button goes down, the main camera's ray through the
/// mouse finds the nearest collider it renders (triggers left out) and the message "OnMouseDown" goes to the
/// components of its object.
/// </summary>
public static class MouseDownNotice
{
    /// <summary>The name of the message.</summary>
    public const string MessageName = "OnMouseDown";

    internal static void Run(GameEngine engine)
    {
        if (!engine.Input.GetMouseButtonDown(0) || Camera.MainOf(engine) is not { } camera) return;
        var mouse = engine.Input.MousePosition;
        var (origin, direction) = camera.ScreenPointToRay(new Vector3(mouse.X, engine.Screen.Height - mouse.Y, 0));
        int mask = camera.CullingMask & ~Layers.Mask(2);
        if (SceneQueries.RayCast(new Ray(origin, direction), out var hit, camera.FarClipPlane, mask, QueryTriggers.Ignore) && hit.Collider is { } c)
            c.SceneObject.SendMessage(MessageName);
    }
}
