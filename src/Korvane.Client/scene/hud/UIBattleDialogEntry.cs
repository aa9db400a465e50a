using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Hud;

/// <summary>A speech bubble: its text on the label "value" over the template's background.</summary>
public sealed class UIBattleDialogEntry : RootWidgetEntry
{
    public LabelWidget? label;

    /// <summary>The instance's scale as the template made it (new bubbles start at it).</summary>
    public Vector3 TemplateScale { get; private set; } = Vector3.One;

    /// <summary>Instantiates the template under the parent (keeping its local placement) and finds its label.</summary>
    public void InitObj(Template template, Transform parent)
    {
        InstantiateWithRoot(template, parent);
        TemplateScale = ItemObj!.Transform.LocalScale;
        label = Child<LabelWidget>("value");
    }

    /// <summary>Writes the bubble's text.</summary>
    public void SetLabelValue(string? dialog)
    {
        if (label is not null) label.Text = dialog ?? "";
    }
}
