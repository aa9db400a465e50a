using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>A speech bubble: its text on the label "value" over the template's background.</summary>
public sealed class UIBattleDialogEntry : UIBaseEntry
{
    public LabelWidget? label;

    private Widget? _root;

    /// <summary>The instance's scale as the template made it (new bubbles start at it).</summary>
    public Vector3 TemplateScale { get; private set; } = Vector3.One;

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its label.</summary>
    public void InitObj(Template template, Transform parent)
    {
        Instantiate(template, parent);
        TemplateScale = ItemObj!.Transform.LocalScale;
        _root = ItemObj!.GetComponent<Widget>();
        label = Child<LabelWidget>("value");
    }

    public override void SetObjAlpha(float alpha)
    {
        if (_root is not null) _root.Alpha = MathF.Max(alpha, MinAlpha);
    }

    public override void SetObjScale(Vector3 scale) => ScaleInstance(scale);

    /// <summary>Writes the bubble's text.</summary>
    public void SetLabelValue(string? dialog)
    {
        if (label is not null) label.Text = dialog ?? "";
    }
}
