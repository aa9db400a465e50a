using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Slow motion: ramps the engine's time scale towards <see cref="BulletTimeTimeScale"/> over its clip.</summary>
public class TLTimeScaleCommond : TLBaseCommond
{
    public float BulletTimeTimeScale;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLTimeScaleBehviour { BulletTimeTimeScale = BulletTimeTimeScale });
}

/// <summary>The slow-motion command's behaviour: nothing restores the scale when the clip ends.</summary>
public class TLTimeScaleBehviour : TLBaseBehviour
{
    public float BulletTimeTimeScale;
    public float _originalTimeScale = 1f;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (!GameConfig.IsSpeed && GameEngine.CurrentOrNull is { } engine) _originalTimeScale = engine.Time.TimeScale;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (playable.Time <= 0 || GameConfig.IsSpeed || GameEngine.CurrentOrNull is not { } engine) return;
        float t = playable.Duration > 0 ? (float)Math.Clamp(playable.Time / playable.Duration, 0, 1) : 1f;
        engine.Time.TimeScale = _originalTimeScale + (BulletTimeTimeScale - _originalTimeScale) * t;
    }
}
