/*
 * Receives the aggregation SDK's answers and hands them to a derived listener as typed calls. A
 * message enters at ReceiveMessage, is looked up by name in the static table, has its text parsed
 * by Record where the handler takes a record, and ends in one of the abstract methods. The table
 * is shared by the instances and holds none of them; the receiving listener is passed in with each
 * message. Messages are addressed to the scene object whose name AggregateSdk.init sends, so the
 * listener must be registered before that call.
 */
using Korvane.Client.Account.Native;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Belcar.Aggregate;

/// <summary>
/// The listener base of the channel-aggregation SDK: its answers arrive as messages named after the
/// operations, with their record as JSON; each entry turns the text into the record.
/// </summary>
public abstract class AggregateSdkListener : Behaviour, IMessageReceiver
{
    /// <summary>
    /// Because the keys come from nameof, renaming a handler also changes the message name it
    /// answers to. Only "onKeyBack" is spelled out, since its method has another name. Entries with
    /// a single parameter ignore the message text.
    /// </summary>
    private static readonly MessageTable<AggregateSdkListener> s_receivers = new MessageTable<AggregateSdkListener>()
        .Add(nameof(onInitSuccess), l => l.onInitSuccess())
        .Add(nameof(onInitFailed), (l, t) => l.onInitFailed(new ErrorRecord(Record(t))))
        .Add(nameof(onLoginSuccess), (l, t) => l.onLoginSuccess(new UserRecord(Record(t))))
        .Add(nameof(onSwitchAccountSuccess), (l, t) => l.onSwitchAccountSuccess(new UserRecord(Record(t))))
        .Add(nameof(onLoginFailed), (l, t) => l.onLoginFailed(new ErrorRecord(Record(t))))
        .Add(nameof(onLogoutSuccess), l => l.onLogoutSuccess())
        .Add(nameof(onSucceed), (l, t) => l.onSucceed(t))
        .Add(nameof(onFailed), (l, t) => l.onFailed(t))
        .Add(nameof(onPaySuccess), (l, t) => l.onPaySuccess(new PayResult(Record(t))))
        .Add(nameof(onPayFailed), (l, t) => l.onPayFailed(new PayResult(Record(t))))
        .Add(nameof(onPayCancel), (l, t) => l.onPayCancel(new PayResult(Record(t))))
        .Add(nameof(onExitSuccess), l => l.onExitSuccess())
        .Add("onKeyBack", l => l.OnKeyBackMessage());

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    /// <summary>
    /// Empty or null text is read as an empty object, so a pay message without text still reaches
    /// its handler, with a PayResult whose fields keep their defaults.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Record(string text) => SdkJson.ParseObject(string.IsNullOrEmpty(text) ? "{}" : text);

    public abstract void onInitSuccess();
    public abstract void onInitFailed(ErrorRecord error);
    public abstract void onLoginSuccess(UserRecord user);
    public abstract void onSwitchAccountSuccess(UserRecord user);
    public abstract void onLoginFailed(ErrorRecord error);
    public abstract void onLogoutSuccess();
    /// <summary>
    /// Gets the text exactly as sent; it does not pass through Record, so it need not be JSON.
    /// </summary>
    public abstract void onSucceed(string infos);
    public abstract void onFailed(string message);
    /// <summary>
    /// The three payment outcomes share one record type without a status field, so only the message
    /// name tells them apart.
    /// </summary>
    public abstract void onPaySuccess(PayResult payResult);
    public abstract void onPayFailed(PayResult payResult);
    public abstract void onPayCancel(PayResult payResult);
    public abstract void onExitSuccess();

    /// <summary>The store's back key.</summary>
    protected abstract void OnKeyBackMessage();
}
