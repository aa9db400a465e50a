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
public class TLColorBrightBehviour : TLBaseBehviour
{
    public bool isExcuted;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLColorBrightBehviour  OnGraphStart");

    public override void OnGraphStop(Playable playable) => DebugPro.Log("TLColorBrightBehviour  OnGraphStop");

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        TLColorBlackBehviour.MainCameraFade(nameof(TLColorBrightBehviour), false, (float)ClipDuration);
    }
}
