using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Paths;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Camera move: a new path cart carries the camera along the whole path in <see cref="MoveSpeed"/> seconds.</summary>
public class TLCameraMoveCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Path;
    public ExposedReference<SceneObject> Camera;
    public bool AutoRotation;

    /// <summary>Seconds for the whole path, whatever the clip's length.</summary>
    public float MoveSpeed = 5f;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLCameraMoveBehviour { CommondID = this, Path = Path, Camera = Camera, AutoRotation = AutoRotation, MoveSpeed = MoveSpeed });
}

/// <summary>The camera-move command's behaviour: its cart stays on the camera after the clip, until the next move replaces it.</summary>
public class TLCameraMoveBehviour : TLFirstPlayBehviour
{
    public ExposedReference<SceneObject> Path;
    public ExposedReference<SceneObject> Camera;
    public bool AutoRotation;
    public float MoveSpeed = 5f;

    public SceneObject? pathObj, cameraObj;

    public override void OnGraphStart(Playable playable)
    {
        DebugPro.Log("TLCameraMoveBehviour  OnGraphStart");
        pathObj = Path.Resolve(playable.Graph.Director);
        cameraObj = Camera.Resolve(playable.Graph.Director);
    }

    protected override void OnFirstPlay(Playable playable)
    {
        DebugPro.Log("CameraMove OnBehaviourPlay");
        if (cameraObj is not { IsAlive: true } camera) return;
        RemoveCart(camera);
        var cart = camera.AddComponent<DollyCart>();
        cart.AutoRotation = AutoRotation;
        cart.m_Path = pathObj is { IsAlive: true } ? pathObj.GetComponent<SmoothPath>() : null;
        cart.SetMoveTime(MoveSpeed);
        cart.Excute();
    }

    public override void OnPause(Playable playable, FrameInfo info) => DebugPro.Log("TLCameraMoveBehviour  OnBehaviourPause");
}
