using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// A load test with two buttons: "加载prefab" loads a character model through the resource kit and places it,
/// "加载scene" times the engine's warm-up of every shader.
/// </summary>
public sealed class LoadTest : Behaviour
{
    /// <summary>The bundle and asset of the model the first button loads (lower-cased when asked for).</summary>
    public const string ModelBundle = "prefabs/model/avatar/Avatar94Prefab", ModelAsset = "Avatar94Prefab";

    public string BundlePath = "";
    public Shader[] shaders = [];

    /// <summary>The model the last load placed, if any.</summary>
    public SceneObject? Loaded { get; private set; }

    protected override void OnStart() => ResMgr.Init();

    protected override void OnInterface(Gui gui)
    {
        if (gui.Button(new Rect(1000, 50, 180, 140), "加载prefab", gui.Skin.Button)) LoadModel();
        if (gui.Button(new Rect(800, 50, 180, 140), "加载scene", gui.Skin.Button)) WarmUp();
    }

    /// <summary>Loads the model asynchronously through a new kit loader; on success an object template is instantiated.</summary>
    public void LoadModel()
    {
        string bundle = (ModelBundle + AppConst.ExtName).ToLowerInvariant();
        string asset = ModelAsset.ToLowerInvariant();
        var loader = ResLoader.Allocate();
        loader.Add2Load(bundle, asset, asset, (ok, res) =>
        {
            if (!ok)
            {
                Fail(bundle);
                return;
            }
            if (res.Asset is Template template) Loaded = template.Instantiate();
            else if (res.Asset is SceneObject prefab) Loaded = SceneObject.Instantiate(prefab);
        });
        // A bundle the kit's table does not name queues nothing and would never answer: that is a failure too.
        if (loader.ResList.Count == 0)
        {
            Fail(bundle);
            loader.Recycle2Cache();
            return;
        }
        loader.LoadAsync();
    }

    private void Fail(string bundle) => Engine.Log.Error("资源加载失败ABLoadManager.BundleCreat-----：" + bundle);

    /// <summary>Warms up every shader and logs the time it took.</summary>
    public long WarmUp()
    {
        var watch = Stopwatch.StartNew();
        ShaderLibrary.For(Engine).WarmUpAll(Engine);
        watch.Stop();
        Engine.Log.Error("WarmUp：" + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "毫秒");
        return watch.ElapsedMilliseconds;
    }
}
