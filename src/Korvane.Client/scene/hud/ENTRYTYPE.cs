namespace Korvane.Client.Scene.Hud;

/// <summary>The column a read-out entry belongs to.</summary>
public enum ENTRYTYPE
{
    LIFTDAMAGE = 1,
    RIGHTDAMAGE = 2,
    SKILLINFO = 3,
    EQUIPINFO = 4,
    BUFFTIPS = 5,
    DIALOGTIPS = 6,
}
