using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The scene "interaction-gallery": the screens' hands-on interactions side by side. The joystick in the lower
/// left moves a unit through events 21 to 23 and fades when let go (W A S D drive it too); taps, long taps,
/// drags, welkin swipes, cricket view swipes and function-icon clicks are printed by the demo script
/// "InteractionGallery" (the console's channel of that name and the log), never through a panel. Each piece is
/// built by its own section (partial files of this class add theirs through the partial build steps).
/// </summary>
public sealed partial class InteractionGalleryDemo : Behaviour
{
    /// <summary>The demo's script module and file, and its console channel.</summary>
    public const string ScriptModule = "InteractionGallery";
    public const string ScriptFile = "Demo/InteractionGallery";

    /// <summary>World units a second the unit walks at full axis.</summary>
    public const float UnitSpeed = 3f;

    private Action<object[]>? _onMoveStart, _onMove, _onMoveEnd;

    /// <summary>The world camera.</summary>
    public Camera? WorldCamera { get; private set; }

    /// <summary>The unit the joystick walks.</summary>
    public SceneObject? Unit { get; private set; }

    /// <summary>The joystick.</summary>
    public UIJoystick? Joystick { get; private set; }

    /// <summary>The panel the interface pieces sit on.</summary>
    public SceneObject? Panel { get; private set; }

    /// <summary>The joystick moves the unit: 21 and 23 print, 22 walks it by the axis.</summary>
    public int MoveEvents { get; private set; }

    protected override void OnStart()
    {
        BuildWorld();
        bool scripted = RunScript();
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error("InteractionGallery: there is no UI root to build the gallery under");
            return;
        }
        Panel = new SceneObject("InteractionGallery", parent.Transform) { Layer = Layers.UI };
        Panel.AddComponent<Korvane.Engine.UI.Panel>().Depth = 2;
        Joystick = UIJoystickTemplate.Build(Panel, keys: true);
        ListenToTheJoystick();
        BuildTouchBridges(Panel);
        BuildDragPieces(Panel);
        BuildSkeletons(Panel);
        Say(scripted ? "the gallery is ready" : "the gallery is ready without its script side");
    }

    // Sections of other files: the drag-and-drop items and the skeletons.
    partial void BuildDragPieces(SceneObject panel);

    partial void BuildSkeletons(SceneObject panel);

    private void BuildWorld()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 7, -9);
        cam.Transform.EulerAngles = new Vector3(35, 0, 0);
        WorldCamera = cam.AddComponent<Camera>();
        WorldCamera.CullingMask = ~Layers.Mask(Layers.UI);
        WorldCamera.ClearFlags = CameraClearFlags.SolidColor;
        WorldCamera.BackgroundColor = new Color(0.14f, 0.16f, 0.2f);
        var ground = new SceneObject("GalleryGround") { Layer = Layers.Ground };
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(20);
        ground.AddComponent<MeshRenderer>().SharedMaterials = [Tinted("ground", new Color(0.35f, 0.42f, 0.33f))];
        Unit = new SceneObject("GalleryUnit");
        Unit.Transform.Position = new Vector3(-2, 0.5f, 0);
        Unit.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        Unit.AddComponent<MeshRenderer>().SharedMaterials = [Tinted("unit", new Color(0.9f, 0.7f, 0.2f))];
    }

    private Material Tinted(string name, Color color)
    {
        var material = new Material(ShaderLibrary.For(Engine).Find(BuiltinShaders.Character)!, name);
        material.SetColor(Material.ColorProperty, color);
        return material;
    }

    private void ListenToTheJoystick()
    {
        _onMoveStart = _ => { MoveEvents++; Say("the unit starts walking"); };
        _onMove = OnMove;
        _onMoveEnd = _ => { MoveEvents++; Say(string.Create(CultureInfo.InvariantCulture, $"the unit stops at {Unit!.Transform.Position.X:0.0}, {Unit.Transform.Position.Z:0.0}")); };
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, _onMove);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
    }

    private void OnMove(object[] payload)
    {
        if (Unit is not { IsAlive: true } unit || payload.Length < 2 || payload[0] is not float x || payload[1] is not float y) return;
        MoveEvents++;
        unit.Transform.Position += new Vector3(x, 0, y) * UnitSpeed * Time.Delta;
    }

    protected override void OnDestroy()
    {
        if (_onMoveStart is not null) EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        if (_onMove is not null) EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, _onMove);
        if (_onMoveEnd is not null) EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
    }

    private bool RunScript()
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null) return false;
        try
        {
            host.DoFile(ScriptFile);
            return true;
        }
        catch (Korvane.Lua.LuaException e)
        {
            Engine.Log.Error(ScriptModule + ": the demo script cannot run: " + e.Message);
            return false;
        }
    }

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    public void Say(string text)
    {
        MyDebugger.AddLog(ScriptModule, text, false, false);
        Engine.Log.Info(ScriptModule + ": " + text);
    }

    /// <summary>Help text in the corner of the screen.</summary>
    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 1200, 24), HelpText, 16, wrap: false);
    }

    /// <summary>The keys and pointers of the scene, as the corner shows them.</summary>
    public const string HelpText =
        "lower left: joystick (or W A S D)   right half: tap, double tap, long tap, drag   right button: 2nd finger   F2/F3: still fingers   F4: focus";
}
