using Korvane.Client.Widgets;
using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The start screen: plays the logo slides and, when they have ended, fires <c>Event_System_UIStartFinish</c>
/// (14) and removes itself.
/// </summary>
public sealed class UIStart : Behaviour
{
    /// <summary>The logo slideshow of the same template.</summary>
    public UILogAnimation? logAnimation;

    /// <summary>The slideshow has ended.</summary>
    public bool isStart;

    /// <summary>The global assets are ready (not awaited: set by <see cref="Init"/>).</summary>
    public bool isGlobal;

    private bool _finished;

    /// <summary>Starts the start screen.</summary>
    public void Init()
    {
        isStart = false;
        // The global assets are not awaited. Marked before the slides start, so that slides without fade
        // times, which end inside Show, still end the start screen.
        isGlobal = true;
        if (logAnimation is null)
        {
            Engine.Log.Error("UIStart: the start screen has no logo slideshow; it ends at once.");
            EndAnimationCallBack();
            return;
        }
        logAnimation.ExitAction = EndAnimationCallBack;
        logAnimation.Show();
    }

    /// <summary>The slideshow's exit action.</summary>
    public void EndAnimationCallBack()
    {
        isStart = true;
        UiStartFinishCheck();
    }

    /// <summary>Marks the global assets ready. Nothing calls it.</summary>
    public void BundleLoadGlobalFinish()
    {
        isGlobal = true;
        UiStartFinishCheck();
    }

    /// <summary>When the slideshow has ended and the global assets are ready: event 14 (once), then the start screen goes.</summary>
    public void UiStartFinishCheck()
    {
        if (!isStart || !isGlobal || _finished) return;
        _finished = true;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_System_UIStartFinish, []);
        SceneObject.Destroy(SceneObject);
    }
}
