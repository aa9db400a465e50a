/*
 * Runs the bundle tool's command line in-process and checks what it writes: bundles, manifest,
 * verify list, script trees, exit codes and error texts. Most tests lay out a small content tree
 * with SmallGame and Put, call Build or Run, then read the output back through the engine's own
 * BundleArchive. A bundle's logical name leads to its file in two steps: the manifest gives the
 * hash that goes into the file name, and HDResolver.BundleOffset gives the pad to skip when
 * opening it. The tests share nothing but the helpers, as xUnit makes a new instance, and so a new
 * root folder, for each case.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvane.BundleTool;
using Korvane.Client.Assets;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Tools.Tests.BundleTool;

/// <summary>
/// Loaded archives are listed process-wide by BundleArchive, so the classes that open bundles share
/// one xUnit collection, which keeps them from running in parallel.
/// </summary>
[Collection("bundles")]
public sealed class BundleToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-bundletool-").FullName;

    /// <summary>
    /// Throws if the folder can't be deleted, which fails the test; tests that open a bundle
    /// therefore unload it first.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The tool's input, kept beside the output folders and not above them, so built files are
    /// never read as content.
    /// </summary>
    private string Content => Path.Combine(_root, "content");

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces a file already there; several tests rely on the
    /// latter to swap bundle.rule or a script after SmallGame.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Lays out the content most tests share. The expected bundle lists, dependencies and kit
    /// records below are worked out from these files, so a change here moves those numbers too.
    /// </summary>
    private void SmallGame()
    {
        // The patterns are lower case but take in mixed-case paths, and {0} is the first group:
        // Assets/Res/UI/Login/Title.txt matches the first rule with "login" and lands in
        // ui/login.asset. Flags follow the colon.
        Put("bundle.rule", """
            assets/res/ui/([a-z]+)/.* => ui/{0}
            assets/res/tex/.* => tex/all : immortal
            assets/res/sound/.* => sound/all
            assets/art/scenes/([a-z]+)\.scene => scenes/{0}
            assets/packed/.* => data/packed : binary|unzip
            """);
        // The reference "Tex/bg" has neither root nor extension, yet it must resolve to
        // Assets/Res/Tex/bg.png; it is what makes ui/login depend on tex/all.
        Put("Assets/Res/UI/Login/LoginPanel.prefab", """{ "name": "LoginPanel", "components": [ { "type": "UITexture", "fields": { "texturePath": "Tex/bg" } } ] }""");
        Put("Assets/Res/UI/Login/Title.txt", "title");
        // Refers to one asset by full path and to another by short path, from a child object, so
        // both spellings and the descent into children are covered. It gives ui/shop its two
        // direct dependencies.
        Put("Assets/Res/UI/Shop/ShopPanel.prefab", """{ "name": "ShopPanel", "children": [ { "name": "Open", "components": [ { "type": "X", "fields": { "clip": "Assets/Res/Sound/open.wav", "panel": "UI/Login/LoginPanel" } } ] } ] }""");
        Put("Assets/Res/Tex/bg.png", new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        Put("Assets/Res/Sound/open.wav", new byte[] { 0x52, 0x49, 0x46, 0x46, 9 });
        Put("Assets/Art/Scenes/login.scene", """{ "sceneName": "login", "objects": [ { "name": "login" } ] }""");
        Put("Lua/Main.lua", "Main = {}\nfunction Main.New() end\n");
        Put("Lua/UI/LoginCtrl.lua", "LoginCtrl = {}\n");
        Put("Packed/notes.txt", "packed note");
        // No rule matches this file and the build still succeeds, in contrast to an unmapped file
        // under Assets/Res, which stops it.
        Put("README.md", "not an asset");
    }

    /// <summary>
    /// Captures both streams in memory and returns the exit code: 0 for success, 1 for a failed
    /// build or inspection, 2 for wrong usage, as the tests below expect.
    /// </summary>
    private int Run(out string output, out string errors, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korvane.BundleTool.Program.Run(args, o, e);
        output = o.ToString();
        errors = e.ToString();
        return code;
    }

    /// <summary>
    /// Drops the standard output and hands back only the error text; tests that need the printed
    /// text call Run themselves.
    /// </summary>
    private int Build(string outDir, out string errors, string version = "1.2.3") =>
        Run(out _, out errors, "build", "--content", Content, "--out", outDir, "--version", version);

    /// <summary>
    /// Loads without an offset because the manifest bundle has no pad. The manifest is still
    /// queried by the callers after the bundle is unloaded here.
    /// </summary>
    private static BundleManifest ReadManifest(string file)
    {
        BundleArchive bundle = BundleArchive.LoadFromFile(file)!;
        try
        {
            return bundle.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    // Builds the small game; answers the package's bundle folder and its manifest.
    private string BuildSmallGame(out BundleManifest manifest)
    {
        SmallGame();
        Assert.Equal(0, Build(Path.Combine(_root, "out"), out _));
        string package = Path.Combine(_root, "out", "package", "AssetBundles", "Android");
        manifest = ReadManifest(Path.Combine(package, "Android"));
        return package;
    }

    /// <summary>
    /// Finds a bundle on disk from its logical name. Files carry the content hash in their names,
    /// so the path can't be written out as a constant and the manifest has to be read first.
    /// </summary>
    private static string BundleFile(string package, BundleManifest manifest, string bundle) =>
        Path.Combine(package, AssetBundlePathResolver.GetBundleUniqueHashName(bundle, manifest.GetAssetBundleHash(bundle).ToString()));

    [Fact]
    public void Builds_the_package_and_server_trees()
    {
        SmallGame();
        string outDir = Path.Combine(_root, "out");
        Assert.Equal(0, Build(outDir, out string errors));
        Assert.Equal("", errors);

        string package = Path.Combine(outDir, "package", "AssetBundles", "Android");
        string serverData = Path.Combine(outDir, "server", "Android_Data");
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(package, "version.txt")));
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(serverData, "version.txt")));
        // The server copy of the manifest carries the version in its name but must match the
        // packaged file byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(package, "Android")), File.ReadAllBytes(Path.Combine(serverData, "v1.2.3_manifest")));

        BundleManifest manifest = ReadManifest(Path.Combine(package, "Android"));
        // Eight bundles in sorted order: the rule file and the scripts get one each although no
        // rule names them, and the other six come from the rules.
        Assert.Equal(new[] { "bundle.rule", "data/packed.asset", "lua.asset", "scenes/login.asset", "sound/all.asset", "tex/all.asset", "ui/login.asset", "ui/shop.asset" },
            manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "tex/all.asset" }, manifest.GetAllDependencies("ui/login.asset"));
        // The full list follows references onward: ui/shop needs ui/login, which needs tex/all.
        // The direct list below leaves tex/all out, as no shop asset refers to it.
        Assert.Equal(new[] { "sound/all.asset", "tex/all.asset", "ui/login.asset" }, manifest.GetAllDependencies("ui/shop.asset"));
        Assert.Equal(new[] { "sound/all.asset", "ui/login.asset" }, manifest.GetDirectDependencies("ui/shop.asset"));

        using var verify = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(serverData, "v1.2.3_verify.json")));
        var units = verify.RootElement.GetProperty("datas").EnumerateArray().ToList();
        // Together with the loop, this ties the verify list to the manifest: same count, and each
        // entry is checked against the files in both trees.
        Assert.Equal(manifest.GetAllAssetBundles().Length, units.Count);
        foreach (JsonElement unit in units)
        {
            // "name" is the hashed file name on disk, while "packName" is the logical name that
            // the manifest and the pad go by.
            string name = unit.GetProperty("name").GetString()!;
            string packName = unit.GetProperty("packName").GetString()!;
            byte[] file = File.ReadAllBytes(Path.Combine(outDir, "server", "Android", name));
            Assert.Equal(file, File.ReadAllBytes(Path.Combine(package, name)));
            Assert.Equal(file.LongLength, unit.GetProperty("size").GetInt64());
            // This digest covers the whole file, pad included, so it differs in scope from the
            // manifest hash checked next.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), unit.GetProperty("md5Hash").GetString());

            // the file name carries the manifest's hash, which is the digest of everything after the pad
            int pad = (int)HDResolver.BundleOffset(packName);
            string hash = manifest.GetAssetBundleHash(packName).ToString();
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file.AsSpan(pad))), hash);
            Assert.Equal(AssetBundlePathResolver.GetBundleUniqueHashName(packName, hash), name);
            using SafeFileHandle handle = File.OpenHandle(Path.Combine(package, name));
            // Reading the table of contents at the pad shows that a bundle really starts there,
            // which the hashes alone would not.
            Assert.NotNull(BundleToc.Read(handle, pad, out _));
        }
    }

    [Fact]
    public void The_package_carries_the_resource_kits_configuration_of_every_asset_by_its_old_name()
    {
        string package = BuildSmallGame(out BundleManifest manifest);
        string file = Path.Combine(package, FrameworkSettingData.EXPORT_ASSETBUNDLE_CONFIG_FILENAME);
        var data = Assert.IsType<ResDatas>(SerializeHelper.DeserializeBinary(file));
        // One record per asset and not per real bundle: open.wav appears as sound/open.bundle
        // although it is stored in sound/all.asset. Scripts and packed files have no record.
        Assert.Equal(new[] { "scenes/login.bundle", "sound/open.bundle", "tex/bg.bundle", "ui/login/loginpanel.bundle", "ui/login/title.bundle", "ui/shop/shoppanel.bundle" },
            data.Bundles.Select(b => b.Name));
        KitBundleRecord panel = data.GetBundle("ui/login/loginpanel.bundle")!;
        // The record keeps the bare file name of the real bundle plus its offset, so a reader can
        // open it without knowing the logical name.
        Assert.Equal(Path.GetFileName(BundleFile(package, manifest, "ui/login.asset")), panel.File);
        Assert.Equal((long)HDResolver.BundleOffset("ui/login.asset"), panel.Offset);
        Assert.Equal(new KitAssetRecord("loginpanel", "assets/res/ui/login/loginpanel.prefab"), Assert.Single(panel.Assets));
        Assert.True(data.GetBundle("scenes/login.bundle")!.IsScene);

        // the bundle the record names opens at its offset and holds the entry
        BundleArchive bundle = BundleArchive.LoadFromFile(Path.Combine(package, panel.File), (ulong)panel.Offset)!;
        try
        {
            Assert.True(bundle.Contains(panel.Assets[0].Entry));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Packed_and_script_bundles_list_their_files()
    {
        string package = BuildSmallGame(out BundleManifest manifest);
        // The offset depends on the logical name, so the same name must serve for both the path
        // and the pad. The caller unloads what it gets.
        BundleArchive Open(string bundle) => BundleArchive.LoadFromFile(BundleFile(package, manifest, bundle), HDResolver.BundleOffset(bundle))!;

        BundleArchive lua = Open("lua.asset");
        var list = lua.LoadAsset<Korvane.Engine.TextResource>("lua_binaryData.txt")!;
        // The list keeps the scripts' own letter case under a GameLua/ prefix, whereas the entries
        // are stored lower-cased with .bytes added, as the next load shows.
        Assert.Equal(new[] { "GameLua/Main.lua", "GameLua/UI/LoginCtrl.lua" }, AssetBundleBuildConfig.SplitLines(list.Text));
        Assert.Equal("LoginCtrl = {}\n", lua.LoadAsset<Korvane.Engine.TextResource>("assets/gamelua/ui/loginctrl.lua.bytes")!.Text);
        lua.Unload(true);

        BundleArchive packed = Open("data/packed.asset");
        // Exact text, with the closing newline: one line for the one packed file.
        Assert.Equal("Packed/notes.txt\n", packed.LoadAsset<Korvane.Engine.TextResource>("packed_binaryData.txt")!.Text);
        Assert.Equal("packed note", packed.LoadAsset<Korvane.Engine.TextResource>("assets/packed/notes.txt.bytes")!.Text);
        packed.Unload(true);

        BundleArchive scenes = Open("scenes/login.asset");
        Assert.True(scenes.isStreamedSceneAssetBundle);
        scenes.Unload(true);

        BundleArchive rules = Open("bundle.rule");
        // Single fails unless the rule bundle holds exactly one asset, so no list or extra entry
        // may be added to it.
        var text = Assert.IsType<Korvane.Engine.TextResource>(Assert.Single(rules.LoadAllAssets()));
        Assert.Contains("ui/{0}", text.Text);
        rules.Unload(true);
    }

    [Fact]
    public void Rebuilds_are_byte_identical()
    {
        SmallGame();
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        Assert.Equal(0, Build(a, out _));
        Assert.Equal(0, Build(b, out _));
        Assert.Equal(0, Build(a, out _)); // building over an older output leaves nothing stale behind
        // Paths are made relative and sorted, so the two trees can be compared by name. A file
        // left over from the first build into "a" would show up here as an extra name.
        var filesA = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToArray();
        var filesB = Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order().ToArray();
        Assert.Equal(filesA, filesB);
        foreach (string f in filesA) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));
    }

    [Fact]
    public void The_older_launchers_scripts_go_into_both_trees_with_their_lists_and_the_served_ones_only_to_the_server()
    {
        // Main.lua is overwritten, and Sub/Two.lua exists in both Lua and ServedLua with different
        // text, which shows which one each tree receives.
        SmallGame();
        Put("Lua/Main.lua", "return 'main'");
        Put("Lua/Sub/Two.lua", "return 'two'");
        Put("ServedLua/Sub/Two.lua", "return 'two, newer'");
        Put("ServedLua/New.lua", "return 'new'");
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        Assert.Equal(0, Run(out _, out _, "build", "--content", Content, "--out", a, "--script-version", "1.2.3.4"));
        Assert.Equal(0, Run(out _, out _, "build", "--content", Content, "--out", b, "--script-version", "1.2.3.4"));

        // Expected lines come from the tool's own ListLine, so these checks cover which scripts
        // are listed and with what content, not the format of a line.
        static string Line(string path, string text) => ScriptTrees.ListLine(path, Encoding.UTF8.GetBytes(text));
        static string[] Lines(string file) => File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] packaged = Lines(Path.Combine(a, "package", "GameRes", "files.txt"));
        string[] served = Lines(Path.Combine(a, "server", "Android", "resVer.txt"));
        // Holds the list to ordinal order, which doesn't vary with the machine's culture.
        Assert.Equal(packaged.Order(StringComparer.Ordinal), packaged);
        Assert.Contains(Line("Main.lua", "return 'main'"), packaged);
        Assert.Contains(Line("Sub/Two.lua", "return 'two'"), packaged);
        Assert.DoesNotContain(packaged, l => l.StartsWith("New.lua|", StringComparison.Ordinal));
        Assert.Equal("return 'two'", File.ReadAllText(Path.Combine(a, "package", "GameRes", "lua", "Sub", "Two.lua")));
        Assert.False(File.Exists(Path.Combine(a, "package", "GameRes", "lua", "New.lua")));
        // One more line and not two: New.lua is added, while the served Sub/Two.lua takes the
        // place of the packaged script at the same path.
        Assert.Equal(packaged.Length + 1, served.Length);
        Assert.Contains(Line("New.lua", "return 'new'"), served);
        Assert.Contains(Line("Sub/Two.lua", "return 'two, newer'"), served);
        Assert.Equal("return 'two, newer'", File.ReadAllText(Path.Combine(a, "server", "Android", "Sub", "Two.lua")));
        foreach (string tree in new[] { "package/GameRes", "server/Android" })
            Assert.Contains("version=\"1.2.3.4\"", File.ReadAllText(Path.Combine(a, tree, "version.xml")));
        // the served-only scripts travel in no bundle; a rebuild writes the same bytes
        foreach (string f in Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)))
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));

        // Three parts are enough for --version but not for --script-version, which is refused with
        // exit code 1.
        Assert.Equal(1, Run(out _, out string errors, "build", "--content", Content, "--out", a, "--script-version", "1.2.3"));
        Assert.Contains("four whole numbers", errors);
    }

    [Theory]
    [InlineData("Assets/Res/Other/x.txt", "x", "Assets/Res/Other/x.txt")]                   // no rule maps it
    [InlineData("Assets/Res/UI/Login/Title.png", "png", "share the name \"title\"")]         // two assets, one short name
    [InlineData("Loose/file.txt", "x", "Loose/file.txt")]                                    // a loose file outside a packed bundle
    public void StopsNamingTheAsset(string rel, string body, string expected)
    {
        SmallGame();
        // Adds a rule that does map the file but lacks the binary flag, so the build stops for
        // that reason and not for want of a rule.
        if (rel == "Loose/file.txt") Put("bundle.rule", File.ReadAllText(Path.Combine(Content, "bundle.rule")) + "\nloose/.*=>loose/data\n");
        Put(rel, body);
        Assert.Equal(1, Build(Path.Combine(_root, "out"), out string errors));
        Assert.Contains(expected, errors);
        // The build has to stop before it creates the package folder, so a failed run leaves no
        // half-written package.
        Assert.False(Directory.Exists(Path.Combine(_root, "out", "package")));
    }

    [Fact]
    public void Stops_on_a_dependency_cycle()
    {
        SmallGame();
        // Closes a ring between bundles: tex/all refers to ui/shop, ui/shop to ui/login, and
        // ui/login back to tex/all through bg.png.
        Put("Assets/Res/Tex/back.prefab", """{ "name": "back", "components": [ { "type": "X", "fields": { "p": "UI/Shop/ShopPanel" } } ] }""");
        Assert.Equal(1, Build(Path.Combine(_root, "out"), out string errors));
        Assert.Contains("Dependency cycle", errors);
        Assert.Contains("Assets/Res/Tex/back.prefab", errors);
    }

    [Fact]
    public void Stops_on_broken_rules()
    {
        SmallGame();
        // Replaces the good rules; the lone brace on the second line is not a rule, and the error
        // must name the file.
        Put("bundle.rule", "assets/.*=>all\n}\n");
        Assert.Equal(1, Build(Path.Combine(_root, "out"), out string errors));
        Assert.Contains("bundle.rule", errors);
    }

    [Fact]
    public void A_cutscene_file_is_packed_as_its_own_kind_and_loads_as_a_cutscene()
    {
        SmallGame();
        // The leading newline matters: the rule text from SmallGame has none at its end, so the
        // new rule would otherwise run on from the last one.
        Put("bundle.rule", File.ReadAllText(Path.Combine(Content, "bundle.rule")) + "\nassets/res/cutscene/.* => cutscene/all\n");
        Put("Assets/Res/Cutscene/intro.cutscene", """
            { "name": "intro", "objects": [ { "name": "Box" } ],
              "tracks": [ { "class": "ActivationTrack", "name": "Show", "binding": "Box", "clips": [ { "class": "ActivationClipAsset", "start": 1, "duration": 2 } ] } ] }
            """);
        Assert.Equal(0, Build(Path.Combine(_root, "out"), out string errors));
        Assert.Equal("", errors);
        string package = Path.Combine(_root, "out", "package", "AssetBundles", "Android");
        var manifest = ReadManifest(Path.Combine(package, "Android"));
        string file = BundleFile(package, manifest, "cutscene/all.asset");
        Assert.Equal(0, Run(out string text, out _, "inspect", file, "--name", "cutscene/all.asset"));
        Assert.Contains("assets/res/cutscene/intro.cutscene  object=intro  kind=cutscene", text);

        var bundle = BundleArchive.LoadFromFile(file, HDResolver.BundleOffset("cutscene/all.asset"))!;
        try
        {
            var cutscene = bundle.LoadAsset<Korvane.Engine.Timeline.CutsceneFile>("assets/res/cutscene/intro.cutscene");
            Assert.NotNull(cutscene);
            // The duration is derived from the clip: it starts at 1 and lasts 2, so the timeline
            // ends at 3.
            Assert.Equal(("intro", 3.0), (cutscene.Timeline.Name, cutscene.Timeline.Duration));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Inspect_prints_pad_header_and_assets()
    {
        string package = BuildSmallGame(out BundleManifest manifest);
        string file = BundleFile(package, manifest, "ui/login.asset");

        Assert.Equal(0, Run(out string text, out _, "inspect", file, "--name", "ui/login.asset"));
        // The pad follows from the name "ui/login.asset", so renaming the bundle changes this
        // number. The two assets are LoginPanel.prefab and Title.txt.
        Assert.Contains("pad       97", text);
        Assert.Contains("assets    2", text);
        Assert.Contains("assets/res/ui/login/loginpanel.prefab  object=LoginPanel  kind=template", text);

        Assert.Equal(0, Run(out string manifestText, out _, "inspect", Path.Combine(package, "Android"), "--name", "Android"));
        Assert.Contains("pad       0 (manifest bundle)", manifestText);
        Assert.Contains("ui/shop.asset", manifestText);

        // the wrong logical name gives the wrong pad: not a bundle
        Assert.Equal(1, Run(out string wrong, out _, "inspect", file, "--name", "lua.asset"));
        // The message is read from standard output, not from the error text.
        Assert.Contains("not a bundle", wrong);
    }

    [Fact]
    public void Usage_errors_exit_with_two()
    {
        // Three kinds of misuse: no command, an option without its value, and an unknown command.
        Assert.Equal(2, Run(out _, out _));
        Assert.Equal(2, Run(out _, out _, "build", "--content"));
        Assert.Equal(2, Run(out _, out _, "frobnicate"));
    }

    [Fact]
    public void Builds_the_demo_content()
    {
        // Climbs from the test's output folder to the one holding the solution file. If there is
        // none, the path becomes null at the root and Path.Combine throws, so the search can't
        // loop forever.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Korvane.sln"))) repo = Path.GetDirectoryName(repo)!;
        string outDir = Path.Combine(_root, "demo");
        // Uses the repository's real demo content without a version, so editing that content can
        // break the bundle names checked below.
        Assert.Equal(0, Run(out _, out string errors, "build", "--content", Path.Combine(repo, "content", "game"), "--out", outDir));
        Assert.Equal("", errors);
        string package = Path.Combine(outDir, "package", "AssetBundles", "Android");
        BundleManifest manifest = ReadManifest(Path.Combine(package, "Android"));
        Assert.Contains("prefabs/common.asset", manifest.GetAllAssetBundles());
        Assert.Contains("sound/ui.asset", manifest.GetAllAssetBundles());
        Assert.NotEmpty(manifest.GetAllDependencies("ui/demo.asset"));
    }
}
