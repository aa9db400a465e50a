namespace Korvane.Client.Launcher;

/// <summary>The action of the notice box's right button.</summary>
public delegate void OnBundleNoticeRightBtnClickDelegate();
