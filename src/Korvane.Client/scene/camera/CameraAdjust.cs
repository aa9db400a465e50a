using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Keeps its camera's field of view corrected for the screen: whenever the field of view changes (animation or
/// scripts), it is corrected once, in the frame it changed.
/// </summary>
public sealed class CameraAdjust : Behaviour
{
    /// <summary>The camera on the same object.</summary>
    public Camera? camera;

    /// <summary>Kept for the scene data; no operation reads it.</summary>
    public float defScale;

    /// <summary>The last field of view this component wrote or expects.</summary>
    public float preFOV;

    /// <summary>The corrected value of a field of view for the current screen (the factor is not held at 1 on wide screens).</summary>
    public static float GetAdjustFOV(float curFOV)
    {
        var screen = GameEngine.Current.Screen;
        return AdjustFor(screen.Width, screen.Height, curFOV);
    }

    /// <summary>As <see cref="GetAdjustFOV"/> for a screen of w x h pixels.</summary>
    public static float AdjustFor(int w, int h, float curFOV) => MathF.Round(1920f / w * h) / 1080f * curFOV;

    protected override void OnCreate()
    {
        camera = GetComponent<Camera>();
        if (camera is not null) preFOV = GetAdjustFOV(camera.FieldOfView);
    }

    protected override void OnLateFrame()
    {
        if (camera is null || !camera.IsAlive || camera.FieldOfView == preFOV) return;
        camera.FieldOfView = GetAdjustFOV(camera.FieldOfView);
        preFOV = camera.FieldOfView;
    }
}
