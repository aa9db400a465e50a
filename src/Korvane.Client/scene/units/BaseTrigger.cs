using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Units;

/// <summary>Reports its trigger volume to the scripts: "GlobalManager"."OnTriggerEnter" and "OnTriggerExit" with its own object's name.</summary>
public sealed class BaseTrigger : Behaviour, ITriggerListener
{
    protected override void OnCreate()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other) => Util.CallMethod("GlobalManager", "OnTriggerEnter", Name);

    public void OnTriggerExit(Collider other) => Util.CallMethod("GlobalManager", "OnTriggerExit", Name);
}
