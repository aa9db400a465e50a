namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>
/// What tells the Pomex SDK (501, 502) and the Morrat SDK (503) apart: they share one design and one script
/// module and differ in their log lines, their pending-product key and their verification address.
/// </summary>
public sealed record PomexFamilyProfile(
    string LogChannel,
    string SdkTag,
    string PayLogPrefix,
    string AndroidPayLogPrefix,
    string ShareFailedPrefix,
    string LoginSuccessModule,
    string LoginSuccessSeparator,
    string PendingProductKey,
    Func<string?> VerifyUrl)
{
    /// <summary>The Pomex channels.</summary>
    public static readonly PomexFamilyProfile Pomex = new(
        "pomexSdk", "#pomex Sdk  ", "sdkpomex Pay：iosID:", "sdkpomexAndroid Pay：productId:", "#pomexSdk  分享失败# code:",
        "SDKpomexMgr", ", ", "iap_pid", static () => Korvane.Client.Config.GameConfig.googleVerifyUrl);

    /// <summary>The Morrat channel.</summary>
    public static readonly PomexFamilyProfile Morrat = new(
        "MorratSdk", "#Morrat Sdk  ", "sdkMorrat Pay：iosID:", "SDKMorratAndroid Pay：productId:", "#MorratSdk  分享失败# code:",
        "SDKPomexMgr", ",", "morratiap_pid", static () => Korvane.Client.Config.GameConfig.morratVerifyUrl);
}
