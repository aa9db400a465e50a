using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Fade in: the main camera's mask clears over the clip and stays clear.</summary>
public class TLColorBrightCommond : TLBaseCommond
{
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLColorBrightBehviour { CommondID = this });
}

/// <summary>The fade-in command's behaviour.</summary>
public class TLColorBrightBehviour : TLScreenFadeBehviour
{
    protected override bool ToBlack => false;
}
