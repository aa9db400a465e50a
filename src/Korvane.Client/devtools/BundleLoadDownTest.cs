using System.Collections;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.DevTools;

/// <summary>
/// The loader behind the bundle load test: requests for a bundle of the package's content folder are served one at
/// a time, each opening the bundle's dependencies first and then the bundle itself, straight through the engine's
/// bundle functions (not the asset loader). The bundles it opens stay open, one per path, and later requests reuse
/// them: the engine would not open a file that is already open a second time.
/// </summary>
public sealed class BundleLoadDownTest : Behaviour
{
    /// <summary>The bundle file extension, as the package's bundles carry it.</summary>
    public const string BundleExtension = ".vexpak";

    private static readonly ClientField<BundleLoadDownTest> s_instance = new();
    private static readonly ClientValue<string?> s_contentFolder = new();

    /// <summary>The queue of waiting requests, first out first.</summary>
    public List<BundleLoadAsynsData> DownAssetAsynsList { get; } = new();

    /// <summary>Whether a request is running.</summary>
    public LoadAsynsStateEnum AsynsState { get; private set; } = LoadAsynsStateEnum.STATE_READY;

    /// <summary>Renewed at each request; nothing fills it.</summary>
    public List<string> dependAllList { get; private set; } = new();

    /// <summary>The manifest read last.</summary>
    public BundleManifest? assetBundleManifest { get; private set; }

    // Every bundle this loader opened, by file path; a closed one is opened again when asked for.
    private readonly Dictionary<string, BundleArchive> _open = new(StringComparer.Ordinal);

    /// <summary>The first loader created (a later one does not replace it while it lives).</summary>
    public static BundleLoadDownTest? Instance => s_instance.Value is { IsAlive: true } live ? live : null;

    /// <summary>
    /// The content folder the bundle tests read (the engine's streaming-assets path): the package folder unless set
    /// (the devtools scene and the tests point it at a sample folder).
    /// </summary>
    public static string ContentFolder
    {
        get => s_contentFolder.Value ?? PathHelper.PackageDirPath;
        set => s_contentFolder.Value = string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
    }

    protected override void OnCreate()
    {
        if (Instance is null) s_instance.Value = this;
    }

    /// <summary>The platform folder name ("Android" on this build, as the package lays it out).</summary>
    public static string GetPlatformValue() => BundleLoadHelper.GetPlatformValue();

    /// <summary>A bundle's file in the content folder: with the bundle extension when <paramref name="index"/> is 0.</summary>
    public static string GetLocalFilePath(string assetName, int index) =>
        ContentFolder + "/AssetBundles/" + GetPlatformValue() + "/" + assetName + (index == 0 ? BundleExtension : "");

    /// <summary>Remembers the manifest and answers the bundle's direct dependencies (none without a manifest).</summary>
    public List<string> GetBundleRelyOnLoad(BundleManifest? manifest, string bundleName)
    {
        assetBundleManifest = manifest;
        return manifest is null ? new List<string>() : manifest.GetDirectDependencies(bundleName).ToList();
    }

    /// <summary>Queues a request and serves the queue.</summary>
    public void GetBundleLoadFromAsynsLocalFile(string assetName, Action<object?>? asynsCallBack, bool isScene)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        DownAssetAsynsList.Add(new BundleLoadAsynsData(assetName, asynsCallBack, isScene));
        Serve();
    }

    private void Serve()
    {
        if (DownAssetAsynsList.Count == 0 || AsynsState == LoadAsynsStateEnum.STATE_START || !IsAlive) return;
        BundleLoadAsynsData next = DownAssetAsynsList[0];
        DownAssetAsynsList.RemoveAt(0);
        AsynsState = LoadAsynsStateEnum.STATE_START;
        StartRoutine(LoadRoutine(next));
    }

    private IEnumerator LoadRoutine(BundleLoadAsynsData data)
    {
        object? result = null;
        IEnumerator steps = LoadSteps(data, r => result = r);
        while (steps.MoveNext()) yield return steps.Current;
        try
        {
            data.AsynsCallBack?.Invoke(result);
        }
        finally
        {
            AsynsState = LoadAsynsStateEnum.STATE_READY;
            Serve();
        }
    }

    // The request's steps; a bundle that cannot be opened ends it with nothing (the engine logged why).
    private IEnumerator LoadSteps(BundleLoadAsynsData data, Action<object?> answer)
    {
        string templateName = data.AssetName[(data.AssetName.LastIndexOf('/') + 1)..];
        dependAllList = new List<string>();

        string platform = GetPlatformValue();
        BundleOpenRequest manifestOpen = BundleArchive.LoadFromFileAsync(GetLocalFilePath(platform, 1));
        yield return manifestOpen;
        if (manifestOpen.Bundle is not { } manifestBundle) yield break;
        BundleAssetRequest manifestLoad = manifestBundle.LoadAssetAsync(BundleManifest.ObjectName);
        yield return manifestLoad;
        manifestBundle.Unload(false);
        if (manifestLoad.Asset is not BundleManifest manifest) yield break;
        assetBundleManifest = manifest;

        var openedNow = new HashSet<string>(StringComparer.Ordinal);
        foreach (string dependency in manifest.GetAllDependencies(data.AssetName + BundleExtension))
        {
            foreach (string name in GetBundleRelyOnLoad(manifest, dependency).Append(dependency))
            {
                string path = GetLocalFilePath(name, 1);
                if (!openedNow.Add(path)) continue;
                BundleArchive? bundle = null;
                IEnumerator open = Open(path, b => bundle = b);
                while (open.MoveNext()) yield return open.Current;
                if (bundle is null) yield break;
                yield return bundle.LoadAllAssetsAsync();
            }
        }

        string requested = GetLocalFilePath(data.AssetName, 0);
        BundleArchive? target = null;
        IEnumerator openTarget = Open(requested, b => target = b);
        while (openTarget.MoveNext()) yield return openTarget.Current;
        if (target is null || data.IsScene) yield break;
        BundleAssetRequest load = target.LoadAssetAsync(templateName);
        yield return load;
        // the template stays usable; the bundle is closed, so the next request opens it afresh
        target.Unload(false);
        _open.Remove(requested);
        answer(load.Asset);
    }

    // The bundle at the path: the one this loader keeps open, else opened now and kept.
    private IEnumerator Open(string path, Action<BundleArchive?> answer)
    {
        if (_open.TryGetValue(path, out BundleArchive? kept) && kept.IsOpen)
        {
            answer(kept);
            yield break;
        }
        BundleOpenRequest open = BundleArchive.LoadFromFileAsync(path);
        yield return open;
        if (open.Bundle is { } bundle) _open[path] = bundle;
        else _open.Remove(path);
        answer(open.Bundle);
    }
}
