using Korvane.Client.State;
namespace Korvane.Client.Cutscene;

/// <summary>
/// The bone pose recorder of the cutscenes: pose clips cached per cutscene and character, forgotten on
/// every scene change. The recording itself comes with the cutscene player; the scene changer only
/// empties the cache.
/// </summary>
public static class AniamtionTools
{
    /// <summary>The recorded pose clips, keyed by the cutscene name followed directly by the character's name.</summary>
    internal static Dictionary<string, object> bonePaths => bonePathsSlot.Value;
    private static readonly ClientSlot<Dictionary<string, object>> bonePathsSlot = new(() => new(StringComparer.Ordinal));

    /// <summary>Forgets every recorded pose clip.</summary>
    public static void ClearBones() => bonePaths.Clear();
}
