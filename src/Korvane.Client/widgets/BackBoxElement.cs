using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>A panel's dimmed background box.</summary>
public sealed class BackBoxElement : Behaviour
{
    public TextureWidget? BgTex;

    /// <summary>The panel's depth, whether the box shows and how dark it is.</summary>
    public void BackBoxInit(int depth, float colorA, bool isShow)
    {
        if (GetComponent<Panel>() is { } panel) panel.Depth = depth;
        if (BgTex is null) return;
        BgTex.SceneObject.SetActive(isShow);
        BgTex.Color = BgTex.Color with { A = colorA };
    }
}
