using System.Globalization;
using Korvane.Client.Frame;

namespace Korvane.Client.Cutscene;

/// <summary>What the cutscene kinds ask of the scripts' story panel "UIDramaPanelCtrl".</summary>
internal static class TLDramaPanel
{
    public const string ScriptTable = "UIDramaPanelCtrl";

    /// <summary>Whether auto-play is on: the first answer is true; no answer counts as off.</summary>
    public static bool GetIsAutoState() => Util.CallMethod(ScriptTable, "GetIsAutoState") is { Length: > 0 } r && r[0] is true;

    /// <summary>The screen place for the first model (true) or the second, as the panel writes it ("(x, y, z)"), or null.</summary>
    public static string? GetLeftOrRightPos(bool first) =>
        Util.CallMethod(ScriptTable, "GetLeftOrRightPos", first) is { Length: > 0 } r ? r[0] switch
        {
            string s => s,
            double d => d.ToString(CultureInfo.InvariantCulture),
            _ => null,
        } : null;
}
