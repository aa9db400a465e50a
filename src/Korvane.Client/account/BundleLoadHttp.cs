using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>
/// An earlier form of the general walker with its own kind table. Nothing creates it or
/// starts a walk with it; a scene that carries it gets a walker that listens to event 2.
/// </summary>
public sealed class BundleLoadHttp : UrlListWalker
{
    /// <summary>The first one created.</summary>
    public static BundleLoadHttp? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<BundleLoadHttp> s_instanceField = new();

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
        BundleHttpEnum.BUNDLE_HTTP_NOTICE => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginNotice,
        BundleHttpEnum.BUNDLE_HTTP_SERVER_STATE => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState,
        _ => CommonAwaitedType(kind),
    };

    protected override string? ExhaustedPrompt(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_NOTICE => BundleLoadText.PromptText601,
        BundleHttpEnum.BUNDLE_HTTP_SERVER_STATE => BundleLoadText.PromptText605,
        _ => CommonPrompt(kind),
    };

    protected override void SendTry(BundleHttpEnum kind, string url)
    {
        if (kind == BundleHttpEnum.BUNDLE_HTTP_NOTICE)
            TryLoginPost("Notice", url, static (m, u) => m.HttpLoginNoticePost(u));
        else
            SendCommonTry(kind, url); // a server-state try takes its URL and sends nothing: such a walk never completes
    }
}
