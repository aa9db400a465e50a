namespace Korvane.Engine.Bundles;

/// <summary>
/// An asynchronous bundle request. It completes on the main thread, between frames (at the start of a
/// later frame's main-thread phase); a routine can yield it. A handler added after completion runs at once.
/// </summary>
public abstract class BundleRequest<TSelf> : RoutineWait where TSelf : BundleRequest<TSelf>
{
    private Action<TSelf>? _completed;

    /// <summary>Whether the request has finished (with or without a result).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Raised once when the request finishes.</summary>
    public event Action<TSelf> Completed
    {
        add
        {
            if (IsDone) value((TSelf)this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => IsDone;

    internal void Finish()
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke((TSelf)this);
    }
}

/// <summary>An asynchronous open of a bundle file; <see cref="Bundle"/> is null when the file is no bundle.</summary>
public sealed class BundleOpenRequest : BundleRequest<BundleOpenRequest>
{
    internal BundleOpenRequest(string path, long offset)
    {
        FilePath = path;
        Offset = offset;
    }

    public string FilePath { get; }
    public long Offset { get; }

    /// <summary>The open bundle, or null when it could not be opened.</summary>
    public BundleArchive? Bundle { get; internal set; }
}

/// <summary>An asynchronous load of one asset (or all assets) of a bundle.</summary>
public sealed class BundleAssetRequest : BundleRequest<BundleAssetRequest>
{
    internal BundleAssetRequest(BundleArchive bundle, string name)
    {
        Bundle = bundle;
        Name = name;
    }

    /// <summary>The bundle the asset is loaded from.</summary>
    public BundleArchive Bundle { get; }

    /// <summary>The name the asset was asked for ("" for all assets).</summary>
    public string Name { get; }

    /// <summary>The loaded asset (the first one for a load of all assets), or null.</summary>
    public object? Asset { get; internal set; }

    /// <summary>For a load of all assets: every asset in the bundle's order; otherwise null.</summary>
    public object?[]? AllAssets { get; internal set; }
}
