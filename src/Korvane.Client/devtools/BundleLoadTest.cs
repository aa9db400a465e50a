using System.Collections;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// Two on-screen buttons that load a template ("加载prefab") or a scene ("加载scene") by a bundle path through the
/// bundle load test's queue. A loaded template is instantiated; a loaded scene bundle's scene replaces the scene.
/// </summary>
public sealed class BundleLoadTest : Behaviour
{
    /// <summary>The bundle path below the platform folder, without extension (lower-cased when asked).</summary>
    public string BundlePath { get; set; } = "";

    /// <summary>Whether the last request was for a scene.</summary>
    public bool IsScene { get; set; }

    /// <summary>The object the last template request made, if any.</summary>
    public SceneObject? LastInstance { get; private set; }

    /// <summary>The object the last template request of any load test made (the scene's read-out), if any.</summary>
    public static SceneObject? LastMade => s_lastMade.Value is { IsAlive: true } made ? made : null;

    private static readonly Korvane.Client.State.ClientField<SceneObject> s_lastMade = new();

    protected override void OnInterface(Gui gui)
    {
        if (gui.Button(new Rect(1000, 50, 160, 120), "加载prefab")) BundleLoadPrefab();
        if (gui.Button(new Rect(800, 50, 160, 120), "加载scene")) BundleLoadScene();
    }

    public void BundleLoadPrefab()
    {
        IsScene = false;
        Request();
    }

    public void BundleLoadScene()
    {
        IsScene = true;
        Request();
    }

    private void Request()
    {
        // the loader is a scene's own component; without one the buttons bring theirs
        BundleLoadDownTest loader = BundleLoadDownTest.Instance ?? SceneObject.AddComponent<BundleLoadDownTest>();
        loader.GetBundleLoadFromAsynsLocalFile(BundlePath.ToLowerInvariant(), BundleLoadTestCallBack, IsScene);
    }

    /// <summary>The request's end: a template is instantiated; for a scene, its scene loads on a routine of its own.</summary>
    public void BundleLoadTestCallBack(object? loaded)
    {
        if (!IsScene)
        {
            if (loaded is Template template) s_lastMade.Value = LastInstance = template.Instantiate();
            else EngineLog.Current.Warning("BundleLoadTest: \"" + BundlePath + "\" gave no template to instantiate");
            return;
        }
        if (!IsAlive) return;
        StartRoutine(LoadScene(BundlePath[(BundlePath.LastIndexOf('/') + 1)..]));
    }

    private IEnumerator LoadScene(string sceneName)
    {
        yield return Engine.LoadSceneAsync(sceneName, SceneLoadMode.Single);
    }
}
