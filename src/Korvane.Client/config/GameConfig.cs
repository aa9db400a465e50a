namespace Korvane.Client.Config;

/// <summary>
/// The run-time configuration, held in memory only: every start begins from the initial values and
/// the check-in answer fills it. This part holds the log switches.
/// </summary>
public static partial class GameConfig
{
    /// <summary>Log lines are kept only while this is non-zero; the console gestures work only at 1.</summary>
    public static int IsShowLog { get; set; }

    /// <summary>The tools and GM gestures of the log console work only at 1.</summary>
    public static int IsShowGM { get; set; }

    /// <summary>When set, a line on the "Error" channel opens the console on that channel.</summary>
    public static bool IsPopOutLog { get; set; }
}
