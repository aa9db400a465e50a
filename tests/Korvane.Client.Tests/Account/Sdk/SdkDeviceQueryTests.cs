/*
 * Follows the device queries of SdkManager from the native call to the stored value, the "System
 * Param" log and, for battery and wifi, a Lua callback. A query only sends a request; its answer
 * is a text, often with parts separated by '|', that arrives when a later frame runs. Tests that
 * use callbacks start the script host and count the calls in Lua variables. Those that need an
 * unknown model or version pass init: false, because Init would ask for these values itself.
 */
using Korvane.Client.Account;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class SdkDeviceQueryTests
{
    [Fact]
    public void Init_asks_the_device_queries_in_order_and_keeps_the_answers()
    {
        // "tall" is not a number: the height stays 0 further down, while the raw text is still
        // logged.
        var settings = new DesktopSideSettings { ChannelId = 100, Model = "Pixel 7", NotchTop = "32.5", NotchBottom = "tall" };
        using var host = new SdkHost(100, settings);
        Assert.Equal(
        [
            "com.tamsel.druv.tamsel.GameCommon.GetSdkVersion()",
            "com.tamsel.druv.tamsel.GameCommon.GetSystemModel()",
            "com.tamsel.druv.tamsel.GameCommon.GetSystemDeviceId()",
            "com.tamsel.druv.tamsel.GameBang.GetGameBangHeight()",
        ], host.Lines("call"));
        Assert.Contains("初始化SDK channelId=100", host.EngineInfos);
        // The calls are already in the transcript but no frame has run, so the answers are still
        // queued.
        Assert.Equal("", host.Sdk.SystemDeviceModel);
        host.Frame();
        Assert.Equal("33", host.Sdk.SdkVersion);
        Assert.Equal("Pixel 7", host.Sdk.SystemDeviceModel);
        Assert.Equal("korvane-desktop-0001", host.Sdk.SystemDeviceId);
        Assert.Equal("Korvane", host.Sdk.Brand);
        Assert.Equal(0f, host.Sdk.NotchBottomHeight);
        Assert.Contains("OnSystemModelCallBack = Pixel 7", host.LogLines("System Param"));
        Assert.Contains("notchBottomHeight = tall", host.LogLines("System Param"));
        Assert.Contains("notchTopHeight = 32.5", host.LogLines("System Param"));
    }

    [Fact]
    public void Only_the_latest_battery_callback_is_called_and_only_once()
    {
        using var host = new SdkHost(100, scripts: true, script: "hits = {} function first(t) hits[#hits+1] = 'first ' .. t end function second(t) hits[#hits+1] = 'second ' .. t end");
        host.Settle();
        // Both requests go out before any frame runs, so the second callback replaces the first
        // while both answers are outstanding.
        host.Sdk.GetBatteryInfo(host.Lua!.GetFunction("first"));
        host.Sdk.GetBatteryInfo(host.Lua.GetFunction("second"));
        host.Settle();
        // Both requests are answered; the first answer calls the pending callback, the second only logs.
        Assert.Equal("second 100|100|2", host.Lua.DoString("return table.concat(hits, ';')")![0]);
        // Two answers with three Power lines each make 6, which shows that the second answer was
        // still processed without a callback to call.
        Assert.Equal(6, host.LogLines("System Param").Count(l => l.Contains("Power")));
        // The third part of the answer is the state: 2 is logged as ChargeIng here, and 1 as
        // DischargeIng in the next test.
        Assert.Contains("Power State = ChargeIng", host.LogLines("System Param"));
    }

    [Fact]
    public void A_broken_battery_answer_fails_before_the_callback_which_stays_pending()
    {
        // Two parts instead of the three that a battery answer has.
        var settings = new DesktopSideSettings { ChannelId = 100, Battery = "12|100" };
        using var host = new SdkHost(100, settings, scripts: true, script: "hits = {} function cb(t) hits[#hits+1] = t end");
        host.Sdk.GetBatteryInfo(host.Lua!.GetFunction("cb"));
        host.Settle();
        Assert.Contains(host.Errors, e => e.Contains("OnBatteryInfoCallBack"));
        // Lua numbers come back as double, hence 0.0 and not 0.
        Assert.Equal(0.0, host.Lua.DoString("return #hits")![0]);
        // A complete answer now reaches the callback registered before the broken one. It is used
        // up by that, so the answer "6|100|1" below leaves the count at 1.
        host.Answer(nameof(SdkManager.OnBatteryInfoCallBack), "5|100|1");
        Assert.Equal("5|100|1", host.Lua.DoString("return hits[1]")![0]);
        Assert.Contains("Power State = DischargeIng", host.LogLines("System Param"));
        host.Answer(nameof(SdkManager.OnBatteryInfoCallBack), "6|100|1");
        Assert.Equal(1.0, host.Lua.DoString("return #hits")![0]);
    }

    [Fact]
    public void The_wifi_answer_is_logged_part_by_part_and_reaches_its_callback()
    {
        using var host = new SdkHost(100, scripts: true, script: "got = nil function wifi(t) got = t end");
        // The callback gets the whole text; only the log splits it, in the order level, ip, mac,
        // name.
        host.Sdk.GetWifiInfo(host.Lua!.GetFunction("wifi"));
        host.Settle();
        Assert.Equal("4|127.0.0.1|02:00:00:00:00:00|korvane-lan", host.Lua.DoString("return got")![0]);
        Assert.Equal(["wifiLevel = 4", "wifiIp = 127.0.0.1", "wifiMac = 02:00:00:00:00:00", "wifiName = korvane-lan"],
            host.LogLines("System Param").Where(l => l.StartsWith("wifi", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty version means it is not known yet: the call only asks for it and does not vibrate.
    /// 27 is logged as too low, and 28 is the lowest level that vibrates.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("27", null)]
    [InlineData("28", "150|80")]
    public void Vibration_needs_a_known_api_level_of_28(string sdkVersion, string? vibration)
    {
        using var host = new SdkHost(100, init: false);
        host.Sdk.SdkVersion = sdkVersion;
        host.Sdk.SetSystemVibrator(150, 80);
        // SingleOrDefault gives null when nothing vibrated, which matches the null rows, and
        // throws if the motor was started twice.
        Assert.Equal(vibration, host.Side.Vibrations.Select(v => v.Milliseconds + "|" + v.Amplitude).SingleOrDefault());
        if (sdkVersion == "") Assert.Equal(["com.tamsel.druv.tamsel.GameCommon.GetSdkVersion()"], host.Lines("call"));
        if (sdkVersion == "27") Assert.Contains("当前手机sdk版本过低，不支持震动 = 27", host.LogLines("System Param"));
        if (vibration is not null) Assert.Contains("com.tamsel.druv.tamsel.MainActivity.SetSystemVibratorStatic(\"150\", \"80\")", host.Lines("call"));
    }

    [Fact]
    public void The_notch_height_adds_the_scripts_offset_only_when_the_model_is_known_and_it_is_not_negative()
    {
        var settings = new DesktopSideSettings { ChannelId = 100, NotchTop = "30" };
        using var host = new SdkHost(100, settings, init: false, scripts: true,
            script: "GlobalManager = { GetDeviceModelPixelOffset = function(model) asked = (asked or 0) + 1; if model == 'Bent' then return -5 end return 12 end }");
        // Asks for the notch heights alone, so the model stays empty and the script must not be
        // consulted yet.
        host.Sdk.GameBangInit();
        host.Settle();
        Assert.Equal(30f, host.Sdk.NotchTopHeight);
        Assert.Null(host.Lua!.DoString("return asked")![0]);

        host.Sdk.SystemDeviceModel = "Bent";
        // Each read of NotchTopHeight may ask the script. For "Bent" it answers -5, which is not
        // added, so the height stays 30 and both reads ask.
        Assert.Equal(30f, host.Sdk.NotchTopHeight);
        Assert.Equal(30f, host.Sdk.NotchTopHeight);
        Assert.Equal(2.0, host.Lua.DoString("return asked")![0]); // a negative answer is asked for again

        host.Sdk.SystemDeviceModel = "Flat";
        // 30 from the native side plus the script's 12 makes 42. Only the first of the two reads
        // asks, which takes the count from 2 to 3.
        Assert.Equal(42f, host.Sdk.NotchTopHeight);
        Assert.Equal(42f, host.Sdk.NotchTopHeight);
        Assert.Equal(3.0, host.Lua.DoString("return asked")![0]); // a stored offset is not asked again
    }

    [Fact]
    public void Without_a_script_answer_the_offset_stays_unasked()
    {
        using var host = new SdkHost(100, init: false);
        host.Sdk.SystemDeviceModel = "Any";
        // -1 marks an offset that has not been obtained. With no script host running it stays that
        // way and is not added to the height of 0.
        Assert.Equal(-1f, host.Sdk.DevicePixelOffset);
        Assert.Equal(0f, host.Sdk.NotchTopHeight);
    }

    /// <summary>
    /// Text without a comma is returned whole, and a comma in first place leaves an empty string.
    /// </summary>
    [Theory]
    [InlineData("iPhone14,2", "iPhone14")]
    [InlineData("Linux", "Linux")]
    [InlineData(",x", "")]
    public void The_device_model_is_cut_at_its_first_comma(string model, string expected) =>
        Assert.Equal(expected, SdkManager.ModelBeforeComma(model));

    [Fact]
    public void The_clipboard_takes_text_and_ignores_null()
    {
        using var host = new SdkHost(100, init: false);
        host.Sdk.CopyToClipboard("room 42");
        // Null must not clear the clipboard: the text copied before is still there.
        host.Sdk.CopyToClipboard(null);
        Assert.Equal("room 42", host.Bridge.Clipboard.Text);
    }
}
