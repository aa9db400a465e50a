using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Account;

/// <summary>
/// An earlier form of the general walker with its own kind table. Nothing creates it or
/// starts a walk with it; a scene that carries it gets a walker that listens to event 2.
/// </summary>
public sealed class BundleLoadHttp : UrlListWalker
{
    /// <summary>The first one created.</summary>
    public static BundleLoadHttp? Instance { get; private set; }

    protected override string Tag => "BundleLoadHttp";

    protected override void OnCreate() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override bool IsForeignType(GEnum.HttpCallOnTypeEnum type) =>
        type is GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null or GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState;

    protected override GEnum.HttpCallOnTypeEnum AwaitedTypeOf(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn,
        BundleHttpEnum.BUNDLE_HTTP_NOTICE => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginNotice,
        BundleHttpEnum.BUNDLE_HTTP_SERVER_STATE => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Login,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Sdk_Login,
        _ => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null,
    };

    protected override string? ExhaustedPrompt(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => BundleLoadText.PromptText200,
        BundleHttpEnum.BUNDLE_HTTP_VERSION => BundleLoadText.PromptText201,
        BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT => BundleLoadText.PromptText600,
        BundleHttpEnum.BUNDLE_HTTP_NOTICE => BundleLoadText.PromptText601,
        BundleHttpEnum.BUNDLE_HTTP_SERVER_STATE => BundleLoadText.PromptText605,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => BundleLoadText.PromptText602,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => BundleLoadText.PromptText603,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => BundleLoadText.PromptText604,
        _ => null,
    };

    protected override void SendTry(BundleHttpEnum kind, string url)
    {
        switch (kind)
        {
            case BundleHttpEnum.BUNDLE_HTTP_CHECKIN:
                TryCheckIn(url);
                break;
            case BundleHttpEnum.BUNDLE_HTTP_NOTICE:
                TryLoginPost("Notice", url, static (m, u) => m.HttpLoginNoticePost(u));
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
            case BundleHttpEnum.BUNDLE_HTTP_VERSION:
                TryVersion(url);
                break;
            default:
                // A server-state try takes its URL and sends nothing; such a walk never completes.
                break;
        }
    }
}
