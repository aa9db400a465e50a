/*
 * Checks the network manager against a live dev server: the queue that carries socket events to
 * the main loop, the game and battle connections, HTTP posts and the network state. Socket events
 * are queued by AddEvent from any thread and handed to the registered command during a frame,
 * where RecordingDispatch notes them in a static list. Posts run as routines and end in a callback
 * followed by an event, which the fixture gathers in Answers. Tests therefore start something,
 * pump frames with RunUntil and then read Seen or Answers. The queue, the list and the request
 * time-out are static, so the constructor clears leftovers and Dispose puts settings back.
 */
using System.Net.NetworkInformation;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Account;

/// <summary>Stands in for the socket command: records what the drain hands on.</summary>
public sealed class RecordingDispatch : ICommand
{
    /// <summary>
    /// Static because the command is registered by type, which leaves the tests no instance to ask;
    /// the constructor of the test class empties it.
    /// </summary>
    public static readonly List<(int Id, byte[] Body)> Seen = [];

    /// <summary>Run for the message of this id, inside the drain.</summary>
    public static Action<int>? During;

    /// <summary>
    /// Ignores messages whose body is not an id with a buffer. The bytes are copied out, so a
    /// record stays valid whatever happens to the buffer later.
    /// </summary>
    public void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        // A buffer in read mode gives only what is still unread; any other gives its whole content
        // through ToBytes.
        Seen.Add((pair.Key, pair.Value.IsReadMode ? pair.Value.UnreadSpan.ToArray() : pair.Value.ToBytes()));
        // Runs after the record is added, so the message that triggers a disconnect is itself in
        // Seen.
        During?.Invoke(pair.Key);
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each one gets its own fixture and dev server;
/// the shared collection keeps the socket tests from running side by side.
/// </summary>
[Collection(SocketStateCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the manager exists by the time the
    /// queue is drained there.
    /// </summary>
    private readonly LoginRoadFixture _f = LoginRoadFixture.Start();

    public NetworkManagerTests()
    {
        RecordingDispatch.Seen.Clear();
        RecordingDispatch.During = null;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingDispatch));
        DrainQueue();
    }

    /// <summary>
    /// The static hook and time-out are reset first, then both connections are closed while the
    /// fixture they belong to still exists.
    /// </summary>
    public void Dispose()
    {
        RecordingDispatch.During = null;
        WebRequests.RequestTimeout = WebRequests.DefaultTimeout;
        _f.Net.DisconnectGameServer();
        _f.Net.DisconnectBattleServer();
        _f.Dispose();
    }

    /// <summary>
    /// Uses the game server's disconnect because that is the call that empties the queue. It needs
    /// a live manager instance, which the fixture has set up by then.
    /// </summary>
    private static void DrainQueue()
    {
        // what an earlier test may have left
        while (NetworkManager.PendingEvents > 0)
            NetworkManager.Instance?.DisconnectGameServer();
    }

    private static ByteBuffer Body(params byte[] b) => new(b);

    /// <summary>
    /// Read anew at each use, so a test can keep one value and compare it with a later one; a
    /// channel that has not been written to counts as empty.
    /// </summary>
    private string SocketLog => MyDebugger.GetLogCache(SocketClient.LogChannel)?.GetAllLog() ?? "";

    /// <summary>
    /// Covers order across threads first, then a disconnect made by a handler while the drain is
    /// still running.
    /// </summary>
    [Fact]
    public void The_drain_hands_events_on_in_order_and_a_disconnect_inside_it_drops_the_rest()
    {
        NetworkManager.AddEvent(104, Body(1));
        NetworkManager.AddEvent(104, Body(2));
        // The join ends the worker before the frame starts, so the third event is surely queued
        // last and the order 1, 2, 3 is certain.
        var worker = new Thread(() => NetworkManager.AddEvent(104, Body(3)));
        worker.Start();
        worker.Join();
        _f.Fx.Frame();
        Assert.Equal([1, 2, 3], RecordingDispatch.Seen.Select(s => (int)s.Body[0]));

        RecordingDispatch.Seen.Clear();
        // Of the ids 104, 7, 104 the handler for 7 closes the game connection, which empties the
        // queue under the running drain; the second 104 must not come through.
        RecordingDispatch.During = id => { if (id == 7) _f.Net.DisconnectGameServer(); };
        NetworkManager.AddEvent(104, Body(1));
        NetworkManager.AddEvent(7, Body(2));
        NetworkManager.AddEvent(104, Body(3));
        _f.Fx.Frame();
        Assert.Equal([104, 7], RecordingDispatch.Seen.Select(s => s.Id));
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    /// <summary>
    /// Only the game server's disconnect drops waiting events. The frame at the end proves that the
    /// event is gone and not merely uncounted.
    /// </summary>
    [Fact]
    public void Disconnecting_the_battle_server_keeps_the_queue_and_the_game_server_empties_it()
    {
        NetworkManager.AddEvent(104, Body(9));
        _f.Net.DisconnectBattleServer();
        Assert.Equal(1, NetworkManager.PendingEvents);
        _f.Net.DisconnectGameServer();
        Assert.Equal(0, NetworkManager.PendingEvents);
        _f.Fx.Frame();
        Assert.Empty(RecordingDispatch.Seen);
    }

    /// <summary>
    /// Follows one game connection from connect to close; each step waits for the next entry in
    /// Seen before its content is checked.
    /// </summary>
    [Fact]
    public void Game_frames_travel_through_the_manager_and_a_battle_connect_meanwhile_is_refused()
    {
        _f.Net.SendGameServerConnect("127.0.0.1", _f.Server.GamePort);
        _f.RunUntil(() => RecordingDispatch.Seen.Count == 1, "the connect event");
        Assert.Equal(Protocal.Connect, RecordingDispatch.Seen[0].Id);
        Assert.True(_f.Net.Connected());
        Assert.Equal((int)SocketState.Connected, _f.Net.GetSocketState());

        _f.Net.SendGameServerMessage("hello"u8.ToArray());
        _f.RunUntil(() => RecordingDispatch.Seen.Count == 2, "the echo");
        Assert.Equal(Protocal.Message, RecordingDispatch.Seen[1].Id);
        Assert.Equal("hello"u8.ToArray(), RecordingDispatch.Seen[1].Body);

        // The address and port are stored even though the connect is refused. The state still
        // reads Connected because it is that of the open game connection.
        _f.Net.SendBattleServerConnect("127.0.0.1", _f.Server.BattlePort);
        Assert.Equal(("127.0.0.1", _f.Server.BattlePort), (AppConst.SocketAddress, AppConst.SocketPort));
        Assert.Equal((int)SocketState.Connected, _f.Net.GetSocketState());
        Assert.Contains("ConnectServer error, curSocketState: Connected", SocketLog);

        _f.Net.DisconnectGameServer();
        Assert.Equal((int)SocketState.Closed, _f.Net.GetSocketState());
        Assert.Contains("beginConnect , curSocketState: Connecting", SocketLog);
        Assert.Contains("OnConnect succeed, curSocketState: Connected", SocketLog);
        Assert.Contains("Connect closed , curSocketState: Closed,stack: NetworkManager.DisconnectGameServer()", SocketLog);

        // a second close logs nothing more
        var before = SocketLog;
        _f.Net.DisconnectGameServer();
        Assert.Equal(before, SocketLog);
    }

    /// <summary>
    /// One byte over the limit is enough: the setting is 1000 and the pushed frame is 1001 bytes
    /// long.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_the_setting_ends_the_connection_with_an_error_line()
    {
        GameConfig.MaxFrameBytes = 1000;
        // The server pushes the long frame when it receives a frame, so nothing goes wrong until
        // the test sends its single byte.
        _f.Server.Faults.Set([new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.Push, Count = 1, Size = 1001 }]);
        _f.Net.SendGameServerConnect("127.0.0.1", _f.Server.GamePort);
        _f.RunUntil(() => RecordingDispatch.Seen.Count == 1, "the connect event");
        _f.Net.SendGameServerMessage([1]);
        // Three entries in all: the connect, the echo of the byte sent, and the exception raised
        // by the long frame.
        _f.RunUntil(() => RecordingDispatch.Seen.Count == 3, "the echo and the error");
        // The close line was posted from the read thread before the error event was queued; such lines
        // reach the log at the start of a frame, so the frame that handed the event on may have begun
        // before it: one more frame delivers it.
        _f.Fx.Frame();

        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Exception], RecordingDispatch.Seen.Select(s => s.Id));
        Assert.Equal(new byte[] { 0x66, 0x00 }, RecordingDispatch.Seen[2].Body);
        Assert.Contains(_f.Fx.Errors, e => e.Contains("frame length 1001 out of range (0 to 1000 bytes)"));
        Assert.Contains("DisType: Exception", SocketLog);
    }

    /// <summary>
    /// Connects first, so that the destroy has an open socket to close and the final state Closed
    /// means something.
    /// </summary>
    [Fact]
    public void Destroying_the_manager_removes_both_clients_and_says_so()
    {
        _f.Net.SendGameServerConnect("127.0.0.1", _f.Server.GamePort);
        _f.RunUntil(() => RecordingDispatch.Seen.Count == 1, "the connect event");
        Korvane.Engine.SceneObject.DestroyNow(_f.Net);
        Assert.Equal(SocketState.Closed, SocketClient.CurSocketState);
        Assert.Contains("socket.onremove()", SocketLog);
        Assert.Contains("~NetworkManager was destroy", MyDebugger.GetLogCache(DebugPro.ChannelLog)!.GetAllLog());
    }

    /// <summary>
    /// Each row holds a label, the server's fault, the expected state and the expected text. Only
    /// status 200 counts as success, even with an empty body; a failure hands on an empty text, so
    /// "boom" from the 500 row does not reach the caller.
    /// </summary>
    public static TheoryData<string, FaultRule, CallOnStateEnum, string> PostAnswers => new()
    {
        { "200 with a body", new FaultRule { Action = FaultAction.Status, Path = "/p", StatusCode = 200, Body = "ok" }, CallOnStateEnum.CALLON_SUCCESS, "ok" },
        { "200 empty", new FaultRule { Action = FaultAction.Status, Path = "/p", StatusCode = 200, Body = "" }, CallOnStateEnum.CALLON_SUCCESS, "" },
        { "204", new FaultRule { Action = FaultAction.Status, Path = "/p", StatusCode = 204 }, CallOnStateEnum.CALLON_FAILED, "" },
        { "302 without a target", new FaultRule { Action = FaultAction.Status, Path = "/p", StatusCode = 302, Body = "moved" }, CallOnStateEnum.CALLON_FAILED, "" },
        { "500 with a body", new FaultRule { Action = FaultAction.Status, Path = "/p", StatusCode = 500, Body = "boom" }, CallOnStateEnum.CALLON_FAILED, "" },
        { "truncated body", new FaultRule { Action = FaultAction.DropAfter, Path = "/p", Bytes = 1 }, CallOnStateEnum.CALLON_FAILED, "" },
    };

    /// <summary>
    /// The callback and the event must report the same text, in that order, and the request type
    /// given to SendPost must come back in the answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostAnswers))]
    public void A_post_reports_200_as_success_and_everything_else_as_failure(string name, FaultRule rule, CallOnStateEnum state, string text)
    {
        _f.Server.Faults.Set([rule]);
        var order = new List<string>();
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _ => order.Add("event"));
        var form = new WebForm();
        form.AddField("request", "{}");

        _f.Net.StartRoutine(_f.Net.SendPost(_f.Url("/p"), form, t => order.Add("callback " + t), GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer));
        // The row's label serves as the description of what is being waited for.
        _f.RunUntil(() => _f.Answers.Count == 1, name);

        // A single list collects both, so the comparison proves that the callback runs before the
        // event.
        Assert.Equal(["callback " + text, "event"], order);
        var answer = _f.Answers[0];
        Assert.Equal((GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer, state, text),
            ((GEnum.HttpCallOnTypeEnum)answer[0], (CallOnStateEnum)answer[1], (string)answer[2]));
    }

    /// <summary>
    /// The event is what other code waits on, so neither a null callback nor one that throws may
    /// suppress it.
    /// </summary>
    [Fact]
    public void A_post_without_callback_or_with_a_failing_one_still_fires_its_event()
    {
        var form = new WebForm();
        form.AddField("pollingData", "{}");
        _f.Net.StartRoutine(_f.Net.SendPost(_f.Url(DevServerPaths.ServerPoll), form, null, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_SelectServer));
        _f.Net.StartRoutine(_f.Net.SendPost(_f.Url(DevServerPaths.ServerPoll), form, _ => throw new InvalidOperationException("script error"),
            GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer));
        _f.RunUntil(() => _f.Answers.Count == 2, "both answers");
        // An exception in the callback is logged but does not turn the result into a failure: the
        // request itself went well.
        Assert.All(_f.Answers, a => Assert.Equal(CallOnStateEnum.CALLON_SUCCESS, (CallOnStateEnum)a[1]));
        Assert.Contains(_f.Fx.Errors, e => e.Contains("SendPost callback failed: script error"));
    }

    /// <summary>
    /// The hanging address accepts no answer at all, so only the time-out can end the request; 300
    /// ms keeps the test short, and Dispose restores the default.
    /// </summary>
    [Fact]
    public void A_post_that_is_never_answered_fails_at_its_time_out()
    {
        WebRequests.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var seen = new List<string>();
        var form = new WebForm();
        _f.Net.StartRoutine(_f.Net.SendPost(_f.Server.FailingUrl(FailMode.Hang, "/"), form, seen.Add, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn));
        _f.RunUntil(() => _f.Answers.Count == 1, "the time-out");
        // The callback still runs, exactly once, with an empty text.
        Assert.Equal([""], seen);
        Assert.Equal(CallOnStateEnum.CALLON_FAILED, (CallOnStateEnum)_f.Answers[0][1]);
        Assert.Contains("Request timeout", _f.BundleLog);
    }

    /// <summary>
    /// The value contains a space and the signs &amp; = + %, which have a meaning of their own in a
    /// form body. Unescaped, the &amp; would cut the field in two and the JSON would arrive broken.
    /// </summary>
    [Fact]
    public void The_form_goes_out_url_encoded_in_one_field()
    {
        var form = new WebForm();
        form.AddField("registerData", """{"account":"a b&c=d","password":"p+%"}""");
        _f.Net.StartRoutine(_f.Net.SendPost(_f.Url(DevServerPaths.Register), form, null, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register));
        _f.RunUntil(() => _f.Answers.Count == 1, "the register answer");
        // The answer repeats the account, so finding it whole shows that it survived both encoding
        // and decoding.
        Assert.Contains("\"account\":\"a b&c=d\"", (string)_f.Answers[0][2]);
    }

    /// <summary>
    /// Loopback alone counts as no network, and wired Ethernet counts as Wifi. With mobile and
    /// Ethernet both up, Wifi wins although mobile comes first; a type that fits none of these,
    /// such as a tunnel, gives the Null state.
    /// </summary>
    [Theory]
    [InlineData(new NetworkInterfaceType[0], NetWorkStateEnum.NetWork_State_Not)]
    [InlineData(new[] { NetworkInterfaceType.Loopback }, NetWorkStateEnum.NetWork_State_Not)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, NetWorkStateEnum.NetWork_State_Wifi)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, NetWorkStateEnum.NetWork_State_Wifi)]
    [InlineData(new[] { NetworkInterfaceType.Ppp }, NetWorkStateEnum.NetWork_State_Data)]
    [InlineData(new[] { NetworkInterfaceType.Wwanpp, NetworkInterfaceType.GigabitEthernet }, NetWorkStateEnum.NetWork_State_Wifi)]
    [InlineData(new[] { NetworkInterfaceType.Tunnel }, NetWorkStateEnum.NetWork_State_Null)]
    public void Interface_types_map_to_network_states(NetworkInterfaceType[] up, NetWorkStateEnum state) =>
        Assert.Equal(state, NetworkStateProbe.Classify(up));

    [Fact]
    public void The_network_state_setting_overrides_the_probe()
    {
        // The probe depends on the machine running the test, so only the range of the result can
        // be checked.
        Assert.InRange(_f.Net.GetNetWorkState(), -1, 2);
        // From here the result is fixed: the Data state reads as 2 whatever the machine's
        // interfaces are.
        GameConfig.NetWorkStateOverride = NetWorkStateEnum.NetWork_State_Data;
        Assert.Equal(2, _f.Net.GetNetWorkState());
        Assert.False(_f.Net.IsNetWorkWifi());
        GameConfig.NetWorkStateOverride = NetWorkStateEnum.NetWork_State_Wifi;
        Assert.True(_f.Net.IsNetWorkWifi());
    }
}
