using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine.UI;

namespace Korvane.Client.Account;

/// <summary>
/// The tips popup: each button closes it and then runs its action; a tap on a link of the content opens
/// the agreement popup with that link's hint texts.
/// </summary>
public sealed class UserAgreementTipsUI : UserAgreementPopup
{
    /// <summary>The links of the content and the hint texts (title, content) they open.</summary>
    public static readonly IReadOnlyDictionary<string, (int Title, int Content)> Links = new Dictionary<string, (int, int)>
    {
        ["userRules"] = (900016, 900017),
        ["userPrivacy"] = (900018, 900019),
    };

    private UserAgreementBtnClickDelegate? _rightBtnClickDelegate;
    private UserAgreementBtnClickDelegate? _leftBtnClickDelegate;

    /// <summary>Shows the texts, keeps the actions and makes the content's links tappable.</summary>
    public void Init(string? title, string? content, UserAgreementBtnClickDelegate? rightBtnClickDel, UserAgreementBtnClickDelegate? leftBtnClickDel)
    {
        _rightBtnClickDelegate = rightBtnClickDel;
        _leftBtnClickDelegate = leftBtnClickDel;
        Open(title, content);
        if (ContentLabel is not null) Touchable(ContentLabel.SceneObject).OnClick = _ => OnClickUrl();
    }

    protected override void OnRightBtnClick()
    {
        var action = _rightBtnClickDelegate;
        UserAgreementCtrl.Instance.DestroyTipsUI();
        action?.Invoke();
    }

    protected override void OnLeftBtnClick()
    {
        var action = _leftBtnClickDelegate;
        UserAgreementCtrl.Instance.DestroyTipsUI();
        action?.Invoke();
    }

    /// <summary>Opens the agreement popup for the link at the last touched point of the content.</summary>
    public void OnClickUrl()
    {
        if (ContentLabel is null || UiTouchRouter.Of(Engine).LastHit is not { } hit) return;
        string name = ContentLabel.GetUrlAt(hit);
        if (string.IsNullOrEmpty(name)) return;
        ClientLog.Info("onClickUrl url=" + name);
        if (Links.TryGetValue(name, out var hints))
            UserAgreementCtrl.Instance.ShowAgreementUI(TextsHintXml.GetTextHintDesc(hints.Title), TextsHintXml.GetTextHintDesc(hints.Content));
    }
}
