using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The scene "formation": formation "1-4" on a ground with its slots marked, six mannequins breathing on slots 1
/// to 6 and the camera placed for a slot by the formation. Keys: H, M, L detail levels; D and A dissolve the
/// mannequin on slot 3 away and back; S and R stealth and reset it; the arrow keys orbit the camera (the scene
/// light follows); U switches the light to UI mode on the hero (slot 1), which Q and E then turn. A resize sizes
/// the camera again. The log shows the avatar nearest the screen centre whenever it changes.
/// </summary>
public sealed class FormationDemo : Behaviour
{
    /// <summary>The authored vertical field of view, before sizing for the screen.</summary>
    public const float AuthoredFieldOfView = 40f;

    /// <summary>The slot the camera is placed for.</summary>
    public const int CameraSlot = 6;

    /// <summary>The slot of the mannequin that dissolves and takes the stealth look.</summary>
    public const int EffectSlot = 3;

    /// <summary>The slot of the hero (object id "hero").</summary>
    public const int HeroSlot = 1;

    /// <summary>The demo's script module.</summary>
    public const string ScriptModule = "FormationDemo";

    private static readonly Color[] s_colors =
    [
        new(0.85f, 0.7f, 0.2f), new(0.25f, 0.5f, 0.85f), new(0.3f, 0.7f, 0.35f),
        new(0.6f, 0.35f, 0.75f), new(0.85f, 0.45f, 0.2f), new(0.4f, 0.75f, 0.8f),
    ];

    private float _yaw, _pitch = 16f, _distance = 7f;
    private int _screenW, _screenH;
    private SceneObject? _nearest;
    private bool _uiMode;
    private Material? _stealth;

    public CampSpawnFactory? Formation { get; private set; }
    public Camera? SceneCamera { get; private set; }
    public LightingSource? Lighting { get; private set; }

    /// <summary>The avatars on slots 1 to 6, in slot order.</summary>
    public List<BaseAvatar> Avatars { get; } = new();

    public BaseAvatar Hero => Avatars[HeroSlot - 1];
    public BaseAvatar EffectAvatar => Avatars[EffectSlot - 1];

    protected override void OnStart()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        SceneCamera = cameraObj.AddComponent<Camera>();
        SceneCamera.FieldOfView = AuthoredFieldOfView;
        SceneCamera.NearClipPlane = 0.1f;
        SceneCamera.FarClipPlane = 100f;
        SceneCamera.ClearFlags = CameraClearFlags.SolidColor;
        SceneCamera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);

        var ground = MeshBuilder.Prop("Ground", Primitives.Cube(new Vector3(12, 0.1f, 9)), MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "Ground", new Color(0.42f, 0.5f, 0.36f)));
        ground.Transform.Position = new Vector3(0, -0.05f, 0);

        var formationObj = new SceneObject("Formation");
        Formation = formationObj.AddComponent<CampSpawnFactory>();
        Formation.Create();
        MarkSlots(Formation);

        for (int slot = 1; slot <= 6; slot++)
        {
            var model = Mannequin.Build("Hero01Prefab(Clone)", s_colors[slot - 1]);
            var avatar = model.AddComponent<BaseAvatar>();
            avatar.m_defaultEnableSpringBone = true;
            avatar.EnableSpringBone(true);
            if (slot != HeroSlot) avatar.SetUnitOid("unit" + slot);
            model.Transform.Position = formationObj.Transform.TransformPoint(Formation.GetPosBySlotID(slot));
            var lit = model.AddComponent<LightShadowCtrl>();
            var renderers = new List<SkinnedMeshRenderer>();
            model.GetComponentsInChildren(renderers, includeInactive: true);
            lit.InitSkinMeshRender(renderers);
            if (model.GetComponent<Korvane.Engine.Animation.Animator>() is { } animator)
                animator.Play(Mannequin.Clip("idle"), slot * 0.17f % 1f);
            Avatars.Add(avatar);
        }

        AddProps();
        _stealth = MeshBuilder.CharacterMaterial("Stealth", new Color(0.55f, 0.8f, 1f, 0.45f));
        _stealth.EnableKeyword(BaseAvatar.FadeKeyword);

        var lightObj = new SceneObject("Directional Light");
        lightObj.AddComponent<Light>();
        PlaceCamera();
        Lighting = lightObj.AddComponent<LightingSource>();
        Lighting.SetEnableLightShadow(true);

        _screenW = Engine.Screen.Width;
        _screenH = Engine.Screen.Height;
        CameraSize.Init3DCameraSize(SceneCamera);
        Say($"formation \"{formationObj.Name}\" with {Formation.GetCampUnitCount()} unit slots; camera scale {CameraSize.Scale:0.###}.");
        StartScript();
    }

    // The demo's script: it names the main player and holds the dissolve callback. Without a script host (a bare
    // engine) the scene still runs; the keys that need the script then do nothing.
    private void StartScript()
    {
        if (DemoScript.Run(Engine, ScriptModule, ScriptFile)) Util.CallMethod(ScriptModule, "Start", Hero);
    }

    /// <summary>The demo's script file.</summary>
    public const string ScriptFile = "Demo/FormationDemo";

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    private void Say(string text) => DemoScript.Say(Engine, ScriptModule, text);

    private void MarkSlots(CampSpawnFactory formation)
    {
        var unit = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "SlotUnit", new Color(0.9f, 0.9f, 0.85f));
        var point = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "SlotPoint", new Color(0.25f, 0.35f, 0.8f));
        var area = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "SlotArea", new Color(0.8f, 0.25f, 0.2f));
        foreach (var slot in formation.GetAllCampUnit()!)
        {
            var disc = new MeshBuilder();
            disc.Disc(Vector3.Zero, slot.unitType < CampSpawnFactory.FirstPointSlot ? 0.38f : 0.12f, 24, default);
            var material = slot.isFigthArea ? area : slot.unitType < CampSpawnFactory.FirstPointSlot ? unit : point;
            var marker = MeshBuilder.Prop("Slot" + slot.unitType + "_" + slot.sceneShowName, disc.Build("SlotDisc"), material, formation.Transform);
            marker.Transform.LocalPosition = slot.pos + new Vector3(0, 0.01f + 0.002f * slot.unitType, 0);
        }
    }

    // One primitive for each of the other unit kinds, and a trigger volume at the fight area.
    private void AddProps()
    {
        var cube = Primitives.Cube();
        void Prop<T>(string name, Vector3 at, Vector3 scale, Color color) where T : BaseUnit, new()
        {
            var obj = MeshBuilder.Prop(name, cube, MeshBuilder.CharacterMaterial(name, color));
            obj.Transform.Position = at + new Vector3(0, scale.Y / 2, 0);
            obj.Transform.LocalScale = scale;
            obj.AddComponent<T>();
        }
        Prop<BaseBuild>("BuildPrefab(Clone)", new Vector3(-4.5f, 0, -3), new Vector3(1.6f, 1.4f, 1.4f), new Color(0.7f, 0.6f, 0.5f));
        Prop<BaseElement>("ElementPrefab(Clone)", new Vector3(4.5f, 0, -3), new Vector3(0.6f, 1.8f, 0.6f), new Color(0.5f, 0.5f, 0.6f));
        Prop<BaseDecoration>("DecorationPrefab(Clone)", new Vector3(-4.5f, 0, 2), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.8f, 0.7f, 0.3f));
        Prop<BaseBoat>("BoatPrefab(Clone)", new Vector3(4.5f, 0, 2), new Vector3(1.4f, 0.3f, 0.6f), new Color(0.55f, 0.35f, 0.2f));
        var trigger = new SceneObject("FightAreaTrigger", Formation!.Transform);
        trigger.Transform.LocalPosition = Formation.GetFightAreaPos();
        trigger.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        trigger.AddComponent<BaseTrigger>();
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.H)) SetLevel(BaseAvatar.ModelLevel.High);
        if (input.GetKeyDown(Key.M)) SetLevel(BaseAvatar.ModelLevel.Mid);
        if (input.GetKeyDown(Key.L)) SetLevel(BaseAvatar.ModelLevel.Low);
        if (input.GetKeyDown(Key.D)) Util.CallMethod(ScriptModule, "Dissolve", EffectAvatar, true);
        if (input.GetKeyDown(Key.A)) Util.CallMethod(ScriptModule, "Dissolve", EffectAvatar, false);
        if (input.GetKeyDown(Key.S)) EffectAvatar.DoYinShen(_stealth!);
        if (input.GetKeyDown(Key.R)) EffectAvatar.ResetYinShen();
        if (input.GetKeyDown(Key.U)) ToggleUiMode();

        float dt = Time.UnscaledDelta;
        if (input.GetKey(Key.Left)) _yaw -= 60 * dt;
        if (input.GetKey(Key.Right)) _yaw += 60 * dt;
        if (input.GetKey(Key.Up)) _pitch = Math.Clamp(_pitch + 40 * dt, 2, 70);
        if (input.GetKey(Key.Down)) _pitch = Math.Clamp(_pitch - 40 * dt, 2, 70);
        if (input.GetKey(Key.Q)) Hero.Transform.Rotate(new Vector3(0, -90 * dt, 0));
        if (input.GetKey(Key.E)) Hero.Transform.Rotate(new Vector3(0, 90 * dt, 0));
        PlaceCamera();

        if (Engine.Screen.Width != _screenW || Engine.Screen.Height != _screenH)
        {
            _screenW = Engine.Screen.Width;
            _screenH = Engine.Screen.Height;
            SceneCamera!.FieldOfView = AuthoredFieldOfView;
            CameraSize.Init3DCameraSize(SceneCamera);
            Say($"screen {_screenW} x {_screenH}, camera scale {CameraSize.Scale:0.###}.");
        }

        var nearest = CommonShadowManager.Instance.GetNearestAvatar();
        if (!ReferenceEquals(nearest, _nearest))
        {
            _nearest = nearest;
            Say("nearest avatar " + Describe(nearest));
        }
    }

    private string Describe(SceneObject? obj)
    {
        if (obj?.GetComponent<BaseAvatar>() is not { } avatar) return "none";
        return $"slot {Avatars.IndexOf(avatar) + 1} ({avatar.GetUnitOid()})";
    }

    private void SetLevel(BaseAvatar.ModelLevel level)
    {
        foreach (var a in Avatars)
        {
            switch (level)
            {
                case BaseAvatar.ModelLevel.High: a.SetHighModel(); break;
                case BaseAvatar.ModelLevel.Mid: a.SetMidModel(); break;
                default: a.SetLowModel(); break;
            }
        }
        Say("detail level " + Hero.modelLevel);
    }

    private void ToggleUiMode()
    {
        _uiMode = !_uiMode;
        Lighting!.SetUICharater(Hero.Transform);
        Lighting.SetUILigheShadow(_uiMode);
        Say("light " + (_uiMode ? "in UI mode on the hero (Q, E turn it)" : "in scene mode"));
    }

    // The camera looks at the middle of the formation from the slot's side, turned by the orbit angles.
    private void PlaceCamera()
    {
        var formation = Formation!;
        var look = new Vector3(_pitch, 180 + _yaw, 0);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Korvane.Engine.Maths.Orientation.Euler(look));
        Vector3 target = formation.Transform.Position + new Vector3(0, 0.9f, 0);
        Vector3 slotWorld = formation.Transform.TransformPoint(formation.GetPosBySlotID(CameraSlot));
        Vector3 offset = Vector3.Transform(target - forward * _distance - slotWorld, Quaternion.Inverse(formation.Transform.Rotation));
        SceneCamera!.Transform.Position = formation.GetCameraWorldPos(CameraSlot, offset);
        SceneCamera.Transform.LocalEulerAngles = formation.GetCameraWorldRot(CameraSlot, look);
    }

    /// <summary>Help text in the corner of the screen.</summary>
    protected override void OnInterface(Gui gui)
    {
        gui.Label(new Rect(10, 10, 900, 24), "H M L detail   D A dissolve   S R stealth   arrows orbit   U UI light, Q E turn", 16, wrap: false);
    }
}
