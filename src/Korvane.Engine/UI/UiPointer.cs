using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Whether a screen point is over the interface, for behaviours that must leave touches on widgets alone (a
/// drag that turns the camera, a tap that moves the hero). The engine's event system answers when one is
/// installed; without one, a switched-on touchable box of the UI cameras under the point counts.
/// </summary>
public static class UiPointer
{
    /// <summary>Whether the point (pixels, top-left origin) is over the interface of the current engine.</summary>
    public static bool IsOverUi(Vector2 pixel)
    {
        var ui = UiScene.For(GameEngine.Current);
        if (ui.OverUi is { } ask) return ask(pixel);
        return ui.Colliders.Count > 0 && ui.Touches.Pick(ui, pixel) is not null;
    }

    /// <summary>Installs (or with null removes) the event system's own answer for the current engine.</summary>
    public static void UseEventSystem(Func<Vector2, bool>? overUi) => UiScene.For(GameEngine.Current).OverUi = overUi;
}
