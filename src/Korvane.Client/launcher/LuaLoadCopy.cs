using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The first-run script copy: skipped when the script folder holds a "files.txt"; otherwise the script folder
/// is emptied and every file of the packaged list (under the package's "GameRes/") is copied into it. At its
/// end the packaged list becomes the local one and the machine goes on to the script-file update.
/// </summary>
public sealed class LuaLoadCopy : ScriptCopyStep
{
    private string _copyLuaFromPath = "";
    private string _luaTempFiles = "";

    public override int GetBundleFlowId => 40101;

    protected override bool UsesWeb => Platform.FirstCopyUsesWeb();

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤4，Lua脚本复制");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【LuaLoadCopy】");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[脚本复制]", 0f);
        ResetCounters();
        Check();
    }

    private void Check()
    {
        _sw.Start();
        _copyLuaFromPath = PackageRoot + "GameRes/";
        if (File.Exists(Util.DataPath + "files.txt"))
        {
            DebugPro.LogBundle("#[热更新]# 步骤4-1 本地【files.txt文件】存在，跳过Lua脚本复制步骤");
            End(listCopy: false);
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤4-1 本地【files.txt文件】不存在，开始复制Lua脚本");
        string folder = GameConfig.LuaLocalPath;
        if (Directory.Exists(folder)) ToolsFileOperation.FilesDeleteAll(folder);
        Directory.CreateDirectory(folder);

        DebugPro.LogBundle("#[热更新]# 步骤4-2 把streaming下的【files.txt文件】先复制出来用于读取");
        _luaTempFiles = PathHelper.PersistentPath + "/files.txt";
        if (File.Exists(_luaTempFiles)) File.Delete(_luaTempFiles);
        PackageFiles.Read(_copyLuaFromPath + "files.txt", bytes =>
        {
            if (bytes is null || PackageFiles.ReplaceFile(_luaTempFiles, bytes) is not null)
            {
                DebugPro.LogError("#[错误]# 获取PackageDir下的files文件失败[1]");
                return;
            }
            ListAndStart();
        });
    }

    private void ListAndStart()
    {
        DebugPro.LogBundle("#[热更新]# 步骤4-3 通过【files.txt文件】获取所有的Lua脚本列表");
        string[] lines = File.ReadAllLines(_luaTempFiles);
        foreach (string line in lines) MakeFolderOf(PathOf(line));
        DebugPro.LogBundle("#[热更新]# 步骤4-4 Lua脚本总量 = " + lines.Length);
        StartCopy(lines, _copyLuaFromPath);
    }

    protected override void Finish() => End(listCopy: true);

    private void End(bool listCopy)
    {
        DebugPro.LogBundle("#[热更新]# Lua脚本复制步骤完成");
        if (listCopy)
        {
            DebugPro.LogBundle("#[热更新]# 把streaming下的【file.txt】文件复制到本地");
            // the step goes on without waiting for the list
            PackageFiles.Read(_copyLuaFromPath + "files.txt", bytes =>
            {
                if (bytes is null || PackageFiles.ReplaceFile(GameConfig.LuaFilesTextLocalPath, bytes) is not null)
                    DebugPro.LogError("#[错误]# 获取PackageDir下的files文件失败[2]");
            });
        }
        if (_luaTempFiles.Length > 0 && File.Exists(_luaTempFiles)) File.Delete(_luaTempFiles);
        StopWorkers();
        _sw.Stop();
        DebugPro.LogBundle("#[热更新]# Lua脚本复制步骤用时 = " + _sw.ElapsedMilliseconds);
        _sw.Reset();
        FlowNext(BundleFlowEnum.FLOW_BUNDLE_UPDATE);
    }
}
