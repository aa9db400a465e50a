using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// One draw call of a UI camera: neighbouring widgets (in drawing order) of one panel that use one material.
/// It carries a render queue (the draw calls count up from <see cref="UiDrawCall.FirstRenderQueue"/> in
/// drawing order) and its panel's sorting order, so that other renderers can be placed between widgets.
/// </summary>
public sealed class UiDrawCall
{
    /// <summary>The render queue of the first draw call of a frame.</summary>
    public const int FirstRenderQueue = 3000;

    internal readonly List<Widget> Items = new();

    internal UiDrawCall(Panel? panel, Material? material, int layer, int renderQueue)
    {
        Panel = panel;
        Material = material;
        Layer = layer;
        RenderQueue = renderQueue;
        SortingOrder = panel?.SortingOrder ?? 0;
    }

    /// <summary>The panel its widgets belong to (null: widgets under no panel).</summary>
    public Panel? Panel { get; }

    /// <summary>The material its widgets share (null: the toolkit's plain material).</summary>
    public Material? Material { get; }

    /// <summary>The layer of its widgets.</summary>
    public int Layer { get; }

    /// <summary>Its place among the draw calls of the frame.</summary>
    public int RenderQueue { get; }

    /// <summary>The sorting order of its panel.</summary>
    public int SortingOrder { get; }

    /// <summary>Its widgets, in drawing order.</summary>
    public IReadOnlyList<Widget> Widgets => Items;
}
