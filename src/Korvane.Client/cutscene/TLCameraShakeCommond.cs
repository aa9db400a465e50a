using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Camera shake: a new shake component jitters the target for the length of the clip.</summary>
public class TLCameraShakeCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> ShakeTarget;
    public float ShadeRangeX, ShadeRangeY, ShadeRate;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCameraShakeBehviour
        {
            CommondID = this, ShakeTarget = ShakeTarget, ShadeRangeX = ShadeRangeX, ShadeRangeY = ShadeRangeY, ShadeRate = ShadeRate,
        });
}

/// <summary>The camera-shake command's behaviour: its shake component stays on the target until a later shake replaces it.</summary>
public class TLCameraShakeBehviour : TLFirstPlayBehviour
{
    public ExposedReference<SceneObject> ShakeTarget;
    public float ShadeRangeX, ShadeRangeY, ShadeRate;

    public SceneObject? target;

    public override void OnGraphStart(Playable playable) => DebugPro.Log("TLCameraShakeBehviour  OnGraphStart");

    protected override void OnFirstPlay(Playable playable)
    {
        DebugPro.Log("TLCameraShakeBehviour OnBehaviourPlay");
        target = ShakeTarget.Resolve(playable.Graph.Director);
        if (target is not { IsAlive: true } t) return;
        if (t.GetComponent<CameraShakeCtrl>() is { } old) SceneObject.DestroyNow(old);
        t.AddComponent<CameraShakeCtrl>().BeginShake((float)ClipDuration, ShadeRangeX, ShadeRangeY, ShadeRate, 0);
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLCameraShakeBehviour  OnBehaviourPause");
}
