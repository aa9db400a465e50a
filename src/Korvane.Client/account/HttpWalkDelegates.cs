using Korvane.Client.Frame;

namespace Korvane.Client.Account;

/// <summary>A POST try of a walk answered with text; <paramref name="paraValue"/> is empty.</summary>
public delegate void OnHttpPostCallOnSuccessDelegate(GEnum.HttpCallOnTypeEnum callOnState, string callOnStr, object[] paraValue);

/// <summary>A GET try of a walk succeeded; the first argument is the walk's kind.</summary>
public delegate void OnHttpGetCallOnSuccessDelegate(BundleHttpEnum callOnState, WebAnswer webRequest, object[] paraValue);
