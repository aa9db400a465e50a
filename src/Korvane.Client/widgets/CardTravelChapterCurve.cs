using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>The chapter paths of the card-travel map: the y of a chapter's curve at an x, for the scripts.</summary>
public sealed class CardTravelChapterCurve : Behaviour
{
    /// <summary>The log channel of the card-travel screen.</summary>
    public const string LogChannel = "UICardTravelNew";

    public AnimationCurveAsset?[] chapterCurveAssets = [];

    /// <summary>The value at x of curve <paramref name="curveIndex"/>; -1 (with a log line) for an index outside the list.</summary>
    public float GetYPosByX(int curveIndex, float x)
    {
        if (curveIndex < 0 || curveIndex >= chapterCurveAssets.Length)
        {
            MyDebugger.AddLog(LogChannel, "curveIndex is less than 0  or  is more than curveAssets's length", false, false);
            return -1f;
        }
        return chapterCurveAssets[curveIndex]?.Curve.Evaluate(x) ?? -1f;
    }
}
