using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>
/// A piece of the theatre minigame: both of its panels hear its press and release, the game panel its moves.
/// When the last finger is gone without a release from the toolkit, or the application loses focus, it lets
/// itself go and tells the before panel instead.
/// </summary>
public sealed class UICenturyTheatreItemDrag : FocusDragDropItem
{
    public const string BeforePanel = "UICenturyTheatreBeforePanelCtrl";
    public const string GamePanel = "UICenturyTheatreGamePanelCtrl";

    /// <inheritdoc />
    protected override void OnDragDropStart()
    {
        ListenToFocus();
        base.OnDragDropStart();
        Util.CallMethod(BeforePanel, "OnItemPress", true, SceneObject);
        Util.CallMethod(GamePanel, "OnItemPress", true, SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        base.OnDragDropMove(delta);
        Util.CallMethod(GamePanel, "OnItemDropMove", delta, SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        base.OnDragDropRelease(surface);
        Util.CallMethod(BeforePanel, "OnItemPress", false, SceneObject);
        Util.CallMethod(GamePanel, "OnItemPress", false, SceneObject);
    }

    /// <inheritdoc />
    protected override void OnFrameStep()
    {
        base.OnFrameStep();
        if (Router.TouchCount == 0 && Interactable && IsDragging) ForcedRelease();
    }

    /// <inheritdoc />
    protected override void OnFocusLost()
    {
        if (IsAlive) ForcedRelease();
    }

    // The toolkit's release only: no press notices, and the focus stays heard until the next normal release.
    private void ForcedRelease()
    {
        base.OnDragDropRelease(SceneObject);
        IsDragging = false;
        Util.CallMethod(BeforePanel, "OnApplicationFocusNotice", SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsDragging) OnDragDropEnd();
        base.OnDestroy();
    }
}
