using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// A pooled loader of kit resources: it holds each added resource once, loads the waiting ones synchronously or
/// as queued routines, and lets go of all of them when it goes back to the pool.
/// </summary>
public sealed class ResLoader
{
    private static readonly ClientSlot<Stack<ResLoader>> s_poolSlot = new(() => new());

    private static Stack<ResLoader> s_pool => s_poolSlot.Value;

    private readonly List<IRes> mResList = new();
    private readonly LinkedList<IRes> mWaitLoadList = new();
    private readonly List<(IRes Res, Action<bool, IRes> Listener)> mCallbackRecardList = new();
    private readonly Action<bool, IRes> _onResFinish;
    private Action? mListener;
    private IResLoaderStrategy mStrategy = DefaultLoaderStrategy.Instance;
    private int mLoadingCount;

    private ResLoader() => _onResFinish = OnResLoadFinish;

    /// <summary>Whether the loader is back in the pool.</summary>
    public bool IsRecycled { get; private set; }

    /// <summary>The loaders waiting in the pool.</summary>
    public static int PoolCount => s_pool.Count;

    /// <summary>The resources this loader holds, in the order added.</summary>
    public IReadOnlyList<IRes> ResList => mResList;

    /// <summary>The resources still to start or to load.</summary>
    public int WaitCount => mWaitLoadList.Count;

    /// <summary>The held resources that have not finished loading.</summary>
    public int LoadingCount => mLoadingCount;

    /// <summary>A loader from the pool with the strategy (the shared default when none is given).</summary>
    public static ResLoader Allocate(IResLoaderStrategy? strategy = null)
    {
        ResLoader loader = s_pool.Count > 0 ? s_pool.Pop() : new ResLoader();
        loader.IsRecycled = false;
        loader.mStrategy = strategy ?? DefaultLoaderStrategy.Instance;
        return loader;
    }

    /// <summary>Lets go of every held resource and returns the loader to the pool (a second return does nothing).</summary>
    public void Recycle2Cache()
    {
        if (IsRecycled) return;
        ReleaseAllRes();
        mStrategy = DefaultLoaderStrategy.Instance;
        IsRecycled = true;
        s_pool.Push(this);
    }

    /// <summary>1 when nothing is loading; otherwise the held resources' shares, each its own progress.</summary>
    public float Progress
    {
        get
        {
            if (mLoadingCount == 0 || mResList.Count == 0) return 1f;
            float share = 1f / mResList.Count, sum = 0f;
            foreach (IRes res in mResList) sum += res.State == ResState.Ready ? share : res.Progress * share;
            return sum;
        }
    }

    /// <summary>Adds a resource by name (its dependencies first, without a listener); the listener hears when it has loaded.</summary>
    public void Add2Load(string resName, Action<bool, IRes>? listener = null, bool lastOrder = true)
    {
        if (string.IsNullOrEmpty(resName))
        {
            MyDebugger.AddLog(ResMgr.LogChannel, "ResLoader@Add2Load222@resName==null:", false, false);
            return;
        }
        if (FindHeld(resName) is { } held)
        {
            AddListener(held, listener);
            return;
        }
        IRes? res = ResMgr.Instance.GetRes(resName, true);
        if (res is null) return;
        AddWithDependencies(res, listener, lastOrder);
    }

    /// <summary>Adds an asset inside a named bundle, identified by <paramref name="uuid"/>.</summary>
    public void Add2Load(string ownerBundle, string assetName, string uuid, Action<bool, IRes>? listener = null, bool lastOrder = true)
    {
        if (string.IsNullOrEmpty(assetName) || string.IsNullOrEmpty(uuid))
        {
            MyDebugger.AddLog(ResMgr.LogChannel, "ResLoader@Add2Load222@resName==null:", false, false);
            return;
        }
        if (FindHeld(uuid) is { } held)
        {
            AddListener(held, listener);
            return;
        }
        IRes? res = ResMgr.Instance.GetRes(ownerBundle, assetName, uuid, true);
        if (res is null) return;
        AddWithDependencies(res, listener, lastOrder);
    }

    private void AddWithDependencies(IRes res, Action<bool, IRes>? listener, bool lastOrder)
    {
        AddListener(res, listener);
        foreach (string dep in res.GetDependResList()) Add2Load(dep, null, lastOrder);
        res.Retain(this);
        mResList.Add(res);
        if (res.State == ResState.Ready) return;
        mLoadingCount++;
        res.RegisteResListener(_onResFinish);
        mCallbackRecardList.Add((res, _onResFinish));
        if (lastOrder) mWaitLoadList.AddLast(res);
        else mWaitLoadList.AddFirst(res);
    }

    /// <summary>Loads the waiting resources one at a time, from the front, within the call.</summary>
    public void LoadSync()
    {
        while (mWaitLoadList.First is { } first)
        {
            mWaitLoadList.RemoveFirst();
            IRes res = first.Value;
            res.LoadSync();
            res.AcceptLoaderStrategySync(this, mStrategy);
        }
        if (mLoadingCount == 0) mStrategy.OnAllTaskFinish(this);
    }

    /// <summary>Starts every waiting resource whose dependencies have loaded; <paramref name="listener"/> runs once nothing loads any more.</summary>
    public void LoadAsync(Action? listener = null)
    {
        mListener = listener;
        DoLoadAsync();
        if (mLoadingCount == 0) AllFinished();
    }

    private void DoLoadAsync()
    {
        LinkedListNode<IRes>? node = mWaitLoadList.First;
        while (node is not null)
        {
            LinkedListNode<IRes>? next = node.Next;
            IRes res = node.Value;
            if (res.State == ResState.Ready) mWaitLoadList.Remove(node);
            else if (res.IsDependResLoadFinish())
            {
                mWaitLoadList.Remove(node);
                // Another loader may be loading it already: our listener hears its end all the same.
                res.LoadAsync();
            }
            node = next;
        }
    }

    private void OnResLoadFinish(bool ok, IRes res)
    {
        if (IsRecycled) return;
        mLoadingCount--;
        mCallbackRecardList.Remove((res, _onResFinish));
        if (ok) res.AcceptLoaderStrategyAsync(this, mStrategy);
        else DropDependents(res.AssetName);
        if (mLoadingCount > 0)
        {
            DoLoadAsync();
            return;
        }
        AllFinished();
    }

    // What waits on a resource that failed would never start: it counts as ended too, so the batch still ends.
    private void DropDependents(string failed)
    {
        LinkedListNode<IRes>? node = mWaitLoadList.First;
        while (node is not null)
        {
            LinkedListNode<IRes>? next = node.Next;
            if (node.Value.State == ResState.Waiting && node.Value.GetDependResList().Contains(failed))
            {
                IRes dependent = node.Value;
                mWaitLoadList.Remove(node);
                dependent.UnRegisteResListener(_onResFinish);
                mCallbackRecardList.Remove((dependent, _onResFinish));
                mLoadingCount--;
                DropDependents(dependent.AssetName);
                next = mWaitLoadList.First;
            }
            node = next;
        }
    }

    private void AllFinished()
    {
        Action? listener = mListener;
        mListener = null;
        mStrategy.OnAllTaskFinish(this);
        if (listener is null) return;
        try
        {
            listener();
        }
        catch (Exception e)
        {
            ClientLog.Exception(e);
        }
    }

    /// <summary>Empties the wait list and lets go of every held resource, last added first; the registry sweeps them next frame.</summary>
    public void ReleaseAllRes()
    {
        mWaitLoadList.Clear();
        for (int i = mResList.Count - 1; i >= 0; i--)
        {
            IRes res = mResList[i];
            res.UnRegisteResListener(_onResFinish);
            res.Release(this);
        }
        bool released = mResList.Count > 0;
        mResList.Clear();
        foreach (var (res, l) in mCallbackRecardList) res.UnRegisteResListener(l);
        mCallbackRecardList.Clear();
        mLoadingCount = 0;
        mListener = null;
        if (released && MonoSingleton<ResMgr>.Exists) ResMgr.Instance.SetResMapDirty();
    }

    private IRes? FindHeld(string name)
    {
        foreach (IRes res in mResList)
            if (res.AssetName == name) return res;
        return null;
    }

    private void AddListener(IRes res, Action<bool, IRes>? listener)
    {
        if (listener is null) return;
        res.RegisteResListener(listener);
        mCallbackRecardList.Add((res, listener));
    }
}
