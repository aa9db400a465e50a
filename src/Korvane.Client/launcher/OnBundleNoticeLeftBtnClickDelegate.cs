namespace Korvane.Client.Launcher;

/// <summary>The action of the notice box's left button.</summary>
public delegate void OnBundleNoticeLeftBtnClickDelegate();
