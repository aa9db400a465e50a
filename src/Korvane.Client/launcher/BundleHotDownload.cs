using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// Stand-in for the launcher until the hot update is in: it copies the demo scripts into the script folder
/// (<see cref="Util.DataPath"/>) and hands over to them on the next frame (<c>GameManager.OnResourceInited</c>).
/// </summary>
public static class BundleHotDownload
{
    /// <summary>The folder the demo scripts are copied from: "DemoScripts" beside the executable unless set.</summary>
    public static string ScriptSource { get; set; } = Path.Combine(AppContext.BaseDirectory, "DemoScripts");

    /// <summary>The entry of the launcher, called once when the start screen has finished.</summary>
    public static void BundleLoadBegin()
    {
        var engine = GameEngine.Current;
        string target = Util.DataPath;
        int copied = 0;
        if (Directory.Exists(ScriptSource))
        {
            foreach (string file in Directory.EnumerateFiles(ScriptSource, "*.lua", SearchOption.AllDirectories))
            {
                string destination = Path.Combine(target, Path.GetRelativePath(ScriptSource, file));
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Copy(file, destination, overwrite: true);
                copied++;
            }
        }
        else
        {
            engine.Log.Error($"BundleHotDownload: the demo script folder '{ScriptSource}' is missing; the scripts that are in '{target}' run as they are.");
        }
        DebugPro.LogFlow($"#[热更新]# {copied} demo scripts copied to the script folder; hand-over on the next frame");
        engine.MainThread.Post(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.OnResourceInited());
    }
}
