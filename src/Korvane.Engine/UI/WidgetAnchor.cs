namespace Korvane.Engine.UI;

/// <summary>
/// One edge of a widget held to another transform: at <see cref="Relative"/> of the target's height from its
/// bottom (0 its bottom edge, 1 its top edge; a target without a widget is a line at its position), moved by
/// <see cref="Absolute"/> of the target's units.
/// </summary>
public sealed record WidgetAnchor(Transform? Target, float Relative, int Absolute);
