namespace Korvane.Client.Account;

/// <summary>The share callback of a screen capture: 1 once the shot file is written.</summary>
public delegate void WeChatTexScreenShotDelegate(int state);
