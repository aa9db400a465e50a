using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Account;

/// <summary>
/// The general walker of the login road and of the launcher's check-in, on the persistent
/// scripts-data object. Kinds: check-in, version, user agreement, register, login,
/// channel-SDK login and down-page list.
/// </summary>
public sealed class HttpTangentLinePoll : UrlListWalker
{
    /// <summary>The first walker created.</summary>
    public static HttpTangentLinePoll? Instance { get; private set; }

    protected override string Tag => "HttpTangentLinePoll";

    protected override void OnCreate() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override bool IsForeignType(GEnum.HttpCallOnTypeEnum type) => type is
        GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginNotice
        or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_SelectServer
        or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginLineUp;

    protected override GEnum.HttpCallOnTypeEnum AwaitedTypeOf(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Login,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Sdk_Login,
        _ => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null,
    };

    protected override string? ExhaustedPrompt(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => BundleLoadText.PromptText200,
        BundleHttpEnum.BUNDLE_HTTP_VERSION => BundleLoadText.PromptText201,
        BundleHttpEnum.BUNDLE_HTTP_DOWN => BundleLoadText.PromptText202,
        BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT => BundleLoadText.PromptText600,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => BundleLoadText.PromptText602,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => BundleLoadText.PromptText603,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => BundleLoadText.PromptText604,
        _ => null,
    };

    protected override void OnExhausted(BundleHttpEnum kind)
    {
        if (kind == BundleHttpEnum.BUNDLE_HTTP_CHECKIN)
            SdkManager.Instance?.SDK_Report("1_0");
    }

    protected override void SendTry(BundleHttpEnum kind, string url)
    {
        switch (kind)
        {
            case BundleHttpEnum.BUNDLE_HTTP_CHECKIN:
                TryCheckIn(url);
                break;
            case BundleHttpEnum.BUNDLE_HTTP_REGISTER:
                TryLoginPost("Register", url, static (m, u) => m.HttpLoginRegisterPost(u));
                break;
            case BundleHttpEnum.BUNDLE_HTTP_LOGIN:
                TryLoginPost("Login", url, static (m, u) => m.HttpLoginEnterPost(u));
                break;
            case BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN:
                TryLoginPost("SdkLogin", url, static (m, u) => m.HttpLoginVantorEnterPost(u));
                break;
            case BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT:
                TryGet("UserAgreement", url);
                break;
            case BundleHttpEnum.BUNDLE_HTTP_DOWN:
                TryGet("Down", url);
                break;
            case BundleHttpEnum.BUNDLE_HTTP_VERSION:
                TryVersion(url);
                break;
            default:
                // NOTICE and SERVER_STATE belong to the earlier walker; nothing is sent.
                break;
        }
    }
}
