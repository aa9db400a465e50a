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
/// The home scene's furniture placement. A new piece (event 2001 with its record) is loaded, a placed one (2001
/// with none and the object) is taken as it is; the model then follows the finger over the ground while the
/// scripts ("UIHomePutCtrl") hear whether the spot is free (green) or blocked (red), each time that changes. When
/// the finger lifts (2002, or focus lost) the piece waits in the setting state until the scripts confirm, which
/// clears it. The spot test casts 13 short rays down around the model's box against the layers "Decoration",
/// "Build" and "Box".
/// </summary>
public sealed class HomeItemSetting : Behaviour
{
    public const string ScriptModule = "UIHomePutCtrl";
    public const string LogPrefix = "#[家具摆放]# - ";
    /// <summary>The type of a cricket shelf, whose drop targets are prepared when it is placed.</summary>
    public const int CricketShelfType = 53;
    public const float GroundRayLength = 500f;
    public const float PointRayHeight = 50f;
    public const float PointRayLength = 100f;

    private bool _IsHomeDecorateSetting;
    public HomeDecorateStateEnum homeDecorateState = HomeDecorateStateEnum.HomeDecorate_State_Null;
    public HomeDecorateIsPutEnum homeDecorateIsPut = HomeDecorateIsPutEnum.IsPut_Null;
    public SceneObject? homeDecorateObj;
    public HomeDecorateItemData? homeDecorateItemData;
    public bool isBundle;
    public Vector3 moveItemV3;
    public bool isFollow;
    public List<Vector3> boxV3List = new(2);
    public Vector3 touchPosition;

    private readonly Action<object[]> _onDrag, _onDragUp, _onFocus;
    private readonly Vector3[] _points = new Vector3[13];
    private readonly List<BoxCollider> _boxes = new();
    private int _load;

    public HomeItemSetting()
    {
        _onDrag = OnHomeDecorateDrag;
        _onDragUp = _ => OnHomeDecorateDragUp();
        _onFocus = OnApplicationFocusNotice;
    }

    /// <summary>A piece is being placed.</summary>
    public bool IsHomeDecorateSetting { get => _IsHomeDecorateSetting; private set => _IsHomeDecorateSetting = value; }

    /// <summary>A line on the furniture channel, after the common prefix.</summary>
    public static void Log(string text) => DebugPro.LogDecorate(LogPrefix + text);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_HomeDecorateDrag, _onDrag);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_HomeDecorateDragUp, _onDragUp);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, _onFocus);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_HomeDecorateDrag, _onDrag);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_HomeDecorateDragUp, _onDragUp);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, _onFocus);
    }

    // ------------------------------------------------------------ what the scripts call

    /// <summary>A placed piece was long-pressed: it is picked up.</summary>
    public void HomeDecoratePressClickCallBack(SceneObject obj)
    {
        IsHomeDecorateSetting = false;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_HomeDecorateDrag, [null!, obj]);
    }

    /// <summary>The finger lifted.</summary>
    public void HomeDecoratePressClickUpCallBack()
    {
        Log("拖拽松手");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_HomeDecorateDragUp, []);
    }

    /// <summary>The application's focus changed (event 2004): losing it is the finger lifting.</summary>
    public void OnApplicationFocusNotice(object[]? args)
    {
        if (args is { Length: > 0 } && args[0] is bool focused && !focused) HomeDecoratePressClickUpCallBack();
    }

    /// <summary>Ends the placement: the model is destroyed at once and a new piece's asset given back.</summary>
    public void HomeDecorateSettingSuccessCallBack()
    {
        IsHomeDecorateSetting = false;
        homeDecorateState = HomeDecorateStateEnum.HomeDecorate_State_Null;
        homeDecorateIsPut = HomeDecorateIsPutEnum.IsPut_Null;
        isFollow = false;
        Util.CallMethod(ScriptModule, "SetHomeDecorateIsPut", true);
        if (homeDecorateObj is not null)
        {
            if (homeDecorateObj.IsAlive) SceneObject.DestroyNow(homeDecorateObj);
            if (homeDecorateItemData is not null) ABLoadManager.ReleaseRes(homeDecorateItemData.homeItemModelPath);
        }
        homeDecorateObj = null;
        homeDecorateItemData = null;
    }

    // ------------------------------------------------------------ events

    private void OnHomeDecorateDrag(object[] args)
    {
        if (isBundle) return;
        if (IsHomeDecorateSetting) Util.CallMethod(ScriptModule, "OnHomeDecorateDelete");
        if (args is not { Length: > 0 }) return;
        isBundle = true;
        if (args.Length >= 2)
        {
            Log("已摆放家具长按拖拽");
            homeDecorateItemData = null;
            if (args[1] is SceneObject { IsAlive: true } placed) TakeModel(placed);
            else Refuse("长按的家具不是场景物体");
            return;
        }
        if (args[0] is not HomeDecorateItemData record)
        {
            Refuse("拖拽的家具没有数据");
            return;
        }
        Log("Bundle加载模型");
        homeDecorateItemData = record;
        int load = ++_load;
        string path = record.homeItemModelPath;
        ABLoadManager.LoadAsync(path, (asset, _, _, _) => OnModelArrived(asset, load, record, path), null, null, null);
    }

    // A piece that cannot be placed leaves the controller free for the next one, instead of waiting for ever.
    private void Refuse(string why)
    {
        isBundle = false;
        DebugPro.LogError(LogPrefix + why);
    }

    private void OnModelArrived(object? asset, int load, HomeDecorateItemData record, string path)
    {
        if (!IsAlive || load != _load || !isBundle)
        {
            ABLoadManager.ReleaseRes(path);
            return;
        }
        if (asset is not Template template)
        {
            ABLoadManager.ReleaseRes(path);
            homeDecorateItemData = null;
            Refuse("模型加载失败 " + path);
            return;
        }
        Log("Bundle加载模型完毕");
        var obj = template.Instantiate(Engine);
        if (obj.Name.EndsWith(Template.CloneSuffix, StringComparison.Ordinal)) obj.Name = obj.Name[..^Template.CloneSuffix.Length];
        obj.GetComponent<IUnitName>()?.SetName(string.Create(CultureInfo.InvariantCulture,
            $"{record.homeItemGridID}_0_{record.homeItemID}_{record.homeItemType}"));
        if (record.homeItemType == CricketShelfType) AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.SetCricketShelfBoxState(obj);
        TakeModel(obj);
    }

    private void TakeModel(SceneObject model)
    {
        isBundle = false;
        homeDecorateObj = model;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.Position = FollowPosition();
        IsHomeDecorateSetting = true;
        Util.CallMethod(ScriptModule, "OnSetHomeDecorateItemObj", model);
        Util.CallMethod(ScriptModule, "OnHomeDecorateDragToChose");
        homeDecorateState = HomeDecorateStateEnum.HomeDecorate_State_Follow;
        // A new piece reports its first put state whatever the last one was.
        homeDecorateIsPut = HomeDecorateIsPutEnum.IsPut_Null;
        Util.CallMethod(ScriptModule, "SetHomeDecorateItemState", (int)homeDecorateState);
        isFollow = true;
    }

    private void OnHomeDecorateDragUp()
    {
        isFollow = false;
        homeDecorateState = HomeDecorateStateEnum.HomeDecorate_State_Setting;
        Util.CallMethod(ScriptModule, "SetHomeDecorateItemState", (int)homeDecorateState);
    }

    // ------------------------------------------------------------ following

    /// <inheritdoc />
    protected override void OnFrame() => FollowFrame();

    /// <summary>The frame's step while following: the model to the follow position, and its put state reported when it changed.</summary>
    public void FollowFrame()
    {
        if (homeDecorateObj is not { IsAlive: true } model || !isFollow) return;
        model.Transform.Position = FollowPosition();
        var state = PutState();
        if (state == homeDecorateIsPut) return;
        homeDecorateIsPut = state;
        Util.CallMethod(ScriptModule, "SetHomeDecorateIsPut", state == HomeDecorateIsPutEnum.IsPut_Green);
    }

    /// <summary>Where the model goes: under the first touch on the ground (its height from the ground hit); with no ground there, where it was.</summary>
    public Vector3 FollowPosition()
    {
        var input = Engine.Input;
        touchPosition = input.TouchCount > 0
            ? new Vector3(input.GetTouch(0).Position.X, Engine.Screen.Height - input.GetTouch(0).Position.Y, 0)
            : Vector3.Zero;
        if (Camera.MainOf(Engine) is not { } camera) return moveItemV3;
        var (origin, direction) = camera.ScreenPointToRay(touchPosition);
        var hits = SceneQueries.RayCastAll(new Ray(origin, direction), GroundRayLength, Layers.Mask(Layers.Ground));
        if (hits.Length == 0) return moveItemV3;
        var model = homeDecorateObj is { IsAlive: true } m ? m.Transform.Position : Vector3.Zero;
        float depth = camera.WorldToScreenPoint(model).Z;
        var w = camera.ScreenToWorldPoint(touchPosition with { Z = depth });
        moveItemV3 = new Vector3(w.X, hits[0].Point.Y, w.Z);
        return moveItemV3;
    }

    /// <summary>Green when none of the 13 points around the model's box has anything but the model itself beneath it on the blocking layers.</summary>
    public HomeDecorateIsPutEnum PutState()
    {
        if (homeDecorateObj is not { IsAlive: true } model) return HomeDecorateIsPutEnum.IsPut_Null;
        CheckPoints(model, _points);
        int mask0 = Layers.Mask(Layers.Decoration), mask1 = Layers.Mask(Layers.Build), mask2 = Layers.Mask(Layers.Box);
        foreach (var p in _points)
            if (Blocked(model, p, mask0) || Blocked(model, p, mask1) || Blocked(model, p, mask2)) return HomeDecorateIsPutEnum.IsPut_Red;
        return HomeDecorateIsPutEnum.IsPut_Green;
    }

    /// <summary>The 13 check points of a model, in their order: the base point, the four corners, then two points each way on the x and z axes.</summary>
    public void CheckPoints(SceneObject model, Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(points);
        var box = model.GetComponent<BoxCollider>();
        if (box is null)
        {
            _boxes.Clear();
            model.GetComponentsInChildren(_boxes);
            box = _boxes.Count > 0 ? _boxes[0] : null;
            _boxes.Clear();
        }
        boxV3List.Clear();
        boxV3List.Add(box?.Center ?? Vector3.Zero);
        boxV3List.Add(box?.Size ?? Vector3.One);
        var c0 = boxV3List[0];
        var s = boxV3List[1];
        var at = model.Transform.Position;
        var p = new Vector3(at.X + c0.X, at.Y, at.Z + c0.Z);
        float x = s.X + 0.1f, z = s.Z + 0.1f;
        points[0] = p;
        points[1] = p + new Vector3(-x / 2, 0, -z / 2);
        points[2] = p + new Vector3(-x / 2, 0, z / 2);
        points[3] = p + new Vector3(x / 2, 0, -z / 2);
        points[4] = p + new Vector3(x / 2, 0, z / 2);
        points[5] = p + new Vector3(-x / 3, 0, 0);
        points[6] = p + new Vector3(-2 * x / 3, 0, 0);
        points[7] = p + new Vector3(x / 3, 0, 0);
        points[8] = p + new Vector3(2 * x / 3, 0, 0);
        points[9] = p + new Vector3(0, 0, z / 3);
        points[10] = p + new Vector3(0, 0, 2 * z / 3);
        points[11] = p + new Vector3(0, 0, -z / 3);
        points[12] = p + new Vector3(0, 0, -2 * z / 3);
    }

    // Anything on the layer beneath the point blocks it, except the model's own colliders (on it or below it).
    private static bool Blocked(SceneObject model, Vector3 point, int mask)
    {
        var hits = SceneQueries.RayCastAll(new Ray(point + new Vector3(0, PointRayHeight, 0), -Vector3.UnitY), PointRayLength, mask);
        foreach (var hit in hits)
            if (hit.Collider is { } c && !IsPartOf(c.Transform, model.Transform)) return true;
        return false;
    }

    private static bool IsPartOf(Transform t, Transform model)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, model)) return true;
        return false;
    }
}
