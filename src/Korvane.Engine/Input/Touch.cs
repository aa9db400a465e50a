using System.Numerics;

namespace Korvane.Engine.Input;

/// <summary>One touch of the current frame: its id, position in pixels (top left origin), movement since the last frame and phase.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
