using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>Reports its trigger volume to the scripts: "GlobalManager"."OnTriggerEnter" and "OnTriggerExit" with its own object's name.</summary>
public sealed class BaseTrigger : Behaviour
{
    protected override void OnCreate()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other) => Util.CallMethod("GlobalManager", "OnTriggerEnter", Name);

    protected override void OnTriggerExit(Collider other) => Util.CallMethod("GlobalManager", "OnTriggerExit", Name);
}
