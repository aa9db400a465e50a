using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Assets;

/// <summary>
/// The bundle back end: reads the manifest and the bundle rules, maps request paths to bundles, opens a
/// bundle's dependencies before the bundle, keeps one package per held bundle, and closes a bundle as soon
/// as nothing holds it (a cached asset, a dependant, or an "immortal" rule). A request still in flight holds
/// its package until it is done; the unload check then runs again.
/// </summary>
public sealed class BundleLoader : BaseAssetLoader
{
    /// <summary>Name of the manifest bundle and of the platform folder.</summary>
    public const string ManifestBundleName = "Android";

    /// <summary>Logical name of the bundle that holds the rule text.</summary>
    public const string RuleBundleName = "bundle.rule";

    private static readonly string[] emptyArray = Array.Empty<string>();

    private static readonly ClientValue<IReadOnlyDictionary<string, string[]>> s_allDependencies = new(new Dictionary<string, string[]>());
    private static readonly ClientValue<IReadOnlyDictionary<string, string>> s_bundleHashDic = new(new Dictionary<string, string>());

    /// <summary>Every bundle's full dependency list, from the manifest; replaced, never changed, when it is read.</summary>
    public static IReadOnlyDictionary<string, string[]> allDependencies { get => s_allDependencies.Value; private set => s_allDependencies.Value = value; }

    /// <summary>Every bundle's file name, from the manifest; replaced, never changed, when it is read.</summary>
    public static IReadOnlyDictionary<string, string> bundleHashDic { get => s_bundleHashDic.Value; private set => s_bundleHashDic.Value = value; }

    private List<AssetBundleRule> rules = new();

    // Path2Package answers per request path; emptied when the rules are read again.
    private readonly Dictionary<string, string?> _packageOfPath = new(StringComparer.Ordinal);

    // When each asset (bundle, short name) was last asked for asynchronously and last released: an asset
    // that arrives after its release is handed to its callers but not cached, so it holds nothing open.
    private long _sequence;
    private readonly Dictionary<(string Bundle, string Name), long> _askedAt = new();
    private readonly Dictionary<(string Bundle, string Name), long> _releasedAt = new();

    /// <summary>The top-level bundle rules.</summary>
    public IReadOnlyList<AssetBundleRule> Rules => rules;

    public override void Initialize(string root)
    {
        base.Initialize(root);
        InitConfig();
    }

    /// <summary>Reads the manifest and the rules; every failure is logged and leaves what was read before it.</summary>
    public void InitConfig()
    {
        rules = new List<AssetBundleRule>();
        _packageOfPath.Clear();
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        BundleArchive? manifestBundle = null, ruleBundle = null;
        try
        {
            string manifestFile = resolver.GetBundleFileRuntime(ManifestBundleName, false);
            manifestBundle = BundleArchive.LoadFromFile(manifestFile)
                ?? throw new InvalidDataException("The manifest bundle cannot be opened: " + manifestFile);
            BundleManifest manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.ObjectName)
                ?? throw new InvalidDataException("The manifest bundle holds no manifest: " + manifestFile);

            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (string name in manifest.GetAllAssetBundles())
            {
                hashes[name] = AssetBundlePathResolver.GetBundleUniqueHashName(name, manifest.GetAssetBundleHash(name).ToString());
                dependencies[name] = manifest.GetAllDependencies(name);
            }
            bundleHashDic = hashes;
            allDependencies = dependencies;

            if (!hashes.TryGetValue(RuleBundleName, out string? ruleFileName))
                throw new InvalidDataException("The manifest does not list " + RuleBundleName);
            string ruleFile = resolver.GetBundleFileRuntime(ruleFileName, false);
            ruleBundle = BundleArchive.LoadFromFile(ruleFile, HDResolver.BundleOffset(RuleBundleName))
                ?? throw new InvalidDataException("The rule bundle cannot be opened: " + ruleFile);
            TextResource text = ruleBundle.LoadAllAssets().OfType<TextResource>().FirstOrDefault()
                ?? throw new InvalidDataException("The rule bundle holds no text: " + ruleFile);
            string[] lines = AssetBundleBuildConfig.SplitLines(text.Text);
            CloseConfigBundles();
            AssetBundleBuildConfig.ResolveRule(rules, lines);
        }
        catch (Exception e)
        {
            ClientLog.Error("BundleLoader InitConfig failed: " + e.Message);
        }
        finally
        {
            CloseConfigBundles();
        }

        void CloseConfigBundles()
        {
            manifestBundle?.Unload(true);
            ruleBundle?.Unload(true);
            manifestBundle = ruleBundle = null;
        }
    }

    /// <summary>The manifest's full dependency list of a bundle, or an empty list.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        allDependencies.TryGetValue(assetBundleName, out string[]? deps) ? deps : emptyArray;

    // ---------------------------------------------------------------- mapping

    public override bool Path2Package(string path, out string packageName)
    {
        if (!_packageOfPath.TryGetValue(path, out string? bundle))
        {
            bundle = MapPath(path);
            _packageOfPath[path] = bundle;
        }
        if (bundle is null)
        {
            ClientLog.Error("GetPackageName Fall:" + path);
            packageName = "";
            return false;
        }
        packageName = bundle;
        return true;
    }

    private string? MapPath(string path)
    {
        string full = path.Contains("assets/", StringComparison.Ordinal) ? path : CombinePath(root ?? "", path);
        try
        {
            return AssetBundleBuildConfig.MatchFirst(rules, full)?.packName;
        }
        catch (FormatException e)
        {
            // a pack name whose braces are not placeholders of the hit: a broken rule text, not a crash
            ClientLog.Error("MatchAssets format Error: " + full + " " + e.Message);
            return null;
        }
    }

    /// <summary>The platform's path join with every '\' turned into '/'.</summary>
    public static string CombinePath(string p1, string p2) => Path.Combine(p1, p2).Replace('\\', '/');

    // ---------------------------------------------------------------- loading

    public override object? Load(string path)
    {
        if (!Path2Package(path, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + path);
            return null;
        }
        return OpenWithDependencies(bundle)?.Load(path);
    }

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        if (!Path2Package(path, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + path);
            ClientLog.Call(callback, null);
            return;
        }
        _askedAt[(bundle, BundlePackage.GetAssetNameByPath(path))] = ++_sequence;
        OpenWithDependenciesAsync(bundle, package => package.LoadAsync(path, callback));
    }

    private bool WantedInCache(string bundle, string name) =>
        !_releasedAt.TryGetValue((bundle, name), out long released) || released < _askedAt.GetValueOrDefault((bundle, name));

    public override object?[]? LoadAll(string packagePath) => OpenWithDependencies(packagePath)?.LoadAll();

    public override void LoadAllAsync(string packagePath, Action<object?[]?>? callback) =>
        OpenWithDependenciesAsync(packagePath, package => package.LoadAllAsync(callback));

    public override bool LoadAllRefPackage(string packagePath)
    {
        OpenWithDependencies(packagePath);
        return true;
    }

    public override void LoadAllRefPackageAsync(string packagePath, Action<bool>? callback) =>
        OpenWithDependenciesAsync(packagePath, package => ClientLog.Call(callback, package.PackageLoaded()));

    private IAssetPackage? OpenWithDependencies(string bundle)
    {
        foreach (string dependency in GetAllDependencies(bundle))
            (LoadPackage(dependency) as BundlePackage)?.AddPackageRef(bundle);
        return LoadPackage(bundle);
    }

    // Dependencies open in parallel; the bundle itself is asked for once the last of them has answered.
    private void OpenWithDependenciesAsync(string bundle, Action<IAssetPackage> then)
    {
        string[] dependencies = GetAllDependencies(bundle);
        if (dependencies.Length == 0)
        {
            LoadPackageAsync(bundle, then);
            return;
        }
        int answered = 0;
        foreach (string dependency in dependencies)
        {
            LoadPackageAsync(dependency, package =>
            {
                (package as BundlePackage)?.AddPackageRef(bundle);
                if (++answered < dependencies.Length) return;
                // a loader destroyed meanwhile (a new back end) holds nothing any more: the caller gets a closed package's answer
                if (packMapping is null) then(BundlePackage.ClosedPackage(bundle));
                else LoadPackageAsync(bundle, then);
            });
        }
    }

    // ---------------------------------------------------------------- releasing

    public override void Unload(string path)
    {
        if (!Path2Package(path, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + path);
            return;
        }
        var key = (bundle, BundlePackage.GetAssetNameByPath(path));
        if (_askedAt.ContainsKey(key)) _releasedAt[key] = ++_sequence;
        if (packMapping is null || !packMapping.TryGetValue(bundle, out IAssetPackage? package)) return;
        package.Unload(path);
        DestoryNoneRefPackage(bundle);
    }

    /// <summary>Drops the object from every package whose cache holds it and applies the unload policy to each.</summary>
    public override void Unload(object obj)
    {
        if (packMapping is null) return;
        foreach (var pair in packMapping.ToArray())
        {
            if (pair.Value is BundlePackage p && p.Holds(obj))
            {
                p.Forget(obj);
                DestoryNoneRefPackage(pair.Key);
            }
        }
    }

    public override void UnloadAll(string packagePath)
    {
        if (packMapping is null || !packMapping.TryGetValue(packagePath, out IAssetPackage? package)) return;
        package.UnloadAll();
        DestoryNoneRefPackage(packagePath);
    }

    /// <summary>
    /// The unload policy: a bundle that nothing holds lets go of its dependencies (each of which closes in turn
    /// when nothing else holds it) and then closes, unless an "immortal" rule names it.
    /// </summary>
    public void DestoryNoneRefPackage(string packagePath)
    {
        if (packMapping is null || !packMapping.TryGetValue(packagePath, out IAssetPackage? held)) return;
        if (held is BundlePackage { } package)
        {
            if (package.CheckSelfRef()) return;
            if (package.RequestsInFlight)
            {
                // a request in flight holds the package for now: the check runs again when it is done
                package.RecheckWhenIdle();
                return;
            }
        }
        foreach (string dependency in GetAllDependencies(packagePath))
        {
            if (packMapping.TryGetValue(dependency, out IAssetPackage? d) && d is BundlePackage dp && dp.RemovePackageRef(packagePath))
                DestoryNoneRefPackage(dependency);
        }
        if (IsImmortal(packagePath))
        {
            ClientLog.Info("[immortal] " + packagePath + " is immortal, not unload");
            return;
        }
        UnloadPackage(packagePath);
    }

    /// <summary>Among the top-level rules whose pack name is exactly the bundle name, the last one decides.</summary>
    public bool IsImmortal(string packagePath)
    {
        AssetBundleRule? last = null;
        foreach (AssetBundleRule rule in rules)
            if (string.Equals(rule.packName, packagePath, StringComparison.Ordinal)) last = rule;
        return last is not null && last.HasOption("immortal");
    }

    public override void OnAssetsUpdate() => InitConfig();

    protected override IAssetPackage CreatePackage()
    {
        BundlePackage package = ObjectPool<BundlePackage>.CreateObject();
        package.WhenIdle = DestoryNoneRefPackage;
        package.ShouldCache = name => WantedInCache(package.PackagePath(), name);
        return package;
    }

    /// <summary>Gives a closed package back to the pool; a failed one, or one with a request still in flight, is dropped.</summary>
    protected override void DestoryPackage(IAssetPackage package)
    {
        if (package is BundlePackage p && !p.Failed && !p.RequestsInFlight) ObjectPool<BundlePackage>.ReclaimObject(p);
    }
}
