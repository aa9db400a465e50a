using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Jitters its object's world x and y around the position it had when the shake was asked for, for a time, at a
/// rate and amplitude, after a delay counted by the coarse ticker; then puts it back. The script host and the
/// cutscene commands add it on demand; event 29 starts a shake too.
/// </summary>
public sealed class CameraShakeCtrl : Behaviour
{
    public float ShakeLevelX, ShakeLevelY;
    public float ShakeTime;
    public float ShakeFps;
    public float ShakeDelay;
    public bool isshakeCamera;
    public float frameTime = 0.03f;
    public float shakeDelta = 0.005f;
    public Camera? selfCamera;
    public Vector3 _originalPos;

    private bool _recorded;
    private readonly Action _begin;
    private readonly Action<object[]> _onShakeEvent;
    private readonly Random _random = new();

    public CameraShakeCtrl()
    {
        _begin = CameraShakeBegin;
        _onShakeEvent = OnShakeEvent;
    }

    /// <summary>Asks for a shake: time, amplitudes in steps of 0.005, rate, and the delay before it starts.</summary>
    public void BeginShake(float shadeTime, float shadeRangeX, float shadeRangeY, float shadeRate, float ShakeDelay)
    {
        ShakeTime = shadeTime;
        ShakeLevelX = shadeRangeX;
        ShakeLevelY = shadeRangeY;
        ShakeFps = shadeRate;
        this.ShakeDelay = ShakeDelay;
        _originalPos = Transform.Position;
        _recorded = true;
        TimeTick.Instance.SetAction(_begin, ShakeDelay, 1);
    }

    /// <summary>Starts shaking.</summary>
    public void CameraShakeBegin() => isshakeCamera = true;

    /// <summary>Stops at once, leaving the object where the last jitter put it.</summary>
    public void CameraShakeStop()
    {
        isshakeCamera = false;
        ShakeTime = 0;
    }

    /// <summary>The jitter clock and step back at their starting values.</summary>
    public void CameraShakeInit()
    {
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    /// <inheritdoc />
    protected override void OnStart() => CameraShakeInit();

    /// <inheritdoc />
    protected override void OnEnable() => EventDispatcher.AddEvent(GEnum.EventEnum.Event_CameraShakeShow, _onShakeEvent);

    /// <inheritdoc />
    protected override void OnDisable() => EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_CameraShakeShow, _onShakeEvent);

    // Items 1 to 3 are the time, the rate and the delay; the amplitudes stay as the last shake left them. Without
    // an earlier shake there is no position to go back to: the current one is taken, not the world's origin.
    private void OnShakeEvent(object[] data)
    {
        if (data.Length > 1 && CameraInput.TryNumber(data[1], "ShakeTime", out float time)) ShakeTime = time;
        if (data.Length > 2 && CameraInput.TryNumber(data[2], "ShakeFps", out float fps)) ShakeFps = fps;
        if (data.Length > 3 && CameraInput.TryNumber(data[3], "ShakeDelay", out float delay)) ShakeDelay = delay;
        if (!_recorded)
        {
            _originalPos = Transform.Position;
            _recorded = true;
        }
        TimeTick.Instance.SetAction(_begin, ShakeDelay, 1);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isshakeCamera) return;
        float dt = Time.Delta;
        if (ShakeTime > 0)
        {
            ShakeTime -= dt;
            if (ShakeTime <= 0)
            {
                Transform.Position = _originalPos;
                isshakeCamera = false;
                CameraShakeInit();
                return;
            }
        }
        frameTime += dt;
        if (1 / ShakeFps < frameTime)
        {
            frameTime = 0;
            float x = Jitter(_originalPos.X, ShakeLevelX * shakeDelta);
            float y = Jitter(_originalPos.Y, ShakeLevelY * shakeDelta);
            Transform.Position = new Vector3(x, y, Transform.Position.Z);
        }
    }

    private float Jitter(float centre, float range) => centre - range + (float)_random.NextDouble() * 2 * range;
}
