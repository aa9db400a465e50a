using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// The memory inspector, drawn at a scale of the 1024 × 768 screen it was laid out for. The bundle page shows the
/// resource kit's counters, dumps its resource names ("提取") and writes what was added and removed since the dump
/// ("对比"); the asset page lists every loaded texture, render texture, mesh, material, animation clip and audio
/// clip by exact type and writes each list to its file. Both pages collect garbage and unload unused assets.
/// </summary>
public sealed class MemoryAssetCheckTools : Behaviour
{
    /// <summary>The width and height the panel is laid out for.</summary>
    public const float LayoutWidth = 1024f, LayoutHeight = 768f;

    public string bundleDump = "";
    public string bundleAdd = "";
    public string bundleSub = "";
    public string tx2dPath = "";
    public string txrtPath = "";
    public string meshPath = "";
    public string matPath = "";
    public string audioPath = "";

    /// <summary>Where the animation-clip list goes: the data path + "/anim.txt" (a fixed drive path names no file here).</summary>
    public string animPath = "";

    public float m_fScaleWidth;
    public float m_fScaleHeight;
    public GuiStyle? textStyle;
    public List<string> tx2dList = new();
    public List<string> txRTList = new();
    public List<string> meshList = new();
    public List<string> matList = new();
    public List<string> animList = new();
    public List<string> audioList = new();
    public string lab1 = "";
    public string lab2 = "";

    /// <summary>True: the bundle page; false (at start): the asset page.</summary>
    public bool isBundle;

    /// <summary>The resource names of the last dump; none before the first.</summary>
    public List<string>? dumpList;

    /// <summary>The data folder the files are written under; null: the application's data folder (the program's folder).</summary>
    public string? DataPathRoot { get; set; }

    /// <summary>The data path in effect: the files' folder, without a trailing slash.</summary>
    public string DataPath => (DataPathRoot ?? AppContext.BaseDirectory).Replace('\\', '/').TrimEnd('/');

    protected override void OnStart()
    {
        tx2dList = new(); txRTList = new(); meshList = new(); matList = new(); animList = new(); audioList = new();
        string root = DataPath;
        bundleDump = root + "/dump@.txt";
        bundleAdd = root + "/bundleAdd.txt";
        bundleSub = root + "/bundleSub.txt";
        tx2dPath = root + "/tx2d.txt";
        txrtPath = root + "/txrt.txt";
        meshPath = root + "/mesh.txt";
        matPath = root + "/mat.txt";
        audioPath = root + "/audio.txt";
        animPath = root + "/anim.txt";
    }

    protected override void OnInterface(Gui gui)
    {
        m_fScaleWidth = Engine.Screen.Width / LayoutWidth;
        m_fScaleHeight = Engine.Screen.Height / LayoutHeight;
        gui.Matrix = Matrix4x4.CreateScale(m_fScaleWidth, m_fScaleHeight, 1f);
        textStyle = new GuiStyle(gui.Skin.GetStyle("LabStyle")) { FontSize = 20, TextColor = Color.White };

        gui.BeginArea(new Rect(100, 150, 200, 50));
        gui.Label(isBundle ? "正在检测Bundle" : "正在检测Asset", textStyle);
        if (gui.Button("点击切换", gui.Skin.Button)) isBundle = !isBundle;
        gui.EndArea();

        if (isBundle) BundlePage(gui);
        else AssetPage(gui);
    }

    // ------------------------------------------------------------ bundle page

    private void BundlePage(Gui gui)
    {
        gui.BeginArea(new Rect(100, 200, 200, 200));
        if (!ResMgr.Exists)
        {
            gui.Label("ResMgr 是空的！！！", textStyle!);
            gui.EndArea();
            return;
        }
        var mgr = ResMgr.Instance;
        gui.Label(string.Format(CultureInfo.InvariantCulture, "缓存:{0}", mgr.ResCount), textStyle!);
        gui.Label(string.Format(CultureInfo.InvariantCulture, "下载中:{0}", mgr.GetWaittingCount()), textStyle!);
        gui.Label(string.Format(CultureInfo.InvariantCulture, "泄漏:{0}", mgr.GetUnuseCount()), textStyle!);
        if (gui.Button("提取", gui.Skin.Button)) Dump();
        if (gui.Button("对比", gui.Skin.Button)) Compare();
        CleanUpButtons(gui, "UnLoad");
        if (gui.Button("LUAGC", gui.Skin.Button)) LuaManager.Instance?.LuaGC();
        gui.EndArea();
    }

    /// <summary>"提取": the kit's resource names, sorted, become the dump and are written to <see cref="bundleDump"/>.</summary>
    public void Dump()
    {
        if (!ResMgr.Exists) return;
        dumpList = SortedNames();
        WriteLines(bundleDump, dumpList);
    }

    /// <summary>
    /// "对比": the names not in the dump go to <see cref="bundleAdd"/> and the dump's names no longer registered to
    /// <see cref="bundleSub"/>. Before any dump it compares with an empty one (every name is added, none removed).
    /// </summary>
    public void Compare()
    {
        if (!ResMgr.Exists) return;
        var now = SortedNames();
        var before = dumpList ?? new List<string>();
        var was = new HashSet<string>(before, StringComparer.Ordinal);
        var present = new HashSet<string>(now, StringComparer.Ordinal);
        WriteLines(bundleAdd, now.Where(n => !was.Contains(n)));
        WriteLines(bundleSub, before.Where(n => !present.Contains(n)));
    }

    private static List<string> SortedNames()
    {
        var names = ResMgr.Instance.ResNames.ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // ------------------------------------------------------------ asset page

    private void AssetPage(Gui gui)
    {
        gui.BeginArea(new Rect(100, 200, 200, 400));
        CollectAssets();
        ListRow(gui, "Tx2D:{0}", "提取Tx2D", tx2dList, tx2dPath);
        ListRow(gui, "TxRT:{0}", "提取TxRT", txRTList, txrtPath);
        ListRow(gui, "MESH:{0}", "提取MESH", meshList, meshPath);
        ListRow(gui, "MAT:{0}", "提取MAT", matList, matPath);
        ListRow(gui, "ANIM:{0}", "提取ANIM", animList, animPath);
        ListRow(gui, "AUDIO:{0}", "提取AUDIO", audioList, audioPath);
        CleanUpButtons(gui, "UnLoadUnuseAsset");
        gui.EndArea();
    }

    /// <summary>Rebuilds the six lists from every object the engine has loaded, by exact type; other objects are skipped.</summary>
    public void CollectAssets()
    {
        tx2dList.Clear(); txRTList.Clear(); meshList.Clear(); matList.Clear(); animList.Clear(); audioList.Clear();
        foreach (object o in LoadedObjects.For(Engine).Everything())
        {
            switch (o)
            {
                case Texture t when o.GetType() == typeof(Texture): tx2dList.Add(SizeLine(t.Name, t.Width, t.Height, t.Format.ToString())); break;
                case RenderTexture rt when o.GetType() == typeof(RenderTexture): txRTList.Add(SizeLine(rt.Name, rt.Width, rt.Height, rt.Format.ToString())); break;
                case Mesh m when o.GetType() == typeof(Mesh): meshList.Add(m.Name); break;
                case Material mat when o.GetType() == typeof(Material): matList.Add(mat.Name); break;
                case AnimationClip clip when o.GetType() == typeof(AnimationClip): animList.Add(clip.Name); break;
                case AudioClip audio when o.GetType() == typeof(AudioClip): audioList.Add(audio.Name); break;
            }
        }
    }

    private static string SizeLine(string name, int width, int height, string format) =>
        name + "\t" + width.ToString(CultureInfo.InvariantCulture) + "*" + height.ToString(CultureInfo.InvariantCulture) + "\t" + format;

    private void ListRow(Gui gui, string countText, string button, List<string> list, string path)
    {
        gui.Label(string.Format(CultureInfo.InvariantCulture, countText, list.Count), textStyle!);
        if (gui.Button(button, gui.Skin.Button)) WriteList(list, path);
    }

    /// <summary>Sorts a list in ascending text order and writes it to its file, one entry a line.</summary>
    public static void WriteList(List<string> list, string path)
    {
        list.Sort(StringComparer.Ordinal);
        WriteLines(path, list);
    }

    private void CleanUpButtons(Gui gui, string unloadText)
    {
        if (gui.Button("GC", gui.Skin.Button)) GC.Collect();
        if (gui.Button(unloadText, gui.Skin.Button))
        {
            int freed = LoadedObjects.For(Engine).UnloadUnused();
            Engine.Log.Info($"MemoryAssetCheckTools: {freed} unused assets unloaded.");
        }
    }

    // Plain text, created or overwritten, one entry a line.
    private static void WriteLines(string path, IEnumerable<string> lines)
    {
        if (path.Length == 0) return;
        var text = new StringBuilder();
        foreach (string line in lines) text.Append(line).Append('\n');
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        EngineLog.Current.Info("MemoryAssetCheckTools: wrote " + path);
    }
}
