using Korvane.Client.Account;

namespace Korvane.Client.Launcher;

/// <summary>The answer of <see cref="BundleLoadHelper.WebRequestCallOnBundleUrl"/>.</summary>
public delegate void OnWebRequestCallOnBundleSuccessDelegate(CallOnStateEnum state, WebAnswer webRequest, object[] paraValue);
