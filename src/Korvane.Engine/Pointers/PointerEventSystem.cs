namespace Korvane.Engine.Pointers;

/// <summary>
/// Marks the object whose input module sends the world's pointer events; the module runs only beside an
/// enabled event system.
/// </summary>
public sealed class PointerEventSystem : Behaviour
{
}
