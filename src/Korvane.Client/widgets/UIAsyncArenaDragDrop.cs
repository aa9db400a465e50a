using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>A fighter of the arena line-up ("UIAsyncArenaNewSettingPanelCtrl"): it sits under the finger and reports what it hovers and where it lands.</summary>
public sealed class UIAsyncArenaDragDrop : FocusDragDropItem
{
    public const string ScriptModule = "UIAsyncArenaNewSettingPanelCtrl";

    /// <inheritdoc />
    protected override void OnDragDropStart()
    {
        ListenToFocus();
        base.OnDragDropStart();
        Transform.Position = TouchWorldPoint();
        Util.CallMethod(ScriptModule, "OnDragStart", SceneObject);
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        Transform.Position = TouchWorldPoint();
        Util.CallMethod(ScriptModule, "OnDropMove", SceneObject, HoveredObject);
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        base.OnDragDropRelease(surface);
        Util.CallMethod(ScriptModule, "OnDragEnd", SceneObject, surface);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsDragging) OnDragDropEnd();
        base.OnDestroy();
    }
}
