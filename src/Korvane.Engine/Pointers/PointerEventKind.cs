namespace Korvane.Engine.Pointers;

/// <summary>The pointer events a trigger entry can answer.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer went down on the object.</summary>
    PointerDown,
    /// <summary>The pointer that went down on the object came up.</summary>
    PointerUp,
    /// <summary>The pointer went down and came up on the object.</summary>
    PointerClick,
}
