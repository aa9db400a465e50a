using Korvane.Client.Frame;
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
public class TLColorBrightBehviour : TLFirstPlayBehviour
{

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLColorBrightBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLColorBrightBehviour  OnGraphStop");

    protected override void OnFirstPlay(Playable playable)
    {
        TLColorBlackBehviour.MainCameraFade(nameof(TLColorBrightBehviour), false, (float)ClipDuration);
    }
}
