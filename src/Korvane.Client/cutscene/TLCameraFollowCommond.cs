using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Camera follow: hands a path to the scripts' follow camera at every play of its clip.</summary>
public class TLCameraFollowCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Path;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCameraFollowBehviour { Path = Path });
}

/// <summary>The camera-follow command's behaviour: the path object is hidden once the graph starts.</summary>
public class TLCameraFollowBehviour : TLBaseBehviour
{
    public ExposedReference<SceneObject> Path;

    public SceneObject? pathObj;

    public override void OnGraphStart(Playable playable)
    {
        DebugPro.Log("TLCameraMoveBehviour  OnGraphStart");
        pathObj = Path.Resolve(playable.Graph.Director);
        pathObj?.SetActive(false);
    }

    public override void OnPlay(Playable playable, FrameInfo info) => CallScript("CameraMove", pathObj);

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLCameraMoveBehviour  OnBehaviourPause");
}
