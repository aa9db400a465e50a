using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The courtyard's authored paths, added under a scene root (at the origin, unturned): T plays a camera shot of a
/// Bezier piece and a half-circle piece round the hero, looking at it; a cube rides a looped path on a
/// <see cref="DollyCart"/> and O switches it between facing along the path and the path's authored orientation
/// (facing the middle); C plays a camera path in an arc behind the hero, whose end the scripts' "CommonManager"
/// hears ("CameraPathMoveEnd" with the path object's name, shown in the console).
/// </summary>
public sealed class CourtyardPaths : Behaviour
{
    public const Key ShotKey = Key.T, OrientationKey = Key.O, CameraPathKey = Key.C;

    /// <summary>The console channel of the demo's lines.</summary>
    public const string ConsoleChannel = "CourtyardPaths";

    /// <summary>The name of the camera path's object, which the end report carries.</summary>
    public const string CameraPathName = "CameraPathShow";

    /// <summary>Radius of the shot's half circle round the hero.</summary>
    public const float ShotRadius = 4f;

    private Action<bool>? _holdCamera;
    private double _shotEnds = -1;
    private bool _pathPlaying;

    public Transform Hero { get; private set; } = null!;
    public ShotMove Shot { get; private set; } = null!;
    public DollyCart Cart { get; private set; } = null!;
    public SmoothPath CartPath { get; private set; } = null!;
    public CameraPathSetting CameraPath { get; private set; } = null!;

    /// <summary>Whether a shot or the camera path is moving the camera.</summary>
    public bool CameraBusy => _shotEnds >= 0 || _pathPlaying;

    /// <summary>
    /// Adds the paths under <paramref name="root"/>, built round <paramref name="hero"/>. <paramref name="holdCamera"/>
    /// is told true when a shot or the camera path starts moving the main camera and false when it is done, so that
    /// whatever else places the camera can hold off meanwhile.
    /// </summary>
    public static CourtyardPaths Install(Transform root, Transform hero, Action<bool>? holdCamera = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(hero);
        var paths = new SceneObject("CourtyardPaths", root).AddComponent<CourtyardPaths>();
        paths.Build(root, hero, holdCamera);
        return paths;
    }

    private void Build(Transform root, Transform hero, Action<bool>? holdCamera)
    {
        Hero = hero;
        _holdCamera = holdCamera;
        BuildShot(hero.Position);
        BuildCart();
        BuildCameraPath(hero.Position);
        Say($"paths under '{root.Name}': {ShotKey} shot round the hero ({Shot.GetTotalMoveTime():0.#} s), {OrientationKey} cart orientation, {CameraPathKey} camera path");
    }

    // Shot space is world space: the shot object stands at the origin, unturned, so the authoring rules apply as is.
    private void BuildShot(Vector3 hero)
    {
        var obj = new SceneObject("HeroShot", Transform);
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        var path = obj.AddComponent<ShotPath>();
        Shot = obj.AddComponent<ShotMove>();
        Shot.target = Hero.SceneObject;

        var sweep = path.CreateBezierCurve();
        sweep.Time = 2f;
        sweep.Points = [hero + new Vector3(-5, 3, -6), hero + new Vector3(0, 2, -ShotRadius), hero + new Vector3(-2, 2.5f, -7)];

        // From the sweep's end, half way round the hero: two radii ahead along +z, bulging toward +x.
        var round = path.CreateCircleCurve();
        round.Time = 3f;
        round.Radius = ShotRadius;
        round._circleCurveInspector!.SetAllPosition();
    }

    // A loop of four waypoints round the root's middle, rolling as it goes; each waypoint's authored rotation faces the middle.
    private void BuildCart()
    {
        var pathObj = new SceneObject("CartPath", Transform);
        CartPath = pathObj.AddComponent<SmoothPath>();
        CartPath.Looped = true;
        const float r = 6.5f, y = 0.6f;
        CartPath.Waypoints =
        [
            new(new Vector3(r, y, 0), 0, new Vector3(0, 270, 0)),
            new(new Vector3(0, y + 0.8f, r), 25, new Vector3(0, 180, 0)),
            new(new Vector3(-r, y, 0), 0, new Vector3(0, 90, 0)),
            new(new Vector3(0, y + 0.8f, -r), -25, new Vector3(0, 0, 0)),
        ];

        var body = MeshBuilder.CharacterMaterial("PathCube", new Color(0.9f, 0.55f, 0.2f));
        var cube = MeshBuilder.Prop("PathCube", Primitives.Cube(new Vector3(0.6f, 0.6f, 0.6f)), body, Transform);
        var nose = MeshBuilder.Prop("Nose", Primitives.Cube(new Vector3(0.2f, 0.2f, 0.3f)), MeshBuilder.CharacterMaterial("PathCubeNose", new Color(0.2f, 0.2f, 0.25f)), cube.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
        Cart = cube.AddComponent<DollyCart>();
        Cart.m_Path = CartPath;
        Cart.SetMoveTime(10f);
    }

    // Two points reshaped by the arc aid into a curve behind the hero; the animator faces a target at the hero's head.
    private void BuildCameraPath(Vector3 hero)
    {
        var showObj = new SceneObject(CameraPathName, Transform);
        CameraPath = showObj.AddComponent<CameraPathSetting>();
        var arcObj = new SceneObject("Arc", showObj.Transform);
        arcObj.Transform.Position = hero + new Vector3(-3, 2.2f, -6);
        var path = arcObj.AddComponent<CameraPath>();
        path.AddPoint(Vector3.Zero, new Vector3(0, 0, 1));
        path.AddPoint(new Vector3(6, 0, 0), new Vector3(6, 0, 1));
        var animator = arcObj.AddComponent<CameraPathAnimator>();
        animator.Path = path;
        animator.OrientationMode = CameraPathOrientationMode.Target;
        animator.OrientationTarget = new SceneObject("ArcTarget", showObj.Transform).Transform;
        var arc = arcObj.AddComponent<CameraPathData>();
        arc.isStartLift = false;
        arc.axisAngle = 90f;
        arc.RefreshSize(path, animator);
        animator.AnimationFinished += OnCameraPathEnd;
        CameraPath.PathAnimator = animator;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(ShotKey)) PlayShot();
        if (input.GetKeyDown(OrientationKey))
        {
            Cart.AutoRotation = !Cart.AutoRotation;
            Say("cart " + (Cart.AutoRotation ? "faces along the path" : "takes the path's authored orientation (facing the middle)"));
        }
        if (input.GetKeyDown(CameraPathKey)) PlayCameraPath();
        if (_shotEnds >= 0 && Time.GameTime >= _shotEnds)
        {
            _shotEnds = -1;
            Say("shot done");
            Hold();
        }
    }

    private void PlayShot()
    {
        if (CameraBusy) return;
        _shotEnds = Time.GameTime + Shot.GetTotalMoveTime();
        Hold();
        Shot.BeginMove2();
        Say($"shot: a Bezier piece, then a half circle round the hero, {Shot.GetTotalMoveTime():0.#} s");
    }

    private void PlayCameraPath()
    {
        if (CameraBusy) return;
        _pathPlaying = true;
        Hold();
        CameraPath.PathShowDataTargetSetting(Hero.Position + new Vector3(0, 1.2f, 0));
        CameraPath.PathShowPlay();
        Say("camera path: an arc behind the hero");
    }

    private void OnCameraPathEnd()
    {
        _pathPlaying = false;
        Say("camera path done");
        Hold();
    }

    private void Hold() => _holdCamera?.Invoke(CameraBusy);

    private void Say(string text) => DemoScript.Say(Engine, ConsoleChannel, text);

    private static readonly string s_help = $"{ShotKey} shot   {OrientationKey} cart orientation   {CameraPathKey} camera path";

    protected override void OnInterface(Gui gui) => gui.Label(new Rect(10, 34, 900, 24), s_help, 16, wrap: false);
}
