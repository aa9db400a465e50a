using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Config;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;
using Korvane.Engine.Native;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// The real boot on the headless engine: the repository's built-in resources (or a copy with changes), a copy of its
/// package configuration, the demo scripts, a small bundle set with the click-sound player and its sound, and the boot
/// scene loaded as the program loads it. Records the start-up events in the order they fire.
/// </summary>
/// <remarks>
/// The copy's check-in list names a loopback port of the host's own that refuses connections, in place of the dev
/// server's fixed port: a boot that runs past the start screen checks in, and must not reach a dev server that
/// someone runs on this machine.
/// </remarks>
internal sealed class StartUpHost : IDisposable
{
    private static readonly GEnum.EventEnum[] Watched =
    [
        GEnum.EventEnum.Event_System_FrameWorkInitFinish, GEnum.EventEnum.Event_Sdk_InitFinish,
        GEnum.EventEnum.Event_System_UIStartFinish, GEnum.EventEnum.Event_System_PerSecondExecute,
        GEnum.EventEnum.Event_Lua_LoadFinish,
    ];

    // Bound and never listening: every connection to it is refused.
    private readonly Socket _refusing = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <param name="channelId">The base configuration's channel id (100: the repository's own).</param>
    /// <param name="package">Changes the copy of the package folder before start.</param>
    /// <param name="builtin">Changes a copy of the built-in resources before start (null: the repository's folder).</param>
    public StartUpHost(int channelId = 100, bool showLog = true, Action<string>? package = null, Action<string>? builtin = null)
    {
        Root = Directory.CreateTempSubdirectory("korvane-start-").FullName;
        string builtinDir = RepoContent.Builtin;
        string packageDir = Copy(RepoContent.Package, "package");
        _refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        File.WriteAllText(Path.Combine(packageDir, IpConfigXml.FileName), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <objects>
              <IpConfigXmlData>
                <Id>1</Id>
                <Url>http://127.0.0.1:{((IPEndPoint)_refusing.LocalEndPoint!).Port}/</Url>
              </IpConfigXmlData>
            </objects>
            """);
        string baseConfig = Path.Combine(packageDir, "Xml", "BaseConfigXml", "DecodeBaseConfigXml.xml");
        File.WriteAllText(baseConfig, File.ReadAllText(baseConfig).Replace("<ChannelId>100</ChannelId>", $"<ChannelId>{channelId}</ChannelId>"));
        package?.Invoke(packageDir);
        if (builtin is not null)
        {
            builtinDir = Copy(RepoContent.Builtin, "builtin");
            builtin(builtinDir);
        }
        Fx = new FrameFixture(showLog, builtinRoot: builtinDir);
        PathHelper.PackageDirPath = packageDir;
        _ = new DesktopBundlePathResolver(Path.Combine(Root, "app"), Fx.DataDir);
        WriteBundles(Path.Combine(Fx.DataDir, "AssetBundles", "Android"));
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        DesktopNativeSide.OfferTo(NativeBridge.For(Engine));
        foreach (var id in Watched)
            EventDispatcher.AddEvent(id, _ => Events.Add(((int)id, Engine.Time.FrameCount)));
    }

    public string Root { get; }
    public FrameFixture Fx { get; }
    public GameEngine Engine => Fx.Engine;

    /// <summary>The watched events (13, 14, 15, 16, 9) as (id, frame) in firing order.</summary>
    public List<(int Id, int Frame)> Events { get; } = new();

    public IEnumerable<int> EventIds => Events.Select(e => e.Id);

    /// <summary>The texts of the flow channel's lines, in order.</summary>
    public List<string> Flow() =>
        MyDebugger.GetLogCache(DebugPro.ChannelFlow)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? [];

    /// <summary>Loads the boot scene as the program does; <c>Main</c> starts on the next frame.</summary>
    public void Boot() => Engine.LoadScene(Engine.Resources.Load<SceneData>("Scenes/boot")!);

    public void Frames(int count) => Fx.Frame(count);

    /// <summary>
    /// Runs frames until the condition holds: up to <paramref name="maxSeconds"/> of game time at once, then on
    /// while real time passes (work on other threads, such as an asynchronous bundle load, can lag on a loaded
    /// machine), for 20 s at most.
    /// </summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 10)
    {
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) Fx.Frame();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            Fx.Frame();
        }
        Assert.True(done(), "the condition did not come true in time");
    }

    public int Count(int eventId) => Events.Count(e => e.Id == eventId);

    public IEnumerable<SceneObject> Named(string name)
    {
        foreach (var scene in Engine.LoadedScenes.Append(Engine.PersistentScene))
            foreach (var root in scene.GetRootObjects())
                foreach (var o in Walk(root))
                    if (o.Name == name) yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            if (!o.IsAlive) yield break;
            yield return o;
            foreach (var child in o.Transform.Children)
                foreach (var d in Walk(child.SceneObject)) yield return d;
        }
    }

    public void Dispose()
    {
        Fx.Dispose();
        _refusing.Dispose();
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private string Copy(string from, string name)
    {
        string to = Path.Combine(Root, name);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>The demo content's click sound, which the host's sound bundle carries.</summary>
    public static string ClickSoundFile => Path.Combine(RepoContent.Root, "content", "game", "Assets", "Res", "UI", "Music", "Music_Sound", "Sound_TongYong", "tongyong_01_anniu_01.wav");

    // The rule bundle, one bundle with the click-sound player's template, one with the click sound, and the manifest.
    private static void WriteBundles(string dir)
    {
        Directory.CreateDirectory(dir);
        var bundles = new (string Name, string Asset, string Kind, byte[] Data)[]
        {
            (BundleLoader.RuleBundleName, "assets/bundle.rule.txt", "text",
                Encoding.UTF8.GetBytes("assets/res/prefabs/common/.* => prefabs/common\nassets/res/ui/music/.* => sound/ui\n")),
            ("prefabs/common.asset", "assets/res/prefabs/common/musicwavlist.prefab", "template",
                Encoding.UTF8.GetBytes("""{ "name": "MusicWavList", "components": [ { "type": "AudioSource" }, { "type": "MusicWavList" } ] }""")),
            ("sound/ui.asset", "assets/res/ui/music/music_sound/sound_tongyong/tongyong_01_anniu_01.wav", "audio", File.ReadAllBytes(ClickSoundFile)),
        };
        var items = new List<BundleManifest.Item>();
        foreach (var (name, asset, kind, data) in bundles)
        {
            var w = new BundleWriter();
            w.Add(asset, Path.GetFileNameWithoutExtension(asset), kind, data);
            byte[] archive = w.ToArray();
            var hash = BundleHash.FromBytes(MD5.HashData(archive));
            var bytes = new byte[(int)HDResolver.BundleOffset(name) + archive.Length];
            archive.CopyTo(bytes, bytes.Length - archive.Length);
            File.WriteAllBytes(Path.Combine(dir, AssetBundlePathResolver.GetBundleUniqueHashName(name, hash.ToString())), bytes);
            items.Add(new BundleManifest.Item(name, hash, [], []));
        }
        var manifest = new BundleWriter();
        manifest.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        File.WriteAllBytes(Path.Combine(dir, BundleLoader.ManifestBundleName), manifest.ToArray());
    }
}
