using Korvane.Client.Account;

namespace Korvane.Client.Launcher;

/// <summary>The answer of <see cref="BundleLoadHelper.WebRequestCallOnUrl"/>; the request's text and bytes are readable while it runs.</summary>
public delegate void OnWebRequestCallOnSuccessDelegate(CallOnStateEnum state, WebAnswer webRequest, object[] paraValue);
