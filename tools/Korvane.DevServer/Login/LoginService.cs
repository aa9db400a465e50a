/*
 * Builds the JSON answers for notices, the login queue, server lists, registration and two kinds
 * of login. Each public method takes the raw JSON text and answers BadRequest when it does not
 * hold an object; Register and Login check it through Credentials, the others call Parse
 * themselves. Both logins end in Entered, which adds the session and the game addresses. Accounts
 * live in the store behind Users, so a name must be registered before Login accepts it, while
 * ChannelLogin relies on the token and does not touch the store.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.DevServer.Login;

/// <summary>
/// The answers of the login road. Every answer is a JSON object with "code" (0 for success) and "msg";
/// a request the server understands but refuses (a taken name, a wrong password, a bad token) is still
/// answered with status 200, so that the client's URL walkers take it as an answer and not as a dead server.
/// </summary>
public sealed class LoginService(DevServerSettings settings, Func<LoginService.Addresses> addresses)
{
    /// <summary>Where the answers send the client.</summary>
    public sealed record Addresses(string BaseUrl, string Host, int GamePort, int BattlePort);

    public const int Ok = 0;
    public const int BadRequest = 1;
    public const int NameTaken = 2;
    public const int WrongPassword = 3;
    public const int BadToken = 4;

    /// <summary>The name of the one game server in the server lists.</summary>
    public const string ServerName = "本地开发服";

    /// <summary>
    /// Both limits are compared with string.Length, which counts UTF-16 units: a character outside
    /// the basic plane takes two, so 32 of them fill a name.
    /// </summary>
    private const int MaxNameLength = 64;
    private const int MaxPasswordLength = 128;

    public UserStore Users { get; } = new();

    public JsonObject Notice(string json)
    {
        // Only the shape of the request matters here: its members are not read, so "{}" is enough.
        if (Parse(json) is null)
            return Error(BadRequest, "loginNoticeData is not a JSON object");
        var answer = Success();
        answer["notices"] = new JsonArray
        {
            new JsonObject
            {
                ["id"] = 1,
                ["title"] = settings.NoticeTitle,
                ["content"] = settings.NoticeText,
            },
        };
        return answer;
    }

    public JsonObject Queue(string json)
    {
        if (Parse(json) is null)
            return Error(BadRequest, "checkData is not a JSON object");
        var answer = Success();
        answer["position"] = settings.QueuePosition;
        // Five seconds for each place in the queue: position 3 gives 15, position 0 gives 0.
        answer["waitSeconds"] = settings.QueuePosition * 5;
        return answer;
    }

    public JsonObject ServerState(string json)
    {
        if (Parse(json) is null)
            return Error(BadRequest, "request is not a JSON object");
        // Asked once per answer, so the three URLs below share one base address, as it stands at
        // this moment.
        var a = addresses();
        var answer = Success();
        answer["serverStatus"] = settings.ServerStatus;
        answer["servers"] = new JsonArray
        {
            new JsonObject
            {
                ["id"] = 1,
                ["name"] = ServerName,
                ["state"] = settings.ServerStatus,
                ["registerUrl"] = a.BaseUrl + DevServerPaths.Register,
                ["loginUrl"] = a.BaseUrl + DevServerPaths.Login,
                ["lineUpUrl"] = a.BaseUrl + DevServerPaths.Queue,
            },
        };
        return answer;
    }

    /// <summary>
    /// Repeats the id, name and state that ServerState gives, but no URLs, so it needs no call to
    /// addresses.
    /// </summary>
    public JsonObject ServerPoll(string json)
    {
        if (Parse(json) is null)
            return Error(BadRequest, "pollingData is not a JSON object");
        var answer = Success();
        answer["servers"] = new JsonArray
        {
            new JsonObject { ["id"] = 1, ["name"] = ServerName, ["state"] = settings.ServerStatus },
        };
        return answer;
    }

    public JsonObject Register(string json)
    {
        if (!Credentials(json, out string name, out string password, out string? problem))
            return Error(BadRequest, problem!);
        // The store compares names by ordinal, so "Ann" and "ann" are two accounts; of two
        // simultaneous requests for one name, a single one gets a uid.
        string? uid = Users.Register(name, password);
        if (uid is null)
            return Error(NameTaken, "account already exists");
        var answer = Success();
        answer["uid"] = uid;
        answer["account"] = name;
        return answer;
    }

    public JsonObject Login(string json)
    {
        if (!Credentials(json, out string name, out string password, out string? problem))
            return Error(BadRequest, problem!);
        string? uid = Users.Check(name, password);
        // Check gives null for an unknown name as well as for a wrong password, so both get the
        // same code and text.
        if (uid is null)
            return Error(WrongPassword, "wrong account or password");
        var answer = Entered(uid);
        answer["account"] = name;
        return answer;
    }

    public JsonObject ChannelLogin(string json)
    {
        var o = Parse(json);
        string? channelId = Field(o, "channelId");
        string? uid = Field(o, "uid");
        string? token = Field(o, "token");
        // An empty token passes this test and is refused by Verify for its length, giving
        // BadToken; a missing one gives BadRequest.
        if (o is null || string.IsNullOrEmpty(channelId) || string.IsNullOrEmpty(uid) || token is null)
            return Error(BadRequest, "loginData needs the texts channelId, uid and token");
        if (!ChannelToken.Verify(settings.ChannelKey, uid, token))
            return Error(BadToken, "channel token refused");
        var answer = Entered(uid);
        answer["channelId"] = channelId;
        answer["userName"] = Field(o, "userName") ?? "";
        return answer;
    }

    private JsonObject Entered(string uid)
    {
        var a = addresses();
        var answer = Success();
        answer["uid"] = uid;
        // Fresh random bytes at each login, 16 of them written as 32 hexadecimal digits.
        answer["session"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        answer["gameHost"] = a.Host;
        answer["gamePort"] = a.GamePort;
        answer["battleHost"] = a.Host;
        answer["battlePort"] = a.BattlePort;
        answer["pollUrl"] = a.BaseUrl + DevServerPaths.ServerPoll;
        return answer;
    }

    /// <summary>
    /// Returns true exactly when problem is null, which is why callers may write problem! after a
    /// false result. The name and password are set in either case.
    /// </summary>
    private static bool Credentials(string json, out string name, out string password, out string? problem)
    {
        var o = Parse(json);
        name = Field(o, "account") ?? "";
        password = Field(o, "password") ?? "";
        problem = null;
        // Tested first because a failed parse also leaves name empty, and the account message
        // would then hide the real cause.
        if (o is null)
            problem = "the form field is not a JSON object";
        else if (name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
            problem = $"account must be 1 to {MaxNameLength} characters without control characters";
        else if (password.Length is 0 or > MaxPasswordLength)
            problem = $"password must be 1 to {MaxPasswordLength} characters";
        return problem is null;
    }

    /// <summary>
    /// Malformed text throws and is caught, while valid JSON of another kind, such as [1] or null,
    /// fails the cast; callers see null for both.
    /// </summary>
    private static JsonObject? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A text member; numbers are taken as their decimal text (scripts may send ids as numbers).</summary>
    private static string? Field(JsonObject? o, string key) =>
        o?[key] is JsonValue v
            ? v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.Number => v.ToJsonString(),
                _ => null,
            }
            : null;

    /// <summary>
    /// A new object at each call, since callers go on to add their own members to it.
    /// </summary>
    private static JsonObject Success() => new() { ["code"] = Ok, ["msg"] = "ok" };

    private static JsonObject Error(int code, string msg) => new() { ["code"] = code, ["msg"] = msg };
}
