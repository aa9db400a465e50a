using System.Collections;
using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// The kit's registry: one resource per name, the queue of asynchronous load routines (at most 10 running at
/// once) and, each frame after a loader let go of resources, the sweep of those nothing holds.
/// </summary>
public sealed class ResMgr : Behaviour
{
    /// <summary>The log channel of the kit.</summary>
    public const string LogChannel = "AssetMgr";

    /// <summary>The most load routines running at once.</summary>
    public const int MaxCoroutineCount = 10;

    private readonly Dictionary<string, IRes> mResDictionary = new(StringComparer.Ordinal);
    private readonly List<IRes> mResList = new();
    private readonly LinkedList<Func<Action, IEnumerator>> mIEnumeratorTaskStack = new();
    private int mCurrentCoroutineCount;
    private bool mIsResMapDirty;
    private bool _configRead;

    /// <summary>The registry, made on first use.</summary>
    public static ResMgr Instance => MonoSingleton<ResMgr>.Instance;

    /// <summary>The bundle configuration (null until read, or when it cannot be read).</summary>
    public ResDatas? Data { get; private set; }

    /// <summary>The load routines running now.</summary>
    public int RunningCount => mCurrentCoroutineCount;

    /// <summary>The load routines waiting for a free slot.</summary>
    public int QueuedCount => mIEnumeratorTaskStack.Count;

    /// <summary>The number of registered resources.</summary>
    public int ResCount => mResDictionary.Count;

    /// <summary>The names of the registered resources, in no order.</summary>
    public IEnumerable<string> ResNames => mResDictionary.Keys;

    /// <summary>Whether the registry of the current engine exists (without making it).</summary>
    public static bool Exists => MonoSingleton<ResMgr>.Exists;

    /// <summary>Makes the registry and reads the packaged bundle configuration, selecting the language "cn".</summary>
    public static ResMgr Init()
    {
        ResMgr mgr = Instance;
        mgr.ReadConfig();
        return mgr;
    }

    /// <summary>Uses a configuration given directly (tools and tests), selecting the language "cn".</summary>
    public void UseConfig(ResDatas data)
    {
        Data = data;
        _configRead = true;
        data.SelectLanguage("cn");
    }

    private void ReadConfig()
    {
        _configRead = true;
        Data = ResDatas.LoadFromFile(FrameworkSettingData.ConfigPath());
        Data?.SelectLanguage("cn");
    }

    /// <summary>The resource of that name, made when missing and <paramref name="createNew"/> (null for an unknown name).</summary>
    public IRes? GetRes(string name, bool createNew = false)
    {
        if (mResDictionary.TryGetValue(name, out IRes? res)) return res;
        if (!createNew) return null;
        if (!_configRead) ReadConfig();
        res = ResFactory.Create(name, Data);
        if (res is not null) Add(res);
        return res;
    }

    /// <summary>The asset resource identified by <paramref name="uuid"/>, made when missing and <paramref name="createNew"/>.</summary>
    public IRes? GetRes(string ownerBundle, string assetName, string uuid, bool createNew = false)
    {
        if (mResDictionary.TryGetValue(uuid, out IRes? res)) return res;
        if (!createNew) return null;
        if (!_configRead) ReadConfig();
        res = ResFactory.Create(ownerBundle, assetName, uuid, Data);
        if (res is not null) Add(res);
        return res;
    }

    private void Add(IRes res)
    {
        mResDictionary[res.AssetName] = res;
        mResList.Add(res);
    }

    /// <summary>Queues a load routine; it starts when fewer than 10 run. The routine calls its argument when it ends.</summary>
    public void PostIEnumeratorTask(Func<Action, IEnumerator> task)
    {
        mIEnumeratorTaskStack.AddLast(task);
        TryStartNextIEnumeratorTask();
    }

    /// <summary>Asks for the sweep of unheld resources on the next frame.</summary>
    public void SetResMapDirty() => mIsResMapDirty = true;

    /// <summary>The number of resources that are not ready.</summary>
    public int GetWaittingCount()
    {
        int n = 0;
        foreach (IRes res in mResList)
            if (res.State != ResState.Ready) n++;
        return n;
    }

    /// <summary>The number of resources nothing holds that are not loading.</summary>
    public int GetUnuseCount()
    {
        int n = 0;
        foreach (IRes res in mResList)
            if (res.RefCount <= 0 && res.State != ResState.Loading) n++;
        return n;
    }

    protected override void OnFrame()
    {
        if (!mIsResMapDirty) return;
        RemoveUnusedRes();
    }

    /// <summary>The sweep: from the end, every resource nothing holds that is not loading and agrees to go.</summary>
    public void RemoveUnusedRes()
    {
        mIsResMapDirty = false;
        for (int i = mResList.Count - 1; i >= 0; i--)
        {
            IRes res = mResList[i];
            if (res.RefCount > 0 || res.State == ResState.Loading || !res.ReleaseRes()) continue;
            mResList.RemoveAt(i);
            mResDictionary.Remove(res.AssetName);
        }
    }

    private void TryStartNextIEnumeratorTask()
    {
        while (mCurrentCoroutineCount < MaxCoroutineCount && mIEnumeratorTaskStack.First is { } first)
        {
            mIEnumeratorTaskStack.RemoveFirst();
            mCurrentCoroutineCount++;
            StartRoutine(first.Value(OnIEnumeratorTaskFinish));
        }
    }

    private void OnIEnumeratorTaskFinish()
    {
        mCurrentCoroutineCount--;
        TryStartNextIEnumeratorTask();
    }
}
