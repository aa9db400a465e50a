/*
 * Takes an asset request from a Lua script down to bundles on disk. The test builds the demo
 * content with the bundle tool, copies the package into an application folder, starts an engine
 * with the bundle path resolver and asset services over it, and lets AssetDemo.lua load its
 * assets. Asynchronous answers arrive as the engine is stepped; at the end no error may be logged
 * and no demo bundle may stay open.
 */
using System.Globalization;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Lua;

namespace Korvane.Tools.Tests.BundleTool;

/// <summary>
/// The demo content, built by the bundle tool into a package folder, loaded by the demo script through the
/// script manager's asset services: the whole road of an asset request over real bundles.
/// </summary>
[Collection("bundles")]
public sealed class DemoContentRoadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-demo-road-").FullName;

    /// <summary>
    /// A failed assertion can leave archives loaded, and their list is process-wide, so those under
    /// this root are unloaded before their files are deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles())
            if (b.FilePath.StartsWith(_root, StringComparison.Ordinal)) b.Unload(true);
        Directory.Delete(_root, true);
    }

    private static string Repo()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Korvane.sln"))) repo = Path.GetDirectoryName(repo)!;
        return repo;
    }

    [Fact]
    public void Demo_script_loads_the_demo_bundles_from_the_package()
    {
        string content = Path.Combine(Repo(), "content", "game");
        string built = Path.Combine(_root, "built");
        Assert.Equal(0, Korvane.BundleTool.Program.Run(new[] { "build", "--content", content, "--out", built }, TextWriter.Null, TextWriter.Null));
        string app = Path.Combine(_root, "app"), data = Path.Combine(_root, "data");
        // Only the package tree is copied, so the script has to manage without the server tree.
        CopyTree(Path.Combine(built, "package"), Path.Combine(app, "PackageDir"));

        var engine = new GameEngine(new EngineOptions { DataDirectory = data });
        engine.Log.Output = TextWriter.Null;
        var errors = new List<string>();
        engine.Log.MessageLogged += e => { if (e.Level >= LogLevel.Error) errors.Add(e.Message); };
        _ = new DesktopBundlePathResolver(app, data);
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);

        var mgr = new SceneObject("GameManager").AddComponent<LuaManager>();
        LuaState lua = mgr.Lua!;
        lua.DoString(File.ReadAllText(Path.Combine(content, "Lua", "AssetDemo.lua")), "AssetDemo");
        lua.DoString("AssetDemo.Run()");
        // Checked before the first Step, so the synchronous load must finish within Run; logged
        // errors serve as the failure message.
        Assert.True(Equals(true, lua.GetGlobal("AssetDemo.syncLoaded")), string.Join("\n", errors));
        Assert.Equal(true, lua.GetGlobal("AssetDemo.exists"));
        // Bounded to 3000 frames with a short sleep in each, which gives background work time; a
        // load that never ends fails the assertion after the loop.
        for (int i = 0; i < 3000 && !Equals(lua.GetGlobal("AssetDemo.finished"), true); i++)
        {
            engine.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(true, lua.GetGlobal("AssetDemo.finished"));
        // Counts the answers as well as the failed ones, because an empty table would also give an
        // empty "missing" text.
        lua.DoString("""
            local missing = {}
            for path, ok in pairs(AssetDemo.answers) do if not ok then missing[#missing + 1] = path end end
            AssetDemo.missing = table.concat(missing, ", ")
            AssetDemo.count = 0
            for _ in pairs(AssetDemo.answers) do AssetDemo.count = AssetDemo.count + 1 end
            """);
        Assert.Equal("", lua.GetGlobal("AssetDemo.missing"));
        Assert.Equal(6.0, Convert.ToDouble(lua.GetGlobal("AssetDemo.count"), CultureInfo.InvariantCulture));
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // every reference is back and the demo's bundles are closed again
        var loader = (BundleLoader)AssetSystemCore.Instance.Loader!;
        Assert.Empty(loader.Packages);
        Assert.DoesNotContain(BundleArchive.GetAllLoadedBundles(), b => b.FilePath.StartsWith(_root, StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates folders as files need them, so empty ones are not carried over. File.Copy throws if
    /// a target exists, so the destination must be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
