using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>One queued marquee text: what it says, how long it crosses, how many more showings it has.</summary>
public sealed class UIBroadcastsData
{
    public string LampDesc = "";
    public float LampTime = 10f;
    public int LampLoopCount = 1;
    public SceneObject? LampObj;
    public Vector2 LeftRightBorder;

    /// <summary>An empty entry with the default time and loop count.</summary>
    public UIBroadcastsData() { }

    /// <summary>An entry with its text, crossing time and loop count.</summary>
    public UIBroadcastsData(string desc, float time, int loopCount)
    {
        LampDesc = desc ?? "";
        LampTime = time;
        LampLoopCount = loopCount;
    }
}
