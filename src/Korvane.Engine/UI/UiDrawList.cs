using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// The draw calls of one camera's widgets, rebuilt only when something that orders or groups them changed:
/// widgets or panels switched on or off, a depth, a material, a sorting order, a parent or a layer. Widgets
/// sort by their panel's depth, their own depth, then the order they were switched on; a run of one panel and
/// one material is one draw call.
/// </summary>
internal sealed class UiDrawList
{
    private readonly List<(Widget Widget, Panel? Panel, int PanelDepth)> _sorted = new();
    private readonly List<UiDrawCall> _calls = new();
    private long _version = -1;
    private int _mask;

    private static readonly Comparison<(Widget Widget, Panel? Panel, int PanelDepth)> s_order = static (a, b) =>
        a.PanelDepth != b.PanelDepth ? a.PanelDepth.CompareTo(b.PanelDepth)
        : a.Widget.Depth != b.Widget.Depth ? a.Widget.Depth.CompareTo(b.Widget.Depth)
        : a.Widget.Sequence.CompareTo(b.Widget.Sequence);

    public IReadOnlyList<UiDrawCall> Calls => _calls;

    /// <summary>The draw calls for the camera's layers, rebuilt when stale.</summary>
    public IReadOnlyList<UiDrawCall> Update(UiScene ui, int cullingMask)
    {
        if (_version == ui.Version && _mask == cullingMask) return _calls;
        Rebuild(ui, cullingMask);
        return _calls;
    }

    /// <summary>Forgets the built list, so that the next update rebuilds it.</summary>
    public void Invalidate() => _version = -1;

    private void Rebuild(UiScene ui, int cullingMask)
    {
        _version = ui.Version;
        _mask = cullingMask;
        _sorted.Clear();
        _calls.Clear();
        foreach (var w in ui.Widgets)
        {
            if ((cullingMask & Layers.Mask(w.SceneObject.Layer)) == 0) continue;
            var panel = w.Panel;
            _sorted.Add((w, panel, panel?.Depth ?? 0));
        }
        _sorted.Sort(s_order);
        UiDrawCall? current = null;
        foreach (var (w, panel, _) in _sorted)
        {
            int layer = w.SceneObject.Layer;
            if (current is null || !ReferenceEquals(current.Panel, panel) || !ReferenceEquals(current.Material, w.Material) || current.Layer != layer)
            {
                current = new UiDrawCall(panel, w.Material, layer, UiDrawCall.FirstRenderQueue + _calls.Count);
                _calls.Add(current);
            }
            current.Items.Add(w);
            w.DrawCall = current;
        }
        _sorted.Clear();
    }
}
