using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Widgets;

/// <summary>The fishing line's handle ("UIHomeFishCtrl"): it stays put and reports where the finger is in the UI's world.</summary>
public sealed class UIHomeFishDragDrop : FocusDragDropItem
{
    public const string ScriptModule = "UIHomeFishCtrl";

    /// <inheritdoc />
    protected override void OnDragDropStart()
    {
        ListenToFocus();
        base.OnDragDropStart();
        Util.CallMethod(ScriptModule, "OnItemDragStart", TouchWorldPoint());
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta) => Util.CallMethod(ScriptModule, "OnItemDropMove", TouchWorldPoint());

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        base.OnDragDropRelease(surface);
        Util.CallMethod(ScriptModule, "OnItemDragEnd");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsDragging) OnDragDropEnd();
        base.OnDestroy();
    }
}

/// <summary>The fish's catch volume: the hook ("fishHookSpr") entering it switches the volume off and tells the fishing screen once.</summary>
public sealed class UIHomeFishTrigger : Behaviour, ITriggerListener
{
    private BoxCollider? _box;

    /// <inheritdoc />
    protected override void OnCreate() => _box = GetComponent<BoxCollider>();

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject.Name != "fishHookSpr") return;
        if (_box is not null) _box.Enabled = false;
        Util.CallMethod(UIHomeFishDragDrop.ScriptModule, "OnTrigger", SceneObject);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) { }
}
