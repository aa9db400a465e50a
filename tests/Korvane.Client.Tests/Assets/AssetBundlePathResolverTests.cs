/*
 * Checks how a bundle name becomes a hashed file name, and where a bundle file is found: in the
 * package, in persistent storage, or in whichever applies when asked. The tests that touch the
 * disk give the resolver two folders below one temporary root, which Dispose deletes. A resolver
 * publishes itself as the static instance, and a default one follows the engine created last, so
 * the tests both use and change state shared by the process.
 */
using Korvane.Client.Assets;

namespace Korvane.Client.Tests.Assets;

// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class AssetBundlePathResolverTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-resolver-").FullName;
    private string App => Path.Combine(_root, "app");
    private string Persistent => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("bundle.rule", "0123456789abcdef0123456789abcdef", ".rule")]
    [InlineData("ui/login.asset", "ffffffffffffffffffffffffffffffff", ".asset")]
    [InlineData("ui.hd/login", "00000000000000000000000000000000", "")] // a dot only in a directory: no extension
    [InlineData("Android", "00000000000000000000000000000000", "")]
    public void UniqueHashNameIsDigestHashAndExtension(string bundle, string hash, string extension)
    {
        string name = AssetBundlePathResolver.GetBundleUniqueHashName(bundle, hash);
        // The name is 32 digest digits, the 32-digit hash and the extension with its dot:
        // "ui/login.asset" gives 32 + 32 + 6 = 70 characters.
        Assert.Equal(AssetBundlePathResolver.GetMD5(bundle) + hash + extension, name);
        Assert.Matches("^[0-9a-f]{32}$", AssetBundlePathResolver.GetMD5(bundle));
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_utf8() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AssetBundlePathResolver.GetMD5("abc"));

    [Fact]
    public void Phone_layout_of_both_columns()
    {
        var r = new AssetBundlePathResolver("/app/base.apk", "/data");
        Assert.Equal("/app/base.apk!assets/AssetBundles/Android/f.asset", r.GetBundleSourceFile("f.asset", false));
        Assert.Equal("jar:file:///app/base.apk!/assets/AssetBundles/Android/f.asset", r.GetBundleSourceFile("f.asset", true));
        Assert.Equal("/data/AssetBundles/Android/f.asset", r.GetBundlePersistentFile("f.asset", false));
        Assert.Equal("file:///data/AssetBundles/Android/f.asset", r.GetBundlePersistentFile("f.asset", true));
        Assert.Equal("AssetBundles/Android/f.asset", r.GetPackageDirFilePath("f.asset"));
        Assert.Same(r, AssetBundlePathResolver.instance);
    }

    [Fact]
    public void Desktop_package_column_is_the_package_folder()
    {
        var r = new DesktopBundlePathResolver(App, Persistent);
        // Path.Combine uses the platform's separator, while the resolver answers with forward
        // slashes.
        string app = App.Replace('\\', '/');
        Assert.Equal(app + "/PackageDir/AssetBundles/Android/x.rule", r.GetBundleSourceFile("x.rule", false));
        Assert.Equal("file://" + app + "/PackageDir/AssetBundles/Android/x.rule", r.GetBundleSourceFile("x.rule", true));
    }

    [Fact]
    public void Runtime_file_follows_the_persistent_copy_at_every_call()
    {
        var r = new DesktopBundlePathResolver(App, Persistent);
        // The test has written no file in either folder yet, so the lookup falls back to the
        // package column without needing a file there.
        string persistent = r.GetBundlePersistentFile("Android", false);
        Assert.Equal(r.GetBundleSourceFile("Android", true), r.GetBundleFileRuntime("Android", true));

        Directory.CreateDirectory(Path.GetDirectoryName(persistent)!);
        File.WriteAllText(persistent, "m");
        Assert.Equal(persistent, r.GetBundleFileRuntime("Android", false));
        Assert.Equal(r.GetBundlePersistentFile("Android", true), r.GetBundleFileRuntime("Android", true));

        // Deleting the copy must switch the same resolver back, so an answer remembered from the
        // calls above would fail here.
        File.Delete(persistent);
        Assert.Equal(r.GetBundleSourceFile("Android", false), r.GetBundleFileRuntime("Android", false));
    }

    [Fact]
    public void Default_resolver_follows_the_running_engine_and_the_package_folder()
    {
        var r = new DesktopBundlePathResolver();
        Assert.Equal(Korvane.Client.Frame.Util.AppContentPath() + "AssetBundles/Android/f", r.GetBundleSourceFile("f", false));
        _ = new Korvane.Engine.GameEngine(new Korvane.Engine.EngineOptions { DataDirectory = Path.Combine(_root, "one") });
        // The resolver was built before either engine, so it must read the data folder at each
        // call; a path stored at construction would miss both "one" and "two".
        Assert.Equal(Path.Combine(_root, "one").Replace('\\', '/') + "/AssetBundles/Android/f", r.GetBundlePersistentFile("f", false));
        _ = new Korvane.Engine.GameEngine(new Korvane.Engine.EngineOptions { DataDirectory = Path.Combine(_root, "two") });
        Assert.Equal(Path.Combine(_root, "two").Replace('\\', '/') + "/AssetBundles/Android/f", r.GetBundlePersistentFile("f", false));
    }

    [Fact]
    public void Cache_dir_is_created_on_first_use()
    {
        var r = new DesktopBundlePathResolver(App, Persistent);
        // Reading the property creates the folder; nothing else in the test does.
        string dir = r.BundleCacheDir;
        Assert.True(Directory.Exists(dir));
        Assert.EndsWith(Path.Combine("AssetBundles", "Android"), dir);
    }
}
