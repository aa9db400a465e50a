using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Gestures;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// Forwards the frame's gesture to "GlobalManager": drags, simple and double taps, long tap start, held and end,
/// touch down and up, each with its screen positions (pixels from the lower left). The first frame the
/// recogniser's interface switch differs from <see cref="enabledUiMode"/> while the UI toolkit has a camera, that
/// camera joins the recogniser's interface cameras and the switch takes the value. Event 27 hides the gesture
/// library's own joystick among its children, whatever the event carries. <see cref="Instance"/> is the last one
/// made.
/// </summary>
public sealed class TouchGestureCtrl : Behaviour
{
    private const string Module = "GlobalManager";

    private static readonly ClientField<TouchGestureCtrl> s_instance = new();
    private static readonly ClientValue<bool> s_enabledUiMode = new(true);

    private GestureJoystick? _joystick;
    private Action<object[]>? _onIsUse;

    /// <summary>The last one made (never cleared).</summary>
    public static TouchGestureCtrl? Instance => s_instance.Value;

    /// <summary>The last one made.</summary>
    public static TouchGestureCtrl? GetInstance() => Instance;

    /// <summary>Kept for the scripts, which decide what it means.</summary>
    public bool BMoveingJoystick { get; set; }

#pragma warning disable IDE1006 // the name the scripts know
    /// <summary>The interface switch the recogniser is given (kept for the scripts).</summary>
    public static bool enabledUiMode
    {
        get => s_enabledUiMode.Value;
        set => s_enabledUiMode.Value = value;
    }
#pragma warning restore IDE1006

    /// <summary>The gesture library's joystick among the children, when there is one.</summary>
    public GestureJoystick? Joystick => _joystick;

    protected override void OnCreate()
    {
        s_instance.Value = this;
        _joystick = GetComponentInChildren<GestureJoystick>(includeInactive: true);
        _onIsUse = _ => _joystick?.Hide();
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_IsUse, _onIsUse);
    }

    protected override void OnDestroy()
    {
        if (_onIsUse is not null) EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_IsUse, _onIsUse);
        _onIsUse = null;
    }

    /// <summary>Accepted for the scripts; the joystick's place is not the recogniser's business here.</summary>
    public void SetJoystickPositionType(int type) => _ = type;

    protected override void OnFrame()
    {
        var recogniser = GestureRecogniser.Of(Engine);
        if (recogniser.UiMode != enabledUiMode && UiTouchRouter.Of(Engine).CurrentCamera is { } camera)
        {
            recogniser.UiCameras.Add(camera);
            recogniser.UiMode = enabledUiMode;
        }
        Forward(recogniser.Current);
    }

    /// <summary>Makes the one call of a gesture's kind (none for the other kinds).</summary>
    public static void Forward(in Gesture gesture)
    {
        Vector2 at = gesture.Position;
        switch (gesture.Kind)
        {
            case GestureKind.Drag: Util.CallMethod(Module, "On_Drag", gesture.StartPosition, at); break;
            case GestureKind.SimpleTap: Util.CallMethod(Module, "On_SimpleTap", at); break;
            case GestureKind.DoubleTap: Util.CallMethod(Module, "On_DoubleTap", at); break;
            case GestureKind.LongTapStart: Util.CallMethod(Module, "On_LongTapStart", at); break;
            case GestureKind.LongTap: Util.CallMethod(Module, "On_LongTap", at); break;
            case GestureKind.LongTapEnd: Util.CallMethod(Module, "On_LongTapEnd", at); break;
            case GestureKind.TouchDown: Util.CallMethod(Module, "On_TouchDown", at); break;
            case GestureKind.TouchUp: Util.CallMethod(Module, "On_TouchUp", at); break;
        }
    }
}
