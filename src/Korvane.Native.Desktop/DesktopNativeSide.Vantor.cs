using System.Text.Json.Nodes;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

// The Vantor Android SDK (channel 101, static methods of the main activity, answers to
// "OnVantorGameSdkCallback") and the Vantor "UO" SDK (channel 201, its own class, answers to
// "OnVantorGameUOSdkCallback"). Both answer {"callbackType", "code", "data"}; 10010 is success.
public sealed partial class DesktopNativeSide
{
    private const int VantorSuccess = 10010;
    private const int VantorFailed = 200;
    private const int VantorError = 300;

    private void AddVantor()
    {
        MainActivity("register", a => { a.Expect(0); return VantorPlain("register", "Register", ""); });
        MainActivity("login", a =>
        {
            a.Expect(0);
            switch (Outcome("login"))
            {
                case SideOutcome.Succeed:
                    LoggedIn = true;
                    Vantor("Login", VantorSuccess, new JsonObject { ["uid"] = Uid, ["nickname"] = UserName, ["access_token"] = Token });
                    break;
                case SideOutcome.Fail: Vantor("Login", VantorFailed, "login refused by the desktop SDK"); break;
                case SideOutcome.Cancel: Vantor("Login", VantorError, "login cancelled"); break;
            }
            return null;
        });
        MainActivity("checkLogin", a =>
        {
            a.Expect(0);
            if (Outcome("checkLogin") == SideOutcome.Succeed) Vantor("IsLogin", VantorSuccess, JsonValue.Create(LoggedIn));
            else if (Outcome("checkLogin") != SideOutcome.Silence) Vantor("IsLogin", VantorFailed, "not signed in");
            return null;
        });
        MainActivity("logout", a =>
        {
            a.Expect(0);
            if (Outcome("logout") == SideOutcome.Succeed) LoggedIn = false;
            return VantorPlain("logout", "Logout", "");
        });
        MainActivity("notifyZone", a => { a.Expect(4); for (int i = 0; i < 4; i++) a.Text(i); return null; });
        MainActivity("createRole", a => { a.Expect(2); a.Text(0); a.Text(1); return null; });
        MainActivity("getUserInfo", a =>
        {
            a.Expect(0);
            switch (Outcome("userInfo"))
            {
                case SideOutcome.Succeed:
                    Vantor("GetUserInfo", VantorSuccess, new JsonObject
                    {
                        ["username"] = UserName, ["lastLoginTime"] = "2024-01-01 00:00:00", ["avatar"] = "", ["s_avatar"] = "",
                    });
                    break;
                case SideOutcome.Fail or SideOutcome.Cancel: Vantor("GetUserInfo", VantorFailed, "no user"); break;
            }
            return null;
        });
        MainActivity("isRealNameAuth", a =>
        {
            a.Expect(0);
            if (Outcome("realName") == SideOutcome.Succeed) Vantor("IsRealNameAuth", VantorSuccess, JsonValue.Create(true));
            else if (Outcome("realName") != SideOutcome.Silence) Vantor("IsRealNameAuth", VantorFailed, "real-name query failed");
            return null;
        });
        MainActivity("exit", a =>
        {
            a.Expect(0);
            if (Outcome("exit") == SideOutcome.Succeed) Vantor("Exit", VantorSuccess, "");
            return null;
        });
        MainActivity("pay", a =>
        {
            a.Expect(12);
            a.Long(0);
            for (int i = 1; i <= 3; i++) a.Text(i);
            a.Int(4);
            a.Int(5);
            for (int i = 6; i <= 11; i++) a.Text(i);
            string outTradeNo = a.Text(6) ?? "";
            switch (Outcome("pay"))
            {
                case SideOutcome.Succeed:
                    Vantor("Pay", VantorSuccess, new JsonObject { ["out_trade_no"] = outTradeNo, ["vantor_trade_no"] = NextOrder("VT") });
                    break;
                case SideOutcome.Fail:
                    Vantor("Pay", VantorFailed, new JsonObject { ["message"] = "payment refused", ["out_trade_no"] = outTradeNo });
                    break;
                case SideOutcome.Cancel:
                    Vantor("Pay", VantorError, new JsonObject { ["message"] = "payment cancelled", ["out_trade_no"] = outTradeNo });
                    break;
            }
            return null;
        });
        MainActivity("showToast", a => { a.Expect(1); a.Text(0); return null; });
    }

    private object? VantorInit(NativeArgs a)
    {
        if (!MainActivityReady) throw new NativeCallException($"{MainActivityClass}.init(sdk) called before {MainActivityClass}.init(activity).");
        a.Bool(0);
        for (int i = 1; i <= 4; i++) a.Text(i);
        if (string.IsNullOrEmpty(a.Text(4))) { Vantor("Init", VantorFailed, "no app key"); return null; }
        return VantorPlain("init", "Init", "");
    }

    /// <summary>An answer that carries only a code and a text: 10010 on success, 200 on failure, 300 on cancel.</summary>
    private object? VantorPlain(string kind, string callbackType, string data)
    {
        switch (Outcome(kind))
        {
            case SideOutcome.Succeed: Vantor(callbackType, VantorSuccess, data); break;
            case SideOutcome.Fail: Vantor(callbackType, VantorFailed, kind + " failed"); break;
            case SideOutcome.Cancel: Vantor(callbackType, VantorError, kind + " cancelled"); break;
        }
        return null;
    }

    private void Vantor(string callbackType, int code, JsonNode? data) =>
        Answer("OnVantorGameSdkCallback", Json(new JsonObject { ["callbackType"] = callbackType, ["code"] = code, ["data"] = data }));

    private void Vantor(string callbackType, int code, string data) => Vantor(callbackType, code, JsonValue.Create(data));

    // ------------------------------------------------------------------ the UO SDK (201)

    private void AddVantorUo()
    {
        Uo("SdkInit", a => { a.Expect(0); UoPlain("init", "Init", ""); });
        Uo("SdkGetChannelId", a =>
        {
            a.Expect(0);
            switch (Outcome("channel"))
            {
                case SideOutcome.Succeed: UoAnswer("channel", VantorSuccess, new JsonObject { ["channelid"] = Settings.SubChannelId }); break;
                case SideOutcome.Fail or SideOutcome.Cancel: UoAnswer("channel", VantorFailed, JsonValue.Create("no channel id")); break;
            }
        });
        foreach (var login in new[] { "SdkLogin", "SdkQQLogin", "SdkWXLogin" })
        {
            Uo(login, a =>
            {
                a.Expect(0);
                switch (Outcome("login"))
                {
                    case SideOutcome.Succeed:
                        LoggedIn = true;
                        UoAnswer("Login", VantorSuccess, new JsonObject
                        {
                            ["userID"] = Uid, ["sessionid"] = NextOrder("S"), ["channelUID"] = Uid,
                            ["channelToken"] = Token, ["channelUName"] = UserName,
                        });
                        break;
                    case SideOutcome.Fail: UoAnswer("Login", VantorFailed, JsonValue.Create("login refused by the desktop SDK")); break;
                    case SideOutcome.Cancel: UoAnswer("Login", VantorError, JsonValue.Create("login cancelled")); break;
                }
            });
        }
        Uo("SdkLogout", a =>
        {
            a.Expect(0);
            if (Outcome("logout") == SideOutcome.Succeed) LoggedIn = false;
            UoPlain("logout", "Logout", "");
        });
        Uo("SdkSetRoleValue", a => { a.Expect(4); a.Text(0); a.Long(1); a.Int(2); a.Text(3); });
        Uo("SdkCreateRole", a => { a.Expect(4); a.Text(0); a.Long(1); a.Int(2); a.Text(3); });
        Uo("SdkSetServerValue", a => { a.Expect(4); for (int i = 0; i < 4; i++) a.Text(i); });
        Uo("SdkChooseServer", a => { a.Expect(5); for (int i = 0; i < 5; i++) a.Text(i); });
        Uo("SdkLevelUp", a => { a.Expect(5); a.Text(0); a.Long(1); a.Int(2); a.Text(3); a.Text(4); });
        Uo("SdkPay", a =>
        {
            a.Expect(6);
            a.Int(0); a.Text(1); a.Int(2); a.Text(3); a.Text(4); a.Text(5);
            string outTradeNo = a.Text(3) ?? "";
            switch (Outcome("pay"))
            {
                case SideOutcome.Succeed:
                    UoAnswer("Pay", VantorSuccess, new JsonObject { ["out_trade_no"] = outTradeNo, ["vantor_out_trade_no"] = NextOrder("VU") });
                    break;
                case SideOutcome.Fail:
                    UoAnswer("Pay", VantorFailed, new JsonObject { ["message"] = "payment refused", ["out_trade_no"] = outTradeNo });
                    break;
                case SideOutcome.Cancel:
                    UoAnswer("Pay", VantorError, new JsonObject { ["message"] = "payment cancelled", ["out_trade_no"] = outTradeNo });
                    break;
            }
        });
        Uo("SdkExit", a =>
        {
            a.Expect(0);
            // data 0: the player confirmed the SDK's own exit dialog; 1: the game asks itself.
            if (Outcome("exit") == SideOutcome.Succeed) UoAnswer("Exit", VantorSuccess, JsonValue.Create(0));
            else if (Outcome("exit") == SideOutcome.Cancel) UoAnswer("Exit", VantorSuccess, JsonValue.Create(1));
        });
        Uo("SdkAntiAddciton", a =>
        {
            a.Expect(0);
            if (Outcome("antiAddiction") == SideOutcome.Succeed) UoAnswer("AntiAddictionQuery", VantorSuccess, JsonValue.Create(0));
            else if (Outcome("antiAddiction") != SideOutcome.Silence) UoAnswer("AntiAddictionQuery", VantorFailed, JsonValue.Create("query failed"));
        });
        Uo("SdkRrealNameRegister", a => { a.Expect(0); UoPlain("realName", "RealNameRegister", ""); });
    }

    private void Uo(string methodName, Action<NativeArgs> method) => Static(VantorUoClass, methodName, a => { method(a); return null; });

    private void UoPlain(string kind, string callbackType, string data)
    {
        switch (Outcome(kind))
        {
            case SideOutcome.Succeed: UoAnswer(callbackType, VantorSuccess, JsonValue.Create(data)); break;
            case SideOutcome.Fail: UoAnswer(callbackType, VantorFailed, JsonValue.Create(kind + " failed")); break;
            case SideOutcome.Cancel: UoAnswer(callbackType, VantorError, JsonValue.Create(kind + " cancelled")); break;
        }
    }

    private void UoAnswer(string callbackType, int code, JsonNode? data) =>
        Answer("OnVantorGameUOSdkCallback", Json(new JsonObject { ["callbackType"] = callbackType, ["code"] = code, ["data"] = data }));
}
