namespace Korvane.Engine.UI;

/// <summary>
/// Groups the widgets below it: they draw in the order of the nearest panel's depth before their own depth,
/// and their alpha is multiplied by the alpha of every panel above them.
/// </summary>
public sealed class Panel : Behaviour
{
    /// <summary>The drawing order of the panel's widgets against other panels' (lower draws first).</summary>
    public int Depth { get; set; }

    /// <summary>The alpha that the widgets below are multiplied by (0 to 1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The depth of the widget's nearest switched-on panel (0 without one) and the product of its panels' alphas.</summary>
    internal static (int Depth, float Alpha) Of(Widget widget)
    {
        int depth = 0;
        bool found = false;
        float alpha = 1f;
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<Panel>();
            if (p is null || !p.Enabled) continue;
            if (!found) { depth = p.Depth; found = true; }
            alpha *= Math.Clamp(p.Alpha, 0f, 1f);
        }
        return (depth, alpha);
    }
}
