using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Tamsel;

// The SDK data records that the publisher layer, the switchboard and the channel listeners exchange as
// JSON. Their text forms (ToString) mask tokens, so they can be written to logs.

/// <summary>An SDK error: code and message.</summary>
public sealed class ErrorMsg
{
    public string code = "";
    public string msg = "";

    public ErrorMsg() { }

    /// <summary>From a JSON object with "code" and "msg".</summary>
    public ErrorMsg(string json)
    {
        var o = SdkJson.ParseObject(json);
        code = SdkJson.Text(o, "code");
        msg = SdkJson.Text(o, "msg");
    }

    public override string ToString() => SdkJson.Write(new JsonObject { ["code"] = code, ["msg"] = msg });
}

/// <summary>The publisher SDK's configuration: application id, channel id, login configuration.</summary>
public sealed class ConfigInfo
{
    public string appId = "";
    public string channelId = "";
    public string login_conf = "";

    public ConfigInfo() { }

    /// <summary>From a JSON object with "appid", "channel_id" and "login_conf".</summary>
    public ConfigInfo(string json)
    {
        var o = SdkJson.ParseObject(json);
        appId = SdkJson.Text(o, "appid");
        channelId = SdkJson.Text(o, "channel_id");
        login_conf = SdkJson.Text(o, "login_conf");
    }

    public override string ToString() =>
        SdkJson.Write(new JsonObject { ["appid"] = appId, ["channel_id"] = channelId, ["login_conf"] = login_conf });
}

/// <summary>A signed-in publisher user.</summary>
public sealed class UserInfo
{
    public string openId = "";
    public string userName = "";
    public string token = "";
    public string deviceId = "";
    public long userState;
    public int realnameState;
    public long safeState;
    public long userType;
    public int userSourceType;
    public string bindEmail = "";

    public UserInfo() { }

    /// <summary>
    /// From the user JSON; the three 64-bit fields are parsed from their text only when it is not empty
    /// (else 0), and a non-empty text that is not an integer fails the construction.
    /// </summary>
    public UserInfo(string json)
    {
        var o = SdkJson.ParseObject(json);
        openId = SdkJson.Text(o, "openid");
        userName = SdkJson.Text(o, "username");
        token = SdkJson.Text(o, "access_token");
        deviceId = SdkJson.Text(o, "device_id");
        userState = SdkJson.Long(o, "user_state");
        realnameState = SdkJson.Int(o, "realname_state");
        safeState = SdkJson.Long(o, "safe_state");
        userType = SdkJson.Long(o, "user_type");
        userSourceType = SdkJson.Int(o, "user_source_type");
        bindEmail = SdkJson.Text(o, "bind_email");
    }

    /// <summary>The record as JSON, the token masked.</summary>
    public override string ToString() => SdkJson.Write(new JsonObject
    {
        ["openid"] = openId, ["username"] = userName, ["access_token"] = SecretMask.Mask(token), ["device_id"] = deviceId,
        ["user_state"] = userState, ["realname_state"] = realnameState, ["safe_state"] = safeState,
        ["user_type"] = userType, ["user_source_type"] = userSourceType, ["bind_email"] = bindEmail,
    });
}

/// <summary>The Ostra login answer: the user under "data".</summary>
public sealed class UserInfo_Ostra
{
    public string id = "";
    public string? nickname;
    public string token = "";

    public UserInfo_Ostra() { }

    /// <summary>From the answer; the nickname is set only when "nickname" is a non-empty text.</summary>
    public UserInfo_Ostra(string json)
    {
        var data = SdkJson.ObjectOf(SdkJson.ParseObject(json)["data"]);
        id = SdkJson.Text(data, "id");
        token = SdkJson.Text(data, "token");
        nickname = NonEmptyText(data, "nickname");
    }

    internal static string? NonEmptyText(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } s ? s : null;

    public override string ToString() => SdkJson.Write(new JsonObject { ["id"] = id, ["nickname"] = nickname, ["token"] = SecretMask.Mask(token) });
}

/// <summary>The Pomex and Morrat login answer.</summary>
public class UserInfo_Pomex
{
    public string id = "";
    public string? nickname;
    public string token = "";
    public string platform = "";

    public UserInfo_Pomex() { }

    /// <summary>From the answer's "UserID", "nickname", "UserToken" and "BindType".</summary>
    public UserInfo_Pomex(string json)
    {
        var o = SdkJson.ParseObject(json);
        id = SdkJson.Text(o, "UserID");
        token = SdkJson.Text(o, "UserToken");
        platform = SdkJson.Text(o, "BindType");
        nickname = UserInfo_Ostra.NonEmptyText(o, "nickname");
    }

    public override string ToString() => SdkJson.Write(new JsonObject
    {
        ["UserID"] = id, ["nickname"] = nickname, ["UserToken"] = SecretMask.Mask(token), ["BindType"] = platform,
    });
}

/// <summary>The same layout as <see cref="UserInfo_Pomex"/>; nothing uses it.</summary>
public sealed class UserInfo_Belcar : UserInfo_Pomex
{
    public UserInfo_Belcar() { }

    public UserInfo_Belcar(string json) : base(json) { }
}
