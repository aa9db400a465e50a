/*
 * Tests the login manager against a headless engine and an in-process dev server, both started by
 * LoginRoadFixture. One group saves account fields and checks where they end up: the key-value
 * store, or the encrypted credential store for the password. Another hands check-in answers to
 * OnCheckInCallBack, or fetches one over HTTP, and looks at the static GameConfig, the prompts
 * shown and the calls the scripts received. Tests that expect script calls must run the recorder
 * chunk before they trigger anything.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.DevServer.Faults;
using Korvane.Engine;

namespace Korvane.Client.Tests.Account;

public sealed class LoginManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for the scripts' GlobalManager and appends one text per call to the global list
    /// calls, which the fixture's Scripts creates just before this chunk runs. Calls joins and
    /// splits that list on semicolons, so a recorded text must not contain one.
    /// </summary>
    private const string Recorder = """
        GlobalManager = {
          OnVersionCheckSuccess = function() calls[#calls + 1] = "OnVersionCheckSuccess" end,
          OnLoginInit = function(log, apm) calls[#calls + 1] = "OnLoginInit(" .. tostring(log) .. "," .. tostring(apm) .. ")" end,
        }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own engine, data
    /// folder and server.
    /// </summary>
    private readonly LoginRoadFixture _f = LoginRoadFixture.Start();

    public void Dispose() => _f.Dispose();

    private KeyValueStore Store => _f.Fx.Engine.Store;

    [Fact]
    public void First_start_flag_and_remembered_fields()
    {
        var m = _f.Login;
        // 1 stands for a first start, which is also the answer when nothing has been saved, and 2
        // for a later one.
        Assert.Equal(1, m.GetIsFirstLoginValue());
        m.SetIsFirstLoginValue(false);
        Assert.Equal(2, m.GetIsFirstLoginValue());
        m.SetIsFirstLoginValue(true);
        Assert.Equal(1, m.GetIsFirstLoginValue());

        m.LoginAccountInfoSave("alice", "s3cret");
        // An empty or null argument leaves the saved value alone, so one field can be updated
        // without knowing the other: the name stays "alice" here, and the password stays "n3w"
        // below.
        m.LoginAccountInfoSave("", "n3w");
        Assert.Equal(("alice", "n3w"), (m.GetLoginUserName(), m.GetLoginPassword()));
        m.LoginAccountInfoSave("bob", null);
        Assert.Equal(("bob", "n3w"), (m.GetLoginUserName(), m.GetLoginPassword()));

        Assert.Equal("", m.GetConnectServerName());
        m.LoginConnectUrlSave("r1", "l1", "server one", "q1");
        // The same rule for the URLs: only the login URL changes, from l1 to l2.
        m.LoginConnectUrlSave("", "l2", null, "");
        Assert.Equal(("r1", "l2", "server one", "q1"),
            (m.GetConnectRegisterUrl(), m.GetConnectLoginUrl(), m.GetConnectServerName(), m.GetConnectServerLineUp()));

        // every write is flushed: a fresh store over the same file sees them
        var reread = new KeyValueStore(Path.Combine(_f.Fx.DataDir, KeyValueStore.FileName), _f.Fx.Engine.Log);
        Assert.Equal("bob", reread.GetString(LoginManager.KeyAccountName, ""));
        // The fallback 0 differs from the expected 1, so a flag that never reached the file would
        // fail here.
        Assert.Equal(1, reread.GetInt(LoginManager.KeyIsFirst, 0));
    }

    [Fact]
    public void The_password_lives_encrypted_in_the_protected_store_and_never_in_the_key_value_store_or_the_log()
    {
        const string password = "hunter2-very-secret";
        _f.Login.LoginAccountInfoSave("alice", password);

        Assert.False(Store.HasKey(LoginManager.KeyAccountPassword));
        var store = ProtectedCredentialStore.Default;
        // The default store has to sit in this test's data folder, or the file checks below would
        // look at another store.
        Assert.Equal(_f.Fx.DataDir, store.Folder);
        Assert.DoesNotContain(password, File.ReadAllText(store.DataPath));
        Assert.DoesNotContain(password, File.ReadAllText(Path.Combine(_f.Fx.DataDir, KeyValueStore.FileName)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.DataPath));
        }
        // A second store over the same folder has to find the key and decrypt the file from disk,
        // which shows that the value does not live only in memory.
        Assert.Equal(password, new ProtectedCredentialStore(_f.Fx.DataDir).Get(LoginManager.KeyAccountPassword));
        Assert.Equal(password, _f.Login.GetLoginPassword());

        // Gathers every log channel together with the engine's errors and infos, so a password
        // printed on any of them is found.
        var everything = string.Join("\n", MyDebugger.MDicLogCache!.Values.Select(c => c.GetAllLog()).Concat(_f.Fx.Errors).Concat(_f.Fx.Infos));
        Assert.DoesNotContain(password, everything);
    }

    [Fact]
    public void A_password_an_earlier_version_left_in_the_key_value_store_moves_to_the_protected_store()
    {
        Store.SetString(LoginManager.KeyAccountPassword, "old-pass");
        Store.Save();

        // Reading is what triggers the move: this call returns the old value, stores it encrypted
        // and deletes the plain entry. The second read below finds it in the protected store.
        Assert.Equal("old-pass", _f.Login.GetLoginPassword());
        Assert.False(Store.HasKey(LoginManager.KeyAccountPassword));
        Assert.Equal("old-pass", new ProtectedCredentialStore(_f.Fx.DataDir).Get(LoginManager.KeyAccountPassword));
        Assert.Equal("old-pass", _f.Login.GetLoginPassword());
        // No account name was saved in this test, so the getter gives an empty string rather than
        // null.
        Assert.Equal("", new SceneObject("x").AddComponent<LoginManager>().GetLoginUserName());
    }

    [Fact]
    public void A_damaged_credential_file_is_set_aside_and_reads_as_empty()
    {
        _f.Login.LoginAccountInfoSave("alice", "pw");
        var store = ProtectedCredentialStore.Default;
        var bytes = File.ReadAllBytes(store.DataPath);
        // Flips all bits of the last byte, so the content is certain to differ while the file
        // keeps its length.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(store.DataPath, bytes);

        var fresh = new ProtectedCredentialStore(_f.Fx.DataDir);
        Assert.Null(fresh.Get(LoginManager.KeyAccountPassword));
        // The damaged file is kept under a new name instead of being deleted, and the store can be
        // written again afterwards, as the Set below shows.
        Assert.True(File.Exists(store.DataPath + ".bad"));
        Assert.Contains(_f.Fx.Errors, e => e.Contains("credential store unreadable"));
        fresh.Set(LoginManager.KeyAccountPassword, "again");
        Assert.Equal("again", new ProtectedCredentialStore(_f.Fx.DataDir).Get(LoginManager.KeyAccountPassword));
    }

    [Fact]
    public void Configuration_values_come_from_the_base_configuration()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData
        {
            IsLoginTest = "0", CheatSpeedUp = "3", IsRecharge = "1", ChannelId = "301", DistributeId = "9",
        };
        var m = _f.Login;
        Assert.Equal(("0", "3", "1", "301", "9"), (m.GetIsLoginTest(), m.GetCheatSpeedUp(), m.GetIsRecharge(), m.GetChannelId(), m.GetDistributeId()));
        // The app version is the answer until GameConfig.VersionClient is set; after that the
        // configured version wins.
        Assert.Equal(Util.AppVersion, m.GetGameVersion());
        GameConfig.VersionClient = "1.0.3.12";
        Assert.Equal("1.0.3.12", m.GetGameVersion());
    }

    [Fact]
    public void A_good_check_in_answer_with_hot_update_off_fills_the_configuration_and_calls_the_scripts_once()
    {
        _f.Scripts(Recorder);
        GameConfig.IsDown = false;
        // The status may come as text, and the list may mix texts and numbers: the number 2 is
        // kept as "2". No frame is run before the asserts, so with hot update off the scripts are
        // called within this call.
        _f.Login.OnCheckInCallBack("""{"serverStatus":"1","clientResServerURLs":["http://a/res",2],"loginURLs":[]}""");
        Assert.Equal(1, GameConfig.ServerStatus);
        Assert.Equal(["http://a/res", "2"], GameConfig.ResServerUrlList);
        Assert.Equal(["OnVersionCheckSuccess"], _f.Calls());
        Assert.Empty(_f.Prompts);
    }

    [Fact]
    public void With_hot_update_on_the_version_check_decides_before_the_scripts_hear_success()
    {
        _f.Scripts(Recorder);
        // the served remote version and the local one agree: no update, the scripts hear success
        Directory.CreateDirectory(Path.Combine(_f.Server.Tree.Root, "Android_Data"));
        File.WriteAllText(Path.Combine(_f.Server.Tree.Root, "Android_Data", "version.txt"), "1.0.0");
        // The object is dropped at once; it is made only for what its constructor does.
        _ = new Korvane.Client.Assets.DesktopBundlePathResolver(Path.Combine(_f.Fx.DataDir, "app"), _f.Fx.DataDir);
        Directory.CreateDirectory(Path.Combine(_f.Fx.DataDir, "AssetBundles", "Android"));
        File.WriteAllText(Path.Combine(_f.Fx.DataDir, "AssetBundles", "Android", "version.txt"), "1.0.0");
        GameConfig.ResVerrsion = "version";
        GameConfig.ClientVersion = Util.AppVersion;
        GameConfig.IsDown = true;
        _f.Login.OnCheckInCallBack("{\"serverStatus\":1,\"clientResServerURLs\":[\"" + _f.Server.ResourceRootUrl + "\"]}");
        // The remote version is fetched over HTTP, so frames have to run before the scripts hear
        // anything.
        _f.RunUntil(() => _f.Calls().Count > 0, "the version check");
        Assert.Equal(["OnVersionCheckSuccess"], _f.Calls());
        Assert.Contains("#[登录游戏]# 热更新开启，连接资源服务器", _f.BundleLog);
        Assert.Contains("#[登录游戏]# 连接socket进入游戏", _f.BundleLog);
        Assert.Contains("#[LoginManager]# Connect Socket", _f.BundleLog);
        // GameConfig is static, so values set here are cleared again for the tests that follow.
        GameConfig.ResVerrsion = "";
        GameConfig.ClientVersion = "";
    }

    [Fact]
    public void Servers_under_maintenance_show_the_box_and_keep_the_resource_list()
    {
        _f.Scripts(Recorder);
        // Set beforehand to a different address than the answer carries, so a kept list can be
        // told from a replaced one.
        GameConfig.ResServerUrlList = ["http://keep/res"];
        _f.Login.OnCheckInCallBack("""{"serverStatus":0,"clientResServerURLs":["http://new/res"]}""");
        Assert.Equal(["服务器正在停机维护中，请稍后登录"], _f.Prompts);
        Assert.Equal(["http://keep/res"], GameConfig.ResServerUrlList);
        Assert.Equal(0, GameConfig.ServerStatus);
        Assert.Empty(_f.Calls());
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is no object, a status that is missing, not a
    /// number or not whole, a resource list that is missing or not an array, and a repeated key.
    /// Each must end in a single prompt, with no exception and no script call.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"clientResServerURLs":["http://a"]}""")]
    [InlineData("""{"serverStatus":"up","clientResServerURLs":["http://a"]}""")]
    [InlineData("""{"serverStatus":1.5,"clientResServerURLs":["http://a"]}""")]
    [InlineData("""{"serverStatus":1}""")]
    [InlineData("""{"serverStatus":1,"clientResServerURLs":"http://a"}""")]
    [InlineData("""{"serverStatus":1,"serverStatus":1,"clientResServerURLs":["http://a"]}""")] // a repeated key threw on reading (found by fuzzing)
    public void An_unusable_check_in_answer_shows_the_parse_box_and_goes_no_further(string answer)
    {
        _f.Scripts(Recorder);
        GameConfig.IsDown = false;
        _f.Login.OnCheckInCallBack(answer);
        Assert.Equal(["json数据解析为空"], _f.Prompts);
        Assert.Empty(_f.Calls());
    }

    [Fact]
    public void An_empty_resource_list_with_hot_update_on_is_unusable()
    {
        // The answer itself is well formed; with hot update on there must be at least one resource
        // server, so the empty list alone leads to the parse prompt.
        GameConfig.IsDown = true;
        _f.Login.OnCheckInCallBack("""{"serverStatus":1,"clientResServerURLs":[]}""");
        Assert.Equal(["json数据解析为空"], _f.Prompts);
    }

    [Fact]
    public void The_login_time_check_in_walks_the_check_in_list_with_the_device_record()
    {
        _f.Scripts(Recorder);
        // The first address refuses the connection, so an answer can arrive only if the walk moves
        // on to the second entry.
        IpConfigXml.Instance.IpDataList =
        [
            new IpConfigXmlData { Id = "1", Url = _f.Server.FailingUrl(FailMode.Refuse, "/") },
            new IpConfigXmlData { Id = "2", Url = _f.Server.CheckInUrl },
        ];
        try
        {
            _f.Login.OnLoginGameVersionCheck();
            _f.RunUntil(() => _f.Calls().Count == 1, "the check-in answer");

            Assert.Equal(["OnVersionCheckSuccess"], _f.Calls());
            Assert.Equal([_f.Url("/res")], GameConfig.ResServerUrlList);
            Assert.Contains("#[LoginManager]# OnLoginGameVersionCheck，Success！！！", _f.BundleLog);
            Assert.Contains("#[HttpTangentLinePoll]# HttpCallOnByCheckIn() ->> httpUrl = " + _f.Server.CheckInUrl, _f.BundleLog);
            // The channel 100 comes from the base configuration the fixture sets up, which shows
            // that the device record is filled from there and reaches the server.
            Assert.Contains("\"ChannelId\":\"100\"", _f.Server.LastDeviceRecord);
        }
        finally
        {
            // The list belongs to a shared instance, so it is emptied even when an assert above
            // fails.
            IpConfigXml.Instance.IpDataList = [];
        }
    }

    [Fact]
    public void The_login_scene_entry_tells_the_scripts_and_closes_the_download_panel()
    {
        _f.Scripts(Recorder);
        // These two settings become the arguments the scripts receive, recorded as "1,false".
        GameConfig.IsShowLog = 1;
        GameConfig.IsShowApm = false;
        var closed = 0;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_DownRes_Close, _ => closed++);

        var first = new SceneObject("LoginRoot").AddComponent<LoginMain>();
        var second = new SceneObject("Other").AddComponent<LoginMain>();
        _f.Fx.Frame();

        // The first component keeps the Instance slot. The second still does its entry work, so
        // the scripts are told twice and the close event is raised twice.
        Assert.Same(first, LoginMain.Instance);
        Assert.NotSame(second, LoginMain.Instance);
        Assert.Equal(["OnLoginInit(1,false)", "OnLoginInit(1,false)"], _f.Calls());
        Assert.Equal(2, closed);
    }
}
