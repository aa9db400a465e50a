namespace Korvane.Engine.CameraRig;

/// <summary>
/// The camera-rig brain on the main camera: while enabled it hands the camera over to the rig's virtual cameras;
/// switched off, the camera stays where it is (a cutscene paused on a dialog switches it off).
/// </summary>
public sealed class CameraBrain : Behaviour;
