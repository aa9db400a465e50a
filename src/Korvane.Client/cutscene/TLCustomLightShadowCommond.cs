using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Custom light and shadow: the scripts' own light and shadow go off while the command is set, and back when its graph goes.</summary>
public class TLCustomLightShadowCommond : TLBaseCommond
{
    public bool enable;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCustomLightShadowBehviour { CommondID = this, enable = enable });
}

/// <summary>The custom light and shadow command's behaviour.</summary>
public class TLCustomLightShadowBehviour : TLFirstPlayBehviour
{
    public bool enable;

    protected override void OnFirstPlay(Playable playable)
    {
        CallScript("SetEnableCustomLightShadow", !enable);
    }

    public override void OnPlayableDestroyed(Playable playable) => CallScript("SetEnableCustomLightShadow", true);
}
