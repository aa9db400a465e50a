/*
 * Supplies SingleKindWalker with what is particular to the login queue: the answer type, the URL
 * list, the prompt and the post made for one URL. A walk starts when HttpLoginLineUpBegin hands
 * its callback to the inherited Begin.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>Walks <c>GameConfig.ServerLineUpUrLs</c> with the login-queue post.</summary>
public sealed class HttpLoginLineUpPoll : SingleKindWalker
{
    public static HttpLoginLineUpPoll? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<HttpLoginLineUpPoll> s_instanceField = new();

    protected override string Tag => "HttpLoginLineUpPoll";
    protected override GEnum.HttpCallOnTypeEnum OwnType => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginLineUp;
    protected override List<string>? ConfiguredList => GameConfig.ServerLineUpUrLs;
    protected override string ExhaustedPrompt => BundleLoadText.PromptText606;

    /// <summary>
    /// The first one created keeps the slot; a later one leaves it unchanged.
    /// </summary>
    protected override void OnCreate() => Instance ??= this;

    /// <summary>
    /// Destroying a duplicate must not clear the registered one, hence the reference check.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void HttpLoginLineUpBegin(OnHttpPostCallOnSuccessDelegate? postCallOnCallBack) => Begin(postCallOnCallBack);

    protected override void SendTry(LoginManager login, string url) => login.HttpLoginLineUpPost(url);
}
