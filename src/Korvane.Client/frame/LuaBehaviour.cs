using Korvane.Client.Assets;
using Korvane.Client.Audio;
using Korvane.Engine;
using Korvane.Engine.Platform;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Frame;

/// <summary>
/// Ties one panel's scene object to its script module (the object's name + "Ctrl"): the object's life events
/// call the module's Awake, Start, OnEnable, OnDisable and OnDestroy, and the panel's touchable children are
/// bound to script functions. A click plays its sound, starts its cool-down and then passes the tutorial's
/// gate (panels of the network and tools tiers pass it always); long presses, presses and double clicks go
/// straight to their functions. The scripts add the component and call <see cref="OnInit"/>.
/// </summary>
public class LuaBehaviour : Base
{
    public int CurrPanelBasicsNum;
    public string CurrPanelName = "";
    public UITierEnum CurrPanelTier;
    public UITypeEnum CurrPanelType;
    public UIPatternOpenEnum CurrPanelPattern;
    public UIPanelJoystickEnum CurrPanelJoystick;
    public UIPanelCameraEnum CurrPanelCamera;

    private readonly Dictionary<SceneObject, BtnInfo> _btnDic = new();
    private readonly Dictionary<SceneObject, BtnInfo> _btnLongPressDic = new();
    private readonly Dictionary<SceneObject, BtnInfo> _btnPressDic = new();
    private readonly Dictionary<SceneObject, BtnInfo> _btnDoubleDic = new();

    /// <summary>The click bindings by object.</summary>
    public IReadOnlyDictionary<SceneObject, BtnInfo> ClickBindings => _btnDic;

    private string ModuleName => SceneObject.Name + "Ctrl";

    private void CallLife(string func) => Util.CallMethod(ModuleName, func);

    protected override void OnCreate() => CallLife("Awake");

    protected override void OnStart() => CallLife("Start");

    protected override void OnEnable() => CallLife("OnEnable");

    protected override void OnDisable() => CallLife("OnDisable");

    protected override void OnDestroy()
    {
        ClearAllClick();
        ClearLongPress();
        CallLife("OnDestroy");
    }

    /// <summary>Keeps the panel's name and its five kinds.</summary>
    public void OnInit(string panelName, int uiTier, int panelType, int panelPattern, int panelJoystick, int panelCamera)
    {
        CurrPanelName = panelName ?? "";
        CurrPanelTier = (UITierEnum)uiTier;
        CurrPanelType = (UITypeEnum)panelType;
        CurrPanelPattern = (UIPatternOpenEnum)panelPattern;
        CurrPanelJoystick = (UIPanelJoystickEnum)panelJoystick;
        CurrPanelCamera = (UIPanelCameraEnum)panelCamera;
    }

    // ------------------------------------------------------------ clicks

    /// <summary>Binds a click of go to the function, with a cool-down and a sound ("" the shared one, "-1" none, else an asset path).</summary>
    public void AddClick(SceneObject? go, LuaFunction? luaFunc, float waitTime, string? soundName)
    {
        if (go is null) return;
        var info = Bind(_btnDic, go, luaFunc, waitTime, soundName ?? "");
        if (info.HasOwnSound) ABLoadManager.LoadAsync(info.SoundName, SoundLoadAsyncCallBack, null, go, null);
        UiEventListener.Get(go).OnClick = OnClickCallBack;
    }

    private static void SoundLoadAsyncCallBack(object? asset, LuaFunction? func, SceneObject? go, object?[]? para)
    {
        if (go is not { IsAlive: true }) return;
        var sound = go.GetComponent<PlaySound>() ?? go.AddComponent<PlaySound>();
        sound.TriggerOn = PlaySoundTrigger.Custom;
        sound.Clip = asset as AudioClip;
    }

    public void RemoveClick(SceneObject? go, bool isRemove) => Remove(_btnDic, go, isRemove);

    public void ClearAllClick() => Clear(_btnDic);

    private void OnClickCallBack(SceneObject go)
    {
        if (!_btnDic.TryGetValue(go, out var info) || !info.IsClick) return;
        PlayClickSound(go, info);
        info.SetBtnNoClick();
        if (info.LuaFunc is not { } func) return;
        if (!GuidePasses(go)) return;
        func.Invoke(go);
    }

    private void PlayClickSound(SceneObject go, BtnInfo info)
    {
        if (info.SoundName == "-1") return;
        var sounds = SoundManager;
        float volume = sounds?.GetSoundVolumeValue() ?? ToolsSoundVolume();
        if (info.SoundName.Length == 0)
        {
            if (sounds?.MusicListObj is not { IsAlive: true } player || player.GetComponent<MusicWavList>()?.audioSource is not { IsAlive: true } source) return;
            source.Volume = volume;
            if (volume > 0) source.Play();
            return;
        }
        if (go.GetComponent<PlaySound>() is { } own && volume > 0) own.Play(volume);
    }

    private static float ToolsSoundVolume() => Korvane.Client.Config.ToolsPlayerPrefs.GetFloat(SoundManager.SETTING_SOUND, 1.0f);

    // The scripted tutorial may hold clicks back; the network and tools tiers are never held.
    private bool GuidePasses(SceneObject go)
    {
        var answer = Util.CallMethod("GlobalManager", "IsGuideClick", go.Name);
        if (answer is not { Length: > 0 } || answer[0] is not bool pass)
        {
            DebugPro.LogError($"LuaBehaviour: GlobalManager.IsGuideClick gave no true or false for '{go.Name}'; the click goes through");
            return true;
        }
        return pass || CurrPanelTier is UITierEnum.Network or UITierEnum.ToolsGm;
    }

    // ------------------------------------------------------------ long press, press, double click

    public void AddLongPress(SceneObject? go, LuaFunction? luaFunc, string? soundName, float _longPressTime)
    {
        if (go is null) return;
        Bind(_btnLongPressDic, go, luaFunc, 0.2f, "");
        var listener = UiEventListener.Get(go);
        listener.OnLongPress = OnLongPressCallBack;
        if (_longPressTime != 0) listener.LongPressTime = _longPressTime;
    }

    public void RemoveLongPress(SceneObject? go, bool isRemove) => Remove(_btnLongPressDic, go, isRemove);

    public void ClearLongPress() => Clear(_btnLongPressDic);

    private void OnLongPressCallBack(SceneObject go)
    {
        if (_btnLongPressDic.TryGetValue(go, out var info)) info.LuaFunc?.Invoke(go);
    }

    public void AddPress(SceneObject? go, LuaFunction? luaFunc, string? soundName)
    {
        if (go is null) return;
        Bind(_btnPressDic, go, luaFunc, 0.2f, "");
        UiEventListener.Get(go).OnPress = OnPressCallBack;
    }

    public void RemovePress(SceneObject? go, bool isRemove) => Remove(_btnPressDic, go, isRemove);

    public void ClearPress() => Clear(_btnPressDic);

    private void OnPressCallBack(SceneObject go, bool pressed)
    {
        if (_btnPressDic.TryGetValue(go, out var info)) info.LuaFunc?.Invoke(go, pressed);
    }

    public void AddDoubleClick(SceneObject? go, LuaFunction? luaFunc, string? soundName)
    {
        if (go is null) return;
        Bind(_btnDoubleDic, go, luaFunc, 0.2f, "");
        UiEventListener.Get(go).OnDoubleClick = OnDoubleClickCallBack;
    }

    public void RemoveDoubleClick(SceneObject? go, bool isRemove) => Remove(_btnDoubleDic, go, isRemove);

    public void ClearDoubleClick() => Clear(_btnDoubleDic);

    private void OnDoubleClickCallBack(SceneObject go)
    {
        if (_btnDoubleDic.TryGetValue(go, out var info)) info.LuaFunc?.Invoke(go);
    }

    // ------------------------------------------------------------ states and records

    /// <summary>Sets the state of the click binding and of the press binding of go.</summary>
    public void SetBtnClickType(SceneObject? go, BtnClickTypeEnum type)
    {
        if (go is null) return;
        if (_btnDic.TryGetValue(go, out var click)) click.SetBtnIsEnabled(type);
        if (_btnPressDic.TryGetValue(go, out var press)) press.SetBtnIsEnabled(type);
    }

    public BtnClickTypeEnum GetBtnClickType(SceneObject? go) =>
        go is not null && _btnDic.TryGetValue(go, out var info) ? info.CurrBtnClickType : BtnClickTypeEnum.BTN_CLICK_TYPE_NULL;

    public bool IsClickStatus(SceneObject? go) => go is not null && _btnDic.TryGetValue(go, out var info) && info.IsOwnClick && info.IsClick;

    /// <summary>Drops the record's function (the script function itself stays) and releases its own click sound.</summary>
    public void ClickDispose(BtnInfo? bInfo)
    {
        if (bInfo is null) return;
        bInfo.LuaFunc = null;
        // A record disposed twice (removed without leaving the map, then cleared) gives its one reference back
        // once: a second release would take away a reference that another binding of the same sound holds.
        if (bInfo.HasOwnSound && !bInfo.SoundReleased)
        {
            bInfo.SoundReleased = true;
            ABLoadManager.ReleaseRes(bInfo.SoundName);
        }
    }

    public void PanelDepthRefresh(SceneObject? obj) { }

    private void PanelDepthReset() { }

    private void PanelDepthRecover() { }

    private BtnInfo Bind(Dictionary<SceneObject, BtnInfo> map, SceneObject go, LuaFunction? luaFunc, float waitTime, string soundName)
    {
        if (map.Remove(go, out var old)) ClickDispose(old);
        var info = new BtnInfo();
        info.BtnInfoInit(go, luaFunc, waitTime, soundName);
        map[go] = info;
        return info;
    }

    private void Remove(Dictionary<SceneObject, BtnInfo> map, SceneObject? go, bool isRemove)
    {
        if (go is null || !map.TryGetValue(go, out var info)) return;
        ClickDispose(info);
        if (isRemove) map.Remove(go);
    }

    private void Clear(Dictionary<SceneObject, BtnInfo> map)
    {
        foreach (var info in map.Values) ClickDispose(info);
        map.Clear();
    }
}
