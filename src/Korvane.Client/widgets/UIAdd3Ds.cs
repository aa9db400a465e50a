using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Draws the renderers under its object in the UI's order, just in front of (or behind) a base widget: their
/// sorting order becomes the widget draw call's and their shared materials' render queue the draw call's queue
/// plus (or minus) <see cref="addQueueDepth"/>.
/// </summary>
public sealed class UIAdd3Ds : Behaviour
{
    /// <summary>One cached renderer and its shared materials.</summary>
    public sealed class Model
    {
        public MaterialRenderer? render;
        public Material?[]? materials;
    }

    public Widget? basewidget;
    public bool addQueue = true;
    public Model[]? models;
    public int addQueueDepth = 1;

    protected override void OnStart() => UpdateSortUI();

    protected override void OnLateFrame() => UpdateSortUI();

    protected override void OnDestroy() => models = null;

    /// <summary>Forgets the cached renderers; the next update collects them again.</summary>
    public void ResetSortUI() => models = null;

    /// <summary>Puts the renderers at the base widget's place in the UI order.</summary>
    public void UpdateSortUI()
    {
        if (basewidget is not { IsAlive: true } widget || widget.DrawCall is not { } call) return;
        if (models is not { Length: > 0 })
        {
            var renderers = new List<MaterialRenderer>();
            SceneObject.GetComponentsInChildren(renderers, true);
            models = renderers.Select(r => new Model { render = r, materials = r.SharedMaterials }).ToArray();
        }
        int sorting = call.SortingOrder;
        int queue = addQueue ? call.RenderQueue + addQueueDepth : call.RenderQueue - addQueueDepth;
        foreach (var model in models)
        {
            if (model.render is not { IsAlive: true } renderer) continue;
            renderer.SortingOrder = sorting;
            if (model.materials is not { Length: > 0 }) model.materials = renderer.SharedMaterials;
            foreach (var m in model.materials)
            {
                if (m is null || m.RenderQueue == queue) continue;
                if (m.IsKeywordEnabled("_ZWrite")) m.SetInt("_ZWrite", 0);
                m.RenderQueue = queue;
            }
        }
    }
}
