namespace Korvane.Engine;

/// <summary>Marks for objects the engine makes for itself: kept out of object lookups and never written to scene data.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>An ordinary object.</summary>
    None = 0,
    /// <summary>Not found by name or tag lookups.</summary>
    HideInHierarchy = 1,
    /// <summary>Never saved with a scene.</summary>
    DontSave = 2,
    /// <summary>Both.</summary>
    HideAndDontSave = HideInHierarchy | DontSave,
}

public sealed partial class SceneObject
{
    /// <summary>How the object is hidden from lookups and saving.</summary>
    public HideFlags HideFlags { get; set; }
}
