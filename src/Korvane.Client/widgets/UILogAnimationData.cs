using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>One logo slide: its picture and its fade-in and fade-out times in seconds (0: at once).</summary>
public sealed class UILogAnimationData
{
    public Texture? BgTex;
    public float ToOpenTime;
    public float ToCloseTime;
}
