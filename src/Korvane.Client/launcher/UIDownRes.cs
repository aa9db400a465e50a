using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The launcher's download panel: a progress bar and one line of text, driven only through the event bus
/// while it is enabled: 3001 sets the bar, 3002 the text, 3003 removes the panel at once.
/// </summary>
public sealed class UIDownRes : Behaviour
{
    /// <summary>Receives the panel's scene object once it is made.</summary>
    public delegate void OnDownResPanelShowSuccessDelegate(SceneObject obj);

    public Slider? ResSlider;
    public LabelWidget? ResSliderDesc;

    private readonly Action<object[]> _onSliderValue;
    private readonly Action<object[]> _onSliderDesc;
    private readonly Action<object[]> _onClose;

    public UIDownRes()
    {
        _onSliderValue = OnSliderValueEvent;
        _onSliderDesc = OnSliderDescEvent;
        _onClose = OnCloseEvent;
    }

    /// <summary>Hands the panel's own scene object to the callback at once.</summary>
    public void Init(OnDownResPanelShowSuccessDelegate? showSuccessCallBack) => showSuccessCallBack?.Invoke(SceneObject);

    /// <summary>Event 3001: [fraction] sets the bar.</summary>
    public void OnSliderValueEvent(object[] data)
    {
        if (ResSlider is not null) ResSlider.Value = Convert.ToSingle(data[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Event 3002: [text] sets the line.</summary>
    public void OnSliderDescEvent(object[] data)
    {
        if (ResSliderDesc is not null) ResSliderDesc.Text = data[0]?.ToString() ?? "";
    }

    /// <summary>Event 3003: the panel goes at once.</summary>
    public void OnCloseEvent(object[] data) => SceneObject.DestroyNow(SceneObject);

    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_SliderValue, _onSliderValue);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_SliderDesc, _onSliderDesc);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_Close, _onClose);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_DownRes_SliderValue, _onSliderValue);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_DownRes_SliderDesc, _onSliderDesc);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_DownRes_Close, _onClose);
    }
}
