using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

/// <summary>The script list has been compared.</summary>
public delegate void OnUpdateLuaListSuccessDelegate();

/// <summary>The bundle list has been compared.</summary>
public delegate void OnUpdateBundleListSuccessDelegate();

/// <summary>
/// Fetches and compares the two lists of the script-file update: the server's script list "resVer.txt"
/// against the script folder, and (on the bundle-list road) "assetList.txt" against the local manifest.
/// It lives on the persistent scripts-data object; its GET routines run on itself.
/// </summary>
public sealed class BundleLoadUpdateHelper : Behaviour
{
    public const string ScriptListName = "resVer.txt";

    public OnUpdateBundleListSuccessDelegate? OnUpdateBundleListSuccessCallBack;
    public OnUpdateLuaListSuccessDelegate? OnUpdateLuaListSuccessCallBack;
    public BundleManifest? assetBundleManifestLocal;

    public Dictionary<string, BundleAssetsData> AssetsAllFileDic { get; set; } = new(StringComparer.Ordinal);
    public List<string> UpdateAssetsList { get; set; } = [];
    public Dictionary<string, BundleAssetsData> LuaAllFileDic { get; set; } = new(StringComparer.Ordinal);
    public List<string> UpdateLuaList { get; set; } = [];

    /// <summary>Four new empty collections.</summary>
    public void Init()
    {
        AssetsAllFileDic = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
        UpdateAssetsList = [];
        LuaAllFileDic = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
        UpdateLuaList = [];
    }

    /// <summary>
    /// The stamp that keeps caches from answering: the pattern "yyyymmddhhmmss" taken literally (year, minute,
    /// day, 12-hour hour, minute, second).
    /// </summary>
    public static string MakeStamp(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The script server's base address: <see cref="GameConfig.LuaServerUrl"/>, or, while no version request
    /// has set it, the first resource server + "/" + platform folder + "/" (the check-in knows the server).
    /// </summary>
    public static string LuaServerBase()
    {
        if (GameConfig.LuaServerUrl.Length > 0) return GameConfig.LuaServerUrl;
        if (GameConfig.ResServerUrlList is [{ Length: > 0 } root, ..])
            return BundleLoadHelper.JoinUrl(root, BundleLoadHelper.GetPlatformValue()) + "/";
        return "";
    }

    /// <summary>Fetches the server's script list, then compares it.</summary>
    public void LuaLoadUpdateBegin(OnUpdateLuaListSuccessDelegate? callback)
    {
        DebugPro.LogBundle("#[资源下载]# 步骤-1 访问资源服务器【files.txt文件】");
        OnUpdateLuaListSuccessCallBack = callback;
#pragma warning disable RS0030 // the stamp only keeps caches from answering: the moment of the request
        string stamp = MakeStamp(DateTime.Now);
#pragma warning restore RS0030
        StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(LuaServerBase() + ScriptListName + "?v=" + stamp, WebRequestCallOnLuaFileCallBack, [stamp]));
    }

    public void WebRequestCallOnLuaFileCallBack(CallOnStateEnum state, WebAnswer request, object[] paraValue)
    {
        if (state == CallOnStateEnum.CALLON_FAILED)
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText402);
            return;
        }
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_SERVER_FILES]);
        DebugPro.LogBundle("#[资源下载]# 步骤-2 解析【files.txt文件】");
        LuaLoadUpdateCompare(request.Text, paraValue.Length > 0 ? paraValue[0] as string ?? "" : "");
    }

    /// <summary>
    /// Compares every listed script with the local copy. A line with fewer than three fields, a size that is no
    /// number or a repeated path is logged and skipped; a path that leaves the script folder is refused and
    /// kept as an entry without a local path, which every pass counts as failed.
    /// </summary>
    public void LuaLoadUpdateCompare(string filesText, string random)
    {
        DebugPro.LogBundle("#[资源下载]# 步骤-3 脚本对比获取更新列表");
        string server = LuaServerBase();
        foreach (string raw in filesText.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] fields = line.Split('|');
            if (fields.Length < 3)
            {
                DebugPro.LogError("#[资源下载]# skipped a list line without path, digest and size: \"" + line + "\"");
                continue;
            }
            string path = fields[0];
            if (!float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float size))
            {
                DebugPro.LogError("#[资源下载]# skipped a list line whose size is no number: \"" + line + "\"");
                continue;
            }
            if (LuaAllFileDic.ContainsKey(path))
            {
                DebugPro.LogError("#[资源下载]# skipped a repeated list path: \"" + path + "\"");
                continue;
            }
            string local = PackageFiles.InsideScriptFolder(path.Trim(), "list path") ?? "";
            var data = new BundleAssetsData
            {
                AssetName = path,
                AssetLocalPath = local,
                AssetServerUrl = server + path + "?v=" + random,
                AssetHash = fields[1],
                AssetSize = size,
            };
            LuaAllFileDic[path] = data;
            if (local.Length > 0 && !NeedsUpdate(local, fields[1].Trim())) continue;
            data.IsNeedDown = true;
            if (BundleLoadHelper.AssetsUpdateFinishDic.ContainsKey(path))
            {
                data.IsFinishDown = true;
                data.AssetUpdateSize = data.AssetSize;
            }
            UpdateLuaList.Add(path);
        }
        Directory.CreateDirectory(GameConfig.LuaLocalPath);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_LUA_COMPARE]);
        DebugPro.LogBundle("#[热更新]# 步骤-4 需要更新Lua脚本数量 = " + UpdateLuaList.Count);
        OnUpdateLuaListSuccessCallBack?.Invoke();
    }

    // Missing, or its digest differs (then the stale copy goes first).
    private static bool NeedsUpdate(string local, string digest)
    {
        if (!File.Exists(local)) return true;
        string actual;
        try
        {
            actual = Util.md5file(local);
        }
        catch (IOException)
        {
            return true;
        }
        if (actual == digest) return false;
        try { File.Delete(local); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return true;
    }

    // ---- the bundle-list road (nothing starts it) ----

    /// <summary>The server's asset list address: bundle server + platform + "/" + platform + "/assetList.txt".</summary>
    public static string AssetListUrl()
    {
        string p = BundleLoadHelper.GetPlatformValue();
        return BundleLoadHelper.JoinUrl(GameConfig.BundleServerUrl, p) + "/" + p + "/" + BundleLoadText.AssetListText;
    }

    public void BundleLoadUpdateBegin(OnUpdateBundleListSuccessDelegate? callback)
    {
        DebugPro.LogBundle("#[热更新]# 更新资源步骤-1 访问资源服务器【assetList.txt文件】");
        OnUpdateBundleListSuccessCallBack = callback;
        StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(AssetListUrl(), WebRequestCallOnAssetListTxtCallBack, []));
    }

    public void WebRequestCallOnAssetListTxtCallBack(CallOnStateEnum state, WebAnswer request, object[] paraValue)
    {
        if (state == CallOnStateEnum.CALLON_FAILED)
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText403);
            return;
        }
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_SERVER_MANIFEST]);
        DebugPro.LogBundle("#[热更新]# 更新资源步骤-2 解析【assetList.txt文件】");
        AssetsListTxtAnalysis(request.Text);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_ASSETS_LIST]);
        DebugPro.LogBundle("#[热更新]# 更新资源步骤-3 访问本地的【manifest文件】");
        StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(GameConfig.ManifestLocalPath, BundleManifestLoadCallBack));
    }

    /// <summary>Reads "name#hash#size" lines into <see cref="AssetsAllFileDic"/>; malformed lines are logged and skipped.</summary>
    public void AssetsListTxtAnalysis(string text)
    {
        string p = BundleLoadHelper.GetPlatformValue();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] fields = line.Split('#');
            if (fields.Length < 3 || !float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float size))
            {
                DebugPro.LogError("#[热更新]# skipped an asset list line: \"" + line + "\"");
                continue;
            }
            string name = fields[0];
            string download = name.Replace(".vexpak", ".zip", StringComparison.Ordinal);
            if (!PathHelper.TryResolveInside(GameConfig.BundleLocalPath, p + "/" + download, out _))
            {
                DebugPro.LogError("#[热更新]# refused asset list name \"" + name + "\": it leaves the bundle folder");
                continue;
            }
            AssetsAllFileDic[name] = new BundleAssetsData
            {
                AssetName = name,
                AssetLocalPath = BundleLoadHelper.GetLocalFilePath(download, 1),
                AssetServerUrl = BundleLoadHelper.JoinUrl(GameConfig.BundleServerUrl, p) + "/" + p + "/" + download,
                AssetHash = fields[1],
                AssetSize = size,
            };
        }
    }

    public void BundleManifestLoadCallBack(BundleManifest? manifest)
    {
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_LOCAL_MANIFEST]);
        assetBundleManifestLocal = manifest;
        BundleLoadUpdateCompare();
    }

    /// <summary>Every bundle whose hash differs from the local manifest's joins the update list.</summary>
    public void BundleLoadUpdateCompare()
    {
        DebugPro.LogBundle("#[热更新]# 更新资源步骤-4 资源对比获取更新列表");
        BundleLoadHelper.BundleUpdateFinishTxtCheck();
        string p = BundleLoadHelper.GetPlatformValue();
        foreach (var (name, data) in AssetsAllFileDic)
        {
            if (!BundleLoadHelper.BundleLocalNeedUpdateCheck(name, data.AssetHash, assetBundleManifestLocal)) continue;
            data.IsNeedDown = true;
            if (BundleLoadHelper.AssetsUpdateFinishDic.ContainsKey(name))
            {
                data.IsFinishDown = true;
                data.AssetUpdateSize = data.AssetSize;
            }
            else if (File.Exists(BundleLoadHelper.GetLocalFilePath(name, 1)))
            {
                File.Delete(BundleLoadHelper.GetLocalFilePath(name, 1));
            }
            UpdateAssetsList.Add(name);
            int slash = name.LastIndexOf('/');
            if (slash > 0) Directory.CreateDirectory(GameConfig.BundleLocalPath + "/" + p + "/" + name[..slash]);
        }
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, [BundleUpdateAnalysisEnum.ANALYSIS_BUNDLE_COMPARE]);
        DebugPro.LogBundle("#[热更新]# 更新资源步骤-5 需要更新资源量 = " + UpdateAssetsList.Count);
        OnUpdateBundleListSuccessCallBack?.Invoke();
    }
}
