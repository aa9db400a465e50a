/*
 * Selects, in a walker such as BundleLoadHttp, the awaited answer type, the prompt on exhaustion
 * and the request sent.
 */
namespace Korvane.Client.Account;

/// <summary>Kind of a general URL-list walk.</summary>
public enum BundleHttpEnum
{
    BUNDLE_HTTP_NULL = -1,
    BUNDLE_HTTP_CHECKIN = 1,
    BUNDLE_HTTP_VERSION = 2,
    BUNDLE_HTTP_USERAGREEMENT = 3,
    BUNDLE_HTTP_NOTICE = 4,
    BUNDLE_HTTP_SERVER_STATE = 5,
    BUNDLE_HTTP_REGISTER = 6,
    BUNDLE_HTTP_LOGIN = 7,
    BUNDLE_HTTP_SDK_LOGIN = 8,
    BUNDLE_HTTP_DOWN = 9,
}
