using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The on-screen joystick: a press inside the activation rectangle (screen pixels, origin lower left) brings it
/// under the finger at full alpha, the thumb follows the finger (clamped to the radius), the axis is the thumb's
/// offset over the radius, and a release fades it to <see cref="minAlpha"/> in 0.2 s and parks it off the screen's
/// corner. Its start, holding and end notices are shared by every joystick; the bridge
/// (<see cref="UIJoystickEvent"/>) turns them into events and script calls. Event 27 switches it on and off.
/// The press and drag notices come from the UI toolkit through the area that receives them (see
/// <see cref="Attach"/>); a stand-in pointer (<see cref="Feed"/>) lets the keyboard drive it.
/// </summary>
public sealed class UIJoystick : Behaviour
{
    /// <summary>The log channel of the switch.</summary>
    public const string LogChannel = "摇杆管理器";

    /// <summary>Where a faded joystick waits, in its parent's space (the lower-left corner of a 1280 x 720 interface).</summary>
    public static readonly Vector3 ParkPosition = new(-640, -360, 0);

    /// <summary>Seconds of the fade after a release.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>The handler of the shared notices.</summary>
    public delegate void JoystickEventHandler(UIJoystick joystick);

    private sealed class Notices
    {
        public JoystickEventHandler? Start, Holding, End;
    }

    private static readonly ClientSlot<Notices> s_notices = new(static () => new Notices());

    /// <summary>A press inside the rectangle, or any drag.</summary>
    public static event JoystickEventHandler? OnJoystickMoveStart { add => s_notices.Value.Start += value; remove => s_notices.Value.Start -= value; }

    /// <summary>Every frame while held.</summary>
    public static event JoystickEventHandler? OnJoystickHolding { add => s_notices.Value.Holding += value; remove => s_notices.Value.Holding -= value; }

    /// <summary>Every release.</summary>
    public static event JoystickEventHandler? OnJoystickMoveEnd { add => s_notices.Value.End += value; remove => s_notices.Value.End -= value; }

#pragma warning disable CA1051, IDE1006, SA1401 // serialised fields of the template, under the names the scripts know
    public string joystickName = "UiJoystick";
    public bool isLimitInCircle = true;
    public int radius = 100;
    public float minAlpha = 0.3f;
    public float rectangleStartX;
    public float rectangleStartY = 360;
    public float rectangleWidth = 640;
    public float rectangleHeight = 360;
    public Widget? bg;
    public Widget? thumb;
#pragma warning restore CA1051, IDE1006, SA1401

    private Vector2 _joystickAxis, _lastJoystickAxis;
    private bool _isForBid, _isHolding;
    private Widget? _root;
    private Action<object[]>? _onIsUse;
    private Vector2? _feedScreen, _feedLocal;

    public string JoystickName => joystickName;
    public bool IsLimitInCircle => isLimitInCircle;
    public int Radius => radius;
    public float MinAlpha => minAlpha;
    public Vector2 JoystickAxis => _joystickAxis;
    public Vector2 LastJoystickAxis => _lastJoystickAxis;
    public bool IsForBid => _isForBid;
    public bool IsHolding => _isHolding;

    /// <summary>The root widget's alpha (what the parts are drawn with).</summary>
    public float Alpha => _root?.Alpha ?? 1f;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SceneObject.Name = joystickName;
        _root = GetComponent<Widget>();
        bg ??= Part("bg");
        thumb ??= Part("thumb");
        if (bg is not null) bg.Transform.LocalPosition = Vector3.Zero;
        if (thumb is not null) thumb.Transform.LocalPosition = Vector3.Zero;
        SetJoystickSize(radius);
        Lighting(minAlpha);
        _onIsUse = OnIsUse;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_IsUse, _onIsUse);
    }

    // A template whose parts are built after its root component finds them once they are there.
    protected override void OnStart()
    {
        if (bg is not null && thumb is not null) return;
        bg ??= Part("bg");
        thumb ??= Part("thumb");
        if (thumb is not null) thumb.Transform.LocalPosition = Vector3.Zero;
        SetJoystickSize(radius);
        SetAlpha(Alpha);
    }

    private Widget? Part(string name)
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == name && child.SceneObject.GetComponent<Widget>() is { } w) return w;
        return null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_onIsUse is not null) EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_IsUse, _onIsUse);
        _onIsUse = null;
    }

    /// <summary>Routes the press and drag notices of the area that receives the touches (beside its other handlers).</summary>
    public void Attach(SceneObject area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var listener = UiEventListener.Get(area);
        listener.OnPress += (_, pressed) => OnPress(pressed);
        listener.OnDrag += (_, delta) => OnDrag(delta);
    }

    /// <summary>Base 2r square, thumb 64 % of it in whole pixels.</summary>
    public void SetJoystickSize(int r)
    {
        if (_root is not null) (_root.Width, _root.Height) = (2 * r, 2 * r);
        if (thumb is not null && _root is not null)
            (thumb.Width, thumb.Height) = (MathF.Truncate(_root.Width * 0.64f), MathF.Truncate(_root.Height * 0.64f));
        if (bg is not null) (bg.Width, bg.Height) = (2 * r, 2 * r);
    }

    /// <summary>Stops the fade and sets the alpha.</summary>
    public void Lighting(float alpha)
    {
        ValueTween.StopAll(SceneObject);
        SetAlpha(alpha);
    }

    // The root's alpha reaches its parts: the toolkit's widgets do not inherit it.
    private void SetAlpha(float alpha)
    {
        if (_root is not null) _root.Alpha = alpha;
        if (bg is not null && !ReferenceEquals(bg, _root)) bg.Alpha = alpha;
        if (thumb is not null && !ReferenceEquals(thumb, _root)) thumb.Alpha = alpha;
    }

    /// <summary>Fades from one alpha to another over 0.2 s, parking the joystick once it reaches <see cref="minAlpha"/>.</summary>
    public void FadeOut(float fromAlpha, float toAlpha) =>
        ValueTween.Start(SceneObject, fromAlpha, toAlpha, FadeSeconds, OnFadeOutTween, null);

    /// <summary>One step of the fade.</summary>
    public void OnFadeOutTween(float value)
    {
        SetAlpha(value);
        if (value <= minAlpha) Transform.LocalPosition = ParkPosition;
    }

    /// <summary>The toolkit's press notice: a press inside the rectangle takes the joystick, a release lets it go.</summary>
    public void OnPress(bool pressed)
    {
        if (_isForBid) return;
        if (!pressed)
        {
            CalculateJoystickAxis();
            Raise(s_notices.Value.End);
            if (thumb is not null) thumb.Transform.LocalPosition = Vector3.Zero;
            FadeOut(1, minAlpha);
            _isHolding = false;
            return;
        }
        var p = PointerScreen();
        if (!Inside(p))
        {
            Lighting(minAlpha);
            return;
        }
        PlaceAt(p);
        Lighting(1);
        CalculateJoystickAxis();
        Raise(s_notices.Value.Start);
        _isHolding = true;
    }

    /// <summary>The toolkit's drag notice: the axis follows and the start notice comes again (the bridge forwards one).</summary>
    public void OnDrag(Vector2 delta)
    {
        if (_isForBid) return;
        CalculateJoystickAxis();
        Raise(s_notices.Value.Start);
    }

    /// <summary>Left, right and bottom edges inside, the top edge outside.</summary>
    public bool Inside(Vector2 p) =>
        p.X >= rectangleStartX && p.X <= rectangleStartX + rectangleWidth && p.Y >= rectangleStartY - rectangleHeight && p.Y < rectangleStartY;

    /// <summary>The thumb follows the pointer (clamped to the radius when asked); the axis is its offset over the radius.</summary>
    public void CalculateJoystickAxis()
    {
        var local = PointerLocal();
        var at = Transform.LocalPosition;
        var v = local - new Vector2(at.X, at.Y);
        if (isLimitInCircle && v.Length() > radius) v = Vector2.Normalize(v) * radius;
        // A finger held still leaves the thumb where it is, and its transform clean.
        if (thumb is not null && thumb.Transform.LocalPosition != new Vector3(v, 0)) thumb.Transform.LocalPosition = new Vector3(v, 0);
        _lastJoystickAxis = _joystickAxis;
        _joystickAxis = radius != 0 ? v / radius : Vector2.Zero;
    }

    // Held: the holding notice, after this frame's press and drag notices.
    protected override void OnLateFrame() => Hold();

    internal void Hold()
    {
        if (!_isForBid && _isHolding) Raise(s_notices.Value.Holding);
    }

    private void OnIsUse(object[] payload)
    {
        bool use = payload.Length > 0 && payload[0] is bool b && b;
        MyDebugger.AddLog(LogChannel, "设置摇杆是否可用 = " + use.ToString(CultureInfo.InvariantCulture), false, false);
        // Switched off while held, it is let go first: no finger could end that hold any more.
        if (!use && _isHolding && !_isForBid) OnPress(false);
        _isForBid = !use;
        SceneObject.SetActive(use);
    }

    private void Raise(JoystickEventHandler? handlers) => handlers?.Invoke(this);

    /// <summary>
    /// Puts a stand-in pointer in place of the touch (null: the touch again): a screen point for presses, and
    /// optionally the point in the parent's space that the axis is measured to.
    /// </summary>
    public void Feed(Vector2? screen, Vector2? local = null) => (_feedScreen, _feedLocal) = (screen, local);

    // The primary pointer in screen pixels from the lower left: the stand-in, else the touch being handled, else the mouse.
    private Vector2 PointerScreen()
    {
        if (_feedScreen is { } fed) return fed;
        if (UiTouchRouter.Of(Engine).CurrentTouch is { } touch) return touch.Position;
        var mouse = Engine.Input.MousePosition;
        return new Vector2(mouse.X, Engine.Screen.Height - mouse.Y);
    }

    private Vector2 PointerLocal() => _feedLocal ?? ScreenToParent(PointerScreen());

    private Camera? UiCamera => UiTouchRouter.Of(Engine).CurrentCamera;

    /// <summary>
    /// A screen point in the joystick's parent space (the UI camera's space when it sits right under it); without a
    /// UI camera, pixels from the screen's centre.
    /// </summary>
    public Vector2 ScreenToParent(Vector2 screen)
    {
        var camera = UiCamera;
        if (camera is null) return screen - new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var local = Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        return new Vector2(local.X, local.Y);
    }

    private void PlaceAt(Vector2 screen)
    {
        var camera = UiCamera;
        if (camera is null)
        {
            var local = ScreenToParent(screen);
            Transform.LocalPosition = new Vector3(local, Transform.LocalPosition.Z);
            return;
        }
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        Transform.Position = new Vector3(world.X, world.Y, Transform.Position.Z);
    }
}
