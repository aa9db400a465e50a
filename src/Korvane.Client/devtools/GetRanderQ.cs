using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>Logs the render queue of a label's material, a texture widget's shader or an object's renderer, for the scripts.</summary>
public static class GetRanderQ
{
    private const string Between = "      renderQueue        ";

    /// <summary>Logs the render queue of the label's material (nothing for a missing label or one without a material).</summary>
    public static void DebugLabelRanderQ(LabelWidget? label)
    {
        if (label.IsMissing() || label!.Material is not { } material) return;
        Report(label.SceneObject.Name, material.RenderQueue);
    }

    /// <summary>Logs the render queue of the texture widget's shader (nothing for a missing widget or one without a material).</summary>
    public static void DebugTextureRanderQ(TextureWidget? texture)
    {
        if (texture.IsMissing() || texture!.Material is not { } material) return;
        Report(texture.SceneObject.Name, material.Shader.RenderQueue);
    }

    /// <summary>Logs the render queue of the material of the object's renderer (nothing for a missing object or one without a renderer).</summary>
    public static void DebugObjectRanderQ(SceneObject? go)
    {
        if (go.IsMissing() || go!.GetComponent<MaterialRenderer>() is not { SharedMaterial: { } material }) return;
        Report(go.Name, material.RenderQueue);
    }

    private static void Report(string name, int renderQueue) =>
        EngineLog.Current.Error("go.name = " + name + Between + renderQueue.ToString(CultureInfo.InvariantCulture));
}
