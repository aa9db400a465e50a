namespace Korvane.Client.Scene.Hud;

/// <summary>The kind of a number: a critical hit or an ordinary one.</summary>
public enum MoveType
{
    BOOM = 0,
    NORMAL = 1,
}
