namespace Korvane.Client.Frame;

public static partial class Util
{
    /// <summary>Whether the environment lets the frame start: always true here.</summary>
    public static bool CheckEnvironment() => true;
}
