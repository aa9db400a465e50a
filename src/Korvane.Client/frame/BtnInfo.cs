using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Frame;

/// <summary>
/// One binding of a panel's touchable object to a script function: the function, the click's cool-down and
/// sound, whether a click may pass now and the button state with the object's four sprite names as found when
/// the binding was made.
/// </summary>
public sealed class BtnInfo
{
    public SceneObject? BtnObj;
    public LuaFunction? LuaFunc;
    public float WaitTime;
    public string SoundName = "";
    public bool IsClick = true;
    public bool IsOwnClick = true;
    public BtnClickTypeEnum CurrBtnClickType = BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN;
    public string _normalSprName = "";
    public string _hoverSprName = "";
    public string _pressedSprName = "";
    public string _disabledSprName = "";

    /// <summary>Fills the record; a button on the object is whitened in all four states and its sprite names are kept.</summary>
    public void BtnInfoInit(SceneObject go, LuaFunction? luaFunc, float waitTime, string? soundName)
    {
        BtnObj = go;
        LuaFunc = luaFunc;
        WaitTime = waitTime;
        SoundName = soundName ?? "";
        if (go.GetComponent<Button>() is { } button)
        {
            button.NormalColor = button.HoverColor = button.PressedColor = button.DisabledColor = Color.White;
            _normalSprName = button.NormalSprite;
            _hoverSprName = button.HoverSprite;
            _pressedSprName = button.PressedSprite;
            _disabledSprName = button.DisabledSprite;
            button.Apply();
        }
        CurrBtnClickType = BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN;
        IsClick = true;
    }

    /// <summary>Whether the record's own sound was given back.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public bool SoundReleased { get; internal set; }

    /// <summary>Whether the record plays a sound of its own (neither the shared one nor silence).</summary>
    public bool HasOwnSound => SoundName.Length > 0 && SoundName != "-1";

    /// <summary>Starts the cool-down after a click: scale effect and box off, no clicks until the timer's one run.</summary>
    public void SetBtnNoClick()
    {
        if (WaitTime <= 0) return;
        SetTouchable(false);
        IsClick = false;
        TimeTick.Instance.SetAction(OnClickWaitTimeFinishCallBack, WaitTime, 1);
    }

    /// <summary>The cool-down's end: the object takes touches again only while its state allows clicks.</summary>
    public void OnClickWaitTimeFinishCallBack()
    {
        if (IsOwnClick) SetTouchable(true);
        IsClick = true;
    }

    private void SetTouchable(bool on)
    {
        if (BtnObj is not { IsAlive: true } go) return;
        if (go.GetComponent<ButtonScale>() is { } scale) scale.Enabled = on;
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
    }

    /// <summary>Sets the button state: the record's flags, then the button's sprites and switch, then a hide and show of the object.</summary>
    public void SetBtnIsEnabled(BtnClickTypeEnum type)
    {
        CurrBtnClickType = type;
        IsOwnClick = type is BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN or BtnClickTypeEnum.BTN_CLICK_TYPE_ENABLED;
        if (BtnObj is not { IsAlive: true } go || go.GetComponent<Button>() is not { } button) return;
        switch (type)
        {
            case BtnClickTypeEnum.BTN_CLICK_TYPE_ENABLED:
                button.NormalSprite = button.HoverSprite = button.PressedSprite = button.DisabledSprite = _disabledSprName;
                button.IsEnabled = true;
                break;
            case BtnClickTypeEnum.BTN_CLICK_TYPE_OPEN:
                button.NormalSprite = _normalSprName;
                button.HoverSprite = _hoverSprName;
                button.PressedSprite = _pressedSprName;
                button.DisabledSprite = _disabledSprName;
                button.IsEnabled = true;
                break;
            default:
                button.IsEnabled = false;
                break;
        }
        go.SetActive(false);
        go.SetActive(true);
    }
}
