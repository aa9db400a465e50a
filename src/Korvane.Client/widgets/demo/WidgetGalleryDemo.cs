using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The scene "widget-gallery": the screens that move most, each in a corner of its own under the UI root and
/// driven by the demo script module "WidgetGalleryCtrl": a long recycled list, a looping carousel, a marquee and
/// a scrolling texture. Each section builds itself in one method; more sections join the same way. The scripts
/// take their sections over on the first frame, once the sections' own components have started.
/// </summary>
public sealed partial class WidgetGalleryDemo : Behaviour
{
    /// <summary>The demo's script module and file.</summary>
    public const string ScriptModule = "WidgetGalleryCtrl";
    public const string ScriptFile = "Demo/WidgetGalleryCtrl";

    private LuaManager? _host;
    private SceneObject? _root;

    /// <summary>Whether the demo script runs (else the sections stay unbound and say so).</summary>
    public bool Scripted { get; private set; }

    protected override void OnStart()
    {
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error("WidgetGallery: there is no UI root to build the gallery under");
            return;
        }
        _root = Ui("WidgetGallery", parent.Transform, Vector2.Zero);
        _root.AddComponent<Panel>().Depth = 1;
        Label(_root.Transform, "widget gallery", new Vector2(-480, 330), 5, 26);
        LoadScript();
        BuildSections(_root);
        Say("ready");
    }

    /// <summary>Builds every section; a section of a later change adds its line here.</summary>
    private void BuildSections(SceneObject root)
    {
        BuildList(root);
        BuildCarousel(root);
        BuildMarquee(root);
        BuildTextureScroll(root);
        Chat = ChatGallerySection.Build(root.Transform, new Vector2(305, 295));
        TravelMap = TravelMapGallerySection.Build(root.Transform);
    }

    /// <summary>The chat view with animated faces.</summary>
    public ChatGallerySection? Chat { get; private set; }

    /// <summary>The travel map screen (M).</summary>
    public TravelMapGallerySection? TravelMap { get; private set; }

    private void LoadScript()
    {
        if (_host?.Lua is null)
        {
            Say("no script host: the sections stay unbound");
            return;
        }
        try { _host.DoFile(ScriptFile); }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error("WidgetGallery: the gallery script cannot run: " + e.Message);
            return;
        }
        Scripted = true;
    }

    // ------------------------------------------------------------ helpers shared by the sections

    internal void Say(string text) => Engine.Log.Info("WidgetGallery: " + text);

    internal static Texture Solid(Color c) => Texture.Solid(4, 4, c);

    internal static SceneObject Ui(string name, Transform parent, Vector2 at)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    internal static LabelWidget Label(Transform parent, string text, Vector2 at, int depth, float size = 20)
    {
        var label = Ui("Label", parent, at).AddComponent<LabelWidget>();
        (label.Text, label.FontSize, label.Depth, label.Width, label.Height) = (text, size, depth, 240, size * 1.4f);
        return label;
    }
}
