using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Cameras;

/// <summary>The camera's limit box: the box collider of the scene object "CamLimitCollider" in the loaded scene.</summary>
public static class LimitBox
{
    /// <summary>The name of the limit box's object.</summary>
    public const string ObjectName = "CamLimitCollider";

    /// <summary>The box, or null when the scene has none.</summary>
    public static BoxCollider? Find(GameEngine engine) => engine.Find(ObjectName)?.GetComponent<BoxCollider>();
}
