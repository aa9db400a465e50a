using System.Globalization;
using Korvane.Client.Assets;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The loading screen's panel: a background picked at random from fourteen, a progress bar fed by event 11 and
/// a description fed by event 12 while it is enabled. The counted background is given back when the panel goes.
/// </summary>
public sealed class UILoading : Manager
{
    /// <summary>The path of background number n (1 to 14).</summary>
    public static string BackgroundPath(int n) => "UI/Texture/Tex_Loading/texui_loading_" + n.ToString("d2", CultureInfo.InvariantCulture);

    public TextureWidget? BgTex;
    public Slider? SliderValue;
    public LabelWidget? ValueDesc;
    private readonly ResLoader _loader = ResLoader.Allocate();
    private string? _heldBackground;

    /// <summary>The number of the background chosen at creation (1 to 14).</summary>
    public int BackgroundIndex { get; private set; }

    protected override void OnCreate()
    {
        BackgroundIndex = Random.Shared.Next(1, 15);
        string path = BackgroundPath(BackgroundIndex);
        var asset = AssetRef.Load(path);
        if (asset is not null) _heldBackground = path;
        if (asset is Texture tex && BgTex is not null) BgTex.MainTexture = tex;
        SliderValue?.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (ValueDesc is not null) ValueDesc.Text = "";
    }

    protected override void OnEnable()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Resource_Cache, OnProgress);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Resource_Cache_Desc, OnDesc);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Resource_Cache, OnProgress);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Resource_Cache_Desc, OnDesc);
    }

    private void OnProgress(object[] payload)
    {
        if (SliderValue is not null && payload.Length > 0) SliderValue.Value = Convert.ToSingle(payload[0], CultureInfo.InvariantCulture);
    }

    private void OnDesc(object[] payload)
    {
        if (ValueDesc is not null && payload.Length > 0) ValueDesc.Text = Convert.ToString(payload[0], CultureInfo.InvariantCulture) ?? "";
    }

    protected override void OnDestroy()
    {
        _loader.Recycle2Cache();
        // The background was a counted load: give it back, or every loading screen would keep its picture.
        if (_heldBackground is { } path) AssetRef.Unload(path);
        _heldBackground = null;
    }
}
