using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

// The channel-aggregation SDK of the Belcar channel (701, 702): static methods of its class; answers by
// listener method name ("onInitSuccess", "onLoginSuccess", ...) with the record as JSON.
public sealed partial class DesktopNativeSide
{
    private void AddAggregate()
    {
        Aggregate("setCallbackObject", a =>
        {
            a.Expect(1);
            string name = a.Text(0) ?? "";
            if (name.Length == 0) throw new NativeCallException("setCallbackObject needs an object name.");
            CallbackObject = name;
        });
        Aggregate("init", a =>
        {
            a.Expect(0);
            switch (Outcome("init"))
            {
                case SideOutcome.Succeed: Answer("onInitSuccess", ""); break;
                case SideOutcome.Fail: Answer("onInitFailed", ErrorRecord("init failed")); break;
                case SideOutcome.Cancel: Answer("onInitFailed", ErrorRecord("init cancelled")); break;
            }
        });
        Aggregate("login", a =>
        {
            a.Expect(0);
            switch (Outcome("login"))
            {
                case SideOutcome.Succeed:
                    LoggedIn = true;
                    Answer("onLoginSuccess", Json(new JsonObject { ["uid"] = Uid, ["userName"] = UserName, ["token"] = Token }));
                    break;
                case SideOutcome.Fail: Answer("onLoginFailed", ErrorRecord("login refused by the desktop SDK")); break;
                case SideOutcome.Cancel: Answer("onLoginFailed", ErrorRecord("login cancelled")); break;
            }
        });
        Aggregate("logout", a =>
        {
            a.Expect(0);
            if (Outcome("logout") != SideOutcome.Succeed) return;
            LoggedIn = false;
            Answer("onLogoutSuccess", "");
        });
        Aggregate("pay", a =>
        {
            a.Expect(2);
            var order = ParseRecord(a, 0);
            ParseRecord(a, 1);
            string goodsId = order?["goodsID"]?.GetValueKind() == JsonValueKind.String ? order["goodsID"]!.GetValue<string>() : "";
            string cpOrderId = order?["cpOrderID"]?.GetValueKind() == JsonValueKind.String ? order["cpOrderID"]!.GetValue<string>() : "";
            string extra = order?["extrasParams"]?.GetValueKind() == JsonValueKind.String ? order["extrasParams"]!.GetValue<string>() : "";
            var result = new JsonObject { ["orderId"] = "", ["cpOrderId"] = cpOrderId, ["extraParam"] = extra };
            switch (Outcome("pay"))
            {
                case SideOutcome.Succeed:
                    result["orderId"] = NextOrder("AG");
                    Bridge.Engine.Store.SetString("morratiap_pid", goodsId);
                    Answer("onPaySuccess", Json(result));
                    break;
                case SideOutcome.Fail: Answer("onPayFailed", Json(result)); break;
                case SideOutcome.Cancel: Answer("onPayCancel", Json(result)); break;
            }
        });
        foreach (var report in new[] { "createRole", "enterGame", "updateRole" })
            Aggregate(report, a => { a.Expect(1); ParseRecord(a, 0); });
        Aggregate("exit", a =>
        {
            a.Expect(0);
            if (Outcome("exit") != SideOutcome.Succeed) return;
            Answer("onExitSuccess", "");
            QuitApplication();
        });
        Static(AggregateSdkClass, "isChannelHasExitDialog", a => { a.Expect(0); return false; });
    }

    private void Aggregate(string methodName, Action<NativeArgs> method) => Static(AggregateSdkClass, methodName, a => { method(a); return null; });

    private static string ErrorRecord(string message) => Json(new JsonObject { ["errMsg"] = message });

    private static JsonObject? ParseRecord(NativeArgs a, int i)
    {
        string text = a.Text(i) ?? "";
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new NativeCallException($"argument {i + 1} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new NativeCallException($"argument {i + 1} is not JSON: {e.Message}");
        }
    }
}
