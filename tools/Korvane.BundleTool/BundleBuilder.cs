/*
 * Builds bundle files in memory from a content folder and an optional overlay. Build reads the
 * rules, has ScanContent list the files and puts each into a BundlePlan; the plans are then
 * validated, and ResolveDependencies fills their Direct and All lists. Only then are they written,
 * because AddBuilt copies those lists into the manifest entries along with each archive's hash.
 * The manifest bundle comes last since it needs all those entries. Working state lives in Build's
 * locals and the plans, while the builder itself keeps just the two folder paths.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;

namespace Korvane.BundleTool;

/// <summary>
/// Turns a content folder into bundles: every file under Assets/ is mapped to its bundle by the content's
/// bundle rules (the runtime's own parser and matcher), the scripts under Lua/ go into the script
/// bundle "lua.asset" (listed under GameLua/, the script folder), other loose files into the packed-file bundles their rules name, and the rule text
/// into "bundle.rule". Template, scene and material files that name other assets make their bundle depend
/// on the named asset's bundle. Everything is ordered, so the same content always builds the same bytes.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>The rule text's file in the content folder.</summary>
    public const string RuleFileName = "bundle.rule";

    /// <summary>
    /// Reserved: Build makes this bundle itself from the rule text, and a rule that maps an asset
    /// to it stops the build.
    /// </summary>
    public const string RuleBundle = "bundle.rule";
    public const string ScriptBundle = "lua.asset";

    /// <summary>The scripts' folder in the content.</summary>
    public const string ScriptFolder = "Lua";

    /// <summary>The scripts' folder under the persistent bundle folder, where the script host reads them.</summary>
    public const string ScriptTarget = "GameLua";
    /// <summary>
    /// Reserved in any letter case. It is also the file name as written, with no digest or hash in
    /// it.
    /// </summary>
    public const string ManifestBundle = "Android";

    /// <summary>Full name of the rule text asset inside "bundle.rule".</summary>
    public const string RuleAssetName = "assets/bundle.rule.txt";

    private readonly string _contentDir;
    private readonly string? _overlayDir;

    /// <param name="contentDir">The content folder.</param>
    /// <param name="overlayDir">A folder laid over the content: its files replace the content's files of the
    /// same relative path (its rule file replaces the content's) and add the others.</param>
    public BundleBuilder(string contentDir, string? overlayDir = null)
    {
        _contentDir = Path.GetFullPath(contentDir);
        _overlayDir = overlayDir is null ? null : Path.GetFullPath(overlayDir);
    }

    /// <summary>The bundles, the manifest bundle last.</summary>
    public IReadOnlyList<BuiltBundle> Build()
    {
        if (!Directory.Exists(_contentDir)) throw new BundleBuildException("Content folder not found: " + _contentDir);
        if (_overlayDir is not null && !Directory.Exists(_overlayDir)) throw new BundleBuildException("Overlay folder not found: " + _overlayDir);
        // The overlay's rule file replaces the content's as a whole; the two are not merged.
        string ruleFile = _overlayDir is not null && File.Exists(Path.Combine(_overlayDir, RuleFileName))
            ? Path.Combine(_overlayDir, RuleFileName)
            : Path.Combine(_contentDir, RuleFileName);
        if (!File.Exists(ruleFile)) throw new BundleBuildException("Content has no rule file " + RuleFileName);
        string ruleText = File.ReadAllText(ruleFile);
        var rules = new List<AssetBundleRule>();
        try
        {
            AssetBundleBuildConfig.ResolveRule(rules, AssetBundleBuildConfig.SplitLines(ruleText));
        }
        catch (FormatException e)
        {
            throw new BundleBuildException(RuleFileName + ": " + e.Message);
        }

        var items = ScanContent();
        var bundles = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);

        foreach (ContentItem item in items)
        {
            string bundle;
            bool packed;
            // Scripts skip the rules altogether, so no rule has to cover them and none can move
            // them to another bundle.
            if (item.IsLoose && item.RelativePath.StartsWith(ScriptFolder + "/", StringComparison.Ordinal))
            {
                bundle = ScriptBundle;
                packed = true;
            }
            else
            {
                AssetBundleMatchInfo? hit;
                try
                {
                    hit = AssetBundleBuildConfig.MatchFirst(rules, item.MatchPath);
                }
                catch (FormatException e)
                {
                    throw new BundleBuildException($"Asset {item.RelativePath}: bad bundle name pattern ({e.Message})");
                }
                if (hit is null) throw new BundleBuildException($"No bundle rule maps asset {item.RelativePath} ({item.AssetName})");
                bundle = hit.Value.packName;
                packed = IsPacked(hit.Value.options);
                // Assets that rules sent here would collide with bundles that Build fills itself.
                // Scripts took the branch above, so they are not caught by this check.
                if (bundle is RuleBundle or ScriptBundle || string.Equals(bundle, ManifestBundle, StringComparison.OrdinalIgnoreCase))
                    throw new BundleBuildException($"Asset {item.RelativePath}: the rules map it to the reserved bundle {bundle}");
                if (item.IsLoose && !packed)
                    throw new BundleBuildException($"Asset {item.RelativePath} lies outside Assets/ and must go to a bundle whose rule has the options binary and unzip (it maps to {bundle})");
            }
            // The first asset of a bundle fixes whether it is packed. Later ones must agree,
            // because Write uses one layout for the whole bundle.
            if (!bundles.TryGetValue(bundle, out BundlePlan? plan)) bundles[bundle] = plan = new BundlePlan(bundle, packed);
            else if (plan.Packed != packed)
                throw new BundleBuildException($"Asset {item.RelativePath}: bundle {bundle} is named both by packed-file rules and by ordinary ones");
            plan.Items.Add(item);
        }

        // the launcher always reads the script bundle, even when the content has no scripts
        if (!bundles.ContainsKey(ScriptBundle)) bundles[ScriptBundle] = new BundlePlan(ScriptBundle, true);
        foreach (BundlePlan plan in bundles.Values) plan.Validate();
        // Must run before any AddBuilt for a plan: Direct and All are still empty until this call,
        // and the manifest would record no dependencies.
        ResolveDependencies(bundles, items);

        var built = new List<BuiltBundle>();
        var manifestItems = new List<BundleManifest.Item>();

        // the rule bundle
        var ruleWriter = new BundleWriter();
        ruleWriter.Add(RuleAssetName, RuleBundle, AssetKinds.Text, Encoding.UTF8.GetBytes(ruleText));
        // This bundle has no BundlePlan, so the loop below would not write it. It depends on
        // nothing.
        AddBuilt(RuleBundle, ruleWriter.ToArray(), Array.Empty<string>(), Array.Empty<string>());

        foreach (BundlePlan plan in bundles.Values)
            AddBuilt(plan.Name, plan.Write(), plan.Direct.ToArray(), plan.All.ToArray());

        // The rule bundle was added first, out of name order. The manifest bundle is added after
        // this sort, so it stays last.
        built.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        manifestItems.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var manifestWriter = new BundleWriter();
        manifestWriter.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(manifestItems).Serialize());
        byte[] manifestArchive = manifestWriter.ToArray();
        // With no pad the file is the archive itself, so the hash text and the file MD5 are the
        // same value.
        built.Add(new BuiltBundle(ManifestBundle, ManifestBundle, Md5Hex(manifestArchive), 0, manifestArchive, Md5Hex(manifestArchive)));
        return built;

        // The bundle hash covers the archive alone, while the file MD5 also covers the zero bytes
        // of the pad. With a pad of 8 and an archive of 100 bytes, the file has 108 bytes and the
        // archive starts at index 8.
        void AddBuilt(string name, byte[] archive, string[] direct, string[] all)
        {
            byte[] hash = MD5.HashData(archive);
            var bundleHash = BundleHash.FromBytes(hash);
            string hashText = bundleHash.ToString();
            int pad = (int)HDResolver.BundleOffset(name);
            var file = new byte[pad + archive.Length];
            archive.CopyTo(file, pad);
            string fileName = AssetBundlePathResolver.GetBundleUniqueHashName(name, hashText);
            built.Add(new BuiltBundle(name, fileName, hashText, pad, file, Md5Hex(file)));
            manifestItems.Add(new BundleManifest.Item(name, bundleHash, direct, all));
        }
    }

    /// <summary>
    /// Both words are needed, in one option or spread over several, and matching is by substring
    /// and case-sensitive: "binary" with "unzip" is packed, "binary" alone is not.
    /// </summary>
    private static bool IsPacked(IReadOnlyList<string> options)
    {
        bool binary = false, unzip = false;
        foreach (string o in options)
        {
            binary |= o.Contains("binary", StringComparison.Ordinal);
            unzip |= o.Contains("unzip", StringComparison.Ordinal);
        }
        return binary && unzip;
    }

    /// <summary>
    /// Lists the files to build, sorted by relative path, with the overlay already applied. That
    /// order decides the order of items inside each plan and which asset wins a contested short
    /// name in ResolveDependencies.
    /// </summary>
    private List<ContentItem> ScanContent()
    {
        var items = new List<ContentItem>();
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal); // relative path -> file, the overlay's last
        // The content folder must come first: a later assignment to the same relative path
        // replaces the earlier file, which is how the overlay wins.
        foreach (string root in _overlayDir is null ? [_contentDir] : new[] { _contentDir, _overlayDir })
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
        foreach ((string rel, string file) in files)
        {
            // A dot at the start of any path segment hides the file, so Assets/.tmp/a.png is left
            // out as well as .gitignore. The rule file gets its own bundle in Build.
            if (rel == RuleFileName || rel.Split('/').Any(s => s.StartsWith('.')) || IsNote(rel)) continue;
            if (rel.StartsWith(ScriptTrees.ServedScripts + "/", StringComparison.Ordinal)) continue; // served by the script-file update only
            bool loose = !rel.StartsWith("Assets/", StringComparison.Ordinal);
            // Lua/ui/main.lua is listed as GameLua/ui/main.lua and named
            // assets/gamelua/ui/main.lua.bytes. Files under Assets/ keep their own path, in lower
            // case, as the name.
            string listed = rel.StartsWith(ScriptFolder + "/", StringComparison.Ordinal) ? ScriptTarget + rel[ScriptFolder.Length..] : rel;
            string name = loose ? "assets/" + listed.ToLowerInvariant() + ".bytes" : rel.ToLowerInvariant();
            items.Add(new ContentItem(rel, file, name, loose ? AssetKinds.Text : AssetKinds.Of(rel), loose, listed));
        }
        items.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        for (int i = 1; i < items.Count; i++)
            if (items[i].AssetName == items[i - 1].AssetName)
                throw new BundleBuildException($"Assets {items[i - 1].RelativePath} and {items[i].RelativePath} differ only in letter case");
        return items;
    }

    // Notes for the content's authors that are not part of the game.
    private static bool IsNote(string rel) => !rel.Contains('/') && rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Works in three passes: index the names an asset can be called by, collect the bundles that
    /// each plan names directly, then walk that graph depth first to fill Direct and All.
    /// </summary>
    private static void ResolveDependencies(SortedDictionary<string, BundlePlan> bundles, List<ContentItem> items)
    {
        // an asset is named by its full name, or by its path under the asset root without extension
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        // Covers loose and packed items too, so any target found through byName has a bundle here.
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (BundlePlan plan in bundles.Values)
            foreach (ContentItem item in plan.Items)
                bundleOf[item.AssetName] = plan.Name;
        foreach (ContentItem item in items)
        {
            if (item.IsLoose) continue;
            // For assets/res/ui/icon.png the accepted names are that full name, assets/res/ui/icon
            // and ui/icon. TryAdd lets the first asset in path order keep a shared name, so
            // icon.jpg wins "ui/icon" over icon.png.
            byName.TryAdd(item.AssetName, item.AssetName);
            string noExt = Path.ChangeExtension(item.AssetName, null)!.Replace('\\', '/');
            byName.TryAdd(noExt, item.AssetName);
            const string root = "assets/res/";
            if (noExt.StartsWith(root, StringComparison.Ordinal)) byName.TryAdd(noExt[root.Length..], item.AssetName);
        }

        foreach (BundlePlan plan in bundles.Values)
        {
            if (plan.Packed) continue;
            foreach (ContentItem item in plan.Items)
            {
                if (!AssetKinds.MayReference(item.Kind)) continue;
                foreach (string reference in ReferencesIn(item))
                {
                    // Every string in the JSON is tried, so one that matches no asset counts as
                    // ordinary text and is no error. A misspelt asset name therefore passes
                    // silently.
                    if (!byName.TryGetValue(reference.ToLowerInvariant(), out string? target)) continue;
                    string other = bundleOf[target];
                    if (other == plan.Name) continue;
                    if (bundles[other].Packed)
                        throw new BundleBuildException($"Asset {item.RelativePath} names {target}, which travels in the packed-file bundle {other}");
                    // Keeps the first asset that names the other bundle, for use in the cycle
                    // message.
                    plan.DirectBy.TryAdd(other, item.RelativePath);
                }
            }
        }

        // all dependencies, dependencies of a dependency first; a cycle stops the build
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        // The path of bundles now being visited, from the starting one to the current one; it lets
        // the error show the cycle.
        var stack = new List<string>();
        foreach (BundlePlan plan in bundles.Values) Visit(plan.Name);

        // When Visit returns, the bundle's Direct and All are complete. Each bundle is expanded
        // once, however many others name it.
        void Visit(string name)
        {
            if (state.TryGetValue(name, out int s))
            {
                if (s == 2) return;
                // State 1 means the bundle is still on the stack, so it has been reached from
                // itself. With A, B, C on the stack and C naming B, the cycle reads B, C, B and
                // leaves out A, which only leads to it.
                int from = stack.IndexOf(name);
                var cycle = stack.Skip(from).Append(name).ToList();
                var edges = new List<string> { cycle[0] };
                for (int k = 1; k < cycle.Count; k++)
                    edges.Add($"{cycle[k]} (named by asset {bundles[cycle[k - 1]].DirectBy[cycle[k]]})");
                throw new BundleBuildException("Dependency cycle " + string.Join(" -> ", edges));
            }
            state[name] = 1;
            stack.Add(name);
            BundlePlan plan = bundles[name];
            foreach (string dep in plan.DirectBy.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                // Has to come before All is read below, since the dependency's own list is
                // complete only after its visit.
                Visit(dep);
                plan.Direct.Add(dep);
                // Adding the dependency's list before the dependency itself keeps the deepest
                // first. If A names B and C, and B names C, then A gets Direct B, C and All C, B.
                foreach (string d in bundles[dep].All) if (!plan.All.Contains(d)) plan.All.Add(d);
                if (!plan.All.Contains(dep)) plan.All.Add(dep);
            }
            stack.RemoveAt(stack.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// Gathers all string values of the asset's JSON; the caller decides which are asset names. The
    /// list is filled before the document is disposed, so nothing returned relies on it.
    /// </summary>
    private static IEnumerable<string> ReferencesIn(ContentItem item)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(item.FullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"Asset {item.RelativePath} is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var found = new List<string>();
            Walk(doc.RootElement, found);
            return found;
        }

        // Property names are not collected, so an asset named only as a key creates no dependency.
        // Numbers, booleans and null are passed over.
        static void Walk(JsonElement e, List<string> found)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    found.Add(e.GetString()!);
                    break;
                case JsonValueKind.Array:
                    foreach (JsonElement x in e.EnumerateArray()) Walk(x, found);
                    break;
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject()) Walk(p.Value, found);
                    break;
            }
        }
    }

    internal static string Md5Hex(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Collects what goes into one bundle. Build adds the items, ResolveDependencies fills the
    /// dependency lists, and Write turns the items into an archive.
    /// </summary>
    private sealed class BundlePlan(string name, bool packed)
    {
        public string Name { get; } = name;
        public bool Packed { get; } = packed;
        public List<ContentItem> Items { get; } = new();
        public SortedDictionary<string, string> DirectBy { get; } = new(StringComparer.Ordinal); // bundle -> first asset naming it
        public List<string> Direct { get; } = new();
        public List<string> All { get; } = new();

        /// <summary>
        /// Applies to ordinary bundles only. Scenes may not share a bundle with other kinds, and
        /// short names must be unique within the bundle, compared with case.
        /// </summary>
        public void Validate()
        {
            if (Packed) return;
            bool scenes = Items.Any(i => i.Kind == AssetKinds.Scene);
            var shortNames = new Dictionary<string, ContentItem>(StringComparer.Ordinal);
            foreach (ContentItem item in Items)
            {
                if (scenes && item.Kind != AssetKinds.Scene)
                    throw new BundleBuildException($"Asset {item.RelativePath}: bundle {Name} holds scenes, and a scene bundle holds nothing else");
                if (shortNames.TryGetValue(item.ShortName, out ContentItem? first))
                    throw new BundleBuildException($"Assets {first.RelativePath} and {item.RelativePath} share the name \"{item.ShortName}\" in bundle {Name}");
                shortNames[item.ShortName] = item;
            }
        }

        public byte[] Write()
        {
            // Validate has already refused a mix of scenes and other kinds, so one scene is enough
            // to mark the whole bundle.
            var writer = new BundleWriter { IsSceneBundle = !Packed && Items.Any(i => i.Kind == AssetKinds.Scene) };
            if (Packed)
            {
                // a packed-file bundle: the list of relative paths, then each file's bytes
                string stem = Name[(Name.LastIndexOf('/') + 1)..];
                // Drops the last extension: lua.asset gives the stem lua and the list entry
                // lua_binaryData.txt. A name whose only dot comes first is kept whole.
                int dot = stem.LastIndexOf('.');
                if (dot > 0) stem = stem[..dot];
                // Paths keep their letter case here, unlike the entry names below. A script bundle
                // without scripts still gets a list, holding just a line break.
                string list = string.Join("\n", Items.Select(i => i.ListedPath)) + "\n";
                writer.Add(stem + "_binaryData.txt", stem + "_binaryData", AssetKinds.Text, Encoding.UTF8.GetBytes(list));
                // Files follow in the order of the list. GameLua/ui/main.lua is stored as
                // assets/gamelua/ui/main.lua.bytes with the object name main.lua.
                foreach (ContentItem item in Items)
                    writer.Add("assets/" + item.ListedPath.ToLowerInvariant() + ".bytes", item.ListedPath[(item.ListedPath.LastIndexOf('/') + 1)..], AssetKinds.Text, File.ReadAllBytes(item.FullPath));
            }
            else
            {
                foreach (ContentItem item in Items)
                    writer.Add(item.AssetName, item.ObjectName, item.Kind, File.ReadAllBytes(item.FullPath));
            }
            return writer.ToArray();
        }
    }
}
