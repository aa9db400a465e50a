using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Frame;

/// <summary>A UI camera for the panel tests: orthographic on the "UI" layer (half the screen's height in units: a unit a pixel).</summary>
internal static class UiTestCamera
{
    public static Camera Make(float orthographicSize, string? tag = null)
    {
        var obj = new SceneObject("UICamera") { Layer = Layers.UI };
        if (tag is not null) obj.Tag = tag;
        var camera = obj.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, orthographicSize, Layers.Mask(Layers.UI));
        return camera;
    }
}
