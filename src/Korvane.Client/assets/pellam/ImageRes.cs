/*
 * Loads the raw bytes of an image and keeps them, undecoded, as the resource's asset. The source
 * is worked out from the name's prefix on each use. A local file is read in one blocking call,
 * which the routine shares, while a web image is fetched by a task that the routine polls. Handled
 * failures are logged and reported as false, with Asset left as it was.
 */
using System.Collections;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// An image by location: "LocalImage:" + a file path, or "NetImage:" + an http(s) address. The asset is the
/// file's bytes; a web image loads only asynchronously.
/// </summary>
public sealed class ImageRes : BaseRes
{
    public const string NetPrefix = "NetImage:";
    public const string LocalPrefix = "LocalImage:";

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public ImageRes(string name) : base(name) { }

    private bool IsNet => AssetName.StartsWith(NetPrefix, StringComparison.Ordinal);

    /// <summary>
    /// A name without the web prefix is cut by the local prefix's length unchecked, so it must
    /// carry one of the two, as ResFactory.Create ensures: "LocalImage:a.png" loses 11 characters
    /// and gives "a.png".
    /// </summary>
    private string Location => IsNet ? AssetName[NetPrefix.Length..] : AssetName[LocalPrefix.Length..];

    public override bool UnloadImage(bool flag)
    {
        Asset = null;
        return true;
    }

    protected override bool LoadNow()
    {
        if (IsNet)
        {
            ClientLog.Error("ImageRes: a web image loads only asynchronously: " + Location);
            return false;
        }
        try
        {
            Asset = File.ReadAllBytes(Location);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ClientLog.Error("ImageRes: " + Location + " cannot be read: " + e.Message);
            return false;
        }
    }

    protected override IEnumerator LoadRoutine(Action<bool> done)
    {
        if (!IsNet)
        {
            yield return null;
            done(LoadNow());
            yield break;
        }
        if (!Uri.TryCreate(Location, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            ClientLog.Error("ImageRes: not a web address: " + Location);
            done(false);
            yield break;
        }
        byte[]? bytes = null;
        // The await may resume on another thread, so it only fills the local; the routine sets
        // Asset itself once the task has completed.
        async Task Fetch() => bytes = await s_http.GetByteArrayAsync(uri).ConfigureAwait(false);
        Task fetch = Fetch();
        while (!fetch.IsCompleted) yield return null;
        if (fetch.IsCompletedSuccessfully && bytes is not null)
        {
            Asset = bytes;
            done(true);
        }
        else
        {
            // A timeout ends the task as cancelled, where Exception is null, hence the
            // null-conditional access.
            ClientLog.Error("ImageRes: " + Location + " cannot be fetched: " + fetch.Exception?.GetBaseException().Message);
            done(false);
        }
    }
}
