using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// A camera-tilt zone of the home scene: an avatar with an object id walking in or out is reported to
/// "GlobalManager" with that id; other colliders are ignored.
/// </summary>
public sealed class Trigger_HomeLand_CameaTilt : Behaviour, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (Oid(other) is { } oid) Util.CallMethod("GlobalManager", "OnTriggerEnter_HomeLand_CameraTilt", oid);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Oid(other) is { } oid) Util.CallMethod("GlobalManager", "OnTriggerExit_HomeLand_CameraTilt", oid);
    }

    private static string? Oid(Collider other) =>
        other.IsAlive && other.GetComponent<BaseAvatar>() is { unitOid.Length: > 0 } avatar ? avatar.unitOid : null;
}
