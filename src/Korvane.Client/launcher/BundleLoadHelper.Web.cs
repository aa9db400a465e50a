using System.Collections;
using Korvane.Client.Account;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

// The launcher's GET routines and the manifest loader. Each routine advances on later frames of the main
// thread, on a component the caller chooses.
public static partial class BundleLoadHelper
{
    /// <summary>
    /// One GET of <paramref name="url"/> with a 10-second time-out, no retry, as a routine.
    /// A transport or HTTP error calls back with failure (and logs the URL and the error after the
    /// callback); anything else with success. The answer stays readable after the callback.
    /// </summary>
    public static IEnumerator WebRequestCallOnUrl(string url, OnWebRequestCallOnSuccessDelegate? callback, object[] paraValue)
    {
        var request = WebRequests.GetAsync(url);
        while (!request.IsCompleted)
            yield return null;

        var answer = WebRequests.AnswerOf(request);
        if (!answer.IsSuccess)
        {
            callback?.Invoke(CallOnStateEnum.CALLON_FAILED, answer, paraValue);
            DebugPro.LogBundle("#[BundleLoadHelper]# WebRequestCallOnUrl failed, url = " + url + ", error = " + answer.Error);
            yield break;
        }

        callback?.Invoke(CallOnStateEnum.CALLON_SUCCESS, answer, paraValue);
    }

    /// <summary>One GET of a bundle's address, without time-out and without a log line, as a routine.</summary>
    public static IEnumerator WebRequestCallOnBundleUrl(string url, OnWebRequestCallOnBundleSuccessDelegate? callback, object[] paraValue)
    {
        var request = WebRequests.GetAsync(url, Timeout.InfiniteTimeSpan, WebRequests.Uncapped);
        while (!request.IsCompleted)
            yield return null;
        var answer = WebRequests.AnswerOf(request);
        callback?.Invoke(answer.IsSuccess ? CallOnStateEnum.CALLON_SUCCESS : CallOnStateEnum.CALLON_FAILED, answer, paraValue);
    }

    /// <summary>
    /// Opens the manifest bundle at the path and loads its manifest, both asynchronously; closes the bundle
    /// (the manifest stays usable) and calls back with it, or with null when the file is no manifest bundle.
    /// </summary>
    public static IEnumerator BundleManifestLoadAsyncIEnumerator(string manifestPath, OnBundleManifestLoadSuccessDelegate? callback)
    {
        GameEngine.CurrentOrNull?.Log.Info("BundleManifestLoadAsyncIEnumerator manifestPath LoadFromFile: " + manifestPath);
        BundleOpenRequest open = BundleArchive.LoadFromFileAsync(manifestPath);
        yield return open;
        if (open.Bundle is not { } bundle)
        {
            callback?.Invoke(null);
            yield break;
        }
        BundleAssetRequest load = bundle.LoadAssetAsync(BundleManifest.ObjectName);
        yield return load;
        bundle.Unload(false);
        callback?.Invoke(load.Asset as BundleManifest);
    }

    /// <summary>
    /// The sum of the content lengths of the addresses, in kilobytes (integer division), each asked for with
    /// a blocking request that is dropped once the length is known.
    /// </summary>
    public static long GetResFileLength(Dictionary<string, string> urls)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        long total = 0;
        foreach (string url in urls.Keys)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            total += response.Content.Headers.ContentLength ?? 0;
        }
        return total / 1024;
    }
}
