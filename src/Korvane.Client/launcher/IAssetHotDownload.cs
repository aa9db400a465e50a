namespace Korvane.Client.Launcher;

/// <summary>
/// The version policy of the hot update: where the remote version comes from, how the local one is kept,
/// whether an update (or a new application) is needed, whether this start is a first run, and how a small
/// file is fetched.
/// </summary>
public interface IAssetHotDownload
{
    /// <summary>The local version answer when there is no usable one: the update road then verifies every file.</summary>
    public const string NoLocalVersion = "";

    /// <summary>
    /// The retry answer of <see cref="GetRemoteVersion"/>: this very instance (it reads "-1"). A text that a
    /// server sent is never this instance, so a server answering "-1" is an unusable version, not a retry.
    /// </summary>
    public static readonly string RetryVersion = new(['-', '1']);

    /// <summary>Whether a remote version answer is the retry answer.</summary>
    public static bool IsRetry(string version) => ReferenceEquals(version, RetryVersion);

    /// <summary>The remote resource version (read without surrounding white space); <see cref="RetryVersion"/> when the player asked to try again.</summary>
    void GetRemoteVersion(Action<string> result);

    /// <summary>Records the local resource version.</summary>
    void SetLocalVersion(string version);

    /// <summary>Whether the application itself must be replaced (the store box is then up).</summary>
    bool ChenkForceUpdataVersion(string localVersion, string remoteVersion);

    /// <summary>Decides (maybe after asking the player) whether to update; may never answer.</summary>
    void CheckRemoteVersion(string localVersion, string remoteVersion, Action<bool> updateCall);

    /// <summary>
    /// The local resource version: the persistent record, else the package's (read without surrounding white
    /// space); <see cref="NoLocalVersion"/> when the record does not parse or the persistent manifest does not open.
    /// </summary>
    void GetLocalVersion(Action<string> result);

    /// <summary>Whether the bundles in persistent storage may be kept.</summary>
    bool CheckPersistentResource();

    /// <summary>Whether this start is a first run (empty persistent bundle folder after the install checks).</summary>
    bool IsFirstRun();

    /// <summary>
    /// Fetches a small file into memory: the byte count as it grows, then (success, body). A body from a server
    /// longer than <paramref name="maxBytes"/> is a failed try, read no further.
    /// </summary>
    void Download(string url, Action<long>? process, Action<bool, byte[]?> resultCallBack, long maxBytes = long.MaxValue);
}
