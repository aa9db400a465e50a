namespace Korvane.Client.Scene.Hud;

/// <summary>The kind of a damage number: a critical hit grows on its own scale curve.</summary>
public enum MoveType
{
    BOOM = 0,
    NORMAL = 1,
}
