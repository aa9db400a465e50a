/*
 * Tests the static GameConfig: paths and the random key that are built on first read and kept, and
 * the reset done by BundleDataClear. The constructor creates an engine with a temporary data
 * directory before a test reads a path. Because the state is static it outlives each test
 * instance, so tests have to restore what they set and cannot assume that they read a value first.
 */
using Korvane.Client.Config;
using Korvane.Engine;

namespace Korvane.Client.Tests.Config;

public class RuntimeConfigTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("korvane-runtime").FullName;

    public RuntimeConfigTests() => _ = new GameEngine(new EngineOptions { DataDirectory = dataDir });

    public void Dispose() => Directory.Delete(dataDir, true);

    [Fact]
    public void Built_paths_and_the_random_key_are_made_once_and_then_kept()
    {
        // A fresh random key on each read would make the two tuples differ. The paths are compared
        // by their endings below, since an earlier test with another data directory may have built
        // them already.
        var first = (GameConfig.XmlVersionClientPath, GameConfig.DesRandomKey, GameConfig.BundleLocalPath, GameConfig.ApkLocalPath,
            GameConfig.AssetsUpdateFinishPath, GameConfig.LuaFilesTextLocalPath, GameConfig.VersionXmlStreamingPath, GameConfig.LuaLocalPath);
        var second = (GameConfig.XmlVersionClientPath, GameConfig.DesRandomKey, GameConfig.BundleLocalPath, GameConfig.ApkLocalPath,
            GameConfig.AssetsUpdateFinishPath, GameConfig.LuaFilesTextLocalPath, GameConfig.VersionXmlStreamingPath, GameConfig.LuaLocalPath);
        Assert.Equal(first, second);
        Assert.Matches("^[A-Z0-9]{8}$", GameConfig.DesRandomKey);
        Assert.EndsWith("/GameRes/version.xml", GameConfig.XmlVersionClientPath);
        Assert.EndsWith("/AssetBundles", GameConfig.BundleLocalPath);
        Assert.EndsWith("/DownApkAssets/", GameConfig.ApkLocalPath);
        Assert.EndsWith("/AssetBundles/updateFinish.txt", GameConfig.AssetsUpdateFinishPath);
        Assert.EndsWith("/GameRes/files.txt", GameConfig.LuaFilesTextLocalPath);
        Assert.EndsWith("/AssetBundles/Android/GameLua/", GameConfig.LuaLocalPath);
        Assert.EndsWith("/GameRes/version.xml", GameConfig.VersionXmlStreamingPath);
    }

    [Fact]
    public void BundleDataClear_resets_only_the_older_launchers_download_state()
    {
        GameConfig.IsDown = true;
        GameConfig.VersionServer = "1.0.0.1";
        // Fields are filled with non-empty values first; otherwise the later checks for empty
        // texts would pass even if nothing was cleared.
        GameConfig.XmlVersionServerUrl = GameConfig.BundleServerUrl = GameConfig.ManifestServerUrl = GameConfig.BinServerUrl = "http://x/";
        GameConfig.LuaServerUrl = GameConfig.LuaFilesTextServerUrl = "http://y/";
        GameConfig.VersionClient = "1.0.0.0";
        GameConfig.ResVerrsion = "1.2.3";
        GameConfig.ClientVersion = "1.0";
        var lists = new List<string> { "http://res/" };
        GameConfig.ResServerUrlList = lists;
        GameConfig.IsShowLog = 1;
        var path = GameConfig.XmlVersionClientPath;

        GameConfig.BundleDataClear();

        Assert.False(GameConfig.IsDown);
        Assert.All(new[] { GameConfig.VersionServer, GameConfig.XmlVersionServerUrl, GameConfig.BundleServerUrl, GameConfig.ManifestServerUrl,
            GameConfig.BinServerUrl, GameConfig.LuaServerUrl, GameConfig.LuaFilesTextServerUrl, GameConfig.VersionClient }, v => Assert.Equal("", v));
        // These values must survive the reset, including the cached path, which is not rebuilt.
        Assert.Equal(("1.2.3", "1.0", 1, path), (GameConfig.ResVerrsion, GameConfig.ClientVersion, GameConfig.IsShowLog, GameConfig.XmlVersionClientPath));
        // Compares the reference: the list must be neither replaced nor copied by the reset.
        Assert.Same(lists, GameConfig.ResServerUrlList);
        // BundleDataClear leaves this static switch on, so the test turns it off for those that
        // follow.
        GameConfig.IsShowLog = 0;
    }

    [Fact]
    public void The_archive_password_is_a_setting_with_the_launcher_default()
    {
        // Reads whatever value is current, so a test that assigns this static setting has to put
        // it back.
        Assert.Equal("58wolpi3", GameConfig.ArchivePassword);
    }
}
