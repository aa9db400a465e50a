using Korvane.Client.Frame;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>Fills the label of its object once from the template text table, through the scripts.</summary>
public sealed class LabelPrefabShow : Base
{
    public int TextId;
    public string TextDesc = "";
    private LabelWidget? _uiLabel;

    protected override void OnCreate()
    {
        _uiLabel = GetComponent<LabelWidget>();
        if (_uiLabel is null)
        {
            DebugPro.LogError($"#[ 文本显示 ]# '{SceneObject.Name}': the bound component is not a label component");
            return;
        }
        if (!string.IsNullOrEmpty(TextDesc)) return;
        Util.CallMethod("GlobalManager", "SetLabelValueByExcel", _uiLabel, TextId);
        TextDesc = _uiLabel.Text;
    }
}

/// <summary>Fills the label of its object from the game text table, through the scripts, before its first frame.</summary>
public sealed class LabelTextShow : Base
{
    public int TextId;
    private LabelWidget? _uiLabel;

    protected override void OnStart()
    {
        _uiLabel = GetComponent<LabelWidget>();
        if (_uiLabel is not null) Util.CallMethod("GlobalManager", "SetLabelValueByText", _uiLabel, TextId);
    }
}
