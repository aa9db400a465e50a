/*
 * Checks the check-in answer, the JSON that tells a client which addresses, versions and switches
 * to use. Most tests start their own ServerFixture, post a device record through CheckInAsync and
 * look at the returned object. They cover its keys and defaults, whether its addresses can be
 * reached, how the resource version name is chosen, and settings changed while the host runs. The
 * later tests use fault rules to put failing addresses in front of working ones, and post unusable
 * records that must be refused.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

public sealed class CheckInTests
{
    /// <summary>
    /// Posted as the "request" form field and later compared with the host's record character for
    /// character, so it also shows that the text is kept as sent.
    /// </summary>
    private const string Device = """{"clientAction":"","Version":"1.0.0","ChannelId":"100","DistributeId":"1","DeviceModel":"pc","DeviceType":"Desktop","DeviceOperatingSystem":"Linux","DeviceUniqueIdentifier":"abc","DeviceSystemMemorySize":"16000","DeviceGraphicsMemorySize":"1024"}""";

    /// <summary>
    /// These three arrays together are the full key set of the answer, grouped by JSON kind:
    /// numbers, arrays of addresses and texts. A key added to the answer has to be added here too,
    /// or the key comparison fails.
    /// </summary>
    private static readonly string[] Switches = ["isShowLog", "isShowGM", "isPopOutLog", "isShowAPM", "serverStatus"];
    private static readonly string[] Lists =
        ["userAgreementURLs", "sysNoticeURLs", "clientResServerURLs", "registerURLs", "loginURLs", "loginVantorURLs", "serverStatusURLs", "checkLoginQueueURLs", "clientOTAURLs"];
    private static readonly string[] Texts =
        ["apkVersion", "resourceVersion", "apkDownURL", "sdkLogURL", "googleVerifyUrl", "appleVerifyUrl", "morratVerifyUrl"];

    private static async Task<JsonElement> CheckInAsync(ServerFixture f)
    {
        using var response = await f.PostFormAsync(f.Host.CheckInUrl, "request", Device);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        // Clone detaches the element from its JsonDocument, so callers can keep using it by
        // itself.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task The_answer_holds_every_key_the_client_reads_with_its_kind()
    {
        await using var f = await ServerFixture.StartAsync();
        var answer = await CheckInAsync(f);

        // Both sides are sorted, so the order of keys doesn't matter, but a missing, extra or
        // doubled key fails.
        Assert.Equal(Switches.Concat(Lists).Concat(Texts).Order(), answer.EnumerateObject().Select(p => p.Name).Order());
        Assert.All(Switches, k => Assert.Equal(JsonValueKind.Number, answer.GetProperty(k).ValueKind));
        Assert.All(Texts, k => Assert.Equal(JsonValueKind.String, answer.GetProperty(k).ValueKind));
        // Without fault rules a list has one address on this host. It must not end in a slash,
        // because clients append paths such as "/Android_Data/version.txt" and would otherwise ask
        // for a double slash.
        Assert.All(Lists, k =>
        {
            var list = answer.GetProperty(k).EnumerateArray().Select(e => e.GetString()!).ToList();
            Assert.Single(list);
            Assert.StartsWith(f.Host.BaseUrl + "/", list[0]);
            Assert.False(list[0].EndsWith('/'));
        });
        // The default switches, in the order isShowLog, isShowGM, isPopOutLog, isShowAPM,
        // serverStatus.
        Assert.Equal((1, 1, 0, 0, 1), (answer.GetProperty("isShowLog").GetInt32(), answer.GetProperty("isShowGM").GetInt32(),
            answer.GetProperty("isPopOutLog").GetInt32(), answer.GetProperty("isShowAPM").GetInt32(), answer.GetProperty("serverStatus").GetInt32()));
        Assert.Equal("1.0.0", answer.GetProperty("apkVersion").GetString());
        Assert.Equal(Device, f.Host.LastDeviceRecord);
    }

    [Fact]
    public async Task The_answer_leads_to_the_served_version_verify_list_and_login_road()
    {
        await using var f = await ServerFixture.StartAsync();
        var answer = await CheckInAsync(f);
        string root = answer.GetProperty("clientResServerURLs")[0].GetString()!;
        string name = answer.GetProperty("resourceVersion").GetString()!;

        // The root from the answer is used for the version file, and that file's content then
        // names the verify list: 1.0.2 leads to v1.0.2_verify.json.
        Assert.Equal(f.Host.ResourceRootUrl, root);
        string version = await f.Http.GetStringAsync($"{root}/Android_Data/{name}.txt");
        Assert.Equal("1.0.2", version);
        Assert.Equal("""{"datas":[]}""", await f.Http.GetStringAsync($"{root}/Android_Data/v{version}_verify.json"));

        // Each address list is paired with the form field its endpoint is posted with; an empty
        // JSON object is enough for a 200.
        foreach (var (key, field) in new[] { ("sysNoticeURLs", "loginNoticeData"), ("checkLoginQueueURLs", "checkData"), ("serverStatusURLs", "request"), ("registerURLs", "registerData"), ("loginURLs", "loginData"), ("loginVantorURLs", "loginData") })
        {
            using var response = await f.PostFormAsync(answer.GetProperty(key)[0].GetString()!, field, "{}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.False(string.IsNullOrEmpty(await f.Http.GetStringAsync(answer.GetProperty("userAgreementURLs")[0].GetString()!)));
        Assert.Equal(HttpStatusCode.OK, (await f.Http.GetAsync(answer.GetProperty("apkDownURL").GetString()!)).StatusCode);

        // the download-page list: one page per channel id that has one, both the package page
        string pages = await f.Http.GetStringAsync(answer.GetProperty("clientOTAURLs")[0].GetString()!);
        var objects = System.Xml.Linq.XDocument.Parse(pages).Root!;
        Assert.Equal("objects", objects.Name.LocalName);
        Assert.Equal(["24", "-24"], objects.Elements().Select(e => e.Element("Id")!.Value));
        Assert.All(objects.Elements(), e => Assert.Equal(answer.GetProperty("apkDownURL").GetString(), e.Element("Url")!.Value));
    }

    /// <summary>
    /// Rows hold the files as name=content, the setting and the expected name without ".txt". A
    /// version.txt wins even over a file with a higher version. Otherwise the highest version in
    /// the contents decides, compared by number: b with 1.0.10 beats c with 1.0.9, which a text
    /// comparison would turn round. Content that is no version is passed over, an empty folder
    /// gives "version", and a setting beats the tree.
    /// </summary>
    public static TheoryData<string[], string?, string> VersionTrees => new()
    {
        { ["version.txt=1.0.2", "1.0.9.txt=1.0.9"], null, "version" },
        { ["1.0.3.txt=1.0.3"], null, "1.0.3" },
        { ["a.txt=1.0.2", "b.txt=1.0.10", "c.txt=1.0.9"], null, "b" },
        { ["a.txt=broken", "b.txt=1.0.1"], null, "b" },
        { [], null, "version" },
        { ["version.txt=1.0.2"], "release", "release" },
    };

    [Theory]
    [MemberData(nameof(VersionTrees))]
    public async Task The_resource_version_name_comes_from_the_tree_unless_set(string[] files, string? setting, string expected)
    {
        await using var f = await ServerFixture.StartAsync(fill: root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "Android_Data"));
            foreach (var file in files)
            {
                // "a.txt=1.0.2" becomes a file a.txt that holds 1.0.2.
                var parts = file.Split('=');
                File.WriteAllText(Path.Combine(root, "Android_Data", parts[0]), parts[1]);
            }
        });
        // Set after the start and before the check-in, so the host has to look at the setting when
        // it answers. Null leaves the choice to the tree.
        f.Host.Settings.ResourceVersion = setting;

        Assert.Equal(expected, (await CheckInAsync(f)).GetProperty("resourceVersion").GetString());
    }

    [Fact]
    public async Task Settings_changed_at_run_time_reach_the_next_answer()
    {
        // The host is already running when the settings change, so values copied at start would
        // fail here.
        await using var f = await ServerFixture.StartAsync();
        f.Host.Settings.ServerStatus = 0;
        f.Host.Settings.ApkVersion = "1.1.0";
        f.Host.Settings.IsPopOutLog = 1;

        var answer = await CheckInAsync(f);
        Assert.Equal(0, answer.GetProperty("serverStatus").GetInt32());
        Assert.Equal("1.1.0", answer.GetProperty("apkVersion").GetString());
        Assert.Equal(1, answer.GetProperty("isPopOutLog").GetInt32());
    }

    [Theory]
    [InlineData(FailMode.Status500)]
    [InlineData(FailMode.Refuse)]
    [InlineData(FailMode.Hang)]
    public async Task Fail_first_address_puts_a_failing_address_before_the_working_one(FailMode mode)
    {
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.FailFirstAddress, Mode = mode }]);
        var answer = await CheckInAsync(f);
        var login = answer.GetProperty("loginURLs").EnumerateArray().Select(e => e.GetString()!).ToArray();

        Assert.Equal(2, login.Length);
        // The working address must come second, so a client that tries the list in order meets the
        // failure first and still gets through.
        Assert.Equal(f.Host.BaseUrl + DevServerPaths.Login, login[1]);
        Assert.Equal(f.Host.FailingUrl(mode, DevServerPaths.Login), login[0]);
        // A rule without Lists reaches these lists too, but leaves the resource server list at one
        // address; the next test shows that list changing when a rule names it.
        foreach (var key in new[] { "userAgreementURLs", "sysNoticeURLs", "registerURLs", "loginVantorURLs", "serverStatusURLs", "checkLoginQueueURLs" })
            Assert.Equal(2, answer.GetProperty(key).GetArrayLength());
        Assert.Equal(1, answer.GetProperty("clientResServerURLs").GetArrayLength());

        // Only the hanging address needs a short patience: the answering ones may be slow on a loaded machine.
        using var impatient = ServerFixture.NewClient(TimeSpan.FromSeconds(mode == FailMode.Hang ? 2 : 30));
        // The exception is recorded rather than thrown, so one call serves the three modes. Null
        // means that an answer came and was a 500. A wrong status would be recorded as an
        // assertion failure, which fits none of the expected types.
        var first = await Record.ExceptionAsync(async () =>
        {
            using var r = await f.PostFormAsync(login[0], "loginData", "{}", impatient);
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        });
        switch (mode)
        {
            case FailMode.Status500:
                Assert.Null(first);
                break;
            case FailMode.Refuse:
                Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(Assert.IsType<HttpRequestException>(first).InnerException).SocketErrorCode);
                break;
            // The hanging address accepts no end to the wait, so the client's own two second
            // timeout ends it, which HttpClient reports as a cancelled task.
            case FailMode.Hang:
                Assert.IsType<TaskCanceledException>(first);
                break;
        }
        using var second = await f.PostFormAsync(login[1], "loginData", "{}");
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }

    [Fact]
    public async Task Fail_first_address_changes_only_the_named_lists_and_follows_nth()
    {
        // Nth counts check-ins here: the first answer keeps one address per list, and the second
        // gets two in the named lists only. Naming clientResServerURLs brings in the list that a
        // rule without names leaves alone.
        await using var f = await ServerFixture.StartAsync(
            [new FaultRule { Action = FaultAction.FailFirstAddress, Lists = ["registerURLs", "clientResServerURLs"], Nth = 2 }]);

        var first = await CheckInAsync(f);
        var second = await CheckInAsync(f);

        Assert.Equal(1, first.GetProperty("registerURLs").GetArrayLength());
        Assert.Equal(2, second.GetProperty("registerURLs").GetArrayLength());
        Assert.Equal(2, second.GetProperty("clientResServerURLs").GetArrayLength());
        Assert.Equal(1, second.GetProperty("loginURLs").GetArrayLength());
    }

    [Fact]
    public async Task Failing_check_in_addresses_for_the_package_list_fail_as_named()
    {
        await using var f = await ServerFixture.StartAsync();
        using var r500 = await f.PostFormAsync(f.Host.FailingUrl(FailMode.Status500), "request", Device);
        Assert.Equal(HttpStatusCode.InternalServerError, r500.StatusCode);
        await Assert.ThrowsAsync<HttpRequestException>(() => f.PostFormAsync(f.Host.FailingUrl(FailMode.Refuse), "request", Device));
        // The device record was posted to both failing addresses, and neither may count as a
        // check-in.
        Assert.Null(f.Host.LastDeviceRecord);
    }

    /// <summary>
    /// The rows are a wrong field name, text that isn't JSON, JSON that is an array, and an empty
    /// object. Only the last passes, so the record's form is checked but no key in it is required.
    /// </summary>
    [Theory]
    [InlineData("device", Device, HttpStatusCode.BadRequest)]
    [InlineData("request", "not json", HttpStatusCode.BadRequest)]
    [InlineData("request", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("request", "{}", HttpStatusCode.OK)]
    public async Task A_check_in_without_a_device_record_object_is_refused(string field, string value, HttpStatusCode status)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.PostFormAsync(f.Host.CheckInUrl, field, value);
        Assert.Equal(status, response.StatusCode);
    }
}
