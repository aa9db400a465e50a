using System.Collections;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>
/// The manager registered as "NetworkManager": owns the game and battle socket clients and the
/// queue through which their worker threads hand events to the main thread, drains that queue
/// into the scripts once per frame, and offers the scripts connect, send, disconnect, the
/// connection and network states, and the one-field form POST of the login requests.
/// </summary>
public partial class NetworkManager : Manager
{
    private static object m_lockObject => m_lockObjectSlot.Value;
    private static readonly ClientSlot<object> m_lockObjectSlot = new(() => new());
    private static Queue<KeyValuePair<int, ByteBuffer>> mEvents => mEventsSlot.Value;
    private static readonly ClientSlot<Queue<KeyValuePair<int, ByteBuffer>>> mEventsSlot = new(() => new());

    private readonly SocketClient _gameSocket = new();
    private readonly SocketClient _battleSocket = new();

    /// <summary>The network manager registered as "NetworkManager" (what the scripts connect and send through).</summary>
    public static NetworkManager? Instance => BundleLoadHelper.NetworkMgr;

    /// <summary>Queues a socket event (id, buffer) for the main thread; callable from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject)
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
    }

    /// <summary>Events waiting for the next drain.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count;
        }
    }

    protected override void OnCreate()
    {
        _gameSocket.OnRegister();
        _battleSocket.OnRegister();
    }

    protected override void OnDestroy()
    {
        _gameSocket.OnRemove();
        _battleSocket.OnRemove();
        DebugPro.Log("~NetworkManager was destroy");
    }

    /// <summary>Calls the script function <c>Network.Start()</c>.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls the script function <c>Network.Unload()</c>.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls a function of the script module "Network".</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>The drain: every queued event, in order, through the command "DispatchMessage".</summary>
    protected override void OnFrame() => DrainEvents();

    internal void DrainEvents()
    {
        while (true)
        {
            KeyValuePair<int, ByteBuffer> pair;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out pair))
                    return;
            }

            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, pair);
        }
    }

    /// <summary>The connection state shared by both clients (0 to 3).</summary>
    public int GetSocketState() => (int)SocketClient.CurSocketState;

    /// <summary>Whether the game client is connected.</summary>
    public bool Connected() => _gameSocket.Connected();

    public void SendGameServerConnect(string ip, int port)
    {
        AppConst.SocketAddress = ip;
        AppConst.SocketPort = port;
        _gameSocket.SendConnect();
    }

    public void SendBattleServerConnect(string ip, int port)
    {
        AppConst.SocketAddress = ip;
        AppConst.SocketPort = port;
        _battleSocket.SendConnect();
    }

    /// <summary>Sends a script byte string as one frame to the game server (dropped when not connected).</summary>
    public void SendGameServerMessage(byte[] buffer) => _gameSocket.SendMessage(buffer);

    /// <summary>Closes the game connection and drops every queued event of both clients.</summary>
    public void DisconnectGameServer()
    {
        _gameSocket.Close("NetworkManager.DisconnectGameServer()");
        lock (m_lockObject)
            mEvents.Clear();
    }

    /// <summary>Closes the battle connection; queued events stay.</summary>
    public void DisconnectBattleServer() => _battleSocket.Close("NetworkManager.DisconnectBattleServer()");

    /// <summary>
    /// The form POST routine: 10-second time-out; status 200 hands the body to the callback and
    /// fires event 2 with success, anything else hands "" and fires failure. The callback always
    /// runs before the event.
    /// </summary>
    public IEnumerator SendPost(string postUrl, WebForm wForm, ScriptTextCallback? postCallBack, GEnum.HttpCallOnTypeEnum callType) =>
        PostRoutine(postUrl, wForm, postCallBack, callType);

    internal static IEnumerator PostRoutine(string postUrl, WebForm wForm, ScriptTextCallback? postCallBack, GEnum.HttpCallOnTypeEnum callType)
    {
        var request = WebRequests.PostAsync(postUrl, wForm);
        while (!request.IsCompleted)
            yield return null;

        var answer = WebRequests.AnswerOf(request);
        var ok = answer.TransportOk && answer.Status == 200;
        var text = ok ? answer.Text : string.Empty;
        if (!ok)
            DebugPro.LogBundle($"#[NetworkManager]# SendPost failed, url = {postUrl}, error = {(answer.Error.Length > 0 ? answer.Error : "status " + answer.Status)}");

        if (postCallBack is not null)
        {
            try
            {
                postCallBack(text);
            }
            catch (Exception e)
            {
                // The walkers still hear the answer: a failing script callback must not stall a walk.
                MyDebugger.AddLog("NetworkManager", "SendPost callback failed: " + e.Message, true, false);
            }
        }

        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl,
            HttpAnswer.Make(callType, ok ? CallOnStateEnum.CALLON_SUCCESS : CallOnStateEnum.CALLON_FAILED, text));
    }

    /// <summary>
    /// The machine's network type: 0 without an operational interface besides loopback, 1 on a
    /// wired or wireless local network, 2 on a point-to-point or mobile one, -1 otherwise.
    /// <see cref="GameConfig.NetWorkStateOverride"/> replaces the answer when set.
    /// </summary>
    public int GetNetWorkState() => (int)(GameConfig.NetWorkStateOverride ?? NetworkStateProbe.Probe());

    public bool IsNetWorkWifi() => GetNetWorkState() == (int)NetWorkStateEnum.NetWork_State_Wifi;
}
