/*
 * Exercises the bridge between the game and the native side through SdkHost, which installs a
 * desktop native side and puts SdkManager on "Main Camera". Outgoing calls run at once and are
 * written to the transcript, while answers are queued by object name and method name and reach
 * their receivers only when a frame runs. A test therefore has to run frames between sending a
 * message and checking its effect. The tests also cover failing calls and receivers, handle counts
 * and the masking of tokens.
 */
using Korvane.Client.Account;
using Korvane.Engine;
using Korvane.Engine.Native;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class NativeBridgeTests
{
    /// <summary>A receiver that declares one name and notes what it gets.</summary>
    private sealed class Echo : Behaviour, IMessageReceiver
    {
        /// <summary>
        /// Only names added here can be reached by a message; Undeclared below is public but stays
        /// out of the table to prove that.
        /// </summary>
        private static readonly MessageTable<Echo> Table = new MessageTable<Echo>()
            .Add("Take", (e, t) => e.Got.Add(t))
            .Add("Throw", (_, _) => throw new FormatException("bad answer"));

        public readonly List<string> Got = new();

        public bool ReceiveMessage(string methodName, string text) => Table.Dispatch(this, methodName, text);

        public void Undeclared(string text) => Got.Add("undeclared " + text);
    }

    [Fact]
    public void Answers_arrive_on_a_later_frame_and_only_at_declared_receivers()
    {
        using var host = new SdkHost(100);
        // The component sits on the "Main Camera" object next to SdkManager, so messages to that
        // object can concern either receiver.
        var echo = host.SdkObject.AddComponent<Echo>();
        host.Bridge.SendMessage("Main Camera", "Take", "one");
        Assert.Empty(echo.Got);
        host.Frame();
        Assert.Equal(["one"], echo.Got);

        // A public method that is not in the table, and a name nobody declares, are logged and dropped.
        host.Bridge.SendMessage("Main Camera", "Undeclared", "x");
        // SDK_Exit is a public method of SdkManager on the same object, yet a message cannot
        // trigger it because it is not declared for messages.
        host.Bridge.SendMessage("Main Camera", nameof(SdkManager.SDK_Exit), "x");
        host.Bridge.SendMessage("Nobody", "Take", "y");
        host.Frame();
        Assert.Equal(["one"], echo.Got);
        Assert.Contains(host.Warnings, w => w.Contains("'Undeclared'") && w.Contains("no declared receiver"));
        Assert.Contains(host.Warnings, w => w.Contains("'SDK_Exit'") && w.Contains("no declared receiver"));
        Assert.Contains(host.Warnings, w => w.Contains("missing object 'Nobody'"));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_other_receivers_still_get_the_answer()
    {
        using var host = new SdkHost(100);
        host.SdkObject.AddComponent<Echo>();
        host.Answer("Throw", "{\"access_token\":\"abcdefghijklmnop\"}");
        Assert.Contains(host.Errors, e => e.Contains("'Throw'") && e.Contains("FormatException: bad answer"));

        // The exception was caught and logged during delivery, so the bridge goes on working and
        // SdkManager still takes this next answer.
        host.Answer(nameof(SdkManager.OnSdkVersionCallBack), "30");
        Assert.Equal("30", host.Sdk.SdkVersion);
    }

    [Fact]
    public void Delayed_answers_wait_their_real_time()
    {
        using var host = new SdkHost(401, new DesktopSideSettings { ChannelId = 401, Delay = 0.5f }, init: false);
        host.Sdk.Init();
        // Three frames cover about 0.05 s at the 60 frames a second that Wait reckons with, well
        // short of the 0.5 s delay. Wait(0.5) then runs 30 + 2 frames, enough to pass it.
        host.Frame(3);
        Assert.False(host.Sdk.IsSdkInit);
        host.Wait(0.5);
        Assert.True(host.Sdk.IsSdkInit);
    }

    [Fact]
    public void Per_call_class_handles_are_released_also_when_the_call_fails()
    {
        using var host = new SdkHost(100);
        Assert.Equal(0, host.Bridge.OpenClassHandles);
        var e = Assert.Throws<NativeCallException>(() => host.Sdk.SDK_Common_CallApi("NoSuchMethod"));
        Assert.Contains("NoSuchMethod", e.Message);
        // The count has to return to zero on the failure path too; a handle left open by a
        // throwing call would show up here.
        Assert.Equal(0, host.Bridge.OpenClassHandles);
        Assert.Throws<NativeCallException>(() => host.Bridge.OpenClass("com.example.Missing"));
        Assert.Throws<NativeCallException>(() => Korvane.Client.Account.Channels.Vantor.VantorUOGameSdk.SdkInit());
        Assert.Equal(0, host.Bridge.OpenClassHandles);
    }

    [Fact]
    public void The_main_activity_init_comes_before_its_first_method_and_never_again()
    {
        using var host = new SdkHost(100);
        host.ClearTranscript();
        // The init line is expected although the transcript was cleared after start-up, so it is
        // this first main activity call that triggers it, not SdkHost's Init.
        host.Sdk.GetWifiInfo(null);
        host.Sdk.SystemVibratorCancel();
        Assert.Equal(
        [
            "com.tamsel.druv.tamsel.MainActivity.init(<com.tamsel.druv.tamsel.MainActivity$Instance>)",
            "com.tamsel.druv.tamsel.MainActivity.GetWifiInfoStatic()",
            "com.tamsel.druv.tamsel.MainActivity.SystemVibratorCancelStatic()",
        ], host.Lines("call"));
        // The main activity refuses its methods before its own init.
        var fresh = new DesktopNativeSide(new DesktopSideSettings { ChannelId = 100 });
        Assert.Throws<NativeCallException>(() => fresh.CallStatic(NativeClassNames.MainActivity, "GetWifiInfoStatic", []));
    }

    [Fact]
    public void The_transcript_masks_tokens_of_answers_and_script_calls()
    {
        using var host = new SdkHost(401);
        // Channel 401 gets its initialisation as an answer, so that must be delivered before the
        // login is asked for.
        host.Settle();
        host.ClearTranscript();
        host.Sdk.SDK_Login(0);
        host.Settle();
        // Issuing a token for the same key and user gives the text the desktop side sent, so the
        // test can look for it in full and expect only its first four characters plus "***".
        string token = ChannelTokens.Issue(ChannelTokens.DefaultKey, "4010001");
        Assert.DoesNotContain(host.Transcript, l => l.Contains(token));
        Assert.Contains("SDKOstraMgr.OnLoginCallback(10010, \"\", \"4010001\", \"player401\", \"" + token[..4] + "***\")", host.Lines("script"));
    }
}
