using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>The time-dilation track: while its clips are weighted the engine's time scale is blended from theirs.</summary>
public class TimeDilationTrack : TrackAsset
{
    protected override PlayableBehaviour? CreateMixerBehaviour() => new TimeDilationMixerBehaviour();
}

/// <summary>A time-dilation clip: its playable is a copy of the template.</summary>
public class TimeDilationClip : PlayableAsset
{
    public TimeDilationBehaviour template = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TimeDilationBehaviour { timeScale = template.timeScale });
}

/// <summary>A time-dilation clip's scale.</summary>
public class TimeDilationBehaviour : PlayableBehaviour
{
    public float timeScale = 1f;
}

/// <summary>The time-dilation mixer: owns the engine's time scale while its track is evaluated.</summary>
public sealed class TimeDilationMixerBehaviour : PlayableBehaviour
{
    public float defaultTimeScale = 1f;

    private static void SetTimeScale(float scale)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Time.TimeScale = scale;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        float total = 0f, mixed = 0f;
        bool any = false;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            total += w;
            if (w <= 0f) continue;
            any = true;
            mixed += w * (playable.GetInput(i).GetBehaviour<TimeDilationBehaviour>()?.timeScale ?? 1f);
        }
        SetTimeScale(any ? mixed + defaultTimeScale * (1f - total) : defaultTimeScale);
    }

    public override void OnPause(Playable playable, FrameInfo info) => SetTimeScale(defaultTimeScale);

    public override void OnGraphStop(Playable playable) => SetTimeScale(defaultTimeScale);

    public override void OnPlayableDestroyed(Playable playable)
    {
        SetTimeScale(defaultTimeScale);
        Util.CallMethod("GlobalManager", "ResetTimeScaleOnTrackDestroy");
    }
}
