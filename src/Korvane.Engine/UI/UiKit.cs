using Korvane.Engine.Data;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>The toolkit's helpers for building interface trees.</summary>
public static class UiKit
{
    /// <summary>
    /// Makes an instance of a template as a child of the parent: its local position, rotation and scale are
    /// reset and it and everything below it take the parent's layer. The child keeps the template's own name
    /// (interface code finds its panels by it), without the "(Clone)" of a plain instance.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, Template template)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var instance = TemplateBuilder.Build(parent.Engine, template.Root, parent.Transform);
        instance.Transform.ResetLocal();
        SetLayer(instance, parent.Layer);
        return instance;
    }

    /// <summary>
    /// Makes a copy of a live template object as a child of the parent, placed and layered as
    /// <see cref="AddChild(SceneObject, Template)"/> places a template's, and named as the template is.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var instance = SceneObjectCopy.Instantiate(template, parent.Transform);
        instance.Name = template.Name;
        instance.Transform.ResetLocal();
        SetLayer(instance, parent.Layer);
        return instance;
    }

    /// <summary>Makes a new empty child of the parent, with a reset local placement and the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "SceneObject")
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new SceneObject(name, parent.Transform);
    }

    /// <summary>Puts the object and everything below it on the layer.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>The first switched-on camera that renders the layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer) => Camera.FindForLayer(layer);
}
