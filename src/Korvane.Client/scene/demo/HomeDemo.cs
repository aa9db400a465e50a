using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Input;
using Korvane.Engine.Navigation;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "home": a ground on layer 21 with a mesh collider, crates and a wall, baked for walking; the hero
/// walked by the joystick (W, A, S, D drive it as a finger would) relative to the follow camera's yaw (the arrow keys turn the
/// camera); a ground click walks it around the obstacles, the scripts printing the animation reports and the stop
/// callback; one NPC patrols three points back and forth, another turns toward the hero and prints its turn time.
/// </summary>
public sealed class HomeDemo : Behaviour
{
    /// <summary>The ground's layer (clicks and the surface's walkable ground).</summary>
    public const int GroundLayer = 21;

    /// <summary>The demo's script module and file.</summary>
    public const string ScriptModule = "HomeDemo";
    public const string ScriptFile = "Demo/HomeDemo";

    /// <summary>How often the watcher is asked for its turn toward the hero, seconds.</summary>
    public const float WatchPeriod = 2f;

    /// <summary>The patrol's three points.</summary>
    public static readonly Vector3[] PatrolPoints = [new(-6, 0, 4), new(0, 0, 7), new(6, 0, 4)];

    private float _watchClock;
    private int _patrolLeg = -1;
    private Vector3 _bakedAt;

    public SceneObject? Root { get; private set; }
    public Camera? SceneCamera { get; private set; }
    public CameraFollow? Follow { get; private set; }
    public NavSurface? Surface { get; private set; }
    public SceneObject? Hero { get; private set; }
    public MoveCtrl? HeroMove { get; private set; }
    public NavMeshMove? Patroller { get; private set; }
    public UnitDirection? Watcher { get; private set; }
    /// <summary>The joystick, which W, A, S and D drive as a finger would.</summary>
    public UIJoystick? Stick { get; private set; }

    /// <summary>The keys of the home effects (G, R, X).</summary>
    public HomeEffectsKeys? Effects { get; private set; }

    /// <summary>The hero's click-to-move, while it has one (the stick tears it down; a click makes it again).</summary>
    public CallerMoveCtrl? Clicker => Hero?.GetComponent<CallerMoveCtrl>();

    protected override void OnStart()
    {
        Root = new SceneObject("HomeRoot");
        var root = Root.Transform;

        var ground = MeshBuilder.Prop("HomeGround", Primitives.Plane(24), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "HomeGround", new Color(0.45f, 0.55f, 0.38f)), root);
        ground.Layer = GroundLayer;
        ground.AddComponent<MeshCollider>().Mesh = ground.GetComponent<MeshFilter>()!.SharedMesh;
        Obstacle("Crate1", new Vector3(-2.5f, 0, 0), new Vector3(2, 1.2f, 2), root);
        Obstacle("Crate2", new Vector3(3, 0, -2), new Vector3(1.5f, 1, 1.5f), root);
        Obstacle("Wall", new Vector3(0, 0, 2.5f), new Vector3(7, 1.6f, 0.4f), root);

        var surfaceObj = new SceneObject("HomeNavSurface", root);
        Surface = surfaceObj.AddComponent<NavSurface>();
        // Wide enough that, baked again around the hero anywhere on the ground, it still covers all of it.
        Surface.Size = new Vector3(60, 6, 60);
        Surface.WalkableLayers = Layers.Mask(GroundLayer);
        Surface.AgentRadius = 0.35f;
        Surface.BuildNavMesh();
        _bakedAt = Surface.BakedAt;

        Hero = Figure("Hero01Prefab(Clone)", new Vector3(0, 0, -6), new Color(0.85f, 0.7f, 0.2f), root);
        Hero.AddComponent<BaseAvatar>().SetUnitOid("hero");
        HeroMove = Hero.AddComponent<MoveCtrl>();
        // Its character controller now, so that what is added below finds the hero's collider.
        HeroMove.Start();
        var baker = Hero.AddComponent<AgentAreaBaker>();
        baker.surface = Surface;
        baker.distanceThreshold = 5f;

        var patrol = Figure("PatrolNpc", PatrolPoints[0], new Color(0.3f, 0.55f, 0.85f), root);
        Patroller = patrol.AddComponent<NavMeshMove>();
        Patroller.SetPathWithVector3(PatrolPoints);
        Patroller.Move();

        var watcher = Figure("WatcherNpc", new Vector3(7, 0, -5), new Color(0.75f, 0.35f, 0.6f), root);
        Watcher = watcher.AddComponent<UnitDirection>();

        var rig = new SceneObject("CameraRig", root);
        Follow = rig.AddComponent<CameraFollow>();
        Follow.SetParam(Hero.Transform, 0, 35, 11);
        Follow.LookOffestY = 1f;
        var cameraObj = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = 45;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.FarClipPlane = 100f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.6f, 0.7f, 0.8f);
        new SceneObject("Directional Light", root).AddComponent<Light>();

        Stick = UIJoystickTemplate.Build(Root, keys: true);

        // The home ground's effects: lock arrow, after-image, sweep, spinner, bobber, burst, struggle, the attack's
        // end event, trigger boxes.
        Effects = HomeEffects.Install(Root, Hero, watcher);

        Say($"home ground on layer {GroundLayer}, surface {Surface.Data!.Width} x {Surface.Data.Depth} cells; patrol of {PatrolPoints.Length} points.");
        StartScript();
    }

    private static void Obstacle(string name, Vector3 at, Vector3 size, Transform root)
    {
        var o = MeshBuilder.Prop(name, Primitives.Cube(size), MeshBuilder.CharacterMaterial(name, new Color(0.6f, 0.45f, 0.3f)), root);
        o.Transform.Position = at + new Vector3(0, size.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static SceneObject Figure(string name, Vector3 at, Color color, Transform root)
    {
        var model = Mannequin.Build(name, color, root);
        model.Transform.Position = at;
        return model;
    }

    private void StartScript()
    {
        if (DemoScript.Run(Engine, ScriptModule, ScriptFile)) Util.CallMethod(ScriptModule, "Start", Hero);
    }

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    private void Say(string text) => DemoScript.Say(Engine, ScriptModule, text);

    protected override void OnFrame()
    {
        var input = Engine.Input;
        float dt = Time.UnscaledDelta;
        if (Follow is { } follow)
        {
            if (input.GetKey(Key.Left)) follow.FollowOffestAngleX -= 60 * dt;
            if (input.GetKey(Key.Right)) follow.FollowOffestAngleX += 60 * dt;
        }
        if (input.GetMouseButtonDown(0)) Click(input.MousePosition);

        _watchClock += Time.Delta;
        if (_watchClock >= WatchPeriod && Watcher is { } watcher && Hero is { } hero)
        {
            _watchClock = 0;
            Util.CallMethod(ScriptModule, "Watch", watcher, hero.Transform);
        }
        if (Surface is { } surface && surface.BakedAt != _bakedAt)
        {
            _bakedAt = surface.BakedAt;
            Say($"the surface is baked again around {_bakedAt.X:0.0}, {_bakedAt.Z:0.0}");
        }
        if (Patroller is { } patrol && patrol.PathsIndex != _patrolLeg)
        {
            _patrolLeg = patrol.PathsIndex;
            Say($"the patrol heads for point {_patrolLeg}");
        }
        Animate();
    }

    /// <summary>A click at a mouse position (pixels from the top left): on the ground, the hero walks there.</summary>
    public void Click(Vector2 mouse)
    {
        if (SceneCamera is not { } camera || Hero is not { } hero || UIJoystickEvent.JoystickMoving) return;
        var (origin, direction) = camera.ScreenPointToRay(new Vector3(mouse.X, Engine.Screen.Height - mouse.Y, 0));
        if (!SceneQueries.RayCast(new Ray(origin, direction), out var hit, 200f, Layers.Mask(GroundLayer))) return;
        var ctrl = hero.GetComponent<CallerMoveCtrl>() ?? hero.AddComponent<CallerMoveCtrl>();
        // The stick takes over from a walk: its start tears this walk down (a later click makes it again).
        ctrl.SetTouchSetting(true);
        Util.CallMethod(ScriptModule, "OnGroundClick", ctrl, hero, hit.Point);
    }

    // The figures walk while they move and stand otherwise.
    private void Animate()
    {
        if (Hero is { } hero) Pose(hero, UIJoystickEvent.JoystickMoving || Clicker?.IsMove == true);
        if (Patroller is { } p) Pose(p.SceneObject, p.Agent?.HasPath == true);
    }

    private static void Pose(SceneObject figure, bool walking)
    {
        if (figure.GetComponent<Animator>() is not { } animator) return;
        string clip = Mannequin.Clip(walking ? "walk" : "idle");
        if (!animator.IsPlaying(clip)) animator.Play(clip);
    }

    /// <summary>Help text in the corner of the screen.</summary>
    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 900, 24), "W A S D walk (stick)   click the ground: walk there   arrows turn the camera", 16, wrap: false);
    }
}
