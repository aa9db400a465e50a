using System.Globalization;
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Widgets;

/// <summary>
/// An entry of the cricket room's item list ("UIHomeCricketCtrl"). Dragging it loads the item's model, which then
/// follows the finger in the room (food on the floor at height 0.4, the others on the wall plane z = 0) while the
/// targets of its kind light up; let go over a matching target it reports the drop. The model is removed and its
/// asset given back at the end of every drag; a model that arrives after its drag has ended is given back at once.
/// </summary>
public sealed class CricketItemDragDrop : FocusDragDropItem
{
    public const string ScriptModule = "UIHomeCricketCtrl";
    /// <summary>How far the pointer ray reaches into the room.</summary>
    public const float RayLength = 500f;
    /// <summary>The height food slides at over the floor.</summary>
    public const float FoodHeight = 0.4f;

    public CricketItemDragDrop? mparentDrag;
    public Ray ray;
    public RayHit hit;
    public Vector3 touchPosition;
    public int putItemId = -1;
    public int putType = -1;
    public string putItemTexPath = "";
    public string putItemModelPath = "";
    public SceneObject? moveItemObj;
    public Vector3 moveItemV3;
    public bool isDragDropItem;

    // Which drag a model load belongs to: a load answered after its drag ended is given back, never placed.
    private int _drag;

    /// <summary>Sets the item this entry drags out.</summary>
    public void InitPutItemDrag(int itemId, int type, string itemTexPath, string itemModelPath)
    {
        putItemId = itemId;
        putType = type;
        putItemTexPath = itemTexPath ?? "";
        putItemModelPath = itemModelPath ?? "";
    }

    /// <inheritdoc />
    protected override void StartDragging()
    {
        if (!Interactable) return;
        if (!IsDragging && !CloneOnDrag)
        {
            isDragDropItem = true;
            ListenToFocus();
            OnDragDropStart();
            mparentDrag = this;
            int drag = ++_drag;
            string path = putItemModelPath;
            ABLoadManager.LoadAsync(path, (asset, _, _, _) => OnModelArrived(asset, drag, path), null, null, null);
        }
        base.StartDragging();
    }

    private void OnModelArrived(object? asset, int drag, string path)
    {
        if (!IsAlive || drag != _drag || !isDragDropItem)
        {
            ABLoadManager.ReleaseRes(path);
            return;
        }
        RemoveModel();
        if (asset is not Template template)
        {
            // Nothing to place: the drag goes on without a model, and the load's reference is given back now.
            ABLoadManager.ReleaseRes(path);
            return;
        }
        moveItemObj = template.Instantiate(Engine);
        moveItemObj.Transform.Position = FollowPosition();
        moveItemObj.Name = putItemId.ToString(CultureInfo.InvariantCulture) + "_" + putType.ToString(CultureInfo.InvariantCulture);
    }

    /// <inheritdoc />
    protected override void OnDragDropMove(Vector2 delta)
    {
        if (moveItemObj is { IsAlive: true } model) model.Transform.Position = FollowPosition();
    }

    /// <summary>Where the model goes under the pointer; fires event 2003 (light the targets) when the pointer ray meets something.</summary>
    public Vector3 FollowPosition()
    {
        var pointer = Router.CurrentTouch is { } touch ? new Vector3(touch.Position, 0) : Vector3.Zero;
        touchPosition = pointer;
        if (Camera.MainOf(Engine) is not { } camera) return moveItemV3;
        var (origin, direction) = camera.ScreenPointToRay(pointer);
        ray = new Ray(origin, direction);
        SceneQueries.RayCast(ray, out hit, RayLength);
        if (hit.Collider is not null) EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, [putType, true]);
        var model = moveItemObj is { IsAlive: true } m ? m.Transform.Position : Vector3.Zero;
        float depth = camera.WorldToScreenPoint(model).Z;
        var w = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        moveItemV3 = putType == (int)DragTargetEnum.CricketFoodSite ? new Vector3(w.X, FoodHeight, w.Z) : new Vector3(w.X, w.Y, 0);
        return moveItemV3;
    }

    /// <inheritdoc />
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        StopListeningToFocus();
        isDragDropItem = false;
        base.OnDragDropRelease(surface);
        (mparentDrag ?? this).DropStep();
    }

    /// <summary>Reports a drop on a target of the item's kind (the shelf is always index 0, the others their object's number), then removes the model.</summary>
    private void DropStep()
    {
        if (hit.Collider?.SceneObject is { IsAlive: true } target && target.GetComponent<CricketItemDragTarget>() is { } site
            && site.CricketDragPutTypeCheck(putType))
        {
            int? index = putType == (int)DragTargetEnum.CricketShelfSite ? 0
                : int.TryParse(target.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
            if (index is { } i)
            {
                Util.CallMethod(ScriptModule, "PutItemDragCallBack", putType, putItemId, i);
                EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, [putType, false]);
            }
        }
        RemoveModel();
    }

    private void RemoveModel()
    {
        if (moveItemObj is null) return;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, [putType, false]);
        if (moveItemObj.IsAlive) SceneObject.DestroyNow(moveItemObj);
        ABLoadManager.ReleaseRes(putItemModelPath);
        moveItemObj = null;
    }

    /// <inheritdoc />
    protected override void OnFocusLost()
    {
        if (isDragDropItem) OnDragDropRelease(SceneObject);
    }

    /// <summary>Does nothing: the entry starts only when the toolkit hands it a drag (no press-and-hold start).</summary>
    protected override void OnFrameStep() { }
}
