using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Follow-camera switch: tells the scripts whether their follow camera is off.</summary>
public class TLDisableCameraCommond : TLBaseCommond
{
    public bool Active;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLDisableCameraBehviour { CommondID = this, Active = Active });
}

/// <summary>The follow-camera switch's behaviour: a switch-off is said again when the graph goes.</summary>
public class TLDisableCameraBehviour : TLFirstPlayBehviour
{
    public bool Active;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLDisableCameraBehviour  OnGraphStart");

    protected override void OnFirstPlay(Playable playable)
    {
        DebugPro.Log("TLDisableCameraBehviour OnBehaviourPlay");
        CallScript("DisableCamera", Active);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLDisableCameraBehviour  OnBehaviourPause");

    public override void OnPlayableDestroyed(Playable playable)
    {
        if (Active) CallScript("DisableCamera", true);
    }
}
