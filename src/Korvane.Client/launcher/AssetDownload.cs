using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The hot-update state machine: a single-instance component on the persistent scene object "AssetDownload".
/// Listeners subscribe to its four events; handlers run in subscription order, and an event without
/// subscribers is skipped. The asset system core subscribes to <see cref="HotDownloadOverEvent"/> when it is
/// created, before the launcher does, so manifest and rules are read again before anything else reacts.
/// </summary>
public partial class AssetDownload : Behaviour
{
    private static AssetDownload? s_instance;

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

    /// <summary>Raised when a step starts.</summary>
    public event Action<EHotDownloadProgress>? DownloadEvent;

    /// <summary>Bundle download progress: current bytes, total bytes, bytes per second.</summary>
    public event Action<long, long, long>? ProcessEvent;

    /// <summary>The machine stopped with an error.</summary>
    public event Action<string>? ErrorEvent;

    /// <summary>The machine reached its end.</summary>
    public event Action? HotDownloadOverEvent;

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
}
