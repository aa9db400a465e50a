using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.UI;

/// <summary>The UI camera of the toolkit tests: orthographic on the "UI" layer; a size of 300 on the 800 × 600 host makes a unit a pixel.</summary>
internal static class UiTestCamera
{
    public static Camera Make(float orthographicSize = 300f, string name = "UICamera", string? tag = null)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        if (tag is not null) obj.Tag = tag;
        var camera = obj.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, orthographicSize, Layers.Mask(Layers.UI));
        return camera;
    }
}
