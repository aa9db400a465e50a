using System.Globalization;
using System.Collections;
using System.Diagnostics;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

// The steps of the machine. Step arguments travel as an object array: element 0 the version text,
// element 1 the verify list.
public partial class AssetDownload
{
    /// <summary>The unpack journal in the persistent bundle folder.</summary>
    public const string UnzipJournalName = "unzip.list";

    /// <summary>The logical name of the script bundle.</summary>
    public const string ScriptBundleName = "lua.asset";

    /// <summary>The logical name of the bundle that holds the rule text.</summary>
    public const string RuleBundleName = "bundle.rule";

    // Every unit of the verify list of this run, before the check kept only the failing ones.
    private VerifyUnit[]? _listedUnits;

    // Versions whose verify list came without units in this run.
    private readonly HashSet<string> _emptyVerifyLists = new(StringComparer.Ordinal);

    /// <summary>The mark that the scripts did not start: the next run verifies every file before they run again.</summary>
    public const string VerifyMarkName = "verify.mark";

    /// <summary>The unpack journal's full path.</summary>
    public static string UnzipJournalPath => Path.Combine(PersistentBundleFolder, UnzipJournalName);

    /// <summary>The verify mark's full path.</summary>
    public static string VerifyMarkPath => Path.Combine(PersistentBundleFolder, VerifyMarkName);

    /// <summary>Leaves the verify mark with the reason, for the next run of the machine.</summary>
    public static void MarkForVerification(string reason)
    {
        Directory.CreateDirectory(PersistentBundleFolder);
        HDResolver.WriteFile(VerifyMarkPath, reason + "\n");
    }

    /// <summary>Deletes the persistent bundle folder with everything in it and creates it again, empty.</summary>
    public static void ResetPersistentBundleFolder()
    {
        string folder = PersistentBundleFolder;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    private void BeginRun()
    {
        _listedUnits = null;
        _emptyVerifyLists.Clear();
    }

    private IAssetHotDownload Policy => downloader ?? throw new InvalidOperationException("The hot update has no version policy.");

    private void RunStep(EHotDownloadProgress step, object[] arms)
    {
        switch (step)
        {
            case EHotDownloadProgress.CheckPersistentResource:
                UpdateProcess(Policy.CheckPersistentResource() ? EHotDownloadProgress.CheckFirstRun : EHotDownloadProgress.ClearPersistentResource, null);
                break;
            case EHotDownloadProgress.ClearPersistentResource:
                ResetPersistentBundleFolder();
                UpdateProcess(EHotDownloadProgress.CheckFirstRun, null);
                break;
            case EHotDownloadProgress.CheckFirstRun:
                if (Policy.IsFirstRun())
                {
                    Log("首包运行，解压资源");
                    UpdateProcess(EHotDownloadProgress.FirstRunUnzipBinary, null);
                }
                else
                {
                    UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
                }
                break;
            case EHotDownloadProgress.FirstRunUnzipBinary:
                FirstRunUnzipBinary();
                break;
            case EHotDownloadProgress.CheckRemoteVersion:
                CheckRemoteVersion();
                break;
            case EHotDownloadProgress.DownloadVerifyList:
                DownloadVerifyList(VersionOf(arms));
                break;
            case EHotDownloadProgress.VerifyAllAssets:
                VerifyAllAssets(VersionOf(arms), arms.Length > 1 ? arms[1] as VerifyData : null);
                break;
            case EHotDownloadProgress.DownLoadErrorAssets:
                DownLoadErrorAssets(VersionOf(arms), arms.Length > 1 ? arms[1] as VerifyData : null);
                break;
            case EHotDownloadProgress.DownloadManifest:
                DownloadManifest(VersionOf(arms));
                break;
            case EHotDownloadProgress.CheckUnzipBinary:
                UpdateProcess(File.Exists(UnzipJournalPath) ? EHotDownloadProgress.UnzipBinary : EHotDownloadProgress.ForceCheckLua, [VersionOf(arms)]);
                break;
            case EHotDownloadProgress.UnzipBinary:
            {
                string version = VersionOf(arms);
                StartRoutine(Guarded(IEUnzipBinary(() =>
                {
                    SdkManager.Instance?.SDK_Report("7");
                    UpdateProcess(EHotDownloadProgress.ForceCheckLua, [version]);
                })));
                break;
            }
            case EHotDownloadProgress.ForceCheckLua:
                ForceCheckLua(VersionOf(arms));
                break;
            case EHotDownloadProgress.FinishDownload:
                Policy.SetLocalVersion(VersionOf(arms));
                UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
                break;
            case EHotDownloadProgress.Over:
                SdkManager.Instance?.SDK_Report("6");
                Log("ResourceUpdateFinish");
                GC.Collect();
                RaiseHotDownloadOver();
                break;
        }
    }

    private static string VersionOf(object[] arms) =>
        arms.Length > 0 && arms[0] is string version ? version : throw new ArgumentException("The step needs the version text.");

    // ---------------------------------------------------------------- 14: first run

    private void FirstRunUnzipBinary()
    {
        // The scripts ship only in "lua.asset": a first run that meets equal versions, or whose player
        // declines the optional update, would otherwise start without them. They are written from the
        // package before "app.txt", so a run cut off in between counts as a first run again.
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        WriteScriptFiles(name => resolver.GetBundleSourceFile(name, false));
        string appFile = Path.Combine(PersistentBundleFolder, BaseHotDownload.AppFileName);
        if (!File.Exists(appFile))
        {
            HDResolver.WriteFile(appFile, Util.AppVersion + "\n");
            Log("首次运行写入app版本目录");
        }
        List<AssetBundleRule> rules = ReadRules(name => resolver.GetBundleSourceFile(name, false), out _);
        foreach (AssetBundleRule rule in rules)
            if (rule.IsBinaryUnzip) HDResolver.WriteFileLine(UnzipJournalPath, rule.packName);
        if (File.Exists(UnzipJournalPath))
            StartRoutine(Guarded(IEUnzipBinary(() => UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null))));
        else
            UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
    }

    // ---------------------------------------------------------------- 2: versions

    private void CheckRemoteVersion()
    {
        IAssetHotDownload policy = Policy;
        policy.GetRemoteVersion(remote =>
        {
            Log("downloader.GetRemoteVersion remoteVersion = ：" + remote);
            if (IAssetHotDownload.IsRetry(remote))
            {
                UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
                return;
            }
            Log("CheckRemoteVersion downloader.GetLocalVersion localVersion 000");
            policy.GetLocalVersion(local =>
            {
                Log("CheckRemoteVersion downloader.GetLocalVersion localVersion 111= ：" + local);
                policy.CheckRemoteVersion(local, remote, update =>
                {
                    if (update)
                    {
                        UpdateProcess(EHotDownloadProgress.DownloadVerifyList, [remote]);
                    }
                    else if (checkFileMD5)
                    {
                        checkFileMD5 = false;
                        UpdateProcess(EHotDownloadProgress.DownloadVerifyList, [remote]);
                    }
                    else
                    {
                        UpdateProcess(EHotDownloadProgress.Over, [local]);
                    }
                });
            });
        });
    }

    // ---------------------------------------------------------------- 16, 17, 18: verify list and bundles

    private string ServerDataUrl(string file) => $"{m_remoteUrl}/{BundleLoadHelper.GetPlatformValue()}_Data/{file}";

    private void DownloadVerifyList(string version)
    {
        Policy.Download(ServerDataUrl(HDResolver.GetVerifyListName(version)), null, (ok, body) =>
        {
            if (!ok)
            {
                RaiseError("DownloadVerifyList Fail");
                return;
            }
            // a list of thousands of entries is read and checked off the main thread, which it would hold for frames
            string folder = PersistentBundleFolder;
            OffMainThread(() => ReadVerifyList(body, folder, version), read =>
            {
                if (read.Outside is { } unit)
                {
                    RaiseError($"DownloadVerifyList Fail: the verify list names a file outside the bundle folder (name \"{unit.name}\", packName \"{unit.packName}\")");
                    return;
                }
                _listedUnits = read.Data.datas?.ToArray();
                UpdateProcess(EHotDownloadProgress.VerifyAllAssets, [version, read.Data]);
            });
        }, GameConfig.MaxTextAnswerBytes);
    }

    // Reads the list and checks every name of it before anything is touched; answers the first unit whose
    // name or pack name leaves the bundle folder, if any.
    private static (VerifyData Data, VerifyUnit? Outside) ReadVerifyList(byte[]? body, string folder, string version)
    {
        VerifyData data = VerifyData.FromJson(Encoding.UTF8.GetString(body ?? Array.Empty<byte>()));
        foreach (VerifyUnit unit in data.datas ?? Array.Empty<VerifyUnit>())
        {
            if (unit is null) throw new InvalidDataException("The verify list of version " + version + " holds an empty entry");
            if (HDResolver.ResolveInside(folder, unit.name) is null || HDResolver.ResolveInside(folder, unit.packName) is null) return (data, unit);
        }
        return (data, null);
    }

    private void VerifyAllAssets(string version, VerifyData? data)
    {
        var stopwatch = Stopwatch.StartNew();
        if (data?.datas is not { Length: > 0 } units)
        {
            if (!_emptyVerifyLists.Add(version))
            {
                RaiseError("DownloadVerifyList Fail: the verify list of version " + version + " lists no files");
                return;
            }
            UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
            return;
        }
        string folder = PersistentBundleFolder;
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        // the result is taken up as soon as the check ends, not at the next frame
        OffMainThread(() => BundleVerifier.Failing(units, folder, resolver), failing =>
        {
            data.datas = failing;
            stopwatch.Stop();
            Log(string.Create(CultureInfo.InvariantCulture, $"校验完成，耗时: {stopwatch.ElapsedMilliseconds} "));
            if (failing.Length == 0) UpdateProcess(EHotDownloadProgress.DownloadManifest, [version]);
            else UpdateProcess(EHotDownloadProgress.DownLoadErrorAssets, [version, data]);
        });
    }

    private void DownLoadErrorAssets(string version, VerifyData? data)
    {
        VerifyUnit[] units = data?.datas ?? Array.Empty<VerifyUnit>();
        string folder = PersistentBundleFolder;
        string journalPath = UnzipJournalPath;
        string root = $"{m_remoteUrl}/{BundleLoadHelper.GetPlatformValue()}/";
        // the requests, the journal and the bytes left to fetch touch every file of the batch: off the main thread
        OffMainThread(() => PrepareBatch(units, folder, root, journalPath), batch =>
        {
            Log(string.Create(CultureInfo.InvariantCulture, $"下载数量: {batch.Requests.Length} "));
            ParallelDownload downloads = ParallelDownload.instance;
            downloads.DownloadFile(batch.Requests,
                ok => Guard(() =>
                {
                    // the local version is recorded only when the whole update is in place (step 7)
                    if (ok) UpdateProcess(EHotDownloadProgress.DownloadManifest, [version]);
                    else RaiseError("DownloadAssets Error:" + downloads.ErrorMessage);
                }),
                RaiseProcess, batch.BytesToFetch);
        });
    }

    // One request per unit, the unpack journal rewritten with this batch's bundles only, and the bytes the
    // batch still has to fetch.
    private static (DownloadReqData[] Requests, long BytesToFetch) PrepareBatch(VerifyUnit[] units, string folder, string root, string journalPath)
    {
        var requests = new DownloadReqData[units.Length];
        var journal = new List<string>(units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            VerifyUnit unit = units[i];
            string file = HDResolver.ResolveInside(folder, unit.name) ?? throw new InvalidDataException("The bundle name leaves the bundle folder: " + unit.name);
            requests[i] = new DownloadReqData(root + unit.name, file, unit.size, unit.md5Hash);
            journal.Add(unit.packName);
        }
        FileHelper.DeleteFile(journalPath);
        HDResolver.WriteFileLines(journalPath, journal);
        return (requests, ParallelDownload.BytesToFetch(requests));
    }

    // ---------------------------------------------------------------- 9: manifest

    private void DownloadManifest(string version)
    {
        Policy.Download(ServerDataUrl(HDResolver.GetManifestName(version)), null, (ok, body) =>
        {
            if (!ok || body is null || !ReplaceManifest(body))
            {
                RaiseError("DownloadManifest Fail");
                return;
            }
            UpdateProcess(EHotDownloadProgress.CheckUnzipBinary, [version]);
        });
    }

    // The manifest replaces the persistent one only when it opens as a manifest bundle.
    private bool ReplaceManifest(byte[] body)
    {
        string target = AssetBundlePathResolver.instance.GetBundlePersistentFile(BundleLoadHelper.GetPlatformValue(), false);
        string candidate = target + ".download";
        File.WriteAllBytes(candidate, body);
        BundleArchive? bundle = BundleArchive.LoadFromFile(candidate);
        bool valid = bundle?.LoadAsset<BundleManifest>(BundleManifest.ObjectName) is not null;
        bundle?.Unload(true);
        File.Delete(candidate);
        if (!valid)
        {
            Engine.Log.Error("The downloaded manifest is not a manifest bundle; the one in place stays: " + target);
            return false;
        }
        HDResolver.ReplaceFile(target, body, durable: true);
        return true;
    }

    // ---------------------------------------------------------------- manifest and rules

    // Opens the manifest and the rule bundle where locate puts them, and parses the top-level rules.
    private static List<AssetBundleRule> ReadRules(Func<string, string> locate, out BundleManifest manifest)
    {
        string platform = BundleLoadHelper.GetPlatformValue();
        manifest = OpenManifest(locate(platform));
        string ruleFile = locate(AssetBundlePathResolver.GetBundleUniqueHashName(RuleBundleName, manifest.GetAssetBundleHash(RuleBundleName).ToString()));
        BundleArchive rules = BundleArchive.LoadFromFile(ruleFile, HDResolver.BundleOffset(RuleBundleName))
            ?? throw new InvalidDataException("The rule bundle cannot be opened: " + ruleFile);
        string text;
        try
        {
            text = rules.LoadAllAssets().OfType<Korvane.Engine.TextResource>().FirstOrDefault()?.Text
                ?? throw new InvalidDataException("The rule bundle holds no text: " + ruleFile);
        }
        finally
        {
            rules.Unload(true);
        }
        var list = new List<AssetBundleRule>();
        AssetBundleBuildConfig.ResolveRule(list, HDResolver.SplitLines(text));
        return list;
    }

    /// <summary>Whether the manifest bundle file opens and holds a manifest.</summary>
    internal static bool ManifestOpens(string file)
    {
        try
        {
            OpenManifest(file);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    internal static BundleManifest OpenManifest(string file)
    {
        BundleArchive bundle = BundleArchive.LoadFromFile(file) ?? throw new InvalidDataException("The manifest bundle cannot be opened: " + file);
        try
        {
            return bundle.LoadAsset<BundleManifest>(BundleManifest.ObjectName) ?? throw new InvalidDataException("The manifest bundle holds no manifest: " + file);
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
