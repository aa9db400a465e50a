namespace Korvane.Client.Account;

/// <summary>The scrollable agreement popup: both buttons close it.</summary>
public sealed class UserAgreementUIEx : UserAgreementPopup
{
    /// <summary>Shows the title and the text at the top of the view.</summary>
    public void Init(string? title, string? content) => Open(title, content);

    protected override void OnRightBtnClick() => UserAgreementCtrl.Instance.DestroyAgreementUI();

    protected override void OnLeftBtnClick() => UserAgreementCtrl.Instance.DestroyAgreementUI();
}
