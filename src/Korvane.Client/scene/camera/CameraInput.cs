using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// The drag roads the camera behaviours share. Screen positions here are pixels with the origin at the lower
/// left, as the scripts use them; the engine's pixels start at the top left, so y is flipped on the way in.
/// </summary>
internal static class CameraInput
{
    /// <summary>The screen position (origin lower left) of an engine pixel.</summary>
    public static Vector2 ToScreen(Vector2 pixel, int screenHeight) => new(pixel.X, screenHeight - pixel.Y);

    /// <summary>Whether a drag may begin at the pixel: never in the lower-left quarter (integer halves) when the limit is on.</summary>
    public static bool IsValidPlace(GameEngine engine, Vector2 pixel, bool areaLimit)
    {
        if (!areaLimit) return true;
        var screen = ToScreen(pixel, engine.Screen.Height);
        return !(screen.X < engine.Screen.Width / 2 && screen.Y < engine.Screen.Height / 2);
    }

    /// <summary>
    /// The finger road: no touches clear the finger map; a touch that begins off the interface enters it as
    /// valid or not, one that ends off the interface leaves it. Answers the movement (y up) of the first moving
    /// touch off the interface whose finger began in a valid place, else zero.
    /// </summary>
    public static Vector2 FingerDrag(GameEngine engine, Dictionary<int, bool> fingers, bool areaLimit)
    {
        var input = engine.Input;
        if (input.TouchCount == 0)
        {
            fingers.Clear();
            return Vector2.Zero;
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && !UiPointer.IsOverUi(touch.Position))
                fingers[touch.Id] = IsValidPlace(engine, touch.Position, areaLimit);
            else if (touch.Phase == TouchPhase.Ended && !UiPointer.IsOverUi(touch.Position))
                fingers.Remove(touch.Id);
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Moved || UiPointer.IsOverUi(touch.Position)) continue;
            if (fingers.TryGetValue(touch.Id, out bool valid) && valid) return new Vector2(touch.Delta.X, 0 - touch.Delta.Y);
        }
        return Vector2.Zero;
    }

    /// <summary>The mouse road's drag: the two mouse axes.</summary>
    public static Vector2 MouseDrag(InputState input) => new(input.GetAxis(InputState.MouseXAxis), input.GetAxis(InputState.MouseYAxis));

    /// <summary>Whether the left button went down off the interface in this frame.</summary>
    public static bool PressedOffUi(InputState input) => input.GetMouseButtonDown(0) && !UiPointer.IsOverUi(input.MousePosition);

    /// <summary>An orbit angle wrapped once into [-360, 360] and then held to its limits.</summary>
    public static float WrapAndClamp(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Clamp(angle, min, max);
    }

    /// <summary>Holds a value to [min, max]; limits the wrong way round give min (scripts set them freely).</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>Tells the scripts of a drag that turns the camera.</summary>
    public static void ReportRotate(Vector2 drag) =>
        Frame.Util.CallMethod("GlobalManager", "OnCameraTouchRotate", drag.X, drag.Y);

    /// <summary>
    /// A number of a script table as the rig reads it: written out as text and read back as a decimal number in
    /// the invariant culture, so the machine's language cannot change it. Answers false (and logs) when the
    /// value is not a number.
    /// </summary>
    public static bool TryNumber(object? value, string key, out float number)
    {
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return true;
        GameEngine.CurrentOrNull?.Log.Warning($"Camera table: \"{key}\" is not a number ('{text}'); the value is left as it was.");
        return false;
    }
}
