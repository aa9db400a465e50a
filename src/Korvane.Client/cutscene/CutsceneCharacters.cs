using Korvane.Client.Scene.Units;
using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>What the dialog and jump tracks ask of a character's idle player and pose recorder.</summary>
internal static class CutsceneCharacters
{
    /// <summary>Plays the idle clip on the character's idle player.</summary>
    public static void BindIdle(BaseUnit unit, AnimationClip clip, float speed) { }

    /// <summary>Takes the character's pose now and holds its idle off for a while.</summary>
    public static void HoldIdle(string sceneId, BaseUnit unit) { }

    /// <summary>Holds the character's face as it is.</summary>
    public static void FreezeFace(BaseAvatar avatar) { }
}
