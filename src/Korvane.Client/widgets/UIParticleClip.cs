using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Clips the renderers under a scrolling panel to the panel's clip rectangle: the rectangle in world units goes
/// to their shared materials as "_Area" (min x, min y, max x, max y), again whenever the panel's clip moves.
/// </summary>
public sealed class UIParticleClip : Behaviour
{
    public Panel? m_panel;
    public Camera? uiCamera;
    public MaterialRenderer[] Renders = [];
    public int m_area;
    public bool _isInitial;
    public bool _isRefresh;

    private readonly List<MaterialRenderer> _found = new();

    private const string AreaProperty = Material.UiClipAreaProperty;

    protected override void OnStart()
    {
        Initial();
        RefreshChildRender();
    }

    protected override void OnFrame()
    {
        if (!_isInitial) Initial();
        RefreshChildRender();
    }

    /// <summary>Finds the panel and the UI camera and follows the panel's clip; every call adds one more follower.</summary>
    public void Initial()
    {
        _isInitial = true;
        m_panel ??= GetComponent<Panel>();
        uiCamera ??= Engine.FindWithTag("GuiCamera")?.GetComponent<Camera>();
        if (uiCamera is null)
        {
            SceneObject.SetActive(false);
            Engine.Log.Error("uiCamera is null");
            return;
        }
        m_area = AreaProperty.GetHashCode(StringComparison.Ordinal);
        ApplyClip();
        if (m_panel is not null) m_panel.OnClipMove += _ => ApplyClip();
    }

    /// <summary>Takes the renderers under the panel again and clips them.</summary>
    public void RefreshChildRender()
    {
        _isRefresh = true;
        if (m_panel is { IsAlive: true } panel)
        {
            // Runs every frame: reuse one list, and make a new array only when the renderers changed.
            _found.Clear();
            panel.SceneObject.GetComponentsInChildren(_found, true);
            if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_found).SequenceEqual(Renders)) Renders = _found.ToArray();
        }
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (m_panel is not { IsAlive: true } panel || Renders.Length == 0) return;
        float s = panel.Transform.LossyScale.X;
        var region = panel.BaseClipRegion;
        var offset = panel.ClipOffset;
        var c = panel.Transform.Position + new Vector3((region.X + offset.X) * s, (region.Y + offset.Y) * s, 0);
        var area = new Vector4(c.X - region.Z * s / 2, c.Y - region.W * s / 2, c.X + region.Z * s / 2, c.Y + region.W * s / 2);
        foreach (var r in Renders)
            if (r is { IsAlive: true } && r.SharedMaterial is { } m) m.SetVector(AreaProperty, area);
    }
}
