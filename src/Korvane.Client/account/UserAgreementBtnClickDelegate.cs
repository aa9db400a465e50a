namespace Korvane.Client.Account;

/// <summary>An action the scripts give a user-agreement popup's button.</summary>
public delegate void UserAgreementBtnClickDelegate();
