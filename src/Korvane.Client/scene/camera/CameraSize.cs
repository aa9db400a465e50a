using Korvane.Engine.Rendering;
using Korvane.Client.State;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Widens a scene camera's vertical field of view on screens relatively taller than the authored 1920 x 1080, so
/// that the horizontal extent of the picture stays close to the authored one.
/// </summary>
public static class CameraSize
{
    private static readonly ClientSlot<Sizes> s_sizes = new(() => new Sizes());

    // The client state's sizes: each engine starts from the defaults.
    private sealed class Sizes
    {
        public float StandardWidth = 1920f, StandardHeight = 1080f, Scale;
    }

    private static float s_standardWidth { get => s_sizes.Value.StandardWidth; set => s_sizes.Value.StandardWidth = value; }
    private static float s_standardHeight { get => s_sizes.Value.StandardHeight; set => s_sizes.Value.StandardHeight = value; }
    private static float s_scale { get => s_sizes.Value.Scale; set => s_sizes.Value.Scale = value; }

    /// <summary>The reference width.</summary>
    public static float StandardWidth { get => s_standardWidth; set => s_standardWidth = value; }

    /// <summary>The reference height.</summary>
    public static float StandardHeight { get => s_standardHeight; set => s_standardHeight = value; }

    /// <summary>The field-of-view factor; 0 until it is first computed.</summary>
    public static float Scale { get => s_scale; set => s_scale = value; }

    /// <summary>Computes <see cref="Scale"/> from the current screen and multiplies the camera's field of view by it.</summary>
    public static void Init3DCameraSize(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        s_scale = ScaleFor(camera.Engine.Screen.Width, camera.Engine.Screen.Height);
        camera.FieldOfView *= s_scale;
    }

    /// <summary>
    /// Sets the camera's field of view to <paramref name="fieldOfView"/> x <see cref="Scale"/>. Before any
    /// <see cref="Init3DCameraSize"/> the factor is first computed from the current screen (no camera is touched
    /// for it), rather than collapsing the view to a field of view of 0.
    /// </summary>
    public static void SetFieldOfView(Camera camera, float fieldOfView)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (s_scale == 0f) s_scale = ScaleFor(camera.Engine.Screen.Width, camera.Engine.Screen.Height);
        camera.FieldOfView = fieldOfView * s_scale;
    }

    /// <summary>The factor for a screen of w x h pixels: 1 as wide as the reference or wider, growing with relative height.</summary>
    public static float ScaleFor(int w, int h)
    {
        float width = s_standardWidth, height = s_standardHeight;
        float fitted = (float)h / w > height / width ? width / w * h : height;
        return fitted / height;
    }

    /// <summary>Back to the values of a fresh process.</summary>
    internal static void Reset() => s_sizes.Reset();
}
