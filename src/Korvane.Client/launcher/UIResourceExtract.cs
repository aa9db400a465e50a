using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The older launcher's progress panel: one label and one bar, driven by <c>Event_Bundle_ResourceExtract</c>
/// ([channel, text, value]) while enabled; <c>Event_Resource_Extract_Close</c> removes it at once. Nothing fires
/// that event, so the panel also goes when the login scene closes the launcher's download panel (3003): it would
/// otherwise stay over the game.
/// </summary>
public sealed class UIResourceExtract : Behaviour
{
    public Slider? ResourceSlider;
    public LabelWidget? ResourceSliderDesc;

    private readonly Action<object[]> _onSlider;
    private readonly Action<object[]> _onClose;

    public UIResourceExtract()
    {
        _onSlider = OnAssetsSliderEvent;
        _onClose = OnResourceExtractCloseEvent;
    }

    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, _onSlider);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Resource_Extract_Close, _onClose);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_Close, _onClose);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, _onSlider);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Resource_Extract_Close, _onClose);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_DownRes_Close, _onClose);
    }

    /// <summary>The label an empty text of the channel shows, or null where the text is shown as given.</summary>
    public static string? DefaultText(BundleSliderEnum channel) => channel switch
    {
        BundleSliderEnum.SLIDER_BUNDLE_COPY => "[正在进行资源复制，该过程不消耗流量]",
        BundleSliderEnum.SLIDER_BUNDLE_DOWN => "[正在下载更新资源]",
        BundleSliderEnum.SLIDER_BUNDLE_UNZIP => "[正在进行资源解压，该过程不消耗流量]",
        BundleSliderEnum.SLIDER_BUNDLE_HASH_CHECK => "[正在进行资源检查，该过程不消耗流量]",
        BundleSliderEnum.SLIDER_BUNDLE_GLOBA => "[正在进行资源缓存，该过程不消耗流量]",
        BundleSliderEnum.SLIDER_LUA_COPY => "[正在进行数据复制，该过程不消耗流量]",
        BundleSliderEnum.SLIDER_LUA_UPDATE => "[正在下载更新数据]",
        _ => null,
    };

    /// <summary>Event 6: the caption channel sets only the label, the plan channel only the bar, the others both.</summary>
    public void OnAssetsSliderEvent(object[] data)
    {
        if (data.Length < 3) return;
        var channel = (BundleSliderEnum)Convert.ToInt32(data[0], CultureInfo.InvariantCulture);
        string text = data[1]?.ToString() ?? "";
        float value = Convert.ToSingle(data[2], CultureInfo.InvariantCulture);
        string label = ResourceSliderDesc?.Text ?? "";
        float bar = ResourceSlider?.Value ?? 0f;
        switch (channel)
        {
            case BundleSliderEnum.SLIDER_BUNDLE_DESC:
                label = text;
                break;
            case BundleSliderEnum.SLIDER_BUNDLE_PLAN:
                bar = value;
                break;
            default:
                label = text.Length == 0 && DefaultText(channel) is { } fallback ? fallback : text;
                bar = value;
                break;
        }
        if (ResourceSliderDesc is not null) ResourceSliderDesc.Text = label;
        if (ResourceSlider is not null) ResourceSlider.Value = bar;
    }

    /// <summary>Events 10 and 3003: the panel goes at once.</summary>
    public void OnResourceExtractCloseEvent(object[] data) => SceneObject.DestroyNow(SceneObject);
}
