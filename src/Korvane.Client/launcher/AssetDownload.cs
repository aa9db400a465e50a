using System.Collections;
using System.Runtime.ExceptionServices;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>
/// The hot-update state machine: a single-instance component on the persistent scene object "AssetDownload".
/// It brings the bundles in persistent storage up to the resource version that the update server announces,
/// one step (<see cref="EHotDownloadProgress"/>) at a time; the version policy (<see cref="IAssetHotDownload"/>)
/// answers every question about versions and fetches the small files, the parallel downloader fetches the
/// bundles. A step runs to its end or starts an asynchronous request and goes on from its completion, always
/// on the main thread and always under the machine's guard: a failure anywhere ends in <see cref="ErrorEvent"/>
/// and the machine stands still until it is started again.
/// <para>Listeners subscribe to its four events; handlers run in subscription order, and an event without
/// subscribers is skipped. The asset system core subscribes to <see cref="HotDownloadOverEvent"/> when it is
/// created, before the launcher does, so manifest and rules are read again before anything else reacts.</para>
/// </summary>
public partial class AssetDownload : Behaviour
{
    private static readonly ClientField<AssetDownload> s_instanceField = new();
    private static AssetDownload? s_instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    private string m_remoteUrl = "";

    /// <summary>The single instance; the object and component are created on first use.</summary>
    public static AssetDownload instance
    {
        get
        {
            if (s_instance is { IsAlive: true } existing && ReferenceEquals(existing.Engine, GameEngine.CurrentOrNull)) return existing;
            s_instance = null;
            var obj = new SceneObject("AssetDownload");
            obj.SurviveSceneChanges();
            return obj.AddComponent<AssetDownload>();
        }
    }

    /// <summary>The root URL of the resource server (element 0 of the check-in's resource server list).</summary>
    public string remoteUrl => m_remoteUrl;

    /// <summary>The version policy.</summary>
    public IAssetHotDownload? downloader { get; set; }

    /// <summary>Forces one verification pass even when the versions agree; cleared when used.</summary>
    public bool checkFileMD5;

    /// <summary>Raised when a step starts.</summary>
    public event Action<EHotDownloadProgress>? DownloadEvent;

    /// <summary>Bundle download progress: current bytes, total bytes, bytes per second.</summary>
    public event Action<long, long, long>? ProcessEvent;

    /// <summary>The machine stopped with an error.</summary>
    public event Action<string>? ErrorEvent;

    /// <summary>The machine reached its end.</summary>
    public event Action? HotDownloadOverEvent;

    /// <summary>The persistent bundle folder: persistent storage + "/AssetBundles/Android".</summary>
    public static string PersistentBundleFolder =>
        AssetBundlePathResolver.instance.GetBundlePersistentFile("", false).TrimEnd('/', '\\');

    /// <summary>
    /// Starts a run: stores policy, URL and flag, creates the persistent bundle folder when it is missing, and
    /// runs the first step.
    /// </summary>
    public static void ResourceUpdateOnRemote(string remoteUrl, IAssetHotDownload assetHotDownload, bool checkMD5)
    {
        AssetDownload machine = instance;
        machine.downloader = assetHotDownload;
        machine.m_remoteUrl = remoteUrl;
        // a start after scripts that did not run verifies every file, whatever the versions say
        machine.checkFileMD5 = checkMD5 || File.Exists(VerifyMarkPath);
        machine.BeginRun();
        Directory.CreateDirectory(PersistentBundleFolder);
        machine.UpdateProcess(EHotDownloadProgress.CheckPersistentResource, Array.Empty<object>());
    }

    /// <summary>A new policy (which offers the optional update again) and the URL, without running a step.</summary>
    public static void CheckDownloader(string remoteUrl)
    {
        AssetDownload machine = instance;
        machine.downloader = new CustomHotDownload();
        machine.m_remoteUrl = remoteUrl ?? "";
    }

    /// <summary>The version check alone: the callback learns whether an update is needed. Nothing is downloaded.</summary>
    public static void CheckUpdate(Action<bool> versionCall)
    {
        AssetDownload machine = instance;
        IAssetHotDownload policy = machine.downloader ??= new CustomHotDownload();
        policy.GetRemoteVersion(remote =>
        {
            Log("CheckUpdate instance.downloader.GetRemoteVersion remoteVersion = ：" + remote);
            if (IAssetHotDownload.IsRetry(remote))
            {
                CheckUpdate(versionCall);
                return;
            }
            policy.GetLocalVersion(local =>
            {
                Log("CheckUpdate instance.downloader.GetLocalVersion localVersion = ：" + local);
                policy.CheckRemoteVersion(local, remote, versionCall);
            });
        });
    }

    /// <summary>Asks the policy whether the application must be replaced, and drops the answer.</summary>
    public void ChenkForceUpdataVerson() => downloader?.ChenkForceUpdataVersion(Util.AppVersion, Config.GameConfig.ClientVersion);

    /// <summary>The step dispatcher: raises <see cref="DownloadEvent"/>, then runs the step under the guard.</summary>
    public void UpdateProcess(EHotDownloadProgress progress, object[]? arms)
    {
        RaiseDownload(progress);
        Guard(() => RunStep(progress, arms ?? Array.Empty<object>()));
    }

    /// <summary>Runs the action under the machine's guard: a failure is logged and raised as <see cref="ErrorEvent"/>.</summary>
    internal void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread (file and parsing work only, no scene objects), then
    /// <paramref name="then"/> with its answer on the main thread under the guard, as soon as the main thread is
    /// free: between frames when the loop waits for the next one. A failure of the work reaches the guard there.
    /// Nothing runs on the main thread once the machine is gone.
    /// </summary>
    internal void OffMainThread<T>(Func<T> work, Action<T> then)
    {
        GameEngine engine = Engine;
        _ = Task.Run(() =>
        {
            T answer = default!;
            ExceptionDispatchInfo? failure = null;
            try
            {
                answer = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            engine.MainThread.Post(() =>
            {
                if (!IsAlive) return;
                Guard(() =>
                {
                    failure?.Throw();
                    then(answer);
                });
            });
        });
    }

    /// <summary>A routine whose every frame runs under the machine's guard.</summary>
    internal IEnumerator Guarded(IEnumerator routine)
    {
        while (true)
        {
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }
            if (!more) yield break;
            yield return routine.Current;
        }
    }

    private void Fail(Exception e)
    {
        Engine.Log.Exception(e);
        RaiseError(e.Message);
    }

    protected override void OnCreate()
    {
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Raises <see cref="DownloadEvent"/> for a step.</summary>
    protected void RaiseDownload(EHotDownloadProgress step) => DownloadEvent?.Invoke(step);

    /// <summary>Raises <see cref="ProcessEvent"/>.</summary>
    protected void RaiseProcess(long current, long total, long bytesPerSecond) => ProcessEvent?.Invoke(current, total, bytesPerSecond);

    /// <summary>Raises <see cref="ErrorEvent"/>.</summary>
    protected void RaiseError(string message) => ErrorEvent?.Invoke(message);

    /// <summary>Raises <see cref="HotDownloadOverEvent"/>.</summary>
    protected void RaiseHotDownloadOver() => HotDownloadOverEvent?.Invoke();

    private static void Log(string message) => ClientLog.Info(message);
}
