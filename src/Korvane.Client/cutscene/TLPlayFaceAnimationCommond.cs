using System.Collections;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>One step of a face animation: a blend shape swung between two weights from a begin time to an end time.</summary>
public sealed class FaceAnimationData
{
    /// <summary>The running weight loop (set at run time).</summary>
    [Korvane.Engine.Data.NotCopied]
    public Routine? facePlayRoutine;

    /// <summary>The running end timer (set at run time).</summary>
    [Korvane.Engine.Data.NotCopied]
    public Routine? faceEndRoutine;

    /// <summary>The blend-shape index on the face mesh.</summary>
    public int faceType;

    /// <summary>The weight change per step (one step every <see cref="TLPlayFaceAnimationBehviour.StepSeconds"/>).</summary>
    public float speed;

    public float minValue;
    public float maxValue;

    /// <summary>Seconds after the clip starts before the loop starts.</summary>
    public float beginTime;

    /// <summary>Seconds after the clip starts when the step ends.</summary>
    public float endTime;
}

/// <summary>The face-animation command: swings single face blend shapes of a character back and forth for a while.</summary>
public class TLPlayFaceAnimationCommond : TLBaseCommond
{
    public ExposedReference<SceneObject> Avatar;
    public List<FaceAnimationData> faceAnimationDataList = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLPlayFaceAnimationBehviour { CommondID = this, Avatar = Avatar, faceAnimDataList = faceAnimationDataList });
}

/// <summary>
/// The face-animation command's behaviour: at its clip's start each step runs a weight loop and an end timer as
/// routines on the character's avatar; a skip, or a pause at or past the clip's end, closes every step (weights to 0).
/// </summary>
public class TLPlayFaceAnimationBehviour : TLBaseBehviour
{
    /// <summary>Seconds between two weight steps.</summary>
    public const float StepSeconds = 0.033f;

    public TimelineDirector? director;
    public bool isExcuted;
    public ExposedReference<SceneObject> Avatar;

    /// <summary>The command's own list (steps keep their routines in it).</summary>
    [Korvane.Engine.Data.NotCopied]
    public List<FaceAnimationData>? faceAnimDataList;

    /// <summary>Per blend-shape index: +1 while the weight rises, -1 while it falls.</summary>
    public readonly Dictionary<int, int> faceAnimDirection = new();

    public BaseAvatar? BaseUnit;
    public SkinnedMeshRenderer? faceSkinnedMeshRenderer;
    public bool isSkip;

    private readonly Action<object[]> _onSkip;

    public TLPlayFaceAnimationBehviour() => _onSkip = OnEvent;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (isExcuted) return;
        isExcuted = true;
        director = playable.Graph.Director;
        if (Avatar.Resolve(director) is not { IsAlive: true, ActiveSelf: true } avatar) return;
        if (avatar.GetComponent<BaseAvatar>() is not { IsAlive: true } unit) return;
        BaseUnit = unit;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Skip, _onSkip);
        faceSkinnedMeshRenderer = unit.GetFaceMeshRender();
        if (faceSkinnedMeshRenderer is null)
        {
            unit.Engine.Log.Error(avatar.Name + " face skinnedmeshrenderer  is null! timelineName: " + director.Name);
            return;
        }
        // A character shown itself under a hidden parent cannot run routines: its face stays as it is.
        if (!HasShapes || faceAnimDataList is null || !unit.IsActiveAndEnabled) return;
        // Two steps on one index share a direction: the later step's reading wins.
        foreach (var step in faceAnimDataList)
            faceAnimDirection[step.faceType] = faceSkinnedMeshRenderer.GetBlendShapeWeight(step.faceType) < step.maxValue ? 1 : -1;
        foreach (var step in faceAnimDataList)
        {
            step.facePlayRoutine = unit.StartRoutine(WeightLoop(step));
            step.faceEndRoutine = unit.StartRoutine(EndTimer(step));
        }
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (clipData is null || director is null || director.Time < clipData.end) return;
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);
        CloseAll();
    }

    public override void OnPlayableDestroyed(Playable playable) => EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);

    /// <summary>The skip event: every step is closed, once.</summary>
    public void OnEvent(object[] args)
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Skip, _onSkip);
        isSkip = true;
        CloseAll();
    }

    private bool HasShapes => faceSkinnedMeshRenderer is { IsAlive: true, SharedMesh.BlendShapeCount: > 0 };

    private IEnumerator WeightLoop(FaceAnimationData step)
    {
        yield return new WaitSeconds(step.beginTime);
        var wait = new WaitSeconds(StepSeconds);
        while (true)
        {
            MoveWeight(step);
            yield return wait;
        }
    }

    private IEnumerator EndTimer(FaceAnimationData step)
    {
        yield return new WaitSeconds(step.endTime);
        yield return WaitEndOfFrame.Instance;
        step.facePlayRoutine?.Stop();
        SetWeight(step.faceType, 0f);
    }

    private void MoveWeight(FaceAnimationData step)
    {
        if (!HasShapes) return;
        int direction = faceAnimDirection.GetValueOrDefault(step.faceType, 1);
        float x = faceSkinnedMeshRenderer!.GetBlendShapeWeight(step.faceType) + step.speed * direction;
        if (x > step.maxValue)
        {
            faceAnimDirection[step.faceType] = -direction;
            x = step.maxValue;
        }
        else if (x < step.minValue)
        {
            faceAnimDirection[step.faceType] = -direction;
            x = step.minValue;
        }
        SetWeight(step.faceType, x);
    }

    private void SetWeight(int index, float weight)
    {
        if (HasShapes) faceSkinnedMeshRenderer!.SetBlendShapeWeight(index, weight);
    }

    private void CloseAll()
    {
        if (faceAnimDataList is null) return;
        foreach (var step in faceAnimDataList)
        {
            step.facePlayRoutine?.Stop();
            step.faceEndRoutine?.Stop();
            SetWeight(step.faceType, 0f);
        }
    }
}
