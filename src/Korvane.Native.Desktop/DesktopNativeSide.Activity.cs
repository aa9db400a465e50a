using System.Text.Json.Nodes;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

// The SDKs reached through methods of the current activity: Ostra (401, 402), Pomex (501, 502) and
// Morrat (503). They are told the callback object by "SetCallbackObjName" and answer by method name.
public sealed partial class DesktopNativeSide
{
    private enum ActivitySdk { Ostra, Pomex, Morrat }

    private void AddActivitySdk(ActivitySdk sdk)
    {
        Instance("Init", a =>
        {
            a.Expect(1);
            a.Bool(0);
            switch (Outcome("init"))
            {
                case SideOutcome.Succeed: Answer("OnInitSuccess", ""); break;
                case SideOutcome.Fail: Answer("onInitFailed", "1001"); break;
                case SideOutcome.Cancel: Answer("onInitFailed", "-1"); break;
            }
            return null;
        });
        Instance("SetCallbackObjName", a =>
        {
            a.Expect(1);
            string name = a.Text(0) ?? "";
            if (name.Length == 0) throw new NativeCallException("SetCallbackObjName needs an object name.");
            CallbackObject = name;
            return null;
        });
        Instance("Login", a =>
        {
            a.Expect(0);
            switch (Outcome("login"))
            {
                case SideOutcome.Succeed:
                    LoggedIn = true;
                    JsonObject user = sdk == ActivitySdk.Ostra
                        ? new JsonObject { ["data"] = new JsonObject { ["id"] = Uid, ["token"] = Token, ["nickname"] = UserName } }
                        : new JsonObject { ["UserID"] = Uid, ["UserToken"] = Token, ["BindType"] = "guest", ["nickname"] = UserName };
                    Answer("OnLoginSuccess", Json(user));
                    break;
                case SideOutcome.Fail: Answer("OnLoginFailed", Json(new JsonObject { ["code"] = "1002", ["msg"] = "login refused by the desktop SDK" })); break;
                case SideOutcome.Cancel: Answer("OnLoginFailed", Json(new JsonObject { ["code"] = "-1", ["msg"] = "login cancelled" })); break;
            }
            return null;
        });
        Instance("Logout", a =>
        {
            a.Expect(0);
            if (Outcome("logout") == SideOutcome.Succeed)
            {
                LoggedIn = false;
                Answer("OnLogout", "");
            }
            return null;
        });
        Instance("Pay", a =>
        {
            a.Expect(5);
            string productId = a.Text(0) ?? "";
            for (int i = 1; i < 5; i++) a.Text(i);
            switch (Outcome("pay"))
            {
                case SideOutcome.Succeed:
                    string orderId = NextOrder("OR");
                    if (sdk == ActivitySdk.Ostra)
                    {
                        Answer("OnPaySuccess", Json(new JsonObject { ["orderId"] = orderId }));
                    }
                    else
                    {
                        // The SDK keeps the product being bought where the game reads its first-purchase mark.
                        Bridge.Engine.Store.SetString(sdk == ActivitySdk.Pomex ? "iap_pid" : "morratiap_pid", productId);
                        Answer("OnPaySuccess", Json(new JsonObject { ["productId"] = productId, ["orderId"] = orderId }));
                    }
                    break;
                case SideOutcome.Fail: Answer("OnPayFailed", Json(new JsonObject { ["code"] = "2001", ["msg"] = "payment refused" })); break;
                case SideOutcome.Cancel: Answer("OnPayFailed", Json(new JsonObject { ["code"] = "-1", ["msg"] = "payment cancelled" })); break;
            }
            return null;
        });
        Instance("ServerLogin", a =>
        {
            a.Expect(4);
            for (int i = 0; i < 4; i++) a.Text(i);
            RoleAnswer("OnServiceLoginSuccess", "OnServiceLoginError");
            return null;
        });
        Instance("SubmitRoleInfo", a =>
        {
            a.Expect(4);
            for (int i = 0; i < 4; i++) a.Text(i);
            RoleAnswer("OnSubmitRoleInfoSuccess", "OnSubmitRoleInfoFailed");
            return null;
        });
        Instance("TrackEvent", a => { a.Expect(1); a.Text(0); return null; });
        Instance("Exit", a =>
        {
            a.Expect(0);
            if (Outcome("exit") == SideOutcome.Succeed) QuitApplication();
            return null;
        });
        if (sdk != ActivitySdk.Ostra)
            Instance("SetVerifyUrl", a => { a.Expect(1); VerifyUrl = a.Text(0); return null; });
    }

    private void RoleAnswer(string success, string failure)
    {
        switch (Outcome("role"))
        {
            case SideOutcome.Succeed: Answer(success, ""); break;
            case SideOutcome.Fail or SideOutcome.Cancel: Answer(failure, ""); break;
        }
    }
}
