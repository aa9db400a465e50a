/*
 * Checks the dev server's account, channel login, notice, queue and server list endpoints, along
 * with its plain text pages. The JSON endpoints take a form post with one named field that holds
 * JSON. A request refused for its content still answers HTTP 200 and carries a LoginService code,
 * whereas a missing form field answers 400. PostAsync sends such a form and returns the parsed
 * answer, and Code reads the result from it. Accounts belong to the server of the test, so a test
 * must register a name before it can log in with it.
 */
using System.Net;
using System.Text.Json;
using Korvane.DevServer;
using Korvane.DevServer.Login;

namespace Korvane.Tools.Tests.DevServer;

public sealed class LoginRoadTests
{
    /// <summary>
    /// Fails the test on any status but 200, so tests that expect 400 call f.PostFormAsync
    /// themselves.
    /// </summary>
    private static async Task<JsonElement> PostAsync(ServerFixture f, string path, string field, string json)
    {
        using var response = await f.PostFormAsync(path, field, json);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Clone detaches the element from its JsonDocument, so it can be returned and read on its
        // own.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static int Code(JsonElement answer) => answer.GetProperty("code").GetInt32();

    [Fact]
    public async Task Register_then_login_gives_the_game_and_battle_addresses()
    {
        await using var f = await ServerFixture.StartAsync();
        // The password has non-ASCII characters, so it must survive both the form encoding and the
        // JSON in the same way at registration and at login.
        var registered = await PostAsync(f, DevServerPaths.Register, "registerData", """{"account":"alice","password":"s3cret 密码"}""");
        var login = await PostAsync(f, DevServerPaths.Login, "loginData", """{"account":"alice","password":"s3cret 密码"}""");

        Assert.Equal(LoginService.Ok, Code(registered));
        Assert.Equal("alice", registered.GetProperty("account").GetString());
        Assert.Equal(LoginService.Ok, Code(login));
        // Login must find the account that was registered, not make a new one; the user count of 1
        // at the end confirms it.
        Assert.Equal(registered.GetProperty("uid").GetString(), login.GetProperty("uid").GetString());
        Assert.Equal("127.0.0.1", login.GetProperty("gameHost").GetString());
        Assert.Equal(f.Host.GamePort, login.GetProperty("gamePort").GetInt32());
        Assert.Equal("127.0.0.1", login.GetProperty("battleHost").GetString());
        Assert.Equal(f.Host.BattlePort, login.GetProperty("battlePort").GetInt32());
        Assert.Equal(32, login.GetProperty("session").GetString()!.Length);
        // The answer gives a complete URL built on this server's own address, not just a path.
        Assert.Equal(f.Url(DevServerPaths.ServerPoll), login.GetProperty("pollUrl").GetString());
        Assert.Equal(1, f.Host.Users.Count);
    }

    /// <summary>
    /// Names are case-sensitive, so "Alice" is unknown, and an unknown name gets the same code as a
    /// wrong password. The \n is a JSON escape, so that account name contains a line feed and is
    /// refused. The array is valid JSON but not an object, and "alice:pw" is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"account":"alice","password":"wrong"}""", LoginService.WrongPassword)]
    [InlineData("""{"account":"Alice","password":"pw"}""", LoginService.WrongPassword)]
    [InlineData("""{"account":"bob","password":"pw"}""", LoginService.WrongPassword)]
    [InlineData("""{"account":"alice"}""", LoginService.BadRequest)]
    [InlineData("""{"account":"","password":"pw"}""", LoginService.BadRequest)]
    [InlineData("""{"account":"a\nb","password":"pw"}""", LoginService.BadRequest)]
    [InlineData("""["alice","pw"]""", LoginService.BadRequest)]
    [InlineData("alice:pw", LoginService.BadRequest)]
    [InlineData("""{"account":"alice","password":"pw"}""", LoginService.Ok)]
    public async Task Refused_logins_answer_200_with_a_code(string json, int code)
    {
        await using var f = await ServerFixture.StartAsync();
        Assert.Equal(LoginService.Ok, Code(await PostAsync(f, DevServerPaths.Register, "registerData", """{"account":"alice","password":"pw"}""")));

        var answer = await PostAsync(f, DevServerPaths.Login, "loginData", json);
        Assert.Equal(code, Code(answer));
        // The game address is present only when the login succeeded; the message in the next check
        // is there in either case.
        Assert.Equal(code == LoginService.Ok, answer.TryGetProperty("gamePort", out _));
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("msg").GetString()));
    }

    [Fact]
    public async Task A_taken_name_cannot_be_registered_again_and_keeps_its_password()
    {
        await using var f = await ServerFixture.StartAsync();
        await PostAsync(f, DevServerPaths.Register, "registerData", """{"account":"alice","password":"one"}""");

        Assert.Equal(LoginService.NameTaken, Code(await PostAsync(f, DevServerPaths.Register, "registerData", """{"account":"alice","password":"two"}""")));
        // Trying "two" before "one" shows that the refused registration did not replace the stored
        // password.
        Assert.Equal(LoginService.WrongPassword, Code(await PostAsync(f, DevServerPaths.Login, "loginData", """{"account":"alice","password":"two"}""")));
        Assert.Equal(LoginService.Ok, Code(await PostAsync(f, DevServerPaths.Login, "loginData", """{"account":"alice","password":"one"}""")));
    }

    /// <summary>
    /// Each wrong field is one that another endpoint accepts, so this also proves that a field name
    /// is tied to its path. The 400 here is the HTTP status, not the LoginService.BadRequest code
    /// that comes inside a 200 answer.
    /// </summary>
    [Theory]
    [InlineData(DevServerPaths.Register, "loginData")]
    [InlineData(DevServerPaths.Login, "registerData")]
    [InlineData(DevServerPaths.Notice, "request")]
    [InlineData(DevServerPaths.Queue, "loginData")]
    [InlineData(DevServerPaths.ServerState, "pollingData")]
    [InlineData(DevServerPaths.ChannelLogin, "request")]
    [InlineData(DevServerPaths.ServerPoll, "request")]
    public async Task A_request_without_its_form_field_answers_400(string path, string wrongField)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.PostFormAsync(path, wrongField, "{}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Channel_login_accepts_the_hmac_token_of_the_uid_only()
    {
        await using var f = await ServerFixture.StartAsync();
        // The token is bound to one uid and one key. The checks below change one of them at a time
        // and expect BadToken, or BadRequest when the request itself is incomplete.
        string token = ChannelToken.Issue(ChannelToken.DefaultKey, "u-401-7");
        string Body(string uid, object tok) => JsonSerializer.Serialize(new { channelId = "401", uid, userName = "玩家", token = tok });

        var ok = await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", token));
        Assert.Equal(LoginService.Ok, Code(ok));
        Assert.Equal(("u-401-7", "401", "玩家"), (ok.GetProperty("uid").GetString(), ok.GetProperty("channelId").GetString(), ok.GetProperty("userName").GetString()));
        Assert.Equal(f.Host.GamePort, ok.GetProperty("gamePort").GetInt32());
        // The hex digits may be in upper or lower case.
        Assert.Equal(LoginService.Ok, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", token.ToUpperInvariant()))));

        Assert.Equal(LoginService.BadToken, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-8", token))));
        // Changes only the last digit. This needs a token that does not already end in 0, so keep
        // that in mind when changing the uid or the key.
        Assert.Equal(LoginService.BadToken, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", token[..63] + "0"))));
        // Keeps the length of 64 but is not hex; the server must answer BadToken rather than fail
        // while decoding.
        Assert.Equal(LoginService.BadToken, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", "zz" + token[2..]))));
        Assert.Equal(LoginService.BadToken, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", ""))));
        Assert.Equal(LoginService.BadRequest, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("", token))));
        // A request with no token field is malformed, which is a different code from a token that
        // does not verify.
        Assert.Equal(LoginService.BadRequest, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", """{"channelId":"401","uid":"u-401-7"}""")));

        // The key is looked up at each login, so a change on the running server takes effect at
        // once: the old token stops working and one issued with the new key is accepted.
        f.Host.Settings.ChannelKey = "another key";
        Assert.Equal(LoginService.BadToken, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", token))));
        Assert.Equal(LoginService.Ok, Code(await PostAsync(f, DevServerPaths.ChannelLogin, "loginData", Body("u-401-7", ChannelToken.Issue("another key", "u-401-7")))));
    }

    [Fact]
    public void The_channel_token_is_the_hex_hmac_sha256_of_the_uid()
    {
        // HMAC-SHA256 with key "key" of "The quick brown fox jumps over the lazy dog".
        Assert.Equal("f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8",
            ChannelToken.Issue("key", "The quick brown fox jumps over the lazy dog"));
        // SHA-256 gives 32 bytes, two hex digits each, whatever the length of the uid.
        Assert.Equal(64, ChannelToken.Issue(ChannelToken.DefaultKey, "u1").Length);
    }

    [Fact]
    public async Task Notice_queue_server_state_and_poll_answer_their_fields()
    {
        await using var f = await ServerFixture.StartAsync();
        var notice = await PostAsync(f, DevServerPaths.Notice, "loginNoticeData", "{}");
        var queue = await PostAsync(f, DevServerPaths.Queue, "checkData", """{"account":"alice"}""");
        var state = await PostAsync(f, DevServerPaths.ServerState, "request", "{}");
        var poll = await PostAsync(f, DevServerPaths.ServerPoll, "pollingData", "{}");

        Assert.All(new[] { notice, queue, state, poll }, a => Assert.Equal(LoginService.Ok, Code(a)));
        // Assert.Single also fails on a second notice, so this fixes the count as well as the
        // content.
        var n = Assert.Single(notice.GetProperty("notices").EnumerateArray());
        Assert.Equal(f.Host.Settings.NoticeTitle, n.GetProperty("title").GetString());
        Assert.Equal(f.Host.Settings.NoticeText, n.GetProperty("content").GetString());
        Assert.Equal(0, queue.GetProperty("position").GetInt32());
        Assert.Equal(1, state.GetProperty("serverStatus").GetInt32());
        var server = Assert.Single(state.GetProperty("servers").EnumerateArray());
        // The three addresses must be complete URLs of this very server, since a client takes them
        // from the list and calls them as they are.
        Assert.Equal(f.Url(DevServerPaths.Login), server.GetProperty("loginUrl").GetString());
        Assert.Equal(f.Url(DevServerPaths.Register), server.GetProperty("registerUrl").GetString());
        Assert.Equal(f.Url(DevServerPaths.Queue), server.GetProperty("lineUpUrl").GetString());
        Assert.False(string.IsNullOrEmpty(server.GetProperty("name").GetString()));
        Assert.Single(poll.GetProperty("servers").EnumerateArray());

        // Settings are read for each answer, so changing them on the running server shows in the
        // next one without a restart.
        f.Host.Settings.ServerStatus = 0;
        f.Host.Settings.QueuePosition = 12;
        Assert.Equal(0, (await PostAsync(f, DevServerPaths.ServerState, "request", "{}")).GetProperty("serverStatus").GetInt32());
        Assert.Equal(12, (await PostAsync(f, DevServerPaths.Queue, "checkData", "{}")).GetProperty("position").GetInt32());
        // Text that is not JSON gives the code inside a 200 answer; PostAsync would already have
        // failed on another status.
        Assert.Equal(LoginService.BadRequest, Code(await PostAsync(f, DevServerPaths.Notice, "loginNoticeData", "nope")));
    }

    /// <summary>
    /// The notice path serves two kinds of client: a GET gets this HTML page, while the form post
    /// in the test above gets JSON.
    /// </summary>
    [Theory]
    [InlineData(DevServerPaths.Agreement, "text/plain", "用户协议")]
    [InlineData(DevServerPaths.Notice, "text/html", "开发服务器公告")]
    [InlineData(DevServerPaths.ApkPage, "text/html", "1.0.0")]
    public async Task Text_pages_answer_get_in_utf8(string path, string type, string part)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        // ReadAsStringAsync decodes by the declared charset, so the Chinese text compared below
        // depends on this header being right.
        Assert.Equal("utf-8", response.Content.Headers.ContentType.CharSet);
        Assert.Contains(part, await response.Content.ReadAsStringAsync());
    }
}
