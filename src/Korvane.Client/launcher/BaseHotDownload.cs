using System.Collections;
using System.Globalization;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The default version policy: the remote version text from the resource server, the local one in the
/// persistent "version.txt" (else the package's), an update whenever the two texts differ, the first-run
/// and install checks, and small-file fetches with five retries on the state machine's component.
/// </summary>
public class BaseHotDownload : IAssetHotDownload
{
    /// <summary>Retries of a small-file fetch after its first try.</summary>
    public const int FetchRetries = 5;

    /// <summary>Most speed samples kept.</summary>
    public const int SpeedSamples = 30;

    public const string VersionFileName = "version.txt";
    public const string AppFileName = "app.txt";

    /// <summary>The last speed samples of small-file fetches, in bytes per second, oldest first.</summary>
    protected readonly Queue<float> downLoadSpeeds = new();

    // ---------------------------------------------------------------- slot 0: remote version

    public virtual void GetRemoteVersion(Action<string> result)
    {
        string url = $"{AssetDownload.instance.remoteUrl}/{BundleLoadHelper.GetPlatformValue()}_Data/{GameConfig.ResVerrsion}.txt";
        Download(url, null, (ok, body) =>
        {
            if (ok)
            {
                Report("2_1");
                result(VersionText(body));
                return;
            }
            Report("2_0");
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(
                TextsHintXml.GetTextHintDesc(90005),
                TextsHintXml.GetTextHintDesc(900010).Replace("{0}", url, StringComparison.Ordinal),
                TextsHintXml.GetTextHintDesc(90003), Quit,
                TextsHintXml.GetTextHintDesc(90004), () => AssetDownload.instance.Guard(() => result(IAssetHotDownload.RetryVersion)),
                true, true);
        }, GameConfig.MaxTextAnswerBytes);
    }

    // ---------------------------------------------------------------- slot 1: local version record

    public virtual void SetLocalVersion(string version) => HDResolver.WriteFile(PersistentFile(VersionFileName), version);

    // ---------------------------------------------------------------- slot 2: application version

    public virtual bool ChenkForceUpdataVersion(string localVersion, string remoteVersion)
    {
        Log("ChenkForceUpdataVersopm    local:" + localVersion + "  remote:" + remoteVersion);
        if (localVersion == remoteVersion) return false;
        OpenUrl(GameConfig.ApkDownUrl);
        Quit();
        return true;
    }

    // ---------------------------------------------------------------- slot 3: update decision

    public virtual void CheckRemoteVersion(string localVersion, string remoteVersion, Action<bool> updateCall)
    {
        Log("CheckAssetVersion    local:" + localVersion + "  remote:" + remoteVersion);
        updateCall(localVersion != remoteVersion);
    }

    // ---------------------------------------------------------------- slot 4: local version

    public virtual void GetLocalVersion(Action<string> result)
    {
        string url = AssetBundlePathResolver.instance.GetBundleFileRuntime(VersionFileName, true);
        Download(url, null, (ok, body) =>
        {
            if (!ok) throw new InvalidOperationException("GetLocalVersion Fail");
            string version = VersionText(body);
            if (UnusableLocalVersion(version) is { } why)
            {
                GameEngine.CurrentOrNull?.Log.Warning("No usable local resource version (" + why + "): every file is verified against the server's list");
                version = IAssetHotDownload.NoLocalVersion;
            }
            result(version);
        });
    }

    /// <summary>Whether a version text is one this policy can compare (the dotted form of two to four numbers).</summary>
    protected virtual bool IsUsableVersion(string version) => TryDottedVersion(version) is not null;

    // Why the local version cannot stand for what persistent storage holds, or null when it can.
    private string? UnusableLocalVersion(string version)
    {
        if (!IsUsableVersion(version)) return "the record reads \"" + version + "\"";
        string manifest = PersistentFile(BundleLoadHelper.GetPlatformValue());
        if (File.Exists(manifest) && !AssetDownload.ManifestOpens(manifest)) return "the manifest in persistent storage does not open";
        return null;
    }

    /// <summary>A version text as read: UTF-8 without the white space around it ("1.0.1\n" reads "1.0.1").</summary>
    protected static string VersionText(byte[]? body) => Encoding.UTF8.GetString(body ?? Array.Empty<byte>()).Trim();

    // ---------------------------------------------------------------- slots 5 and 6: persistent folder

    public virtual bool CheckPersistentResource() => true;

    public virtual bool IsFirstRun()
    {
        try
        {
            string appFile = PersistentFile(AppFileName);
            if (File.Exists(appFile))
            {
                Version installed = DottedVersion(File.ReadAllText(appFile, Encoding.UTF8));
                if (DottedVersion(Util.AppVersion) > installed)
                {
                    Log("覆盖安装,app版本升级,清除读写目录 ");
                    ClearPersistentDataPath();
                }
            }
            else
            {
                ClearPersistentDataPath();
            }

            string versionFile = PersistentFile(VersionFileName);
            if (File.Exists(versionFile))
            {
                byte[] packaged = FileHelper.LoadByteFileFromStreaming(AssetBundlePathResolver.instance.GetPackageDirFilePath(VersionFileName))
                    ?? throw new FileNotFoundException("The package has no " + VersionFileName);
                string packageVersion = Encoding.UTF8.GetString(packaged);
                string localBundleVersion = File.ReadAllText(versionFile, Encoding.UTF8);
                Log("IsFirstRun .GetLocalVersion localVer = ：localBundleVer = ：" + packageVersion + " " + localBundleVersion);
                if (DottedVersion(packageVersion) > DottedVersion(localBundleVersion))
                {
                    Log("覆盖安装,资源版本升级,清除读写目录 ");
                    ClearPersistentDataPath();
                }
            }
        }
        catch (Exception e)
        {
            GameEngine.CurrentOrNull?.Log.Warning(e.Message + ":" + string.Join(",", e.Data.Keys.Cast<object>().Select(k => k + "=" + e.Data[k])));
        }
        DirectoryInfo dir = new(AssetDownload.PersistentBundleFolder);
        return !dir.Exists || !dir.EnumerateFileSystemInfos().Any();
    }

    /// <summary>Empties the persistent bundle folder and has the asset loader read manifest and rules again.</summary>
    public static void ClearPersistentDataPath()
    {
        AssetDownload.ResetPersistentBundleFolder();
        Log("覆盖安装，清空读写目录！");
        AssetSystemCore.Instance.OnHotDownloadOver();
    }

    // ---------------------------------------------------------------- slot 7: small files

    public virtual void Download(string url, Action<long>? process, Action<bool, byte[]?> resultCallBack, long maxBytes = long.MaxValue)
    {
        Log("download url = ：" + url);
        AssetDownload machine = AssetDownload.instance;
        machine.StartRoutine(machine.Guarded(LoadResourceCorotine(url,
            body => resultCallBack(true, body),
            _ => resultCallBack(false, null),
            n => process?.Invoke(n),
            FetchRetries, maxBytes)));
    }

    /// <summary>The mean of the kept speed samples, in bytes per second.</summary>
    public float DownloadSpeed() => downLoadSpeeds.Count == 0 ? 0f : downLoadSpeeds.Average();

    /// <summary>
    /// The fetch routine: one GET into memory per try, sampled every frame; a failed try is repeated at
    /// once while retries are left, so a URL is tried up to six times.
    /// </summary>
    protected IEnumerator LoadResourceCorotine(string url, Action<byte[]> downloadOverCall, Action<string> errorCall, Action<long> downLoadBytes, int reConnectionCount,
        long maxBytes = long.MaxValue)
    {
        FrameTime time = AssetDownload.instance.Engine.Time;
        for (int left = reConnectionCount; ; left--)
        {
            SmallFileFetch fetch = SmallFileFetch.Start(url, maxBytes);
            long previous = 0;
            while (!fetch.IsDone)
            {
                yield return null;
                long now = fetch.Received;
                if (time.UnscaledDelta > 0)
                {
                    downLoadSpeeds.Enqueue((now - previous) / time.UnscaledDelta);
                    while (downLoadSpeeds.Count > SpeedSamples) downLoadSpeeds.Dequeue();
                }
                previous = now;
                downLoadBytes(now);
            }
            if (fetch.Succeeded)
            {
                downloadOverCall(fetch.Body!);
                yield break;
            }
            if (left >= 1)
            {
                DebugPro.LogError("www is error try reConnection :" + left);
                continue;
            }
            DebugPro.LogError(fetch.Error + " " + url);
            errorCall(fetch.Error);
            yield break;
        }
    }

    // ---------------------------------------------------------------- shared

    /// <summary>A launcher milestone for the channel SDK.</summary>
    protected static void Report(string code) => SdkManager.Instance?.SDK_Report(code);

    /// <summary>Leaves the application through the channel SDK.</summary>
    protected static void Quit() => BundleLoadHelper.ExitGame();

    /// <summary>Opens a page in the system browser.</summary>
    protected static void OpenUrl(string url) => SystemBrowser.OpenURL(url);

    protected static void Log(string message) => GameEngine.CurrentOrNull?.Log.Info(message);

    private static string PersistentFile(string name) => Path.Combine(AssetDownload.PersistentBundleFolder, name);

    // Two to four non-negative decimal components, each allowing surrounding white space.
    private static Version DottedVersion(string text) =>
        TryDottedVersion(text) ?? throw new FormatException("Not a dotted version: \"" + text + "\"");

    private static Version? TryDottedVersion(string text)
    {
        string[] parts = text.Split('.');
        if (parts.Length is < 2 or > 4) return null;
        var n = new int[4];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
                return null;
        return parts.Length switch
        {
            2 => new Version(n[0], n[1]),
            3 => new Version(n[0], n[1], n[2]),
            _ => new Version(n[0], n[1], n[2], n[3]),
        };
    }
}
