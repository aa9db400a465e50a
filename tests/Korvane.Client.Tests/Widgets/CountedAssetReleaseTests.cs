/*
 * Checks that reference counts on loaded assets return to zero when their user goes. The
 * constructor writes two small bundles through the fixture and switches asset loading to them;
 * each test then creates a panel or click binding, lets loading settle and reads AssetRef.Count.
 * Settle comes before a count wherever a sound load must finish first.
 */
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Assets;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Widgets;

/// <summary>What panels load by count they give back: the loading panel's background, a click binding's own sound.</summary>
public sealed class CountedAssetReleaseTests : IDisposable
{
    private readonly BundleSetFixture _f = new();

    public CountedAssetReleaseTests()
    {
        // The panel itself decides which BackgroundIndex it uses, so all 14 candidate pictures are
        // put in the bundle and whichever it picks can be loaded.
        var backgrounds = Enumerable.Range(1, 14).Select(n => ($"assets/res/ui/texture/tex_loading/texui_loading_{n:d2}.png", "text", "picture " + n));
        _f.Write("assets/res/ui/.* => ui/all\nassets/res/sounds/.* => sounds/all", new[]
        {
            new Bundle("ui/all.asset", backgrounds.ToArray()),
            new Bundle("sounds/all.asset", new[] { ("assets/res/sounds/ui_ok.ogg", "text", "not really a sound") }),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_loading_panel_gives_its_counted_background_back_when_it_is_destroyed()
    {
        var panel = new SceneObject("UILoading");
        var loading = panel.AddComponent<UILoading>();
        string path = UILoading.BackgroundPath(loading.BackgroundIndex);
        Assert.Equal(1, AssetRef.Count(path));
        SceneObject.Destroy(panel);
        // The count is read only after the destruction has had time to take effect.
        _f.Settle(2);
        Assert.Equal(0, AssetRef.Count(path));
    }

    [Fact]
    public void Binding_an_object_again_gives_its_own_click_sound_back_once()
    {
        var panel = new SceneObject("Shop");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var buy = new SceneObject("Buy", panel.Transform);
        behaviour.AddClick(buy, null, 0f, "Sounds/ui_ok");
        _f.Settle();
        Assert.Equal(1, AssetRef.Count("Sounds/ui_ok"));
        Assert.Equal(PlaySoundTrigger.Custom, buy.GetComponent<PlaySound>()!.TriggerOn);

        behaviour.AddClick(buy, null, 0f, "Sounds/ui_ok"); // the first binding is disposed: one release, one new load
        _f.Settle();
        Assert.Equal(1, AssetRef.Count("Sounds/ui_ok"));

        // A binding gives its sound back once, however often it is disposed: the other binding keeps its reference.
        var sell = new SceneObject("Sell", panel.Transform);
        behaviour.AddClick(sell, null, 0f, "Sounds/ui_ok");
        _f.Settle();
        Assert.Equal(2, AssetRef.Count("Sounds/ui_ok"));
        behaviour.RemoveClick(buy, false);
        // The second removal finds no binding left and must not lower the count that the other
        // button still holds.
        behaviour.RemoveClick(buy, false);
        Assert.Equal(1, AssetRef.Count("Sounds/ui_ok"));
        // Clearing releases the remaining binding at once: the count is read without settling.
        behaviour.ClearAllClick();
        Assert.Equal(0, AssetRef.Count("Sounds/ui_ok"));
    }
}
