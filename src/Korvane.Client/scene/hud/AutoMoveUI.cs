using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;
using Korvane.Lua;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// Flies a number the scripts made along the curves of a style: position from the origin along the right and up
/// directions, a uniform scale, on game time (a time scale of 0 holds it); at the style's duration the object
/// is destroyed and the scripts' delete callback is called once.
/// </summary>
public sealed class AutoMoveUI : Behaviour
{
    /// <summary>The built-in style of ordinary numbers.</summary>
    public const string NormalStyle = "AnimationAssets/normal";

    /// <summary>The built-in style of critical hits.</summary>
    public const string BoomStyle = "AnimationAssets/boom";

    public bool IsTimeOut = true;

    private AnimationCurve? _posX, _posY, _scale, _alpha;
    private float _elapsed;
    private float _duration;
    private Vector3 _origin;
    private Vector3 _right;
    private Vector3 _up;
    private LuaFunction? _deleteCallback;

    static AutoMoveUI() => FlyNumber.EnsureLoader();

    /// <summary>Seconds flown so far.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Where the flight starts, in the parent's space.</summary>
    public Vector3 Origin => _origin;

    /// <summary>The origin becomes the object's current local position.</summary>
    public void SetBeginPosition() => _origin = Transform.LocalPosition;

    /// <summary>
    /// Takes the style of the type and starts the flight from the time already flown (<see cref="Reuse"/>
    /// restarts it). A type without a style logs "fly number is null" and changes nothing but the callback.
    /// </summary>
    public void LoadInfo(MoveType type, LuaFunction? deleteLuaFunc)
    {
        SetDeleteCallback(deleteLuaFunc);
        string? path = type switch { MoveType.NORMAL => NormalStyle, MoveType.BOOM => BoomStyle, _ => null };
        var style = path is null ? null : Engine.Resources.Load<FlyNumber>(path);
        if (style is null)
        {
            Engine.Log.Error("fly number is null");
            return;
        }
        (_posX, _posY, _scale, _alpha) = (style.PosXCurve, style.PosYCurve, style.ScaleCurve, style.AlphaCurve);
        _duration = style.Duration;
        if (Camera.MainOf(Engine) is not null)
        {
            _right = Vector3.UnitX;
            _up = new Vector3(0, 1, 0.9f);
        }
        IsTimeOut = false;
    }

    /// <summary>Starts the flight again from its beginning.</summary>
    public void Reuse()
    {
        IsTimeOut = false;
        _elapsed = 0f;
    }

    /// <summary>Forgets the delete callback (also done when the component is destroyed).</summary>
    public void Clear() => SetDeleteCallback(null);

    protected override void OnDestroy() => Clear();

    protected override void OnFrame()
    {
        if (IsTimeOut || _posX is null || _posY is null || _scale is null || _alpha is null) return;
        float e = _elapsed;
        Transform.LocalPosition = _origin + _right * _posX.Evaluate(e) + _up * _posY.Evaluate(e);
        Transform.LocalScale = Vector3.One * _scale.Evaluate(e);
        if (Camera.MainOf(Engine) is not null) Transform.LocalRotation = Quaternion.Identity;
        _elapsed = e + Time.Delta;
        if (_elapsed < _duration) return;
        IsTimeOut = true;
        SceneObject.Destroy(SceneObject);
        var callback = _deleteCallback;
        _deleteCallback = null;
        if (callback is null) return;
        try { callback.Call(); }
        catch (LuaException ex) { Engine.Log.Error("AutoMoveUI: the delete callback failed: " + ex.Message); }
        finally { callback.Dispose(); }
    }

    private void SetDeleteCallback(LuaFunction? callback)
    {
        if (ReferenceEquals(callback, _deleteCallback)) return;
        _deleteCallback?.Dispose();
        _deleteCallback = callback;
    }
}
