using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>What a UI ray cast found: the box, the camera that sees it and the point in pixels from the lower left.</summary>
public readonly record struct UiHit(BoxCollider Collider, Camera Camera, Vector2 Point)
{
    /// <summary>The object of the box hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
