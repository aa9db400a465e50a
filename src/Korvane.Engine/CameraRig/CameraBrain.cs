using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.CameraRig;

/// <summary>
/// The camera-rig brain on the main camera: while enabled, after every behaviour has moved for the frame, it
/// places its camera where the active virtual camera stands, gives it that camera's lens field of view and then
/// raises the engine's <see cref="LensHandOver"/> (whose listeners may adjust the lens for the screen). Switched
/// off, the camera stays where it is (a cutscene paused on a dialog switches it off).
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The tag of the object that carries the brain.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The virtual camera the last hand-over found active; null when none was.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    /// <summary>The camera the brain drives: the one on its own object.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>The brain on the engine's "MainCamera"-tagged object, or null.</summary>
    public static CameraBrain? OfMainCamera(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindWithTag(MainCameraTag)?.GetComponent<CameraBrain>();
    }

    protected internal override void OnLateFrame() => HandOver();

    /// <summary>Hands the active virtual camera to the output camera now; false when there is nothing to hand.</summary>
    public bool HandOver()
    {
        var active = VirtualCamera.ActiveOf(Engine);
        ActiveCamera = active;
        if (active is null || OutputCamera is not { } camera) return false;
        Transform.Position = active.Transform.Position;
        Transform.Rotation = active.Transform.Rotation;
        camera.FieldOfView = active.LensFieldOfView;
        LensHandOver.Of(Engine).Raise(camera, active.LensFieldOfView);
        return true;
    }
}
