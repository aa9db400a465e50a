using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Bench;

/// <summary>
/// 200 chat lines with three face codes each shown through <see cref="SymbolsLabel.AddData"/> (faces from the pool,
/// the template cached), against laying out the same 200 texts, their codes already blanks, in plain labels with
/// the same settings. Both lay out with the headless back end's glyphs behind the engine's glyph cache.
/// Goal: at most 6 times.
/// </summary>
[MemoryDiagnoser]
public class ChatLabelBench
{
    public const int Lines = 200;

    private GameEngine _engine = null!;
    private string _root = "";
    private readonly List<SymbolsLabel> _chat = new();
    private readonly List<LabelWidget> _plain = new();
    private string[] _messages = [];
    private string[] _shown = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-chatbench-").FullName;
        string folder = Path.Combine(_root, "prefabs", "ui", "uichat");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "uichatfaceprefab.json"),
            """{"name":"UIChatFacePrefab","components":[{"type":"SpriteWidget","fields":{"spriteName":"10","width":36,"height":36}},{"type":"SymbolAnimation"}]}""");
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(SymbolsLabel).Assembly);
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create(), BuiltinResourcesRoot = _root });
        _engine.Log.Output = null;
        Asset.Initialize("", LoadType.Resource, false);
        var pool = new SceneObject("poolParent");
        pool.SetActive(false);
        PanelRoot.PoolTrans = pool.Transform;

        _messages = Enumerable.Range(0, Lines)
            .Select(i => $"line {i}: hello {{{10 + i % 90}}} the harbour {{{20 + i % 70}}} is calm tonight {{{30 + i % 60}}} see you")
            .ToArray();
        for (int i = 0; i < Lines; i++)
        {
            _chat.Add(Line<SymbolsLabel>("Chat" + i));
            _plain.Add(Line<LabelWidget>("Plain" + i));
        }
        // the first round loads the template and fills the pool; its texts are the plain side's
        AddData();
        for (int frame = 0; frame < 5 && _chat.Any(c => c.Pending); frame++) _engine.Step();
        AddData();
        if (_chat.Any(c => c.Pending || c.m_spriteList.Count != 3)) throw new InvalidOperationException("the faces were not placed at once");
        _shown = _chat.Select(c => c.Text).ToArray();
    }

    private T Line<T>(string name) where T : LabelWidget, new()
    {
        var obj = new SceneObject(name);
        _ = new SceneObject("Bg", obj.Transform);
        var label = obj.AddComponent<T>();
        (label.Width, label.Height, label.FontSize, label.Fit, label.Alignment, label.Pivot) =
            (320f, 24f, 20f, LabelFit.GrowHeight, TextAlignment.Left, new Vector2(0f, 1f));
        return label;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark]
    public float AddData()
    {
        float total = 0;
        for (int i = 0; i < Lines; i++)
        {
            var label = _chat[i];
            label.ClearEmotions();
            label.MarkChanged(); // the same message every round: lay it out again, as the plain side does
            total += label.AddData(_messages[i], 1);
        }
        return total;
    }

    [Benchmark(Baseline = true)]
    public float LayoutWithoutFaces()
    {
        float total = 0;
        for (int i = 0; i < Lines; i++)
        {
            var label = _plain[i];
            label.Text = _shown[i];
            label.MarkChanged();
            label.ProcessText();
            total += label.Height;
        }
        return total;
    }
}
