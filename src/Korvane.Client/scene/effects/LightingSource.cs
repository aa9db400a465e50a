using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;
using Korvane.Client.State;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The scene's directional light controller. In scene mode it keeps the light at fixed angles from the main
/// camera; in UI mode (a character shown in a screen) it swings the light by the character's facing. The one
/// created last is <see cref="Instance"/>; character materials take its direction through <see cref="LightShadowCtrl"/>.
/// </summary>
public sealed class LightingSource : Behaviour
{
    private static readonly ClientField<LightingSource> s_instanceField = new();
    private static LightingSource? s_instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    /// <summary>The instance created last.</summary>
    public static LightingSource? Instance { get => s_instance; set => s_instance = value; }

    /// <summary>The light on the same object.</summary>
    public Light? mDirectionalLight;

    public float SceneLightOffsetX = 30, SceneLightOffsetY, SceneLightOffsetZ;
    public float SceneLightSpeed = 5;
    public float UILightOffsetX = 36;
    public float UILightOffsetY = 50;
    public float UIFrontSectionAngle = 4;
    public float UIBackSectionAngle = 30;
    public float UILightSpeed = 5;

    /// <summary>No operation reads it.</summary>
    public List<Material> materialList = new();

    /// <summary>The camera of the "MainCamera"-tagged object.</summary>
    public Camera? camera;

    /// <summary>Whether the light direction is applied.</summary>
    public bool enableLightShadow;

    /// <summary>UI mode.</summary>
    public bool isUILigheShadow;

    /// <summary>The character shown in UI mode.</summary>
    public Transform? mUICharater;

    /// <summary>The log channel of the switch.</summary>
    public const string LogChannel = "lightSouce";

    protected override void OnCreate()
    {
        Instance = this;
        GetCamera();
    }

    protected override void OnDestroy() => mUICharater = null;

    /// <summary>Takes the main camera and the light, and turns at once to the camera's angles plus the scene offsets.</summary>
    public void GetCamera()
    {
        camera = SceneObject.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        mDirectionalLight = GetComponent<Light>();
        if (camera is not null) Transform.Rotation = Orientation.Euler(SceneTarget());
    }

    public void SetEnableLightShadow(bool b)
    {
        MyDebugger.AddLog(LogChannel, b ? "True" : "False", false, false);
        enableLightShadow = b;
    }

    public bool CheckEnableLightShadow() => enableLightShadow;

    /// <summary>Sets (true) or clears (false) the layer's bit of the light's culling mask.</summary>
    public void SetCullingMask(int layer, bool bActive)
    {
        if (mDirectionalLight is null) return;
        int bit = 1 << (layer & 31);
        mDirectionalLight.CullingMask = bActive ? mDirectionalLight.CullingMask | bit : mDirectionalLight.CullingMask & ~bit;
    }

    /// <summary>Sets the whole culling mask.</summary>
    public void ResetCullingMask(int layer)
    {
        if (mDirectionalLight is not null) mDirectionalLight.CullingMask = layer;
    }

    public void SetUILigheShadow(bool b) => isUILigheShadow = b;

    /// <summary>Takes the character for UI mode; only a "Player"-tagged one is accepted.</summary>
    public void SetUICharater(Transform t)
    {
        if (t is not null && t.SceneObject.CompareTag("Player")) mUICharater = t;
    }

    protected override void OnLateFrame() => LateStep();

    /// <summary>The per-frame turn of the light (run after every per-frame update).</summary>
    public void LateStep()
    {
        if (!enableLightShadow || camera is null || !camera.IsAlive) return;
        float t = Time.Delta;
        if (isUILigheShadow && mUICharater is { IsAlive: true } character)
        {
            float side = UISideAngle(character.EulerAngles.Y);
            Transform.Rotation = Orientation.Slerp(Transform.Rotation, Orientation.Euler(UILightOffsetX, side, 0), t * UILightSpeed);
            return;
        }
        Vector3 target = SceneTarget();
        if (Orientation.Angle(Transform.EulerAngles, target) > 0)
            Transform.Rotation = Orientation.Slerp(Transform.Rotation, Orientation.Euler(target), t * SceneLightSpeed);
    }

    /// <summary>The light's side angle in UI mode for a character at that world yaw.</summary>
    public float UISideAngle(float characterYaw)
    {
        float a = characterYaw - 180;
        if (a <= 0) a += 360;
        if (a <= UIFrontSectionAngle || a >= 360 - UIFrontSectionAngle) return 0;
        if (a > UIFrontSectionAngle && a < 180 - UIBackSectionAngle) return a - UILightOffsetY;
        if (a > 180 + UIBackSectionAngle && a < 360 - UIFrontSectionAngle) return a + UILightOffsetY;
        return 0;
    }

    private Vector3 SceneTarget() => camera!.Transform.EulerAngles + new Vector3(SceneLightOffsetX, SceneLightOffsetY, SceneLightOffsetZ);

    /// <summary>Forgets the instance: the state of a fresh process.</summary>
    internal static void ResetInstance() => s_instance = null;
}
