namespace Korvane.Engine.CameraRig;

/// <summary>
/// A placement the rig's brain can hand the output camera to: its object's transform and a lens. The enabled one
/// with the highest priority is live (the later enabled on ties).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The lens field of view in degrees, before any scaling for the screen.</summary>
    public float FieldOfView = 60f;

    /// <summary>Higher wins.</summary>
    public int Priority = 10;

    protected internal override void OnEnable() => CameraRigHook.For(Engine).Enter(this);

    protected internal override void OnDisable() => CameraRigHook.For(Engine).Leave(this);
}
