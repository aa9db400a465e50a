/*
 * Moves a resource from Waiting through Loading to Ready, or back to Waiting when loading fails.
 * LoadSync calls LoadNow directly, while LoadAsync queues Run with ResMgr, which steps
 * LoadRoutine. Both paths end in Finish, which sets the state and then tells the listeners.
 * ReleaseRes returns the resource to Waiting, so it can be loaded again.
 */
using System.Collections;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// The common part of the kit's resources: name, state, listeners and the reference count. A kind loads in
/// <see cref="LoadNow"/> (synchronous) and <see cref="LoadRoutine"/> (a routine queued in the registry).
/// </summary>
public abstract class BaseRes : IRes
{
    private readonly List<Action<bool, IRes>> _listeners = new();
    private ResState _state;

    protected BaseRes(string assetName, string ownerBundleName = "")
    {
        AssetName = assetName;
        OwnerBundleName = ownerBundleName;
    }

    public string AssetName { get; }
    public string OwnerBundleName { get; }
    public ResState State => _state;
    public object? Asset { get; protected set; }
    public virtual float Progress => _state == ResState.Ready ? 1f : 0f;
    public int RefCount { get; private set; }

    public void Retain(object? owner = null) => RefCount++;

    public void Release(object? owner = null) => RefCount--;

    public void RegisteResListener(Action<bool, IRes> listener)
    {
        // A listener added when Ready runs inside this call and is not stored; otherwise it waits
        // for the next Finish, which calls it once and forgets it.
        if (_state == ResState.Ready)
        {
            listener(true, this);
            return;
        }
        _listeners.Add(listener);
    }

    public void UnRegisteResListener(Action<bool, IRes> listener) => _listeners.Remove(listener);

    public virtual bool UnloadImage(bool flag) => false;

    public bool LoadSync()
    {
        if (_state == ResState.Ready) return true;
        _state = ResState.Loading;
        bool ok = LoadNow();
        Finish(ok);
        return ok;
    }

    public void LoadAsync()
    {
        // Only Waiting queues a routine, so a second call during Loading adds no second task.
        if (_state != ResState.Waiting) return;
        _state = ResState.Loading;
        ResMgr.Instance.PostIEnumeratorTask(Run);
    }

    public virtual string[] GetDependResList() => [];

    public bool IsDependResLoadFinish()
    {
        foreach (string name in GetDependResList())
        {
            IRes? dep = ResMgr.Instance.GetRes(name);
            // A dependency absent from the registry counts as unfinished; an empty list gives
            // true.
            if (dep is null || dep.State != ResState.Ready) return false;
        }
        return true;
    }

    /// <summary>Agrees to leave the registry: the loaded object is dropped. A resource still loading refuses.</summary>
    public bool ReleaseRes()
    {
        // A routine in progress would still set Asset and the state after the release.
        if (_state == ResState.Loading) return false;
        OnRelease();
        Asset = null;
        _state = ResState.Waiting;
        _listeners.Clear();
        return true;
    }

    public void AcceptLoaderStrategySync(ResLoader loader, IResLoaderStrategy strategy) => strategy.OnSyncLoadFinish(loader, this);

    public void AcceptLoaderStrategyAsync(ResLoader loader, IResLoaderStrategy strategy) => strategy.OnAsyncLoadFinish(loader, this);

    /// <summary>Loads the object within the call; false when it cannot be loaded.</summary>
    protected abstract bool LoadNow();

    /// <summary>Loads the object over frames; calls <paramref name="done"/> with the result once.</summary>
    protected virtual IEnumerator LoadRoutine(Action<bool> done)
    {
        yield return null;
        done(LoadNow());
    }

    /// <summary>Frees what the kind opened.</summary>
    protected virtual void OnRelease() { }

    private IEnumerator Run(Action finished)
    {
        // Stays null until the routine calls done; a routine that ends without doing so counts as
        // failed.
        bool? result = null;
        IEnumerator inner = LoadRoutine(ok => result = ok);
        while (true)
        {
            bool more;
            try
            {
                // Stepped by hand because C# forbids yield return in a try block with a catch. An
                // exception thus becomes a failed load instead of leaving the state at Loading.
                more = inner.MoveNext();
            }
            catch (Exception e)
            {
                ClientLog.Exception(e);
                result = false;
                break;
            }
            if (!more) break;
            yield return inner.Current;
        }
        // Listeners run before finished reports the task's end to the registry.
        Finish(result ?? false);
        finished();
    }

    private void Finish(bool ok)
    {
        _state = ok ? ResState.Ready : ResState.Waiting;
        if (!ok) Asset = null;
        // The list is copied and emptied before the calls, so a listener may register again
        // without disturbing this loop; after a failure, it then waits for the next load.
        Action<bool, IRes>[] listeners = _listeners.ToArray();
        _listeners.Clear();
        foreach (var listener in listeners)
        {
            try
            {
                listener(ok, this);
            }
            catch (Exception e)
            {
                ClientLog.Exception(e);
            }
        }
    }
}
