namespace Korvane.Engine;

/// <summary>The priority of background loads against the frame.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

/// <summary>
/// How the engine spreads asynchronous loads over frames: the priority of background loads and the
/// time slice and buffer of the asynchronous upload. The headless and window back ends decode on worker
/// threads and hand results over on the main thread, so they keep the values for whoever tunes by them.
/// </summary>
public sealed class LoadingSettings
{
    /// <summary>The priority of background loads.</summary>
    public LoadingPriority BackgroundPriority { get; set; } = LoadingPriority.BelowNormal;

    /// <summary>Milliseconds per frame spent on finishing asynchronous loads.</summary>
    public int AsyncUploadTimeSliceMs { get; set; } = 2;

    /// <summary>Size of the asynchronous upload buffer in megabytes.</summary>
    public int AsyncUploadBufferSizeMb { get; set; } = 4;

    /// <summary>Whether the upload buffer stays allocated between loads.</summary>
    public bool AsyncUploadPersistentBuffer { get; set; } = true;
}
