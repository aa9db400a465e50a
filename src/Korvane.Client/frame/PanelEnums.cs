namespace Korvane.Client.Frame;

/// <summary>What kind of screen a panel is; kept for the scripts.</summary>
public enum UITypeEnum
{
    System = 1,
    Common = 2,
    Tips = 3,
    Loading = 4,
    Guide = 5,
}

/// <summary>What opening a panel does to the others; kept for the scripts.</summary>
public enum UIPatternOpenEnum
{
    Nothing = 1,
    HideOther = 2,
}

/// <summary>What a panel does to the on-screen joystick; kept for the scripts.</summary>
public enum UIPanelJoystickEnum
{
    JoystickNothing = 0,
    JoystickOpen = 1,
    JoystickClose = 2,
}

/// <summary>What a panel does to the world camera; kept for the scripts.</summary>
public enum UIPanelCameraEnum
{
    CameraNothing = 0,
    CameraOpen = 1,
    CameraClose = 2,
}

/// <summary>A bound button's state.</summary>
public enum BtnClickTypeEnum
{
    /// <summary>No click binding.</summary>
    BTN_CLICK_TYPE_NULL = -1,

    /// <summary>Normal look, clickable.</summary>
    BTN_CLICK_TYPE_OPEN = 1,

    /// <summary>Greyed look, still clickable.</summary>
    BTN_CLICK_TYPE_ENABLED = 2,

    /// <summary>Button switched off.</summary>
    BTN_CLICK_TYPE_CLOSE = 3,
}
