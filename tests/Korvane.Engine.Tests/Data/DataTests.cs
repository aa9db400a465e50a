/*
 * Checks how engine content is read from a folder of built-in resources: object templates, text
 * resources and scenes. Each test writes its files under a temporary root, starts a TestHost on
 * that root, then loads by a path without extension and inspects the objects made. The constructor
 * must register the component types first, because the JSON names them only by text. Holder
 * records what it could see in OnCreate, which lets a test tell the order of filling and creation.
 */
using System.Numerics;
using Korvane.Engine.Data;

namespace Korvane.Engine.Tests;

public sealed class DataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own empty
    /// folder and no file carries over.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-builtin-").FullName;

    public DataTests()
    {
        // The JSON finds these by "type": "Holder" and "type": "Probe". The constructor runs
        // before every test, so Register is called repeatedly for the same types.
        ComponentTypes.Register<Holder>();
        ComponentTypes.Register<Probe>();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public sealed class Holder : Behaviour
    {
        public int Count;
        public string Title = "";
        public Vector3 Offset;
        public List<int> Numbers = new();
        public SceneObject? Target;
        public Probe? Other;
        public Transform[] Slots = [];
        public string SeenAtCreate = "";
        public bool OtherExistedAtCreate;

        protected override void OnCreate()
        {
            // Taken at creation, not later: with count 3 and a target named FixedTop the text is
            // "3:根:FixedTop". Fields filled after OnCreate would leave "0::" here.
            SeenAtCreate = $"{Count}:{Title}:{Target?.Name}";
            OtherExistedAtCreate = Other is not null;
        }
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_root, relative);
        // WriteAllText does not create folders, so "Prefab" or "Xml" has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// References are paths from the object that holds the component, so "UICamera/FixedTop" starts
    /// at a child of UIRoot. They point at objects declared further down, so they can be resolved
    /// only once the children exist. Layer 5 is given on the root alone.
    /// </summary>
    private const string UIRoot = """
    {
      "name": "UIRoot", "layer": 5,
      "components": [
        { "type": "Holder", "fields": {
            "count": 3, "title": "根", "offset": [1, 2, 3], "numbers": [4, 5],
            "target": { "ref": "UICamera/FixedTop" },
            "other": { "ref": "UICamera", "component": "Probe" },
            "slots": [ { "ref": "UICamera/FixedBottom" }, { "ref": "UICamera/FixedTop" } ] } }
      ],
      "children": [
        { "name": "UICamera", "position": [0, 0, -100],
          "components": [ { "type": "Probe", "enabled": false } ],
          "children": [ { "name": "FixedBottom" }, { "name": "FixedTop", "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_from_the_built_in_resources_is_instantiated_with_fields_set_before_creation()
    {
        Write("Prefab/UIRoot.json", UIRoot);
        using var host = new TestHost(builtinRoot: _root);
        var template = host.Engine.Resources.Load<Template>("Prefab/UIRoot");
        Assert.NotNull(template);
        Assert.Equal("UIRoot", template.Name);

        var a = template.Instantiate();
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        var holder = a.GetComponent<Holder>()!;
        Assert.Equal("3:根:FixedTop", holder.SeenAtCreate);
        Assert.True(holder.OtherExistedAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), holder.Offset);
        Assert.Equal([4, 5], holder.Numbers);
        Assert.Equal(["FixedBottom", "FixedTop"], holder.Slots.Select(s => s.SceneObject.Name));
        // Two copies exist by now; Other must be the Probe inside copy a, so references are
        // resolved within each copy rather than shared through the template.
        Assert.Same(a.Transform.Find("UICamera")!.SceneObject.GetComponent<Probe>(), holder.Other);

        // FixedBottom states no layer of its own, so the 5 comes down from UIRoot through
        // UICamera.
        Assert.Equal(5, a.Transform.Find("UICamera/FixedBottom")!.SceneObject.Layer);
        Assert.False(a.Transform.Find("UICamera/FixedTop")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -100), a.Transform.Find("UICamera")!.LocalPosition);
        var probe = holder.Other!;
        Assert.False(probe.Enabled);
        // A disabled component is still created, and nothing beyond its creation is journalled.
        Assert.Equal(["p.create"], probe.Journal);
    }

    [Fact]
    public void Unknown_component_types_and_bad_fields_are_logged_and_left_out()
    {
        using var host = new TestHost();
        var t = Template.Parse("""
        { "name": "x", "components": [ { "type": "NoSuchType" }, { "type": "Holder", "fields": { "count": "many", "missing": 1 } } ] }
        """);
        var obj = t.Instantiate();
        Assert.NotNull(obj.GetComponent<Holder>());
        // The three errors are the unknown type, "many" for the int field Count, and the field
        // "missing" that Holder lacks. A bad field costs only itself: the Holder is still added.
        Assert.Equal(3, host.Logged.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(host.Logged, e => e.Message.Contains("NoSuchType"));
    }

    [Fact]
    public void Built_in_resources_load_by_path_without_extension_and_stay_inside_their_folder()
    {
        Write("Xml/BaseConfigXml.xml", "\uFEFF<objects><ChannelId>100</ChannelId></objects>");
        Write("Xml/IpConfigXml.xml", "<objects/>");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        using var host = new TestHost(builtinRoot: _root);
        var res = host.Engine.Resources;

        var text = res.Load<TextResource>("Xml/BaseConfigXml");
        Assert.NotNull(text);
        Assert.StartsWith("<objects>", text.Text);
        Assert.Equal("BaseConfigXml", text.Name);
        // A second load of the same path gives back the same instance, so callers share one
        // resource object.
        Assert.Same(text, res.Load<TextResource>("Xml/BaseConfigXml"));
        Assert.Null(res.Load<TextResource>("Xml/Missing"));
        Assert.True(res.Exists("Xml/IpConfigXml"));
        Assert.Equal(["BaseConfigXml", "IpConfigXml"], res.LoadAll<TextResource>("Xml").Select(r => r.Name));

        // The path climbs out of the root, back in by its name and out again, ending at "outside"
        // beside the root. A file really exists there, so null cannot just mean that nothing was
        // found; the log entry confirms the reason.
        Assert.Null(res.Load<TextResource>("../" + Path.GetFileName(_root) + "/../outside"));
        Assert.Contains(host.Logged, e => e.Message.Contains("leaves the resource folder"));
    }

    [Fact]
    public void Async_load_answers_in_the_next_frame()
    {
        Write("Xml/A.xml", "<a/>");
        using var host = new TestHost(builtinRoot: _root);
        TextResource? got = null;
        host.Engine.Resources.LoadAsync<TextResource>("Xml/A", r => got = r);
        // The callback must not run inside LoadAsync itself; only the following frame delivers it.
        Assert.Null(got);
        host.Frame();
        Assert.NotNull(got);
    }

    [Fact]
    public void A_scene_is_loaded_by_name_from_the_built_in_scenes()
    {
        Write("Scenes/boot.json", """
        { "sceneName": "boot", "objects": [ { "name": "GameManager" }, { "name": "GlobalGenerator", "components": [ { "type": "Probe" } ] } ] }
        """);
        using var host = new TestHost(builtinRoot: _root);
        var scene = host.Engine.LoadScene("boot")!;
        Assert.Equal(["GameManager", "GlobalGenerator"], scene.GetRootObjects().Select(o => o.Name));
        Assert.NotNull(SceneObject.Find("GlobalGenerator")!.GetComponent<Probe>());
    }
}
