using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "courtyard": the mannequin in a walled yard with a "Player"-tagged pillar and the camera's limit
/// box, seen through the free camera rig "Prefabs/Common/FreeCameraRig". A left-drag outside the lower-left
/// quarter orbits; idle, the camera sways; backing into a wall pulls it in, the pillar does not. Keys: F the
/// script rig's follow-and-rotate table (again: back to the free camera), P its move table (drags pan inside
/// the box), B and N open and close a head bone scale, K shakes, J fades out and in through the mask; the
/// paths' own keys (T shot, O cart orientation, C camera path) come with <see cref="CourtyardPaths"/>.
/// </summary>
public sealed class CourtyardDemo : Behaviour
{
    /// <summary>The rig template the global preload loads.</summary>
    public const string RigPath = "Prefabs/Common/FreeCameraRig";

    /// <summary>The demo's script module and file.</summary>
    public const string ScriptModule = "CourtyardDemo", ScriptFile = "Demo/CourtyardDemo";

    /// <summary>The bone that B and N scale.</summary>
    public const string HeadBone = "Bip/Hips/Spine/Neck/Head";

    /// <summary>Half the yard's width: the walls stand at x and z of plus and minus this.</summary>
    public const float YardHalf = 10f;

    /// <summary>Where the hero stands.</summary>
    public static readonly Vector3 HeroAt = new(0, 0, 4);

    /// <summary>How the camera is driven.</summary>
    public enum CameraMode
    {
        /// <summary>The free orbit camera with its wall protection.</summary>
        Free,
        /// <summary>The script rig's follow and rotate.</summary>
        Follow,
        /// <summary>The script rig's mover.</summary>
        Move,
    }

    private enum FadeStep { None, ToBlack, ToClear }

    private static readonly string[] s_help = Array.ConvertAll(Enum.GetNames<CameraMode>(),
        m => "drag orbit   F follow+rotate   P move   B N head scale   K shake   J fade   mode: " + m);

    private FadeStep _fade;

    /// <summary>The rig's template; null takes it from the assets when the scene starts.</summary>
    public Template? RigTemplate { get; set; }

    public SceneObject? Hero { get; private set; }
    public HangingPoint? Points { get; private set; }
    public SceneObject? Rig { get; private set; }
    public FreeCam? Free { get; private set; }
    public ProtectCamFromWall? Protect { get; private set; }
    public CameraCtrl? Ctrl { get; private set; }
    public Camera? SceneCamera { get; private set; }
    public ShakeCamOnMove? Shake { get; private set; }
    public CameraMask? Mask { get; private set; }
    public CameraMode Mode { get; private set; }

    /// <summary>The courtyard's shots, cart and camera path (T, O and C).</summary>
    public CourtyardPaths? Paths { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        BuildYard();
        Hero = Mannequin.Build("Hero01Prefab(Clone)", new Color(0.85f, 0.7f, 0.2f));
        Hero.Transform.Position = HeroAt;
        Hero.Transform.Rotation = Korvane.Engine.Maths.Orientation.Euler(0, 180, 0);
        Points = Mannequin.AddHangingPoints(Hero);
        SceneObject.AddComponent<DemoTicker>();
        new SceneObject("Directional Light") { Transform = { Rotation = Korvane.Engine.Maths.Orientation.Euler(50, 30, 0) } }.AddComponent<Light>();

        if (!BuildRig()) return;
        if (!DemoScript.Run(Engine, ScriptModule, ScriptFile)) Say("F and P apply their tables directly");
        Paths = CourtyardPaths.Install(Transform, Hero.Transform, HoldCamera);
        Say("courtyard ready: free camera on the hero, distance " + Free!.m_Distance.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    private void BuildYard()
    {
        var stone = MeshBuilder.CharacterMaterial("Wall", new Color(0.62f, 0.58f, 0.52f));
        Solid("Ground", new Vector3(0, -0.05f, 0), new Vector3(2 * YardHalf, 0.1f, 2 * YardHalf), MeshBuilder.CharacterMaterial("Ground", new Color(0.42f, 0.5f, 0.36f)));
        Solid("WallNorth", new Vector3(0, 1.75f, YardHalf), new Vector3(2 * YardHalf, 3.5f, 0.5f), stone);
        Solid("WallSouth", new Vector3(0, 1.75f, -YardHalf), new Vector3(2 * YardHalf, 3.5f, 0.5f), stone);
        Solid("WallEast", new Vector3(YardHalf, 1.75f, 0), new Vector3(0.5f, 3.5f, 2 * YardHalf), stone);
        Solid("WallWest", new Vector3(-YardHalf, 1.75f, 0), new Vector3(0.5f, 3.5f, 2 * YardHalf), stone);
        var pillar = Solid("Pillar", HeroAt + new Vector3(2.5f, 1.5f, -2.5f), new Vector3(0.6f, 3f, 0.6f), MeshBuilder.CharacterMaterial("Pillar", new Color(0.8f, 0.3f, 0.25f)));
        pillar.Tag = ProtectCamFromWall.PlayerTag;

        // The limit box holds the whole yard; as a trigger it never pulls the camera in.
        var limit = new SceneObject(LimitBox.ObjectName) { Transform = { Position = new Vector3(0, 4, 0) } };
        var box = limit.AddComponent<BoxCollider>();
        box.Size = new Vector3(2 * YardHalf - 1, 8, 2 * YardHalf - 1);
        box.IsTrigger = true;
    }

    private static SceneObject Solid(string name, Vector3 at, Vector3 size, Material material)
    {
        var obj = MeshBuilder.Prop(name, Primitives.Cube(size), material);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    private bool BuildRig()
    {
        var template = RigTemplate ?? Asset.Load<Template>(RigPath);
        if (template is null)
        {
            Engine.Log.Error($"CourtyardDemo: the camera rig '{RigPath}' cannot be loaded");
            return false;
        }
        Rig = template.Instantiate(Engine);
        Free = Rig.GetComponent<FreeCam>();
        Protect = Rig.GetComponent<ProtectCamFromWall>();
        Ctrl = Rig.GetComponent<CameraCtrl>();
        SceneCamera = Rig.GetComponentInChildren<Camera>(includeInactive: true);
        Shake = Rig.GetComponentInChildren<ShakeCamOnMove>(includeInactive: true);
        Mask = Rig.GetComponentInChildren<CameraMask>(includeInactive: true);
        if (Free is null || Ctrl is null || SceneCamera is null)
        {
            Engine.Log.Error($"CourtyardDemo: the camera rig '{RigPath}' lacks its free camera, switchboard or camera");
            return false;
        }
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);
        DressMask();
        Free.SetTarget(Hero);
        Free.SetEnableFree(true);
        Free.SetEnableBreath(true);
        Free.SetCamLimitCollider();
        Free.SetCamPosDirect();
        return true;
    }

    // The template's mask has no art of its own here: a black quad whose material fades by "_Alpha".
    private void DressMask()
    {
        if (Mask is null) return;
        if (Mask.GetComponent<MeshFilter>() is { } filter) filter.Mesh = Primitives.Quad();
        if (Mask.GetComponent<MeshRenderer>() is { } renderer)
        {
            var black = MeshBuilder.CharacterMaterial("CameraMask", new Color(0, 0, 0));
            black.EnableKeyword(BaseAvatar.FadeKeyword);
            renderer.SharedMaterial = black;
        }
    }

    private bool HasScript => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua is not null;

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    private void Say(string text) => DemoScript.Say(Engine, ScriptModule, text);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Free is null) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F)) SetMode(Mode == CameraMode.Follow ? CameraMode.Free : CameraMode.Follow);
        if (input.GetKeyDown(Key.P)) SetMode(Mode == CameraMode.Move ? CameraMode.Free : CameraMode.Move);
        if (input.GetKeyDown(Key.B)) { Points!.SetAnimationBoneScale(HeadBone, new Vector3(1.8f), 0.4f); Say("head scale opened"); }
        if (input.GetKeyDown(Key.N)) { Points!.CloseAnimationBoneScale(HeadBone, 0.4f); Say("head scale closed"); }
        if (input.GetKeyDown(Key.K)) ShakeNow();
        if (input.GetKeyDown(Key.J) && Mask is not null) { Mask.Fade(true, 0.6f); _fade = FadeStep.ToBlack; Say("fade to black"); }
        StepFade();
    }

    // The free camera's shake is the rig's own; under the script rig nothing places the camera, so it jitters.
    private void ShakeNow()
    {
        if (Mode == CameraMode.Free && Shake is not null)
        {
            Shake.Excute(0.5f, 3, 1, 0.6f, 0.12f);
            Say("rig shake");
        }
        else if (SceneCamera is not null)
        {
            SceneCamera.SceneObject.GetOrAddComponent<CameraShakeCtrl>().BeginShake(0.6f, 40, 40, 30, 0);
            Say("camera shake");
        }
    }

    private void StepFade()
    {
        if (Mask is null || _fade == FadeStep.None || Mask._enable) return;
        if (_fade == FadeStep.ToBlack)
        {
            Mask.Fade(false, 0.6f);
            _fade = FadeStep.ToClear;
            Say("fade back in");
            return;
        }
        Mask.DisableMask();
        _fade = FadeStep.None;
    }

    // While a shot or the camera path moves the camera, the rig's own drivers rest; then they take it back.
    private void HoldCamera(bool held)
    {
        _held = held;
        if (Free is null || Ctrl is null || SceneCamera is null) return;
        if (held)
        {
            Free.Enabled = false;
            Ctrl.DisableFollow();
            Ctrl.DisableMove();
            return;
        }
        switch (Mode)
        {
            case CameraMode.Free:
                Free.Enabled = true;
                Free.SetCamPosDirect();
                break;
            case CameraMode.Follow: Ctrl.EnableFollow(); break;
            default: Ctrl.EnableMove(); break;
        }
    }

    private bool _held;

    // Under the script rig the camera sits on the rig's root; a shot's last step may still land after it handed
    // the camera back, so the camera is put back on the root each late step.
    protected override void OnLateFrame()
    {
        if (_held || Mode == CameraMode.Free || SceneCamera is null) return;
        SceneCamera.Transform.LocalPosition = Vector3.Zero;
        SceneCamera.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>Switches the camera's driver; the script rig's tables go through the demo script when there is one.</summary>
    public void SetMode(CameraMode mode)
    {
        var free = Free!;
        var pivot = free.m_Pivot;
        Mode = mode;
        if (mode == CameraMode.Free)
        {
            Apply("Free", new Dictionary<string, object?>());
            Rig!.Transform.Rotation = System.Numerics.Quaternion.Identity;
            free.Enabled = true;
            free.SetCamPosDirect();
            return;
        }
        // The script rig places the root itself: the free camera rests, the pivot and camera sit on the root.
        free.Enabled = false;
        if (pivot is not null)
        {
            pivot.LocalPosition = Vector3.Zero;
            pivot.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        SceneCamera!.Transform.LocalPosition = Vector3.Zero;
        SceneCamera.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (mode == CameraMode.Follow)
            Apply("Follow", new Dictionary<string, object?>
            {
                ["EnableFollow"] = true, ["FollowTarget"] = Hero!.Transform, ["FollowOffestAngleX"] = 30.0, ["FollowOffestAngleY"] = 18.0,
                ["FollowDistance"] = 6.0, ["EnableRotate"] = true, ["LimitMinAngleY"] = -5.0, ["LimitMaxAngleY"] = 50.0,
            }, Hero!.Transform);
        else
            Apply("Move", new Dictionary<string, object?>
            {
                ["EnableMove"] = true, ["MoveSpeed"] = 4.0, ["VecPos"] = new Vector3(0, 6, -6), ["VecRot"] = new Vector3(40, 0, 0),
            });
    }

    private void Apply(string function, Dictionary<string, object?> table, object? extra = null)
    {
        if (HasScript) Util.CallMethod(ScriptModule, function, Ctrl, extra);
        else
        {
            Ctrl!.Begin(table);
            Say(function.ToLowerInvariant() + " table applied");
        }
    }

    /// <summary>Help text in the corner of the screen.</summary>
    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 1000, 24), s_help[(int)Mode], 16, wrap: false);
    }
}
