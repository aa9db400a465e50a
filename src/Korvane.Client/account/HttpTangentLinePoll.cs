using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>
/// The general walker of the login road and of the launcher's check-in, on the persistent
/// scripts-data object. Kinds: check-in, version, user agreement, register, login,
/// channel-SDK login and down-page list.
/// </summary>
public sealed class HttpTangentLinePoll : UrlListWalker
{
    /// <summary>The first walker created.</summary>
    public static HttpTangentLinePoll? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<HttpTangentLinePoll> s_instanceField = new();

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

    protected override GEnum.HttpCallOnTypeEnum AwaitedTypeOf(BundleHttpEnum kind) => CommonAwaitedType(kind);

    protected override string? ExhaustedPrompt(BundleHttpEnum kind) =>
        kind == BundleHttpEnum.BUNDLE_HTTP_DOWN ? BundleLoadText.PromptText202 : CommonPrompt(kind);

    protected override void OnExhausted(BundleHttpEnum kind)
    {
        if (kind == BundleHttpEnum.BUNDLE_HTTP_CHECKIN)
            SdkManager.Instance?.SDK_Report("1_0");
    }

    protected override void SendTry(BundleHttpEnum kind, string url)
    {
        if (kind == BundleHttpEnum.BUNDLE_HTTP_DOWN)
            TryGet("Down", url);
        else
            SendCommonTry(kind, url); // NOTICE and SERVER_STATE belong to the earlier walker: nothing is sent
    }
}
