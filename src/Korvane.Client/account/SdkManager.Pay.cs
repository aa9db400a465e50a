/*
 * Routes a payment to one channel SDK and works out log-only data for shares and daily notices.
 * SDK_Pay branches on _sdkChannelId, which is only read here, so it must already hold the channel
 * when a payment starts. Each branch passes on a different subset of the same long parameter list
 * and returns no result to the caller. SDK_PushNotifications feeds the current clock and local
 * zone to PushNotificationTimes, which takes both as arguments so that its arithmetic can be run
 * for any moment and zone.
 */
using System.Globalization;
using Korvane.Client.Account.Channels.Belcar;
using Korvane.Client.Account.Channels.Morrat;
using Korvane.Client.Account.Channels.Ostra;
using Korvane.Client.Account.Channels.Pomex;
using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Channels.Vantor;
using Korvane.Client.Frame;

namespace Korvane.Client.Account;

// Payment, sharing and local notifications of the switchboard.
public partial class SdkManager
{
    /// <summary>
    /// Hands a payment to the channel SDK; the scripts fill what the channel needs and leave the rest empty.
    /// The result arrives through the listener's OnPayCallback. On 101 a uid that is not an integer fails the call.
    /// </summary>
    public void SDK_Pay(string uid, string username, string role, int totalFee, int gameMoney, string outTradeNo, string subject,
        string body, string extensionInfo, string notifyUrl, string orderSign, string excelRoleId, string iosID, string googleID,
        string serverId, string serverName, string playerID)
    {
        DebugPro.LogBundle("#SDK支付:" + _sdkChannelId.ToString(CultureInfo.InvariantCulture));
        // There is no default branch: an id that matches no case leaves only the log line above,
        // with no SDK called.
        switch (_sdkChannelId)
        {
            case VantorAndroid:
                // The parse runs before the SDK is called, so a uid too large for a long also
                // throws and nothing is sent. The server id comes from Settings; the serverId
                // argument is not used on this channel.
                VantorGameSdk.pay(long.Parse(uid, NumberStyles.Integer, CultureInfo.InvariantCulture), username, role, Settings.VantorAndroidServerId,
                    totalFee, gameMoney, outTradeNo, subject, body, extensionInfo, notifyUrl, orderSign);
                break;
            case VantorIOS:
                VantorIOSGameSdk.pay(iosID, outTradeNo, totalFee, subject, gameMoney, body, extensionInfo, orderSign, notifyUrl);
                break;
            case VantorUO:
                VantorUOGameSdk.SdkPay(totalFee, subject, gameMoney, outTradeNo, subject, extensionInfo);
                break;
            case TamselAndroid or TamselIOS:
                DebugPro.LogBundle(_sdkChannelId == TamselAndroid ? "SDK支付 进入Channel_Tamsel_Android" : "SDK支付 进入Channel_Tamsel_IOS");
                // On these channels uid carries the product id and gameMoney the price; totalFee
                // is not read. Only channelProductId differs between the two platforms.
                var payInfo = new PayInfo
                {
                    serverId = serverId, serverName = serverName, productId = uid,
                    channelProductId = _sdkChannelId == TamselAndroid ? googleID : iosID,
                    productName = subject, productPrice = gameMoney, roleId = playerID, gameOrder = outTradeNo,
                    roleName = role, extra = extensionInfo,
                };
                DebugPro.LogBundle("SDK支付 json结果   " + payInfo.toString());
                ZelmSDK.getInstance().pay(payInfo);
                break;
            // These SDKs take the same six arguments. Both store product ids are passed, so no
            // platform choice is made here.
            case OstraAndroid or OstraIOS or PomexAndroid or PomexIOS or MorratAndroid or BelcarAndroid or BelcarIOS:
                // The label names the SDK, not the platform: OstraIOS also logs
                // "Channel_Ostra_Android". The id logged on entry tells them apart.
                DebugPro.LogBundle(_sdkChannelId switch
                {
                    OstraAndroid or OstraIOS => "SDK支付 Channel_Ostra_Android",
                    PomexAndroid or PomexIOS => "SDK支付 Channel_pomex_Android",
                    MorratAndroid => "SDK支付 Channel_Morrat_Android",
                    _ => "SDK支付 Channel_Belcar",
                });
                DebugPro.LogBundle("SDK支付请求内容：iosID:" + iosID + " androidId:" + googleID + " roleId:" + playerID + " roleName:" + role
                    + "cpSid:" + serverId + " extra:" + extensionInfo);
                switch (_sdkChannelId)
                {
                    // The default below stands for both Belcar ids only because the outer case
                    // admits no others; an id added there needs its own arm here, or its payments
                    // go to Belcar.
                    case OstraAndroid or OstraIOS: SDKOstra.Instance.Pay(iosID, googleID, playerID, role, serverId, extensionInfo); break;
                    case PomexAndroid or PomexIOS: SDKPomex.Instance.Pay(iosID, googleID, playerID, role, serverId, extensionInfo); break;
                    case MorratAndroid: SDKMorrat.Instance.Pay(iosID, googleID, playerID, role, serverId, extensionInfo); break;
                    default: SDKBelcar.Instance.Pay(iosID, googleID, playerID, role, serverId, extensionInfo); break;
                }
                break;
        }
    }

    /// <summary>Logs a share request; nothing is sent.</summary>
    public void SDK_Share(string platform, string type, string title, string content, string targetUrl, string image, string video)
    {
        DebugPro.LogBundle("SDK分享  " + platform + "  " + type);
        // Built only for the log line below; platform and type are not part of it.
        var info = new ShareInfo { title = title, content = content, targetUrl = targetUrl, image = image, video = video, extra = "" };
        DebugPro.LogBundle("SDK分享 json结果   " + info.toString());
    }

    /// <summary>Computes and logs the time stamp of a daily notice at hour:minute local time; nothing is scheduled.</summary>
    public void SDK_PushNotifications(string id, string title, string msg, string data, int repeat, int hour, int minute) =>
#pragma warning disable RS0030 // a notice's time stamp is a moment of the calendar
        PushNotificationTimes(DateTime.UtcNow, TimeZoneInfo.Local, hour, minute);
#pragma warning restore RS0030

    /// <summary>The notice time stamps for a given moment and time zone: (now, target) in whole seconds since 1970 UTC.</summary>
    internal static (long Now, long Target) PushNotificationTimes(DateTime utcNow, TimeZoneInfo zone, int hour, int minute)
    {
        // Halves round up for moments after 1970: 10.5 s becomes 11. The subtraction ignores the
        // DateTime's Kind, so utcNow must really be UTC.
        long now = (long)Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
        DebugPro.LogBundle("SDK 当前时间戳为:" + now.ToString(CultureInfo.InvariantCulture));
        // The day is taken in the zone, not in UTC: 23:30 UTC is already 07:30 of the next day at
        // UTC+8. The Kind is set first because the conversion throws on a Local one.
        var localToday = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), zone).Date;
        // Unspecified lets the value be read in any zone; a Utc or Local Kind that disagrees with
        // the zone would throw.
        var localTarget = DateTime.SpecifyKind(localToday.AddHours(hour).AddMinutes(minute), DateTimeKind.Unspecified);
        // A time skipped when clocks go forward makes the conversion throw, so it moves an hour
        // on: 02:30 in a 02:00 to 03:00 gap becomes 03:30.
        var utcTarget = zone.IsInvalidTime(localTarget)
            ? TimeZoneInfo.ConvertTimeToUtc(localTarget.AddHours(1), zone)
            : TimeZoneInfo.ConvertTimeToUtc(localTarget, zone);
        long target = (long)Math.Round((utcTarget - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
        // A time already past today moves on by 24 hours: now 36000 and target 32400 give 118800.
        // An equal target stays as it is.
        if (now > target) target += 86400;
        DebugPro.LogBundle("SDK 设置时间戳为:" + target.ToString(CultureInfo.InvariantCulture));
        DebugPro.LogBundle("SDK 设置时间为:" + hour.ToString(CultureInfo.InvariantCulture) + minute.ToString(CultureInfo.InvariantCulture));
        return (now, target);
    }
}
