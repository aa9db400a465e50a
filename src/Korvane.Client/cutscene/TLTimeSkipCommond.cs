using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Time skip: moves the director to <see cref="frame"/> seconds whenever its clip plays.</summary>
public class TLTimeSkipCommond : TLBaseCommond
{
    public float frame;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLTimeSkipBehviour { frame = frame });
}

/// <summary>The time-skip command's behaviour.</summary>
public class TLTimeSkipBehviour : TLBaseBehviour
{
    public float frame;

    public override void OnPlay(Playable playable, FrameInfo info) => playable.Graph.Director.Time = frame;
}
