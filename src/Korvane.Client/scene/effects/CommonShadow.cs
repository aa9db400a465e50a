using System.Numerics;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The general projected shadow, on its shadow camera's object: the casters (layer 23) are drawn into a
/// single-channel target sized by image quality, every ground renderer samples it through one more material, and
/// the camera follows a role unless a cutscene holds it (<see cref="ControlByTime"/>).
/// </summary>
public sealed class CommonShadow : Behaviour
{
    private static readonly ClientField<CommonShadow> s_instance = new();
    private static readonly ClientValue<bool> s_enabled = new(true);

    /// <summary>The instance created last (cleared when it is destroyed).</summary>
    public static CommonShadow? MyInstance { get => s_instance.Value; set => s_instance.Value = value; }

    public float FadeOutDistance = 4f;
    public float FadeOutScale = 0.55f;
    public SceneObject?[] GroundObjList = Array.Empty<SceneObject?>();
    public RenderTexture? mRT;
    public Camera? mCam;
    public List<Material> mMaterialList = new();

    /// <summary>The switch of every general shadow.</summary>
    public static bool isEnableShadow { get => s_enabled.Value; set => s_enabled.Value = value; }

    public SceneObject? mRole;
    public Vector3 worldPositionOffset = new(0.1249726f, 6.464077f, 5.5f);
    public bool isControlByTimeline;
    public float mCamSize = 8f;
    public Quaternion cachedRotation = Quaternion.Identity;
    private bool _setUp;

    /// <summary>Reads and writes the switch.</summary>
    public static bool IsEnableShadow { get => isEnableShadow; set => isEnableShadow = value; }

    /// <inheritdoc />
    protected override void OnCreate() => MyInstance = this;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (isEnableShadow) SetUp();
    }

    // Made once the switch is on: at start, or on the first frame it is on when it started off.
    private void SetUp()
    {
        _setUp = true;
        mCam = GetComponent<Camera>();
        if (mCam is not null)
        {
            mRT = ShadowTargets.Make(nameof(CommonShadow), SceneObject.InstanceId, ShadowTargets.SizeByImageQuality(), TextureFilter.Bilinear);
            ShadowTargets.SetUpCamera(mCam, mRT);
            mCam.Orthographic = true;
            mCam.OrthographicSize = mCamSize;
        }
        worldPositionOffset = Transform.Forward * -10f;
        if (mRT is not null) ShadowTargets.AddGroundMaterials(GroundObjList, mRT, mMaterialList);
    }

    /// <summary>True hands the shadow to a cutscene (the rotation is cached); false takes it back, rotation and size restored.</summary>
    public void ControlByTime(bool controlByTime)
    {
        if (controlByTime)
        {
            isControlByTimeline = true;
            cachedRotation = Transform.Rotation;
            mCamSize = 8f;
            return;
        }
        isControlByTimeline = false;
        Transform.Rotation = cachedRotation;
        if (mCam is not null) mCam.OrthographicSize = mCamSize;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!isEnableShadow) return;
        if (!_setUp) SetUp();
        if (mRole is null || !mRole.IsAlive) return;
        if (!isControlByTimeline) Transform.Position = mRole.Transform.Position + worldPositionOffset;
        if (mCam is not null) ShadowTargets.Publish(mCam);
        ShadowTargets.Fade(mMaterialList, FadeOutDistance, FadeOutScale);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (MyInstance == this) MyInstance = null;
        if (mCam is not null && mCam.TargetTexture == mRT) mCam.TargetTexture = null;
        mRT?.Release();
        mRT = null;
    }
}

/// <summary>
/// The battle shadow: one target shared by every instance (sized by image quality), its camera left where the
/// scene put it; switched by post-processing's battle-shadow switch.
/// </summary>
public sealed class BattleShadow : Behaviour
{
    private static readonly SharedShadowTarget s_shared = new();

    public float FadeOutDistance = 4f;
    public float FadeOutScale = 0.55f;
    public SceneObject?[] GroundObjList = Array.Empty<SceneObject?>();

    /// <summary>The shared target, or null.</summary>
    public static RenderTexture? mRT => s_shared.Target;

    public Camera? mCam;
    public List<Material> mMaterialList = new();
    private bool _joined;

    public static bool isEnableShadow { get => s_shared.Enabled; set => s_shared.Enabled = value; }
    public static bool isNeedClear { get => s_shared.NeedClear; set => s_shared.NeedClear = value; }

    /// <summary>Setting a different value stores it; false also marks the shared target to be cleared once.</summary>
    public static bool IsEnableShadow { get => isEnableShadow; set => s_shared.Switch(value); }

    /// <inheritdoc />
    protected override void OnStart()
    {
        mCam = GetComponent<Camera>();
        s_shared.Join(() => ShadowTargets.Make(nameof(BattleShadow), SceneObject.InstanceId, ShadowTargets.SizeByImageQuality(), TextureFilter.Point));
        _joined = true;
        if (mCam is not null) ShadowTargets.SetUpCamera(mCam, s_shared.Target!);
        ShadowTargets.AddGroundMaterials(GroundObjList, s_shared.Target!, mMaterialList);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isEnableShadow)
        {
            if (mCam is null) return;
            mCam.Enabled = true;
            ShadowTargets.Publish(mCam);
            ShadowTargets.Fade(mMaterialList, FadeOutDistance, FadeOutScale);
            return;
        }
        s_shared.Off(mCam);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_joined) s_shared.Leave(mCam);
        _joined = false;
    }
}

/// <summary>
/// The main-scene shadow: one 1024 target shared by every instance, the ground taken from a fixed list of object
/// names, following a role; switched by post-processing's main-scene-shadow switch and by the scripts.
/// </summary>
public sealed class ShadowT : Behaviour
{
    private static readonly SharedShadowTarget s_shared = new();

    /// <summary>The ground objects, by name, in the order their materials are added.</summary>
    public static readonly string[] GroundNames =
    [
        "diban_zong", "diban_loukong_touming", "diban_loukong01", "diban_bai", "qianmen01", "Wjpt_dizhuan", "Wjpt_02_201",
        "Wjpt_01_01", "diban_loukong", "qianmen03", "Wjpt_pbr", "dimian", "jinlun", "zhudian_zhuan", "jy_diaoyuchi01", "ui_juese_beijing2",
    ];

    /// <summary>The shared target, or null.</summary>
    public static RenderTexture? mRT => s_shared.Target;

    public Camera? mCam;
    public static bool isEnableShadow { get => s_shared.Enabled; set => s_shared.Enabled = value; }
    public static bool isNeedClear { get => s_shared.NeedClear; set => s_shared.NeedClear = value; }
    public SceneObject? mRole;
    public Vector3 worldPositionOffset;
    public string ShadowShaderPath = "Art/Shader/Shadow/MyShadow";
    private bool _joined;

    /// <summary>Setting a different value stores it; false also marks the shared target to be cleared once.</summary>
    public static bool IsEnableShadow { get => isEnableShadow; set => s_shared.Switch(value); }

    /// <inheritdoc />
    protected override void OnStart()
    {
        mCam = GetComponent<Camera>();
        bool made = s_shared.Join(() => ShadowTargets.Make(nameof(ShadowT), SceneObject.InstanceId, 1024, TextureFilter.Point));
        _joined = true;
        if (mCam is not null) ShadowTargets.SetUpCamera(mCam, s_shared.Target!, setMask: made);
        worldPositionOffset = Transform.Position;
        var grounds = new List<SceneObject?>();
        foreach (var name in GroundNames) grounds.Add(SceneObject.Find(name));
        ShadowTargets.AddGroundMaterials(grounds, s_shared.Target!, null);
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (mRole is null || !mRole.IsAlive) return;
        Transform.Position = mRole.Transform.Position + worldPositionOffset;
        if (isEnableShadow)
        {
            if (mCam is null) return;
            mCam.Enabled = true;
            ShadowTargets.Publish(mCam);
            return;
        }
        s_shared.Off(mCam);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_joined) s_shared.Leave(mCam);
        _joined = false;
    }
}
