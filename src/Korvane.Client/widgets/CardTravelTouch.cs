using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>A pinch detector of the card-travel screen: writes whether two fingers spread or closed into its text.</summary>
public sealed class CardTravelTouch : Behaviour
{
    /// <summary>The change of finger distance, in pixels, that counts as a pinch.</summary>
    public const float Threshold = 100f;

    public LabelWidget? text;
    public bool IsZoom;
    public float DoubleTouchCurrDis;
    public float DoubleTouchLastDis;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TouchCount >= 2 && (input.GetTouch(0).Phase == TouchPhase.Moved || input.GetTouch(1).Phase == TouchPhase.Moved))
        {
            DoubleTouchCurrDis = Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);
            if (!IsZoom)
            {
                DoubleTouchLastDis = DoubleTouchCurrDis;
                IsZoom = true;
            }
            float change = DoubleTouchCurrDis - DoubleTouchLastDis;
            if (MathF.Abs(change) > Threshold)
            {
                if (text is { IsAlive: true }) text.Text = change > 0 ? "放大手势" : "缩小手势";
                DoubleTouchLastDis = DoubleTouchCurrDis;
            }
            return;
        }
        IsZoom = false;
    }
}
