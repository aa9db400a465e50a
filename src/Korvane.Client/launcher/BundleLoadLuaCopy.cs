/*
 * Refills the local script folder from the package when the version step needs it. Enter resets
 * the counters and calls Check, which clears old local files and reads the packaged list;
 * ListAndStart turns that list into entries for the inherited StartCopy. Finish then stores the
 * list and the version file, and End runs the callback kept in BundleLoadMain, so that callback
 * must be set before the copy ends. If the list cannot be read or either closing file cannot be
 * stored, a prompt is shown and the callback does not run.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The re-copy the version step asks for: with a local "files.txt" the local scripts and version file go
/// first; every file of the packaged list is copied from the package's "GameRes/lua/", the packaged
/// "files.txt" and "version.xml" become the local ones, and the version step's copy callback runs.
/// </summary>
public sealed class BundleLoadLuaCopy : ScriptCopyStep
{
    /// <summary>
    /// Set in Enter before Check, since ListAndStart needs it once the list is read; it is
    /// LuaStreamingPath plus "lua/", while the list and version file lie one level higher.
    /// </summary>
    private string _luaStreamingPath = "";

    public override int GetBundleFlowId => 30301;

    /// <summary>
    /// Decides in Finish between direct file copies and reads that answer through callbacks.
    /// </summary>
    protected override bool UsesWeb => Platform.ReCopyUsesWeb();

    public string LuaStreamingPath => PackageRoot + "GameRes/";
    public string LuaStreamingVersionPath => LuaStreamingPath + "version.xml";
    public string LuaStreamingFilesPath => LuaStreamingPath + "files.txt";
    public static string LuaLocalFilesPath => Util.DataPath + "files.txt";
    public static string LuaLocalPath => PathHelper.PersistentPath + "/GameRes";

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[BundleLoadLuaCopy]# Enter");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[脚本复制]", 1f);
        ResetCounters();
        _luaStreamingPath = LuaStreamingPath + "lua/";
        Check();
    }

    private void Check()
    {
        _sw.Start();
        // Without a local list nothing is deleted, and whatever the script folder holds stays.
        if (File.Exists(LuaLocalFilesPath))
        {
            string folder = GameConfig.LuaLocalPath;
            if (Directory.Exists(folder))
            {
                // A folder inside the install folder is only logged and kept, and the step still
                // goes on to the copy.
                if (PackageFiles.IsInInstallFolder(folder)) GameEngine.CurrentOrNull?.Log.Error("#【Error】# BundleLoadLuaCopy，PathError[1]");
                else ToolsFileOperation.FilesDeleteAll(folder);
            }
            string version = GameConfig.XmlVersionClientPath;
            if (File.Exists(version))
            {
                if (PackageFiles.IsInInstallFolder(version)) GameEngine.CurrentOrNull?.Log.Error("#【Error】# BundleLoadLuaCopy，PathError[2]");
                else File.Delete(version);
            }
        }
        // The folder may be missing on a first run or after the deletion; an existing one is left
        // as it is.
        Directory.CreateDirectory(GameConfig.LuaLocalPath);

        DebugPro.LogBundle("#[BundleLoadLuaCopy]# streaming read【files.txt】");
        PackageFiles.Read(LuaStreamingFilesPath, bytes =>
        {
            if (bytes is null)
            {
                BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText220);
                return;
            }
            ListAndStart(System.Text.Encoding.UTF8.GetString(bytes).Split('\n'));
        });
    }

    private void ListAndStart(string[] lines)
    {
        DebugPro.LogBundle("#[BundleLoadLuaCopy]# Get All Lua");
        var entries = new List<string>(lines.Length);
        foreach (string raw in lines)
        {
            // Splitting on '\n' leaves a '\r' on Windows line ends and an empty last piece:
            // "a\r\nb\r\n" gives "a\r", "b\r" and "", which become the two entries a and b.
            string line = raw.TrimEnd('\r');
            MakeFolderOf(PathOf(line));
            if (line.Length > 0) entries.Add(line);
        }
        StartCopy(entries, _luaStreamingPath);
    }

    protected override void Finish()
    {
        DebugPro.LogBundle("#[BundleLoadLuaCopy]# Lua Copy Finish");
        StopWorkers();
        if (!UsesWeb)
        {
            // CopyFile answers null on success and the reason otherwise. The version file goes
            // last, so it is stored only after the list.
            if (CopyFile(LuaStreamingFilesPath, GameConfig.LuaFilesTextLocalPath) is { } listWhy)
            {
                DebugPro.LogError("#[BundleLoadLuaCopy]# " + listWhy);
                BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText221);
                return;
            }
            if (CopyFile(LuaStreamingVersionPath, GameConfig.XmlVersionClientPath) is { } versionWhy)
            {
                DebugPro.LogError("#[BundleLoadLuaCopy]# " + versionWhy);
                BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText222);
                return;
            }
            End();
            return;
        }
        // The second read is nested in the first callback to keep the same order; a failed read
        // and a failed write show the same prompt.
        PackageFiles.Read(LuaStreamingFilesPath, list =>
        {
            if (list is null || PackageFiles.ReplaceFile(GameConfig.LuaFilesTextLocalPath, list) is not null)
            {
                BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText221);
                return;
            }
            PackageFiles.Read(LuaStreamingVersionPath, version =>
            {
                if (version is null || PackageFiles.ReplaceFile(GameConfig.XmlVersionClientPath, version) is not null)
                {
                    BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText222);
                    return;
                }
                End();
            });
        });
    }

    private void End()
    {
        _sw.Stop();
        DebugPro.LogBundle("#[BundleLoadLuaCopy]# Lua Copy ElapsedMilliseconds = " + _sw.ElapsedMilliseconds);
        // Reset comes after the log line because it sets the elapsed time back to zero.
        _sw.Reset();
        BundleLoadMain.Instance.CopyLuaCallBack?.Invoke();
    }
}
