/*
 * Checks that the hot-update component is one instance on a persistent scene object, and that the
 * asset core handles its end event before handlers added later.
 */
using Korvane.TestHarness;
using System.Reflection;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine;

namespace Korvane.Client.Tests.Assets;

/// <summary>The hot-update machine's single instance and its end event, which the asset core hears first.</summary>
public sealed class AssetDownloadTests
{
    [Fact]
    public void Single_instance_on_a_persistent_object()
    {
        var engine = new GameEngine();
        AssetDownload a = AssetDownload.instance;
        Assert.Same(a, AssetDownload.instance);
        Assert.Equal("AssetDownload", a.SceneObject.Name);
        Assert.Same(engine.PersistentScene, a.SceneObject.Scene);
    }

    [Fact]
    public void The_core_hears_the_end_before_later_subscribers()
    {
        var engine = new GameEngine();
        engine.Log.Output = TextWriter.Null;
        var order = new List<string>();
        AssetSystemCore core = AssetSystemCore.Instance; // subscribes while it is created
        Assert.Equal("_AssetSystem", core.SceneObject.Name);
        AssetDownload.instance.HotDownloadOverEvent += () => order.Add("launcher");
        new ScriptedLoader { AssetsUpdated = () => order.Add("reread") }.Install();

        // The raising method is not public, so it is found by name, and a rename breaks this call.
        // The core subscribed first and passes the event to the installed loader, whose callback
        // adds "reread" before the launcher's handler runs.
        typeof(AssetDownload).GetMethod("RaiseHotDownloadOver", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(AssetDownload.instance, null);
        Assert.Equal(new[] { "reread", "launcher" }, order);
    }
}
