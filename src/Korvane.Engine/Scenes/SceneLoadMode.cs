namespace Korvane.Engine;

/// <summary>How a scene is loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces the loaded scenes: every root object not marked to survive scene changes is destroyed.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}
