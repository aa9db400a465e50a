using Korvane.Client.Account.Native;
using Korvane.Engine.Native;
using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Belcar.Aggregate;

/// <summary>
/// The engine wrapper of the channel-aggregation SDK: forwards initialisation, login, payment and role
/// reports to the store SDK on the native side, whose answers reach the registered listener as messages.
/// </summary>
public sealed class AggregateSdk
{
    private static readonly ClientSlot<AggregateSdk> s_instance = new(() => new AggregateSdk());

    private AggregateSdk() { }

    /// <summary>The single instance.</summary>
    public static AggregateSdk Instance => s_instance.Value;

    internal static void ResetInstance() => s_instance.Reset();

    /// <summary>The listener that receives the answers.</summary>
    public AggregateSdkListener? Listener { get; private set; }

    private static void Call(string methodName, params object?[] args) => NativeSdk.CallStatic(NativeClassNames.AggregateSdk, methodName, args);

    /// <summary>Registers the listener; the SDK answers to its scene object, which it is told at <see cref="init"/>.</summary>
    public void setListener(AggregateSdkListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listener = listener;
    }

    /// <summary>Tells the SDK where its answers go, then starts it; fails when no listener is registered.</summary>
    public void init()
    {
        var listener = Listener ?? throw new InvalidOperationException("The aggregation SDK has no listener: setListener must come before init.");
        Call("setCallbackObject", listener.SceneObject.Name);
        Call("init");
    }

    public void login() => Call("login");

    public void logout() => Call("logout");

    public void pay(OrderInfo orderInfo, GameRoleInfo roleInfo) => Call("pay", orderInfo.ToJson(), roleInfo.ToJson());

    public void createRole(GameRoleInfo roleInfo) => Call("createRole", roleInfo.ToJson());

    public void enterGame(GameRoleInfo roleInfo) => Call("enterGame", roleInfo.ToJson());

    public void updateRole(GameRoleInfo roleInfo) => Call("updateRole", roleInfo.ToJson());

    public void exit() => Call("exit");

    /// <summary>Whether the store channel shows its own exit dialog.</summary>
    public bool isChannelHasExitDialog() => NativeSdk.CallStatic<bool>(NativeClassNames.AggregateSdk, "isChannelHasExitDialog");
}
