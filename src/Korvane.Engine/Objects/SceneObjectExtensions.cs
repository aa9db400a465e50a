namespace Korvane.Engine;

/// <summary>Null-safe checks for objects that may be destroyed.</summary>
public static class SceneObjectExtensions
{
    /// <summary>True when the object is null or destroyed.</summary>
    public static bool IsMissing(this SceneObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>True when the component is null or destroyed.</summary>
    public static bool IsMissing(this Component? component) => component is null || !component.IsAlive;
}
