/*
 * Pins down how a server's check-in answer is read into GameConfig. The usual test takes the
 * complete answer from Answer, changes one key, passes the JSON text to CheckInAnswer.ApplyLive
 * and looks at the result: null for success, otherwise a text with the reason. ApplyLive writes
 * static fields as it goes and does not roll back, so a failed reading can leave some of them
 * changed. Reset therefore runs before and after each case, and tests that expect an untouched
 * field rely on the value it sets.
 */
using System.Text.Json.Nodes;
using Korvane.Client.Config;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher;

// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class CheckInAnswerTests : IDisposable
{
    private const string Base = "http://127.0.0.1:18600";

    public CheckInAnswerTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// Covers the fields that tests expect to stay untouched. Others, such as ResVerrsion and
    /// SdkLogUrl, keep their value from case to case, so a new test that needs one of them blank
    /// has to add it here.
    /// </summary>
    private static void Reset()
    {
        GameConfig.IsShowLog = 0;
        GameConfig.IsShowGM = 0;
        GameConfig.IsPopOutLog = false;
        GameConfig.IsShowApm = false;
        GameConfig.ServerStatus = 0;
        GameConfig.googleVerifyUrl = "";
        GameConfig.appleVerifyUrl = "";
        GameConfig.morratVerifyUrl = "";
        GameConfig.ResServerUrlList = [];
        GameConfig.LoginUrlList = [];
        GameConfig.ServerStatusUrLs = [];
        GameConfig.DownUrLs = [];
    }

    /// <summary>An answer as the dev server writes it.</summary>
    private static JsonObject Answer() => new()
    {
        ["isShowLog"] = 1, ["isShowGM"] = 1, ["isPopOutLog"] = 1, ["isShowAPM"] = 1, ["serverStatus"] = 1,
        ["userAgreementURLs"] = new JsonArray(Base + "/agreement"),
        ["sysNoticeURLs"] = new JsonArray(Base + "/notice"),
        ["clientResServerURLs"] = new JsonArray(Base + "/res", Base + "/res2"),
        ["apkVersion"] = "1.0.0", ["resourceVersion"] = "version", ["apkDownURL"] = Base + "/apk",
        ["registerURLs"] = new JsonArray(Base + "/register"),
        ["loginURLs"] = new JsonArray(Base + "/login"),
        ["loginVantorURLs"] = new JsonArray(Base + "/channel-login"),
        ["sdkLogURL"] = Base + "/sdklog",
        ["serverStatusURLs"] = new JsonArray(Base + "/serverstate"),
        ["checkLoginQueueURLs"] = new JsonArray(Base + "/queue"),
        ["clientOTAURLs"] = new JsonArray(Base + "/ota"),
        ["googleVerifyUrl"] = Base + "/verify/google", ["appleVerifyUrl"] = Base + "/verify/apple", ["morratVerifyUrl"] = Base + "/verify/morrat",
    };

    [Fact]
    public void A_full_answer_fills_the_configuration_but_not_the_older_launchers_keys()
    {
        Assert.Null(CheckInAnswer.ApplyLive(Answer().ToJsonString()));

        Assert.Equal(1, GameConfig.IsShowLog);
        Assert.Equal(1, GameConfig.IsShowGM);
        Assert.True(GameConfig.IsPopOutLog);
        Assert.Equal(1, GameConfig.ServerStatus);
        Assert.Equal([Base + "/agreement"], GameConfig.UserAgreementUrlList);
        Assert.Equal([Base + "/notice"], GameConfig.SysNoticeUrlList);
        Assert.Equal([Base + "/res", Base + "/res2"], GameConfig.ResServerUrlList);
        Assert.Equal("1.0.0", GameConfig.ClientVersion);
        Assert.Equal("version", GameConfig.ResVerrsion);
        Assert.Equal(Base + "/apk", GameConfig.ApkDownUrl);
        Assert.Equal([Base + "/register"], GameConfig.RegisterUrlList);
        Assert.Equal([Base + "/login"], GameConfig.LoginUrlList);
        Assert.Equal([Base + "/channel-login"], GameConfig.LoginVantorUrlList);
        Assert.Equal(Base + "/sdklog", GameConfig.SdkLogUrl);
        Assert.Equal([Base + "/serverstate"], GameConfig.ServerStatusUrLs);
        Assert.Equal([Base + "/queue"], GameConfig.ServerLineUpUrLs);
        Assert.Equal([Base + "/ota"], GameConfig.DownUrLs);

        // The answer carries isShowAPM = 1 and three verify addresses, yet these fields must still
        // hold what Reset gave them: the live reading passes over those keys.
        Assert.False(GameConfig.IsShowApm);
        Assert.Equal("", GameConfig.googleVerifyUrl);
        Assert.Equal("", GameConfig.appleVerifyUrl);
        Assert.Equal("", GameConfig.morratVerifyUrl);
    }

    /// <summary>
    /// Digit strings may carry spaces and a sign, so " +1 " reads as 1. 2147483647 is the largest
    /// int; a number beyond it is refused, as the test of unusable keys shows.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("\"1\"", 1)]
    [InlineData("\" +1 \"", 1)]
    [InlineData("\"-3\"", -3)]
    [InlineData("0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    public void Switches_read_numbers_and_digit_strings_alike(string raw, int expected)
    {
        JsonObject answer = Answer();
        answer["isShowLog"] = JsonNode.Parse(raw);
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal(expected, GameConfig.IsShowLog);
    }

    /// <summary>
    /// Unlike isShowLog, which keeps its integer, this key becomes a bool that is true for 1, so 2
    /// counts as off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    public void Only_one_switches_the_pop_out_log_on(string raw, bool expected)
    {
        JsonObject answer = Answer();
        answer["isPopOutLog"] = JsonNode.Parse(raw);
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal(expected, GameConfig.IsPopOutLog);
    }

    [Fact]
    public void Servers_under_maintenance_do_not_stop_the_live_reading()
    {
        JsonObject answer = Answer();
        answer["serverStatus"] = 0;
        // Reset leaves 0 here, the very value the answer sends; starting from 7 shows that the key
        // was really written.
        GameConfig.ServerStatus = 7;
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal(0, GameConfig.ServerStatus);
        Assert.Equal("version", GameConfig.ResVerrsion);
    }

    [Fact]
    public void List_elements_keep_their_text_form_and_lists_are_replaced_whole()
    {
        JsonObject answer = Answer();
        // Numbers are taken over as written, so 3.50 keeps its trailing zero.
        answer["loginURLs"] = JsonNode.Parse("[12, \"a\", 3.50, -7]");
        answer["resourceVersion"] = 2;
        // Kept to show that the reading assigns a new list object instead of refilling this one.
        List<string> before = GameConfig.LoginUrlList;
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal(["12", "a", "3.50", "-7"], GameConfig.LoginUrlList);
        Assert.NotSame(before, GameConfig.LoginUrlList);
        Assert.Equal("2", GameConfig.ResVerrsion);
    }

    /// <summary>
    /// The cases fail at two stages: an empty or broken text does not parse, while null, an array
    /// and a string are valid JSON without being an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void Text_that_is_not_a_JSON_object_is_unusable(string json)
    {
        Assert.NotNull(CheckInAnswer.ApplyLive(json));
        Assert.Empty(GameConfig.ResServerUrlList);
    }

    /// <summary>
    /// A null raw value removes the key, while the text "null" keeps the key with a JSON null; the
    /// two give different reasons. 99999999999 is whole but above 2147483647, so it counts as no
    /// integer, and one null element spoils a whole list.
    /// </summary>
    [Theory]
    [InlineData("isShowGM", null, "missing")]
    [InlineData("isShowLog", "\"on\"", "not an integer")]
    [InlineData("isShowLog", "1.5", "not an integer")]
    [InlineData("isShowLog", "99999999999", "not an integer")]
    [InlineData("serverStatus", "null", "null")]
    [InlineData("sysNoticeURLs", "\"http://x\"", "not an array")]
    [InlineData("clientResServerURLs", "[]", "empty")]
    [InlineData("apkVersion", "null", "null")]
    [InlineData("clientOTAURLs", null, "missing")]
    [InlineData("loginURLs", "[\"a\", null]", "null")]
    public void An_unusable_key_stops_the_reading_with_its_reason(string key, string? raw, string reason)
    {
        JsonObject answer = Answer();
        if (raw is null) answer.Remove(key);
        else answer[key] = JsonNode.Parse(raw);
        string? error = CheckInAnswer.ApplyLive(answer.ToJsonString());
        Assert.NotNull(error);
        Assert.Contains(key, error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Entries with another scheme and the relative /res are dropped without an error, as long as
    /// one http or https address remains.
    /// </summary>
    [Theory]
    [InlineData("[\"file:///etc\", \"" + Base + "/res\"]", new[] { Base + "/res" })]
    [InlineData("[\"ftp://host/res\", \"/res\", \"https://cdn.example/res\", \"" + Base + "/res\"]", new[] { "https://cdn.example/res", Base + "/res" })]
    public void Only_http_and_https_resource_servers_are_kept_in_their_order(string raw, string[] kept)
    {
        JsonObject answer = Answer();
        answer["clientResServerURLs"] = JsonNode.Parse(raw);
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal(kept, GameConfig.ResServerUrlList);
    }

    /// <summary>
    /// These lists have entries, so the reason is not "empty": the error arises because none of
    /// them passes the scheme filter. The configured list is then left as Reset set it.
    /// </summary>
    [Theory]
    [InlineData("[\"file:///etc\"]")]
    [InlineData("[\"file:///etc\", \"javascript:alert(1)\", \"\"]")]
    public void A_resource_server_list_without_an_http_or_https_address_is_unusable(string raw)
    {
        JsonObject answer = Answer();
        answer["clientResServerURLs"] = JsonNode.Parse(raw);
        string? error = CheckInAnswer.ApplyLive(answer.ToJsonString());
        Assert.Equal("the list \"clientResServerURLs\" names no http or https address: there is no resource server", error);
        Assert.Empty(GameConfig.ResServerUrlList);
    }

    [Fact]
    public void Keys_before_the_failing_one_keep_their_new_values()
    {
        JsonObject answer = Answer();
        // Reading follows a fixed key order and stops at the first fault. loginURLs and sdkLogURL
        // come earlier and keep their new values; clientOTAURLs comes later and is not reached,
        // although its value is usable.
        answer.Remove("serverStatusURLs");
        Assert.NotNull(CheckInAnswer.ApplyLive(answer.ToJsonString()));
        Assert.Equal([Base + "/login"], GameConfig.LoginUrlList);
        Assert.Equal(Base + "/sdklog", GameConfig.SdkLogUrl);
        Assert.Empty(GameConfig.ServerStatusUrLs);
        Assert.Empty(GameConfig.DownUrLs);
    }

    [Fact]
    public void Keys_the_client_does_not_know_are_ignored()
    {
        JsonObject answer = Answer();
        // An extra key, even one holding an object, must not make the answer unusable.
        answer["somethingNew"] = new JsonObject { ["x"] = 1 };
        Assert.Null(CheckInAnswer.ApplyLive(answer.ToJsonString()));
    }
}
