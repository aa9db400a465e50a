using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The card-travel screen's map: a large map in a scroll view with the player's boat on it. A tap sails the boat
/// there in a straight line while the map keeps it in view; a script request sails it to an action point and
/// reports the arrival. Off-screen action points get up to five arrows at the screen's edge, and the boat one of
/// its own. The visible window is a virtual screen fitted to a 1920 × 1080 reference; map coordinates run right
/// from x 0 and down from y 0.
/// </summary>
public sealed class CardTravelMapUpdate : Behaviour
{
    /// <summary>The reference screen the virtual screen is fitted to.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    /// <summary>How close (map units) the boat must come to its target to arrive.</summary>
    public const float ArriveDistance = 61f;

    /// <summary>How far in from the screen's edges the arrows stay, and how far back from that edge an arrow sits.</summary>
    public const float ArrowInset = 200f, ArrowBack = 50f;

    /// <summary>The tag of the map's own touch surface: a tap whose last UI hit has another tag belongs to other UI.</summary>
    public const string MapTag = "homeland";

    public int AccountID;
    public ScrollView? wrapMapScrollView;
    public Panel? wrapMapPanel;
    public SceneObject? wrapMineBoat;
    public SceneObject? wrapMineBoatObj;
    public ScrollBar? wrapMapHorzontalSlider;
    public ScrollBar? wrapMapVerticalSlider;
    public SceneObject? DirectionItem;
    public ActionArrow? BoatDirectionArrowItem;
    public SceneObject? BoatDirectionItem;
    public Transform? DirectionItemParent;
    public Widget? wrapMineBoatWidget;
    public Routine? moveCoroutine;
    public bool isOpenUpdate;
    public bool autoMoveState;
    public bool lastDrag;
    public Vector3 wrapBoatLastPos;
    public float wrapMapHorizontialSliderLastValue;
    public float wrapMapVerticalSliderLastValue;
    public bool firstOpenPanel;
    public float wrapMaxMapWidth;
    public float wrapMaxMapHeight;
    public float wrapScreenHeight;
    public float wrapScreenWidth;
    public Vector2 directionV;
    public Vector3 boatMoveTargetPos;
    public bool isMoveToAction;
    public LuaManager? luaMgr;
    public object? gameMgr;
    public Action? moveToFinishCallBack;
    public Action<int>? DragOrMoveNotice;
    public SceneObject? moveEffectObj;
    public float screenProportionX;
    public float screenProportionY;
    public float scrollStartX;
    public float scrollStartY;
    public bool isBoatCanMove = true;
    public float moveSpeed = 1f;
    public int ShowActionArrowCount = 5;
    public Dictionary<int, ActionPoint> actionPointDict = new();
    public List<ActionArrow> actionArrowList = new();

    private readonly List<ActionPoint> _sorted = new();

    // The headings of the boat model by the sailing angle from +x (degrees): up to the bound, for y up and y down.
    private static readonly (float Below, Vector3 Up, Vector3 Down)[] s_headings =
    [
        (20f, new(0f, 90f, -37.59018f), new(0f, 90f, -37.59018f)),
        (70f, new(-26.43317f, 45f, -21.85693f), new(32.75965f, 135f, -19.89999f)),
        (110f, new(-35f, 0f, 0f), new(39.91955f, 180f, 0f)),
        (160f, new(-30f, -45f, 21.49999f), new(30.38878f, -135f, 18.86347f)),
        (float.PositiveInfinity, new(0f, -90f, 37f), new(0f, -90f, 37f)),
    ];

    /// <summary>The heading rotation (Euler degrees) the model turns to for a sailing direction.</summary>
    public static Vector3 Heading(Vector2 direction)
    {
        var n = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.UnitX;
        float angle = MathF.Acos(Math.Clamp(n.X, -1f, 1f)) * (180f / MathF.PI);
        foreach (var (below, up, down) in s_headings)
            if (angle < below) return n.Y >= 0 ? up : down;
        return s_headings[^1].Up;
    }

    // ------------------------------------------------------------ set-up by the scripts

    public void Init(Action? moveFinishCallBack, float speed)
    {
        BoatDirectionArrowItem = new ActionArrow(BoatDirectionItem);
        moveSpeed = speed;
        luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        float width = Engine.Screen.Width, height = Engine.Screen.Height;
        float a = height > 0 ? width / height : ReferenceWidth / ReferenceHeight;
        float w, h;
        if (a >= ReferenceWidth / ReferenceHeight) (w, h) = (a * ReferenceHeight, ReferenceHeight);
        else (w, h) = (ReferenceWidth, ReferenceWidth / a);
        if (wrapMapPanel is { IsAlive: true } panel) panel.BaseClipRegion = new Vector4(0f, 0f, w, h);
        (wrapScreenWidth, wrapScreenHeight) = (w, h);
        moveToFinishCallBack = moveFinishCallBack;
        screenProportionX = width > 0 ? w / width : 1f;
        screenProportionY = height > 0 ? h / height : 1f;
        scrollStartX = (ReferenceWidth - w) / 2f;
        scrollStartY = (h - ReferenceHeight) / 2f;
        Log("screen:", width, " ,", height, "   real:", w, ",", h);
    }

    public void SetAccountID(int accountid) => AccountID = accountid;

    public void InitMaxMapSize(float maxWidth, float maxHeight) => (wrapMaxMapWidth, wrapMaxMapHeight) = (maxWidth, maxHeight);

    public void SetUpdateState(bool isUpdate) => (isOpenUpdate, firstOpenPanel) = (isUpdate, isUpdate);

    public void InitBoatDefaultPosition(float x, float y, float z)
    {
        wrapBoatLastPos = new Vector3(x, y, z);
        if (wrapMineBoat is { IsAlive: true } boat) boat.Transform.LocalPosition = wrapBoatLastPos;
        UpdateBoatArrow();
    }

    public void SetSliderLastValue(float x, float y) => (wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue) = (x, y);

    public void SetNoticeLuaDragOrMove(Action<int>? f) => DragOrMoveNotice = f;

    /// <summary>The sailing effect: the first child of the object's hanging point "bone_Center"; hidden until the boat sails.</summary>
    public void SetMoveEffectObj(SceneObject? obj)
    {
        var point = obj?.GetComponent<IHangingPoints>()?.GetHangingPointObject("bone_Center", true);
        moveEffectObj = point is { IsAlive: true } && point.Transform.ChildCount > 0 ? point.Transform.GetChild(0).SceneObject : null;
        ShowEffect(false);
    }

    public void SetMapBoatCanMove(bool canMove) => isBoatCanMove = canMove;

    public void StopBoatMove()
    {
        StopBoat();
        StopAutoScroll();
    }

    /// <summary>Stores the boat's resting position for the account.</summary>
    public void MarkBoatPostion()
    {
        var host = luaMgr ?? AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host is null) return;
        host.SetCardTravelVehiclePosX(AccountID, wrapBoatLastPos.X);
        host.SetCardTravelVehiclePosY(AccountID, wrapBoatLastPos.Y);
    }

    public void AddActionPoint(int actionid, float x, float y, float z, Widget? widget, string spriteName)
    {
        actionPointDict[actionid] = new ActionPoint
        {
            actionID = actionid, actionPos = new Vector3(x, y, z), ActionWidget = widget, iconSpriteName = spriteName ?? "",
        };
        UpdateActionArrows();
    }

    public void RemoveActionPoint(int actionid)
    {
        actionPointDict.Remove(actionid);
        UpdateActionArrows();
    }

    /// <summary>Sails the boat to an action point after scrolling back to its resting view; the arrival is reported once.</summary>
    public void SetMoveToActionItem(float x, float y, float z)
    {
        if (autoMoveState) StopBoat();
        isMoveToAction = true;
        AutoScroll(wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue, () =>
        {
            var boat = BoatPosition;
            directionV = new Vector2(x - boat.X, y - boat.Y);
            boatMoveTargetPos = new Vector3(x, y, z);
            autoMoveState = true;
            ShowEffect(true);
        });
    }

    // ------------------------------------------------------------ coordinates

    private Vector3 ScrollOffset => wrapMapScrollView is { IsAlive: true } view ? view.Transform.LocalPosition : Vector3.Zero;

    private Vector3 BoatPosition => wrapMineBoat is { IsAlive: true } boat ? boat.Transform.LocalPosition : Vector3.Zero;

    /// <summary>The map point under a pointer at pixels from the lower left.</summary>
    public Vector3 ScreenToMap(Vector2 pixels)
    {
        var s = ScrollOffset;
        return new Vector3(scrollStartX + pixels.X * screenProportionX - s.X, scrollStartY + pixels.Y * screenProportionY - wrapScreenHeight - s.Y, 0f);
    }

    /// <summary>The screen centre in map coordinates, as the arrows take it (without the virtual screen's start).</summary>
    public Vector3 ScreenCentre()
    {
        var s = ScrollOffset;
        float z = BoatDirectionItem is { IsAlive: true } item ? item.Transform.LocalPosition.Z : 0f;
        return new Vector3(wrapScreenWidth / 2f - s.X, -wrapScreenHeight / 2f - s.Y, z);
    }

    /// <summary>The scroll bar values (horizontal, vertical) that keep a boat position in view.</summary>
    public Vector2 ScrollValuesFor(float x, float y)
    {
        float w = wrapScreenWidth, h = wrapScreenHeight;
        float horizontal = x <= w / 2f ? 0f : x >= wrapMaxMapWidth - w / 2f ? 1f : (x - w / 2f) / (wrapMaxMapWidth - w);
        float vertical = y > -h / 2f ? 0f : y < -(wrapMaxMapHeight - h / 2f) ? 1f : (y + h / 2f) / -(wrapMaxMapHeight - h);
        return new Vector2(horizontal, vertical);
    }

    private bool OutsideMap(Vector3 p) => p.X >= wrapMaxMapWidth || p.Y <= -wrapMaxMapHeight;

    // ------------------------------------------------------------ each frame

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isOpenUpdate) return;
        UpdateActionArrows();
        UpdateBoatArrow();
        if (!isBoatCanMove) return;
        if (wrapMapScrollView is { IsAlive: true, IsDragging: true })
        {
            lastDrag = true;
            Notice(1);
            if (autoMoveState) StopBoat();
            return;
        }
        if (Engine.Input.GetMouseButtonUp(0) && Released()) return;
        if (autoMoveState) Sail();
    }

    // The primary pointer was released this frame: answers whether the frame's work ends here.
    private bool Released()
    {
        if (firstOpenPanel)
        {
            firstOpenPanel = false;
            return true;
        }
        if (lastDrag)
        {
            lastDrag = false;
            return false;
        }
        if (luaMgr?.GetUICameraLastHitObj() is { } hit && hit.Tag != MapTag) return true;
        Notice(2);
        var mouse = Engine.Input.MousePosition;
        var p = ScreenToMap(new Vector2(mouse.X, Engine.Screen.Height - mouse.Y));
        if (autoMoveState)
        {
            if (OutsideMap(p)) return true;
            var boat = BoatPosition;
            directionV = new Vector2(p.X - boat.X, p.Y - boat.Y);
            boatMoveTargetPos = p;
            ShowEffect(true);
            isMoveToAction = false;
            return true;
        }
        Log("clickpos:", Vec(p));
        if (OutsideMap(p)) return true;
        AutoScroll(wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue, () =>
        {
            var boat = BoatPosition;
            Log("wrapMineBoat.transform.localPosition:", Vec(boat));
            Log("mapClickPos1:", Vec(p));
            directionV = new Vector2(p.X - boat.X, p.Y - boat.Y);
            boatMoveTargetPos = p;
            autoMoveState = true;
            ShowEffect(true);
        });
        return true;
    }

    private void Sail()
    {
        float step = Time.Delta * moveSpeed;
        SailStep(step);
        ScrollStep(step);
        if (Vector3.Distance(boatMoveTargetPos, BoatPosition) > ArriveDistance) return;
        autoMoveState = false;
        ShowEffect(false);
        wrapBoatLastPos = BoatPosition;
        wrapMapScrollView?.UpdateScrollBars();
        (wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue) = SliderValues();
        if (!isMoveToAction) return;
        isMoveToAction = false;
        if (moveToFinishCallBack is { } done) ClientLog.Call<object?>(_ => done(), null);
    }

    private void SailStep(float distance)
    {
        var n = directionV.LengthSquared() > 0 ? Vector2.Normalize(directionV) : Vector2.Zero;
        if (wrapMineBoatObj is { IsAlive: true } model)
        {
            var target = Transform.FromEuler(Heading(n));
            model.Transform.LocalRotation = Quaternion.Lerp(model.Transform.LocalRotation, target, 0.3f);
        }
        if (wrapMineBoat is not { IsAlive: true } boat) return;
        var move = new Vector3(n.X, n.Y, 0f) * distance;
        boat.Transform.LocalPosition += Vector3.Transform(move, boat.Transform.LocalRotation); // along its own axes
    }

    // Moves the map against the boat on each axis while the boat stays away from that axis's map edges.
    private void ScrollStep(float distance)
    {
        if (wrapMapScrollView is not { IsAlive: true } view) return;
        var n = directionV.LengthSquared() > 0 ? Vector2.Normalize(directionV) : Vector2.Zero;
        var b = BoatPosition;
        var step = n * distance;
        float w = wrapScreenWidth, h = wrapScreenHeight;
        var pos = view.Transform.LocalPosition;
        float bx = b.X + step.X, by = b.Y + step.Y;
        if (bx >= w / 2f && bx <= wrapMaxMapWidth - w / 2f) pos.X -= step.X;
        if (by >= -(wrapMaxMapHeight - h / 2f) && by <= -h / 2f) pos.Y -= step.Y;
        view.Transform.LocalPosition = pos;
        if (wrapMapPanel is { IsAlive: true } panel) panel.ClipOffset = new Vector2(-pos.X, -pos.Y);
    }

    // ------------------------------------------------------------ stopping and auto-scroll

    private void StopBoat()
    {
        autoMoveState = false;
        ShowEffect(false);
        wrapBoatLastPos = BoatPosition;
        var values = ScrollValuesFor(wrapBoatLastPos.X, wrapBoatLastPos.Y);
        (wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue) = (values.X, values.Y);
    }

    private void StopAutoScroll()
    {
        moveCoroutine?.Stop();
        moveCoroutine = null;
    }

    private (float, float) SliderValues() => (wrapMapHorzontalSlider?.Value ?? 0f, wrapMapVerticalSlider?.Value ?? 0f);

    /// <summary>Moves the scroll bars to the values over 20 frames (2 when both are less than half away), then runs the finish.</summary>
    public void AutoScroll(float horizontal, float vertical, Action? finished)
    {
        StopAutoScroll();
        moveCoroutine = StartRoutine(AutoScrolling(horizontal, vertical, finished));
    }

    private IEnumerator AutoScrolling(float h, float v, Action? finished)
    {
        wrapMapScrollView?.UpdateScrollBars();
        var (hs, vs) = SliderValues();
        int steps = MathF.Abs(h - hs) < 0.5f && MathF.Abs(v - vs) < 0.5f ? 2 : 20;
        for (int i = 0; i < steps; i++)
        {
            yield return null;
            SetSliders(SliderValues().Item1 + (h - hs) / steps, SliderValues().Item2 + (v - vs) / steps);
            UpdateBoatArrow();
        }
        yield return null;
        SetSliders(h, v);
        (wrapMapHorizontialSliderLastValue, wrapMapVerticalSliderLastValue) = SliderValues();
        moveCoroutine = null;
        finished?.Invoke();
    }

    private void SetSliders(float h, float v)
    {
        if (wrapMapHorzontalSlider is { IsAlive: true } hb) hb.Value = h;
        if (wrapMapVerticalSlider is { IsAlive: true } vb) vb.Value = v;
    }

    // ------------------------------------------------------------ edge arrows

    /// <summary>Points the arrows at the nearest off-screen action points, at most <see cref="ShowActionArrowCount"/>.</summary>
    public void UpdateActionArrows()
    {
        var c = ScreenCentre();
        _sorted.Clear();
        foreach (var point in actionPointDict.Values)
        {
            point.distance = Vector3.Distance(c, point.actionPos);
            _sorted.Add(point);
        }
        _sorted.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int shown = Math.Min(_sorted.Count, Math.Max(0, ShowActionArrowCount));
        for (int i = 0; i < shown; i++)
        {
            var arrow = ArrowAt(i);
            if (arrow is null) break;
            var point = _sorted[i];
            arrow.SetActionPoint(point);
            arrow.RefreshIcon();
            if (point.ActionWidget is { } widget && widget.IsVisibleOnScreen) arrow.Hide();
            else
            {
                arrow.Show();
                PlaceArrow(arrow, c, point.actionPos);
            }
        }
        for (int i = _sorted.Count; i < actionArrowList.Count; i++) actionArrowList[i].Hide();
    }

    private ActionArrow? ArrowAt(int i)
    {
        if (i < actionArrowList.Count) return actionArrowList[i];
        if (DirectionItem is not { IsAlive: true } template) return null;
        var obj = SceneObject.Instantiate(template, DirectionItemParent);
        obj.SetActive(true);
        var arrow = new ActionArrow(obj);
        arrow.RefreshDepth(i);
        actionArrowList.Add(arrow);
        return arrow;
    }

    /// <summary>Shows the boat's arrow while the boat's sprite is off screen.</summary>
    public void UpdateBoatArrow()
    {
        if (BoatDirectionArrowItem is not { } arrow) return;
        if (wrapMineBoatWidget is { } widget && widget.IsVisibleOnScreen)
        {
            arrow.Hide();
            return;
        }
        arrow.Show();
        PlaceArrow(arrow, ScreenCentre(), BoatPosition);
    }

    /// <summary>
    /// Places an arrow on the line from the screen centre to its target, just inside the inset window's edge, and
    /// turns it to point at the target; hides it when the target lies inside that window. A target at the centre
    /// itself has no edge ahead and is hidden too.
    /// </summary>
    public void PlaceArrow(ActionArrow arrow, Vector3 c, Vector3 t)
    {
        var d = new Vector2(t.X - c.X, t.Y - c.Y);
        float dist = d.Length();
        float edge = EdgeDistance(c, d);
        if (!(dist > edge) || dist == 0f)
        {
            arrow.Hide();
            return;
        }
        var at = new Vector2(c.X, c.Y) + d / dist * (edge - ArrowBack);
        arrow.SetPositon(at.X, at.Y, c.Z);
        float a = (float)(luaMgr?.CalulateXYAnagle(c.X, c.Y, t.X, t.Y) ?? LuaManagerAngle(d));
        arrow.SetRotation(Transform.FromEuler(new Vector3(0f, 0f, a - 90f)));
    }

    private static double LuaManagerAngle(Vector2 d) => Math.Atan2(d.Y, d.X) * (180.0 / Math.PI);

    // The distance from c along d to the nearest edge of the inset window ahead (infinite when none lies ahead).
    private float EdgeDistance(Vector3 c, Vector2 d)
    {
        var s = ScrollOffset;
        float left = scrollStartX - s.X + ArrowInset, right = scrollStartX + wrapScreenWidth - s.X - ArrowInset;
        float top = scrollStartY - s.Y - ArrowInset, bottom = scrollStartY - wrapScreenHeight - s.Y + ArrowInset;
        float len = d.Length();
        float edge = float.PositiveInfinity;
        if (len == 0f) return edge;
        foreach (float x in (ReadOnlySpan<float>)[right, left])
            if (d.X != 0f && (x - c.X) / d.X is var k and > 0f) edge = MathF.Min(edge, k * len);
        foreach (float y in (ReadOnlySpan<float>)[bottom, top])
            if (d.Y != 0f && (y - c.Y) / d.Y is var k and > 0f) edge = MathF.Min(edge, k * len);
        return edge;
    }

    // ------------------------------------------------------------ small helpers

    private void ShowEffect(bool shown)
    {
        if (moveEffectObj is { IsAlive: true } effect) effect.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
    }

    private void Notice(int kind)
    {
        if (DragOrMoveNotice is { } notice) ClientLog.Call(notice, kind);
    }

    private static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    private static void Log(params object?[] parts)
    {
        var text = string.Concat(parts.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));
        MyDebugger.AddLog(CardTravelChapterCurve.LogChannel, text, false, false);
    }
}
