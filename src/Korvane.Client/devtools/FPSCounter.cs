using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.DevTools;

/// <summary>
/// The frame-rate probe a scene carries: it counts every frame on real (unscaled) time over half-second windows,
/// and the one that started last is what the scripts read (<see cref="Frame.LuaManager.GetFpsValue"/>).
/// </summary>
public sealed class FPSCounter : Behaviour
{
    /// <summary>The window of the probe's counter, in seconds.</summary>
    public const float FPS_MEASURE_PERIOD = 0.5f;

    private static readonly ClientField<FPSCounter> _instance = new();

    /// <summary>The probe's counter.</summary>
    public FpsCounterNew? mFpsCounterNew;

    /// <summary>The live probe that started last, or null.</summary>
    public static FPSCounter? Instance => _instance.Value is { IsAlive: true } probe ? probe : null;

    /// <summary>The last value of the probe's counter.</summary>
    public float CurrentFps => mFpsCounterNew?.CurrentFps ?? 0f;

    protected override void OnCreate() => mFpsCounterNew = new FpsCounterNew(FPS_MEASURE_PERIOD);

    protected override void OnStart() => _instance.Value = this;

    protected override void OnFrame() => mFpsCounterNew?.Update(Engine.Time.Delta, Engine.Time.UnscaledDelta);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }
}
