using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Vertical one-finger swipes on the welkin screen: a touch that begins while it is the only one and not over the
/// interface arms a swipe; when it ends as the only touch, a rise of more than the threshold (screen pixels)
/// calls "GlobalManager"."OnWelkinTouchDown", a fall of more calls "OnWelkinTouchUp". The threshold is the first
/// answer of "UIWelkinPanelCtrl"."GetTouchOffset", read once at start (100 when it is missing or no number).
/// </summary>
public sealed class UIWelkinTouchMove : Behaviour
{
    /// <summary>The threshold when the scripts give none.</summary>
    public const float DefaultOffset = 100f;

    private Vector2 _lastPos, _currentPos;
    private bool _isBol;
    private float _offset = DefaultOffset;

    /// <summary>The threshold in screen pixels.</summary>
    public float Offset => _offset;

    /// <summary>Whether a swipe is armed.</summary>
    public bool IsArmed => _isBol;

    protected override void OnStart()
    {
        try
        {
            var answer = Util.CallMethod("UIWelkinPanelCtrl", "GetTouchOffset");
            string? text = answer is { Length: > 0 } ? Convert.ToString(answer[0], CultureInfo.InvariantCulture) : null;
            float value = float.Parse(text!, NumberStyles.Float, CultureInfo.InvariantCulture);
            // "NaN" and "Infinity" parse, and would leave no swipe ever seen.
            if (!float.IsFinite(value)) throw new FormatException($"the touch offset '{text}' is not a finite number");
            _offset = value;
        }
        catch (Exception e)
        {
            DebugPro.LogError(e.ToString());
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (UiPointer.IsOverUi(touch.Position)) return;
        var at = new Vector2(touch.Position.X, Engine.Screen.Height - touch.Position.Y);
        if (touch.Phase == TouchPhase.Began)
        {
            _isBol = true;
            _lastPos = at;
        }
        else if (touch.Phase == TouchPhase.Ended && _isBol)
        {
            _currentPos = at;
            if (_currentPos.Y - _lastPos.Y > _offset) Util.CallMethod("GlobalManager", "OnWelkinTouchDown");
            else if (_lastPos.Y - _currentPos.Y > _offset) Util.CallMethod("GlobalManager", "OnWelkinTouchUp");
            _isBol = false;
        }
    }
}
