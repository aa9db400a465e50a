using Korvane.Engine.Rendering;

namespace Korvane.Engine.CameraRig;

/// <summary>
/// The camera-rig brain on the main camera: while enabled it hands the camera over to the rig's virtual cameras;
/// switched off, the camera stays where it is (a cutscene paused on a dialog switches it off).
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The camera it places: the one on its own object, or null.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>The virtual camera it followed at its last placement, or null.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    // Placed late, after the frame's movement and animation, so the camera sees the frame's final poses.
    protected internal override void OnLateFrame() => UpdateCamera();

    /// <summary>Picks the live virtual camera, moves the output camera onto it with its lens, then raises the hook.</summary>
    public void UpdateCamera()
    {
        var hook = CameraRigHook.For(Engine);
        VirtualCamera? live = null;
        foreach (var v in hook.Live)
            if (v.IsActiveAndEnabled && (live is null || v.Priority >= live.Priority)) live = v;
        ActiveVirtualCamera = live;
        if (OutputCamera is not { } camera) return;
        if (live is not null)
        {
            camera.Transform.Position = live.Transform.Position;
            camera.Transform.Rotation = live.Transform.Rotation;
            camera.FieldOfView = live.FieldOfView;
        }
        hook.Raise(this);
    }
}
