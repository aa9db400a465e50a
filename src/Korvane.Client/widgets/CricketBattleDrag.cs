using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Vertical swipes on the cricket battle preparation view: from its own object's press to its release, a rise of
/// more than 100 screen pixels while the view is <see cref="UpDown.up"/> calls
/// "UIHomeCricketBattleView"."ChangeBattlePrepareView"(true), a fall of more than 100 while it is
/// <see cref="UpDown.down"/> calls it with false. The view's position is set on the template; this never changes it.
/// </summary>
public sealed class CricketBattleDrag : Behaviour
{
    /// <summary>The pixels a swipe must pass.</summary>
    public const float SwipePixels = 100f;

#pragma warning disable CA1720, IDE1006 // the names the template and the scripts know
    /// <summary>Where the view stands.</summary>
    public enum UpDown
    {
        up = 0,
        down = 1,
    }

#pragma warning disable CA1051, SA1401
    public UpDown curType = UpDown.up;
#pragma warning restore CA1051, SA1401
#pragma warning restore CA1720, IDE1006

    private Vector2 _pressAt, _releaseAt;

    protected override void OnCreate() => UiEventListener.Get(SceneObject).OnPress += OnPress;

    private void OnPress(SceneObject _, bool pressed)
    {
        var at = UiTouchRouter.Of(Engine).CurrentTouch?.Position ?? Vector2.Zero;
        if (pressed)
        {
            _pressAt = at;
            return;
        }
        _releaseAt = at;
        float dy = _releaseAt.Y - _pressAt.Y;
        if (dy > SwipePixels && curType == UpDown.up) Util.CallMethod("UIHomeCricketBattleView", "ChangeBattlePrepareView", true);
        else if (dy < -SwipePixels && curType == UpDown.down) Util.CallMethod("UIHomeCricketBattleView", "ChangeBattlePrepareView", false);
    }
}
